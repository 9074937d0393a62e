using System;
using System.Collections.Generic;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// The renderer's pixel savings, each of which can be switched off to draw that part in full (the
/// picture stays the same; the window tests compare the two).
/// </summary>
[Flags]
internal enum DrawSavings
{
    None = 0,

    /// <summary>A covering background is drawn without the clear under it and without blending.</summary>
    Background = 1,

    /// <summary>A background that stands still is copied from its texture (<see cref="BackgroundCopy"/>); needs <see cref="Background"/>.</summary>
    Copy = 2,

    /// <summary>Soft full-screen overlays are laid over through maps (<see cref="OverlayFolding"/>); needs <see cref="Background"/>.</summary>
    Fold = 4,

    /// <summary>A picture too faint to change a pixel is not drawn.</summary>
    Faint = 8,

    /// <summary>A large picture is drawn by its cells that are not clear (<see cref="AlphaGrid"/>).</summary>
    Cells = 16,

    All = Background | Copy | Fold | Faint | Cells,
}

/// <summary>The names of the savings as the command line gives them.</summary>
internal static class DrawSavingNames
{
    private static readonly (string Name, DrawSavings Saving)[] Names =
    {
        ("background", DrawSavings.Background),
        ("copy", DrawSavings.Copy),
        ("fold", DrawSavings.Fold),
        ("faint", DrawSavings.Faint),
        ("cells", DrawSavings.Cells),
    };

    /// <summary>"background, copy, fold, faint, cells".</summary>
    public static string List
    {
        get
        {
            var names = new List<string>();
            foreach (var (name, _) in Names)
            {
                names.Add(name);
            }
            return string.Join(", ", names);
        }
    }

    /// <summary>The savings named in a comma-separated list; null with the first unknown name.</summary>
    public static DrawSavings? Parse(string list, out string? unknown)
    {
        unknown = null;
        var savings = DrawSavings.None;
        foreach (var part in list.Split(','))
        {
            string name = part.Trim();
            bool found = false;
            foreach (var (known, saving) in Names)
            {
                if (string.Equals(name, known, StringComparison.Ordinal))
                {
                    savings |= saving;
                    found = true;
                }
            }
            if (!found)
            {
                unknown = name;
                return null;
            }
        }
        return savings;
    }
}
