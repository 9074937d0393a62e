using System.Collections.Generic;
using System.Linq;
using System.Numerics;
using Coreline.Platform.Drawing;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>How a text breaks into lines in its box: what the window draws and the content check measures.</summary>
public sealed class TextLinesTests
{
    /// <summary>The lines of <paramref name="text"/> with every character one unit wide, in a box <paramref name="width"/> wide.</summary>
    private static string Lines(string text, float width)
    {
        var codepoints = text.Select(c => (int)c).ToArray();
        var advances = text.Select(_ => 1f).ToArray();
        var lines = new List<TextLines.Line>();
        TextLines.Break(codepoints, advances, width, lines);
        return string.Join("|", lines.Select(line => $"{text.Substring(line.Start, line.Length)}:{line.Width}"));
    }

    [Theory]
    // the text, the box's width, the lines with their widths
    [InlineData("one two", 10f, "one two:7")]
    [InlineData("one two", 7f, "one two:7")]
    // The word that would reach past the box starts the next line; the space between belongs to neither.
    [InlineData("one two", 6f, "one:3|two:3")]
    [InlineData("one two three", 8f, "one two:7|three:5")]
    // A space that would itself reach past the box breaks there.
    [InlineData("abc def", 3f, "abc:3|def:3")]
    // A word wider than the box keeps a line of its own, never cut.
    [InlineData("a extraordinary b", 5f, "a:1|extraordinary:13|b:1")]
    // Line breaks always break, and the lines after one wrap on their own.
    [InlineData("ab\ncd ef gh", 5f, "ab:2|cd ef:5|gh:2")]
    [InlineData("ab\n\ncd", 5f, "ab:2|:0|cd:2")]
    // A leading space is not a place to break.
    [InlineData(" abcdef", 3f, " abcdef:7")]
    // No width: only the line breaks.
    [InlineData("one two three\nfour", float.PositiveInfinity, "one two three:13|four:4")]
    [InlineData("", 5f, ":0")]
    public void A_text_breaks_at_spaces_to_its_box_and_at_every_line_break(string text, float width, string expected)
    {
        Assert.Equal(expected, Lines(text, width));
    }

    [Theory]
    // the text, the box (each character one unit wide at size 1), the size asked, the written size,
    // the size it draws at and its lines there
    // Fits as asked, on one line or broken.
    [InlineData("one two", 11f, 2f, 1.5f, 1f, 1.5f, "one two")]
    [InlineData("one two", 5f, 3f, 1.5f, 1f, 1.5f, "one|two")]
    // Broken in two it is too tall at 1.5 (3.3 high where 2.5 is allowed), and at 1.35: on one line it fits at 1.215.
    [InlineData("one two", 9f, 2f, 1.5f, 1f, 1.215f, "one two")]
    // Nothing fits above the written size: the written size, broken as well as it can be.
    [InlineData("extraordinary", 5f, 2f, 1.5f, 1f, 1f, "extraordinary")]
    // At the written size nothing shrinks, whether it fits or not.
    [InlineData("extraordinary", 5f, 2f, 1f, 1f, 1f, "extraordinary")]
    public void A_text_draws_at_the_largest_size_that_fits_its_box_never_below_the_written_one(string text, float width, float height, float asked, float floor, float expected, string expectedLines)
    {
        var codepoints = text.Select(c => (int)c).ToArray();
        var advances = text.Select(_ => 1f).ToArray();
        var lines = new List<TextLines.Line>();

        float size = TextLines.Fit(codepoints, advances, 1f, new Vector2(width, height), asked, floor, lines);

        Assert.Equal(expected, size, 3);
        Assert.Equal(expectedLines, string.Join("|", lines.Select(line => text.Substring(line.Start, line.Length))));
    }
}
