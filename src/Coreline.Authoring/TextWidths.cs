using System;
using System.Collections.Generic;
using System.Runtime.InteropServices;
using Coreline.Platform.Drawing;

namespace Coreline.Authoring;

/// <summary>
/// How wide a line of text draws, without a window or a font file: the pen advances of the game's
/// preferred font (NanumGothic, which the host picks first) as the renderer gets them, in pixels of
/// its 96-pixel load size. Printable ASCII has one advance a character; every Hangul syllable has the
/// same advance; anything else counts as a full em, wider than any glyph of the font, so an unknown
/// character makes the check stricter, never looser. A test compares the table with the font's own
/// metrics wherever the font is installed.
/// </summary>
public static class TextWidths
{
    /// <summary>The size the renderer loads glyphs at; advances are in pixels of this size.</summary>
    public const int LoadSize = 96;

    /// <summary>The advance of a Hangul syllable (U+AC00..U+D7A3).</summary>
    public const int HangulAdvance = 78;

    /// <summary>The advance counted for a character outside the table: the whole load size.</summary>
    public const int UnknownAdvance = LoadSize;

    /// <summary>The renderer's line spacing as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    // U+0020 .. U+007E.
    private static readonly byte[] Ascii =
    {
        23, 35, 35, 50, 50, 90, 60, 25, 30, 30, 50, 54, 25, 30, 25, 31,
        50, 50, 50, 50, 50, 50, 50, 50, 50, 50, 25, 25, 45, 54, 45, 45,
        72, 60, 50, 56, 60, 48, 41, 66, 60, 20, 30, 53, 40, 80, 60, 65,
        48, 65, 51, 45, 45, 60, 55, 85, 55, 55, 45, 30, 80, 30, 54, 45,
        20, 45, 50, 40, 50, 45, 30, 50, 50, 20, 22, 43, 20, 75, 50, 50,
        50, 50, 30, 35, 30, 50, 40, 70, 42, 38, 40, 25, 20, 25, 54,
    };

    /// <summary>The pen advance of one character, in pixels of <see cref="LoadSize"/>.</summary>
    public static int Advance(int codepoint)
    {
        if (codepoint == '\t')
        {
            codepoint = ' ';
        }
        if (codepoint >= 0x20 && codepoint <= 0x7E)
        {
            return Ascii[codepoint - 0x20];
        }
        if (codepoint >= 0xAC00 && codepoint <= 0xD7A3)
        {
            return HangulAdvance;
        }
        return UnknownAdvance;
    }

    /// <summary>The width of the widest line of <paramref name="text"/> drawn at <paramref name="fontSize"/>, in the font size's units.</summary>
    public static float Width(string text, float fontSize)
    {
        int widest = 0;
        int line = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }
            if (rune.Value == '\n')
            {
                widest = Math.Max(widest, line);
                line = 0;
                continue;
            }
            line += Advance(rune.Value);
        }
        widest = Math.Max(widest, line);
        return widest * fontSize / LoadSize;
    }

    /// <summary>The height of the lines of <paramref name="text"/> at <paramref name="fontSize"/>, as the renderer stacks them.</summary>
    public static float Height(string text, float fontSize)
    {
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        return (lines - 1) * fontSize * LineSpacing + fontSize;
    }

    /// <summary>How a text lies in a box: its lines' count, the widest line and the block's height.</summary>
    public readonly record struct Layout(int Lines, float Widest, float Height);

    /// <summary>
    /// <paramref name="text"/> at <paramref name="fontSize"/> broken into lines as the window breaks it
    /// in a box <paramref name="boxWidth"/> wide (at line breaks, and at spaces where a line would be
    /// wider than the box).
    /// </summary>
    public static Layout Fit(string text, float fontSize, float boxWidth)
    {
        var codepoints = new List<int>(text.Length);
        var advances = new List<float>(text.Length);
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }
            codepoints.Add(rune.Value);
            advances.Add(rune.Value == '\n' ? 0f : Advance(rune.Value) * fontSize / LoadSize);
        }
        var lines = new List<TextLines.Line>();
        TextLines.Break(CollectionsMarshal.AsSpan(codepoints), CollectionsMarshal.AsSpan(advances), boxWidth, lines);
        float widest = 0f;
        foreach (var line in lines)
        {
            widest = MathF.Max(widest, line.Width);
        }
        return new Layout(lines.Count, widest, TextLines.Height(lines.Count, fontSize));
    }

    /// <summary>The lines of <paramref name="text"/> as written, before any is broken to fit a box.</summary>
    public static int LineCount(string text)
    {
        int lines = 1;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                lines++;
            }
        }
        return lines;
    }

    /// <summary>A line of text for a message: cut at 40 characters.</summary>
    public static string Quote(string text)
    {
        string one = text.Replace("\n", " / ", StringComparison.Ordinal);
        return one.Length > 40 ? one[..40] + "..." : one;
    }
}
