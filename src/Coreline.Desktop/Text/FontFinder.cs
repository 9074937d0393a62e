using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Coreline.Platform.Content;

namespace Coreline.Desktop.Text;

/// <summary>
/// Finds font files: the game's own in the content's Fonts folder, and the system's through
/// fontconfig (<c>fc-list ':lang=ko' file</c>). Only .ttf and .otf files count: raylib cannot read
/// font collections (.ttc) and quietly falls back to its own font.
/// </summary>
internal static class FontFinder
{
    /// <summary>The content folder of the game's own fonts, each with its licence beside it.</summary>
    public const string BundledFolder = "Fonts";

    private static readonly string[] FontSuffixes = { ".ttf", ".otf" };

    /// <summary>
    /// The game's own font files, full paths, best first (as <see cref="KoreanPreference"/> orders
    /// them). They are read as content is: only regular files inside the content folder; what is
    /// left out is named in <paramref name="warnings"/>.
    /// </summary>
    public static List<string> Bundled(string contentRoot, List<string> warnings)
    {
        var refused = new List<ContentException>();
        var files = new List<string>();
        if (Directory.Exists(contentRoot))
        {
            foreach (var file in ContentTree.Files(contentRoot, BundledFolder, FontSuffixes, refused))
            {
                files.Add(Path.Combine(contentRoot, file));
            }
        }
        foreach (var reason in refused)
        {
            warnings.Add($"The game's font left out: {reason.Message}");
        }
        return Order(files, KoreanPreference);
    }

    /// <summary>Fonts that cover Hangul, best first: NanumGothic renders Korean and English cleanly.</summary>
    public static readonly string[] KoreanPreference = { "NanumGothic.ttf", "NanumBarunGothic.ttf", "NanumSquareR.ttf" };

    public static readonly string[] LatinPreference = { "DejaVuSans.ttf", "LiberationSans-Regular.ttf", "NotoSans-Regular.ttf" };

    /// <summary>Font files for a language, best first; empty when fontconfig is missing or knows none.</summary>
    public static List<string> Find(string language, IReadOnlyList<string> preference) => List($":lang={language}", preference);

    /// <summary>Font files with a glyph for <paramref name="codepoint"/>, the preferred faces first; empty without fontconfig.</summary>
    public static List<string> Having(int codepoint) =>
        List(string.Create(CultureInfo.InvariantCulture, $":charset={codepoint:x}"), AnyPreference);

    private static readonly string[] AnyPreference = [.. KoreanPreference, .. LatinPreference];

    private static List<string> List(string pattern, IReadOnlyList<string> preference)
    {
        string output;
        try
        {
            var info = new ProcessStartInfo("fc-list", $"{pattern} file")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            using var process = Process.Start(info);
            if (process is null)
            {
                return new List<string>();
            }
            output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
        }
        catch (Exception exception) when (exception is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return new List<string>();
        }
        return Order(Parse(output), preference);
    }

    /// <summary>The .ttf and .otf paths of fc-list's output ("/path/font.ttf: " a line), without duplicates.</summary>
    public static List<string> Parse(string output)
    {
        var paths = new List<string>();
        foreach (var raw in output.Split('\n'))
        {
            string line = raw.Trim();
            int colon = line.LastIndexOf(':');
            if (colon >= 0)
            {
                line = line[..colon].Trim();
            }
            if (line.Length == 0)
            {
                continue;
            }
            string extension = Path.GetExtension(line);
            if (!extension.Equals(".ttf", StringComparison.OrdinalIgnoreCase) && !extension.Equals(".otf", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }
            if (!paths.Contains(line))
            {
                paths.Add(line);
            }
        }
        return paths;
    }

    /// <summary>
    /// Preferred file names first, in the preference's order; then the rest by path, regular faces
    /// before bold, italic and other variants.
    /// </summary>
    public static List<string> Order(List<string> paths, IReadOnlyList<string> preference)
    {
        var ordered = new List<string>(paths);
        ordered.Sort((a, b) =>
        {
            int rank = Rank(a, preference).CompareTo(Rank(b, preference));
            return rank != 0 ? rank : string.CompareOrdinal(a, b);
        });
        return ordered;
    }

    private static int Rank(string path, IReadOnlyList<string> preference)
    {
        string name = Path.GetFileName(path);
        for (int i = 0; i < preference.Count; i++)
        {
            if (name.Equals(preference[i], StringComparison.OrdinalIgnoreCase))
            {
                return i;
            }
        }
        string lower = name.ToLowerInvariant();
        bool variant = lower.Contains("bold", StringComparison.Ordinal) || lower.Contains("italic", StringComparison.Ordinal)
            || lower.Contains("oblique", StringComparison.Ordinal) || lower.Contains("light", StringComparison.Ordinal)
            || lower.Contains("mono", StringComparison.Ordinal) || lower.Contains("coding", StringComparison.Ordinal);
        return preference.Count + (variant ? 1 : 0);
    }
}
