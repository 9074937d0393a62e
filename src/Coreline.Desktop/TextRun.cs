using System;
using System.Text;

namespace Coreline.Desktop;

/// <summary>
/// A text broken into lines of glyph indices with their widths at the font's base size. The renderer
/// keeps one per UI text and makes it again only when the text's string changes, so drawing an
/// unchanged text allocates nothing.
/// </summary>
internal sealed class TextRun
{
    private int[] _glyphs = Array.Empty<int>();
    private int[] _lineStart = new int[4];
    private int[] _lineLength = new int[4];
    private float[] _lineWidth = new float[4];

    /// <summary>The string this run was made from (compared by reference).</summary>
    public string? Source { get; private set; }

    public int LineCount { get; private set; }

    public ReadOnlySpan<int> Glyphs => _glyphs;

    public int LineStart(int line) => _lineStart[line];

    public int LineLength(int line) => _lineLength[line];

    /// <summary>Width of a line in pixels of the font's base size.</summary>
    public float LineWidth(int line) => _lineWidth[line];

    public void Set(string text, FontSet font)
    {
        Set(text.AsSpan(), font);
        Source = text;
    }

    /// <summary>Makes the run from characters that are not kept as a string (a text rewritten in place each frame).</summary>
    public void Set(ReadOnlySpan<char> text, FontSet font)
    {
        Source = null;
        int count = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value != '\r')
            {
                count++;
            }
        }
        if (_glyphs.Length < count)
        {
            _glyphs = new int[count];
        }
        LineCount = 0;
        int n = 0;
        int start = 0;
        float width = 0f;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }
            if (rune.Value == '\n')
            {
                AddLine(start, n - start, width);
                start = n;
                width = 0f;
                continue;
            }
            int glyph = font.GlyphIndex(Printable(rune));
            _glyphs[n++] = glyph;
            width += font.Advance(glyph);
        }
        AddLine(start, n - start, width);
    }

    private static int Printable(Rune rune) => rune.Value == '\t' ? ' ' : rune.Value;

    private void AddLine(int start, int length, float width)
    {
        if (LineCount == _lineStart.Length)
        {
            Array.Resize(ref _lineStart, LineCount * 2);
            Array.Resize(ref _lineLength, LineCount * 2);
            Array.Resize(ref _lineWidth, LineCount * 2);
        }
        _lineStart[LineCount] = start;
        _lineLength[LineCount] = length;
        _lineWidth[LineCount] = width;
        LineCount++;
    }
}
