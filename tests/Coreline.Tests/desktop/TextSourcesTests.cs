/*
 * Checks how the set of characters for the font is gathered from a content folder and how a font
 * listing becomes an ordered list of paths. The collecting tests work on a fresh temporary folder,
 * which the constructor makes and Dispose deletes; the listing test feeds a literal string through
 * FontFinder.Parse and then Order.
 */
using System;
using System.IO;
using Coreline.Desktop.Text;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class TextSourcesTests : IDisposable
{
    private readonly string _content = Path.Combine(Path.GetTempPath(), "coreline-codepoints", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// WriteAllText makes no folders, so the nested one must exist before a test writes its
    /// language file.
    /// </summary>
    public TextSourcesTests() => Directory.CreateDirectory(Path.Combine(_content, "PlayerSetting", "Language"));

    public void Dispose() => Directory.Delete(_content, recursive: true);

    [Fact]
    public void The_font_gets_ascii_and_every_character_of_the_content_texts_once()
    {
        // WriteAllText adds no byte-order mark of its own, so the escape puts exactly one at the
        // start of the file.
        File.WriteAllText(Path.Combine(_content, "PlayerSetting", "Language", "Korean.json"), "\uFEFF{ \"start\": \"시작\", \"again\": \"다시 시작\" }\r\n");
        File.WriteAllText(Path.Combine(_content, "notes.txt"), "café\u200B\t—");
        File.WriteAllText(Path.Combine(_content, "picture.png"), "不");

        var codepoints = CodepointSet.Collect(_content, extraText: "코어");

        // 95 is printable ASCII, space (0x20) to tilde (0x7E); 7 is 시, 작, 다, 코, 어, é and —, with
        // repeats such as 시작 counted once.
        Assert.Equal(95 + 7, codepoints.Length);
        Assert.Equal(' ', codepoints[0]);
        Assert.Contains('~', codepoints);
        foreach (char c in "시작다코어é—")
        {
            Assert.Contains(c, codepoints);
        }
        Assert.Contains(0x2014, codepoints);
        Assert.DoesNotContain(0xFEFF, codepoints); // byte-order mark
        Assert.DoesNotContain(0x200B, codepoints); // zero-width space
        Assert.DoesNotContain('\t', codepoints);
        Assert.DoesNotContain('不', codepoints); // only .json and .txt files are read
        Assert.Equal(codepoints, SortedCopy(codepoints));
    }

    [Fact]
    public void A_missing_content_folder_still_gives_printable_ascii()
    {
        var codepoints = CodepointSet.Collect(Path.Combine(_content, "nope"));
        // The folder "nope" is not created, and collecting must not throw.
        Assert.Equal(95, codepoints.Length);
    }

    [Fact]
    public void Font_list_keeps_ttf_and_otf_files_and_puts_the_preferred_face_first()
    {
        const string output =
            "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf: \n" +
            "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc: \n" +
            "/usr/share/fonts/truetype/nanum/NanumMyeongjo.ttf: \n" +
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf: \n" +
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf: \n" +
            "/usr/share/fonts/truetype/other/Hangul.OTF: \n" +
            "\n";

        // The .ttc collection drops out and the doubled NanumGothic.ttf comes back once; the
        // upper-case .OTF stays, and the bold face, first in the listing, ends last.
        var paths = FontFinder.Order(FontFinder.Parse(output), FontFinder.KoreanPreference);

        Assert.Equal(new[]
        {
            "/usr/share/fonts/truetype/nanum/NanumGothic.ttf",
            "/usr/share/fonts/truetype/nanum/NanumMyeongjo.ttf",
            "/usr/share/fonts/truetype/other/Hangul.OTF",
            "/usr/share/fonts/truetype/nanum/NanumGothicBold.ttf",
        }, paths);
    }

    private static int[] SortedCopy(int[] values)
    {
        var copy = (int[])values.Clone();
        Array.Sort(copy);
        return copy;
    }
}
