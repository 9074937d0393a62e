using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Content;

namespace Coreline.Desktop.Text;

/// <summary>
/// The characters the game can show: printable ASCII plus every other character found in the
/// content's <c>*.json</c> and <c>*.txt</c> files (language tables, scene texts; not the fonts'
/// licences) and in any extra
/// text the host draws itself. Loading only these keeps the font atlas small; every Hangul syllable
/// would need an 8192-pixel one.
/// </summary>
internal static class CodepointSet
{
    private static readonly string[] TextSuffixes = { ".json", ".txt" };

    /// <summary>
    /// The codepoints to load. Content files are read as a load reads them: only regular files inside
    /// the content folder; a file that cannot be read is left out, and named in <paramref name="skipped"/>.
    /// </summary>
    public static int[] Collect(string contentRoot, string? extraText = null, List<string>? skipped = null)
    {
        var found = new SortedSet<int>();
        for (int c = 0x20; c <= 0x7E; c++)
        {
            found.Add(c);
        }
        if (Directory.Exists(contentRoot))
        {
            var refused = new List<ContentException>();
            foreach (var file in ContentTree.Files(contentRoot, "", TextSuffixes, refused))
            {
                if (file.StartsWith(FontFinder.BundledFolder + "/", StringComparison.Ordinal))
                {
                    // The fonts' licences are shipped beside them, not drawn.
                    continue;
                }
                try
                {
                    var bytes = ContentFile.ReadAll(Path.Combine(contentRoot, file), file);
                    AddRunes(found, Encoding.UTF8.GetString(bytes));
                }
                catch (ContentException exception)
                {
                    refused.Add(exception);
                }
            }
            foreach (var reason in refused)
            {
                skipped?.Add(reason.Message);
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
