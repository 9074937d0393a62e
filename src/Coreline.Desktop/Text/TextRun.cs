using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text;
using Coreline.Platform.Drawing;

namespace Coreline.Desktop.Text;

/// <summary>
/// A text broken into lines of glyph indices with their widths at the font's base size: at its line
/// breaks and, where a box is given, at spaces so that no line is wider than the box, at the size it
/// fits the box at (<see cref="TextLines"/>). The renderer keeps one per UI text and makes it again
/// only when the text's string, its box or its size changes, so drawing an unchanged text allocates
/// nothing.
/// </summary>
internal sealed class TextRun
{
    private int[] _glyphs = Array.Empty<int>();
    private int[] _codepoints = Array.Empty<int>();
    private float[] _advances = Array.Empty<float>();
    private readonly List<TextLines.Line> _lines = new(4);

    // What the run was made from: the text's string (compared by reference), its buffer's version and the wrap width.
    private string? _source;
    private int _version;
    private bool _fromBuffer;
    private float _asked;
    private float _floor;
    private Vector2 _box;

    public int LineCount => _lines.Count;

    public ReadOnlySpan<int> Glyphs => _glyphs;

    public int LineStart(int line) => _lines[line].Start;

    public int LineLength(int line) => _lines[line].Length;

    /// <summary>Width of a line in pixels of the font's base size.</summary>
    public float LineWidth(int line) => _lines[line].Width;

    /// <summary>The width of the widest line, in pixels of the font's base size.</summary>
    public float Widest
    {
        get
        {
            float widest = 0f;
            foreach (var line in _lines)
            {
                widest = MathF.Max(widest, line.Width);
            }
            return widest;
        }
    }

    /// <summary>The size the run draws at: the size asked, or smaller where that would not fit its box (<see cref="TextLines.Fit"/>).</summary>
    public float Size { get; private set; }

    /// <summary>True when <paramref name="text"/> shows what this run was made from, fitted to the same box at the same sizes.</summary>
    public bool IsFrom(UiText text, float asked, float floor, Vector2 box) =>
        ReferenceEquals(_source, text.text) && _fromBuffer == text.ShowsBuffer && (!_fromBuffer || _version == text.Version)
        && _asked.Equals(asked) && _floor.Equals(floor) && _box.Equals(box);

    /// <summary>
    /// Makes the run of <paramref name="text"/>'s characters <paramref name="chars"/> at the largest size
    /// from <paramref name="asked"/> down to <paramref name="floor"/> that fits <paramref name="box"/>,
    /// broken to the box's width.
    /// </summary>
    public void Set(UiText text, ReadOnlySpan<char> chars, FontSet font, float asked, float floor, Vector2 box)
    {
        _source = text.text;
        _fromBuffer = text.ShowsBuffer;
        _version = text.Version;
        _asked = asked;
        _floor = floor;
        _box = box;
        int n = Read(chars, font);
        Size = TextLines.Fit(_codepoints.AsSpan(0, n), _advances.AsSpan(0, n), font.Font.BaseSize, box, asked, floor, _lines);
    }

    /// <summary>Makes the run from characters that belong to no UI text (what the host draws over the game), on the lines they break at.</summary>
    public void Set(ReadOnlySpan<char> chars, FontSet font)
    {
        _source = null;
        _fromBuffer = false;
        _box = default;
        int n = Read(chars, font);
        TextLines.Break(_codepoints.AsSpan(0, n), _advances.AsSpan(0, n), float.PositiveInfinity, _lines);
    }

    /// <summary>Reads the characters into glyphs, codepoints and advances; their count.</summary>
    private int Read(ReadOnlySpan<char> text, FontSet font)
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
            _codepoints = new int[count];
            _advances = new float[count];
        }
        int n = 0;
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value == '\r')
            {
                continue;
            }
            int glyph = rune.Value == '\n' ? 0 : font.GlyphIndex(Printable(rune));
            _glyphs[n] = glyph;
            _codepoints[n] = rune.Value;
            _advances[n] = rune.Value == '\n' ? 0f : font.Advance(glyph);
            n++;
        }
        return n;
    }

    private static int Printable(Rune rune) => rune.Value == '\t' ? ' ' : rune.Value;
}
