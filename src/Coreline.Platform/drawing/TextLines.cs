using System;
using System.Collections.Generic;
using System.Numerics;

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

    /// <summary>
    /// The size a text draws at in a box of <paramref name="box"/> (width, height): the largest from
    /// <paramref name="asked"/> down to <paramref name="floor"/> at which its lines, broken to the box's
    /// width, are no wider than the box and no taller than it allows; <paramref name="floor"/> when
    /// none is. <paramref name="advances"/> are in units of which <paramref name="unitsPerSize"/> make
    /// one unit of font size (pixels of a font's base size, and the base size). <paramref name="lines"/>
    /// ends up with the lines at the size returned. The check of the content makes every written text
    /// fit at the size asked; the shrinking is for the texts the game writes as it runs.
    /// </summary>
    public static float Fit(ReadOnlySpan<int> codepoints, ReadOnlySpan<float> advances, float unitsPerSize, Vector2 box, float asked, float floor, List<Line> lines)
    {
        if (!(box.X > 0f) || !(box.Y > 0f) || !(asked > 0f))
        {
            Break(codepoints, advances, float.PositiveInfinity, lines);
            return asked;
        }
        floor = Math.Min(floor, asked);
        float size = asked;
        for (int step = 0; ; step++)
        {
            Break(codepoints, advances, box.X * unitsPerSize / size, lines);
            if (size <= floor || Fits(lines, size / unitsPerSize, size, box))
            {
                return size;
            }
            // A tenth smaller each time, and the written size at the last.
            size = step < 4 ? Math.Max(floor, size * 0.9f) : floor;
        }
    }

    private static bool Fits(List<Line> lines, float scale, float size, Vector2 box)
    {
        const float Slack = 1.0001f;
        foreach (var line in lines)
        {
            if (line.Width * scale > box.X * Slack)
            {
                return false;
            }
        }
        return Height(lines.Count, size) <= box.Y * HeightAllowance * Slack;
    }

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
