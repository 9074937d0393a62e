using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Content;

namespace Coreline.Desktop.Text;

/// <summary>
/// The content check of the game's own fonts (content/Fonts): each font file is one raylib can be
/// given, ships with its licence beside it, and has every character the content draws. A damaged font
/// or one without its licence is an error; a missing font or a character it lacks is a warning (the
/// game then draws with the system's fonts, or '?').
/// </summary>
internal static class BundledFontCheck
{
    /// <summary>One finding: the content-relative file ("Fonts/" for the folder), whether it is an error, and what is wrong.</summary>
    public readonly record struct Finding(string File, bool IsError, string Message);

    /// <summary>The most lacking characters one finding lists.</summary>
    private const int Listed = 20;

    public static List<Finding> Check(string contentRoot, string? extraText = null)
    {
        var findings = new List<Finding>();
        string folder = FontFinder.BundledFolder + "/";
        var warnings = new List<string>();
        var fonts = FontFinder.Bundled(contentRoot, warnings);
        foreach (var warning in warnings)
        {
            findings.Add(new Finding(folder, true, warning));
        }
        if (fonts.Count == 0)
        {
            findings.Add(new Finding(folder, false,
                "no .ttf or .otf font here: the game draws its texts with the system's fonts where it finds them (put NanumGothic.ttf here, with its licence)"));
            return findings;
        }
        bool licensed = HasLicence(Path.Combine(contentRoot, FontFinder.BundledFolder));
        int[]? codepoints = null;
        foreach (var full in fonts)
        {
            string file = folder + Path.GetFileName(full);
            if (!licensed)
            {
                findings.Add(new Finding(file, true,
                    "no licence beside the font: a font ships with its licence text (a .txt whose name says OFL, LICENSE or LICENCE) in this folder"));
            }
            byte[] data;
            try
            {
                data = ContentFile.ReadAll(full, file, FontSet.MaxFontBytes);
            }
            catch (ContentException exception)
            {
                findings.Add(new Finding(file, true, exception.Message));
                continue;
            }
            if (FontFileCheck.Problem(data) is { } problem)
            {
                findings.Add(new Finding(file, true, $"the font cannot be read: {problem}"));
                continue;
            }
            if (FontCharacterMap.Read(data) is not { } map)
            {
                findings.Add(new Finding(file, true, "the font has no Unicode character map that the game reads"));
                continue;
            }
            if (full != fonts[0])
            {
                // Only the first font draws; the others are checked as files.
                continue;
            }
            codepoints ??= CodepointSet.Collect(contentRoot, extraText);
            var lacking = new List<int>();
            foreach (int codepoint in codepoints)
            {
                if (!map.Covers(codepoint))
                {
                    lacking.Add(codepoint);
                }
            }
            if (lacking.Count > 0)
            {
                findings.Add(new Finding(file, false, Lacking(lacking)));
            }
        }
        return findings;
    }

    /// <summary>"lacks 2 character(s) ...: U+00E9 'é' U+2014 '—'", the first few of them.</summary>
    private static string Lacking(List<int> lacking)
    {
        var line = new StringBuilder();
        line.Append(CultureInfo.InvariantCulture, $"the font lacks {lacking.Count} character(s) the content draws; they come from a system font or draw as '?':");
        for (int i = 0; i < lacking.Count && i < Listed; i++)
        {
            line.Append(CultureInfo.InvariantCulture, $" U+{lacking[i]:X4} '{char.ConvertFromUtf32(lacking[i])}'");
        }
        if (lacking.Count > Listed)
        {
            line.Append(" ...");
        }
        return line.ToString();
    }

    private static bool HasLicence(string folder)
    {
        foreach (var file in ContentTree.Files(folder, "", new[] { ".txt", ".md" }))
        {
            string name = Path.GetFileNameWithoutExtension(file);
            if (name.Contains("OFL", StringComparison.OrdinalIgnoreCase) || name.Contains("LICENSE", StringComparison.OrdinalIgnoreCase)
                || name.Contains("LICENCE", StringComparison.OrdinalIgnoreCase))
            {
                return true;
            }
        }
        return false;
    }
}
