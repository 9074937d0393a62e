using System;
using System.Collections.Generic;

namespace Coreline.Platform.Drawing;

/// <summary>
/// How a text breaks into lines in its box: at every line break ("\n"), and at a space wherever the
/// next word would reach past the box's width. A word wider than the box keeps a line of its own and
/// is never cut. The renderer and the content check both break with this, each with its own widths
/// of the characters, so what the check measures is what the window draws.
/// </summary>
public static class TextLines
{
    /// <summary>The space between the tops of two lines, as a share of the font size.</summary>
    public const float LineSpacing = 1.2f;

    /// <summary>A block may stand above and below its box by this share of the box's height in all (the air around the letters).</summary>
    public const float HeightAllowance = 1.25f;

    /// <summary>One line: where it starts among the characters, how many it holds, and its width.</summary>
    public readonly record struct Line(int Start, int Length, float Width);

    /// <summary>The height of <paramref name="lines"/> lines at <paramref name="fontSize"/>.</summary>
    public static float Height(int lines, float fontSize) => (Math.Max(lines, 1) - 1) * fontSize * LineSpacing + fontSize;

    /// <summary>
    /// Breaks <paramref name="codepoints"/> (the characters to draw, carriage returns left out) whose
    /// advances are <paramref name="advances"/> into lines no wider than <paramref name="maxWidth"/>
    /// where a space allows; the lines go into <paramref name="lines"/>, which is cleared first. A
    /// space where a line breaks belongs to neither line. <paramref name="maxWidth"/> infinite (or not
    /// a number) breaks only at line breaks.
    /// </summary>
    public static void Break(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float maxWidth, List<Line> lines)
    {
        lines.Clear();
        bool wraps = maxWidth > 0f && float.IsFinite(maxWidth);
        int start = 0;
        float width = 0f;
        // The last space of the line with something before it, and the line's width up to it.
        int space = -1;
        float beforeSpace = 0f;
        for (int i = 0; i < codepoints.Length; i++)
        {
            int c = codepoints[i];
            if (c == '\n')
            {
                lines.Add(new Line(start, i - start, width));
                start = i + 1;
                width = 0f;
                space = -1;
                continue;
            }
            float advance = advances[i];
            if (c == ' ' && i > start)
            {
                if (wraps && width + advance > maxWidth && width > 0f)
                {
                    lines.Add(new Line(start, i - start, width));
                    start = i + 1;
                    width = 0f;
                    space = -1;
                    continue;
                }
                space = i;
                beforeSpace = width;
                width += advance;
                continue;
            }
            width += advance;
            if (wraps && width > maxWidth && space > start)
            {
                lines.Add(new Line(start, space - start, beforeSpace));
                width -= beforeSpace + advances[space];
                start = space + 1;
                space = -1;
            }
        }
        lines.Add(new Line(start, codepoints.Length - start, width));
    }
}
