/*
 * Runs the font code on the shipped font file and on throwaway content folders. The character map
 * tests read the shipped file directly; the others build a folder with NewContent, spoil one thing
 * in it where the case asks for that, and go through Prepare or BundledFontCheck.Check. What
 * Prepare returns holds unmanaged memory, so a test that calls it must call Release in a finally
 * block. Several results depend on the fonts installed on the machine, and those tests skip or
 * branch accordingly.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Bench.Demo;
using Coreline.Desktop.Replay;
using Coreline.Desktop.Text;
using Coreline.Platform.Content;
using Raylib_cs;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The game's own font (content/Fonts): it has every character the game draws, by its own character
/// map, which reads as raylib's font reader reads it; the host prefers it to the system's fonts and
/// falls back to them with one warning when it is missing or damaged; the content check names a font
/// without its licence, a damaged one and a character it lacks.
/// </summary>
public sealed class BundledFontTests : IDisposable
{
    /// <summary>
    /// Must stay above Font: static fields are initialised in the order they are written, and Font
    /// is built from this one.
    /// </summary>
    private static readonly string Content = ContentLocator.Find();
    private static readonly string Font = Path.Combine(Content, "Fonts", "NanumGothic.ttf");

    /// <summary>Armenian and Georgian letters: NanumGothic has neither; DejaVu Sans has both.</summary>
    private const string Foreign = "Աა";

    /// <summary>
    /// A new name for each test instance, so Dispose can delete the whole folder without touching
    /// another test's files.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-bundled-font", Guid.NewGuid().ToString("N"));

    public BundledFontTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Fact]
    public void Every_character_the_game_draws_is_in_the_bundled_font()
    {
        var map = FontCharacterMap.Read(File.ReadAllBytes(Font));
        Assert.NotNull(map);
        var lacking = new List<string>();
        // Goes by runes, so a surrogate pair is looked up as one character. Control characters and
        // the byte order mark U+FEFF are passed over because they draw nothing. Misses are
        // collected rather than asserted at once, so one failure lists them all.
        void Check(string where, string text)
        {
            foreach (var rune in text.EnumerateRunes())
            {
                if (!Rune.IsControl(rune) && rune.Value != 0xFEFF && !map!.Covers(rune.Value))
                {
                    lacking.Add($"{where}: U+{rune.Value:X4} '{rune}'");
                }
            }
        }
        // Both language tables, character by character, as the files hold them.
        string[] tables = Directory.GetFiles(Path.Combine(Content, "PlayerSetting", "Language"), "*.json");
        // Without this, an empty or moved folder would let the loop below pass with nothing
        // checked.
        Assert.True(tables.Length >= 2, "both language tables are there");
        foreach (string table in tables)
        {
            Check(Path.GetFileName(table), File.ReadAllText(table));
        }
        // Digits, the time ("12.34"), the HUD's and the host's own texts (the replay bar's speeds,
        // the demo's title): printable ASCII and every text of the content, as the host loads them.
        Check("the host's texts", "0123456789.: / " + string.Join(" ", ReplayOverlay.SpeedNames) + DemoScene.Text);
        foreach (int codepoint in CodepointSet.Collect(Content, DemoScene.Text))
        {
            Check("the content's texts", char.ConvertFromUtf32(codepoint));
        }
        Assert.True(lacking.Count == 0, "the bundled font lacks:\n" + string.Join("\n", lacking));
        // The tests that mix in a system font rest on this: if the bundled font had the letter,
        // they would no longer show a fallback.
        Assert.False(map!.Covers(Foreign[0]), "the foreign letters of the tests below are not in the font");
    }

    /// <summary>
    /// The bundled font is a case on each machine; the three named system fonts join only where the
    /// finder lists them, so the number of cases varies.
    /// </summary>
    public static TheoryData<string> Fonts()
    {
        var fonts = new TheoryData<string> { Font };
        foreach (var file in FontFinder.Find("en", FontFinder.LatinPreference))
        {
            if (Path.GetFileName(file) is "DejaVuSans.ttf" or "NotoSans-Regular.ttf" or "LiberationSans-Regular.ttf")
            {
                fonts.Add(file);
            }
        }
        return fonts;
    }

    [Theory]
    [MemberData(nameof(Fonts))]
    public unsafe void The_character_map_says_what_raylibs_reader_draws(string file)
    {
        var data = File.ReadAllBytes(file);
        var map = FontCharacterMap.Read(data);
        Assert.NotNull(map);
        var sample = new List<int>();
        // Takes each code point below U+0250, every third up to U+2500 and every 61st after that,
        // which keeps the sample small. The end lies just past the last Hangul syllable, U+D7A3,
        // and below the surrogates, which are not characters.
        for (int c = 0x21; c < 0xD7A4; c += c < 0x250 ? 1 : c < 0x2500 ? 3 : 61)
        {
            // Spaces, marks and format characters have no advance by nature: the reader's answer says nothing.
            if (CharUnicodeInfo.GetUnicodeCategory(c) is not (UnicodeCategory.SpaceSeparator or UnicodeCategory.NonSpacingMark
                or UnicodeCategory.EnclosingMark or UnicodeCategory.Format or UnicodeCategory.Control or UnicodeCategory.LineSeparator or UnicodeCategory.ParagraphSeparator) && c is not (0x115F or 0x1160 or 0x3164))
            {
                sample.Add(c);
            }
        }
        // Adds points the loop does not reach, among them two above U+FFFF, which do not fit in 16
        // bits: U+1F600 and the last code point, U+10FFFF.
        sample.AddRange(new[] { 0x4E00, 0x6F22, 0xFF01, 0xFFFD, 0x1F600, 0x10FFFF });
        var codepoints = sample.ToArray();

        GlyphInfo* glyphs;
        // The arrays are pinned only while raylib reads them. The glyphs it returns are its own
        // allocation, so they outlive this block and are freed further down.
        fixed (byte* bytes = data)
        fixed (int* points = codepoints)
        {
            glyphs = Raylib.LoadFontData(bytes, data.Length, FontSet.LoadSize, points, codepoints.Length, FontType.Default);
        }
        Assert.True(glyphs != null, "raylib read the font");
        var disagree = new List<string>();
        int covered = 0;
        try
        {
            for (int i = 0; i < codepoints.Length; i++)
            {
                // A glyph the reader does not find comes back with no advance.
                bool drawn = glyphs[i].AdvanceX != 0;
                covered += drawn ? 1 : 0;
                // Either answer is fine as long as both sides agree; a character missing from both
                // is no error.
                if (drawn != map!.Covers(codepoints[i]))
                {
                    disagree.Add($"U+{codepoints[i]:X4}: raylib {(drawn ? "draws it" : "has none")}, the map says {map.Covers(codepoints[i])}");
                }
            }
        }
        finally
        {
            // Stands in a finally block so the native memory is also freed when the comparison
            // throws. The count must be that of the load, as raylib frees each glyph's image by
            // it.
            Raylib.UnloadFontData(glyphs, codepoints.Length);
        }
        Assert.True(disagree.Count == 0, $"{file} (format {map!.Format}):\n" + string.Join("\n", disagree));
        // Guards against an empty agreement: if the reader drew nothing or everything, a map
        // giving one constant answer would pass.
        Assert.True(covered > 100 && covered < codepoints.Length, $"{file}: {covered} of {codepoints.Length} drawn, a sample with both kinds");
    }

    /// <summary>
    /// Pairs each kind of damage with a piece of text that the single warning must contain.
    /// </summary>
    public static TheoryData<string, string> Damage => new()
    {
        { "missing", "The game's font is missing" },
        { "cut short", "lies past the end of the file" },
        { "not a font", "not a TrueType or OpenType font" },
    };

    [SkippableTheory]
    [MemberData(nameof(Damage))]
    public unsafe void A_missing_or_damaged_bundled_font_falls_back_to_the_systems_with_one_warning(string damage, string reason)
    {
        // The first font listed here is the one the fallback is expected to choose, so the test
        // means nothing on a machine without any.
        var korean = FontFinder.Find("ko", FontFinder.KoreanPreference);
        Skip.If(korean.Count == 0, "fontconfig lists no Hangul font (apt-get install fonts-nanum): nothing to fall back on here");
        string content = NewContent("시작 Start");
        string font = Path.Combine(content, "Fonts", "NanumGothic.ttf");
        switch (damage)
        {
            case "missing":
                File.Delete(font);
                break;
            case "cut short":
                // Keeps the first 50,000 bytes, so the start of the file still reads as a font
                // while its tables point beyond the end.
                File.WriteAllBytes(font, File.ReadAllBytes(Font)[..50_000]);
                break;
            default:
                File.WriteAllText(font, "<html>not found</html>");
                break;
        }

        var prepared = Prepare(content);
        try
        {
            Assert.Equal(korean[0], prepared.File);
            string warning = Assert.Single(prepared.Warnings);
            Assert.Contains(reason, warning, StringComparison.Ordinal);
            Assert.Contains("Texts use the system's fonts", warning, StringComparison.OrdinalIgnoreCase);
        }
        finally
        {
            Release(prepared);
        }
    }

    [Fact]
    public unsafe void The_bundled_font_draws_first_and_the_system_adds_only_what_it_lacks()
    {
        string content = NewContent("시작 Start " + Foreign);

        var prepared = Prepare(content);
        try
        {
            Assert.Equal(Path.Combine(content, "Fonts", "NanumGothic.ttf"), prepared.File);
            Assert.Empty(prepared.Warnings);
            var drawn = new Dictionary<int, int>();
            for (int i = 0; i < prepared.GlyphCount; i++)
            {
                // Keyed by code point, so the glyphs can be looked up by character and their keys
                // compared with the code points asked for.
                drawn[prepared.Glyphs[i].Value] = prepared.Glyphs[i].AdvanceX;
            }
            // A character that was not found still has its entry, with an advance of 0, so the two
            // sets are equal whichever fonts are installed.
            Assert.Equal(new HashSet<int>(prepared.Codepoints), new HashSet<int>(drawn.Keys));
            Assert.True(drawn['시'] > 0 && drawn['S'] > 0);
            if (FontFinder.Having(Foreign[0]).Count == 0)
            {
                // No fontconfig or no font with them: they are asked of the game's font and come back empty.
                Assert.Empty(prepared.StandIns);
                Assert.Equal(0, drawn[Foreign[0]]);
                return;
            }
            string standIn = Assert.Single(prepared.StandIns);
            // The 2 counts both foreign letters, and the slash begins the absolute path of the one
            // font file that supplies them.
            Assert.StartsWith("2 from /", standIn, StringComparison.Ordinal);
            Assert.True(drawn[Foreign[0]] > 0 && drawn[Foreign[1]] > 0, "the foreign letters come from the system's font");
        }
        finally
        {
            Release(prepared);
        }
    }

    /// <summary>
    /// The second text is the start of the only finding expected; an empty one means that there
    /// must be none.
    /// </summary>
    public static TheoryData<string, string> Findings => new()
    {
        { "clean", "" },
        { "no licence", "Fonts/NanumGothic.ttf: error: no licence beside the font" },
        { "damaged", "Fonts/NanumGothic.ttf: error: the font cannot be read: the table" },
        { "lacking", "Fonts/NanumGothic.ttf: warning: the font lacks 2 character(s) the content draws; they come from a system font or draw as '?': U+0531 'Ա' U+10D0 'ა'" },
        { "no font", "Fonts/: warning: no .ttf or .otf font here" },
    };

    [Theory]
    [MemberData(nameof(Findings))]
    public void The_content_check_names_a_font_without_its_licence_a_damaged_one_and_what_it_lacks(string fault, string expected)
    {
        // Only this case puts the foreign letters into the language table; elsewhere they would
        // add a second finding and break the check for a single one.
        string content = NewContent(fault == "lacking" ? "시작 " + Foreign : "시작");
        string fonts = Path.Combine(content, "Fonts");
        switch (fault)
        {
            case "no licence":
                File.Delete(Path.Combine(fonts, "OFL.txt"));
                break;
            case "damaged":
                File.WriteAllBytes(Path.Combine(fonts, "NanumGothic.ttf"), File.ReadAllBytes(Font)[..100_000]);
                break;
            case "no font":
                File.Delete(Path.Combine(fonts, "NanumGothic.ttf"));
                break;
        }

        var findings = new List<string>();
        foreach (var finding in BundledFontCheck.Check(content))
        {
            // Flattens file, severity and message into one line, so a wrong severity fails the
            // comparison just as a wrong message does.
            findings.Add($"{finding.File}: {(finding.IsError ? "error" : "warning")}: {finding.Message}");
        }

        if (expected.Length == 0)
        {
            Assert.Empty(findings);
            return;
        }
        // Each fault must be reported once and alone: a deleted font, for instance, must not also
        // bring a complaint about its licence.
        string only = Assert.Single(findings);
        Assert.StartsWith(expected, only, StringComparison.Ordinal);
    }

    /// <summary>A content folder of the game's font with its licence and one language table holding <paramref name="text"/>.</summary>
    private string NewContent(string text)
    {
        string content = Path.Combine(_root, "content-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Path.Combine(content, "Fonts"));
        Directory.CreateDirectory(Path.Combine(content, "PlayerSetting", "Language"));
        File.Copy(Font, Path.Combine(content, "Fonts", "NanumGothic.ttf"));
        File.Copy(Path.Combine(Content, "Fonts", "OFL.txt"), Path.Combine(content, "Fonts", "OFL.txt"));
        // The text goes into the JSON string unescaped, so callers must not pass quotes or
        // backslashes. The doubled braces are literal ones in an interpolated string.
        File.WriteAllText(Path.Combine(content, "PlayerSetting", "Language", "Korean.json"), $"{{ \"start\": \"{text}\" }}");
        return content;
    }

    /// <summary>What the host prepares on its workers before the window: the glyphs and their atlas.</summary>
    private static FontSet.Prepared Prepare(string content) => FontSet.Begin(content, null).GetAwaiter().GetResult();

    /// <summary>
    /// Does nothing when there are no glyphs. Otherwise the glyphs go back through raylib's own
    /// unloader, with their count, and the rectangles through MemFree, since the garbage collector
    /// frees neither.
    /// </summary>
    private static unsafe void Release(FontSet.Prepared prepared)
    {
        if (prepared.Glyphs != null)
        {
            Raylib.UnloadFontData(prepared.Glyphs, prepared.GlyphCount);
            Raylib.MemFree(prepared.Recs);
        }
    }
}
