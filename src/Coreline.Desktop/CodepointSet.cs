using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Coreline.Desktop;

/// <summary>
/// The characters the game can show: printable ASCII plus every other character found in the
/// content's <c>*.json</c> and <c>*.txt</c> files (language tables, scene texts) and in any extra
/// text the host draws itself. Loading only these keeps the font atlas small; every Hangul syllable
/// would need an 8192-pixel one.
/// </summary>
internal static class CodepointSet
{
    public static int[] Collect(string contentRoot, string? extraText = null)
    {
        var found = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            found.Add(c);
        }
        if (Directory.Exists(contentRoot))
        {
            foreach (var pattern in new[] { "*.json", "*.txt" })
            {
                foreach (var file in Directory.EnumerateFiles(contentRoot, pattern, SearchOption.AllDirectories))
                {
                    AddRunes(found, File.ReadAllText(file, Encoding.UTF8));
                }
            }
        }
        if (extraText is not null)
        {
            AddRunes(found, extraText);
        }
        var result = new int[found.Count];
        found.CopyTo(result);
        return result;
    }

    private static void AddRunes(SortedSet<int> found, string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value < 0x80 || !Drawable(rune))
            {
                continue;
            }
            found.Add(rune.Value);
        }
    }

    /// <summary>Control and format characters (line breaks, byte-order marks, joiners) have no glyph to draw.</summary>
    private static bool Drawable(Rune rune)
    {
        var category = Rune.GetUnicodeCategory(rune);
        return category is not (UnicodeCategory.Control or UnicodeCategory.Format or UnicodeCategory.LineSeparator
            or UnicodeCategory.ParagraphSeparator or UnicodeCategory.Surrogate or UnicodeCategory.OtherNotAssigned);
    }
}
