using System;
using System.Text;
using Coreline.Platform.Drawing;

namespace Coreline.Desktop.Text;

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

    // What the run was made from: the text's string (compared by reference) and its buffer's version.
    private string? _source;
    private int _version;
    private bool _fromBuffer;

    public int LineCount { get; private set; }

    public ReadOnlySpan<int> Glyphs => _glyphs;

    public int LineStart(int line) => _lineStart[line];

    public int LineLength(int line) => _lineLength[line];

    /// <summary>Width of a line in pixels of the font's base size.</summary>
    public float LineWidth(int line) => _lineWidth[line];

    /// <summary>True when <paramref name="text"/> shows what this run was made from.</summary>
    public bool IsFrom(UiText text) =>
        ReferenceEquals(_source, text.text) && _fromBuffer == text.ShowsBuffer && (!_fromBuffer || _version == text.Version);

    /// <summary>Makes the run of <paramref name="text"/>'s characters <paramref name="chars"/>.</summary>
    public void Set(UiText text, ReadOnlySpan<char> chars, FontSet font)
    {
        _source = text.text;
        _fromBuffer = text.ShowsBuffer;
        _version = text.Version;
        Build(chars, font);
    }

    /// <summary>Makes the run from characters that belong to no UI text (what the host draws over the game).</summary>
    public void Set(ReadOnlySpan<char> chars, FontSet font)
    {
        _source = null;
        _fromBuffer = false;
        Build(chars, font);
    }

    private void Build(ReadOnlySpan<char> text, FontSet font)
    {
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
