/*
 * Checks the content checker's hard-coded text widths against advances worked out afresh from the
 * font file. The nested reader finds the tables it needs once, in its constructor, and keeps their
 * offsets and the scale; each advance lookup then maps a code point to a glyph and the glyph to
 * its scaled width. The theory needs no font: it checks how advances add up to the width of a
 * text.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using Coreline.Authoring;
using Coreline.Platform.Content;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// The content checker's text widths against the game's own font (content/Fonts): the advance of every
/// printable ASCII character and of the Hangul syllables, read from the font file's own tables and
/// scaled as the renderer's font loader scales them (to 96 pixels of ascent minus descent, truncated).
/// </summary>
public sealed class TextWidthsTests
{
    /// <summary>The game's own font, which every text is drawn with.</summary>
    private static readonly string Nanum = Path.Combine(ContentLocator.Find(), "Fonts", "NanumGothic.ttf");

    [Fact]
    public void The_width_table_matches_the_games_font()
    {
        var font = new FontTables(File.ReadAllBytes(Nanum));
        for (int c = 0x20; c <= 0x7E; c++)
        {
            Assert.True(font.Advance(c) == TextWidths.Advance(c), $"U+{c:X4}: the font says {font.Advance(c)}, the table {TextWidths.Advance(c)}");
        }
        // 97 shares no factor with 28, the number of final-consonant forms, so these 116 samples
        // vary in their endings as well as their first letters.
        for (int c = 0xAC00; c <= 0xD7A3; c += 97)
        {
            Assert.Equal(font.Advance(c), TextWidths.Advance(c));
        }
        // Nothing the font has is wider than what an unknown character counts for.
        Assert.True(font.Advance(0x2014) <= TextWidths.UnknownAdvance);
    }

    /// <summary>
    /// Expected widths are advances times size / 96: at 0.96 each unit counts 0.01, so "Ab" gives
    /// (60 + 50) * 0.01 = 1.1.
    /// </summary>
    [Theory]
    [InlineData("", 1f, 0f)]
    [InlineData("Ab", 0.96f, (60 + 50) * 0.01f)]
    [InlineData("가나", 0.3f, 2 * 78 * 0.3f / 96)]
    [InlineData("i\niiii", 0.96f, 4 * 20 * 0.01f)]  // the widest line counts
    public void A_width_is_the_widest_line_of_advances_at_the_font_size(string text, float fontSize, float expected)
    {
        Assert.Equal(expected, TextWidths.Width(text, fontSize), 4);
    }

    /// <summary>The horizontal metrics and the character map (format 4) of a TrueType file.</summary>
    private sealed class FontTables
    {
        private readonly byte[] _data;
        private readonly int _hmtx;
        private readonly int _metrics;
        private readonly int _cmap;
        private readonly float _scale;

        public FontTables(byte[] data)
        {
            _data = data;
            int tables = U16(4);
            int hhea = 0;
            int cmap = 0;
            for (int i = 0; i < tables; i++)
            {
                // The table directory follows a 12-byte header in 16-byte records: tag, checksum,
                // offset, length.
                int at = 12 + 16 * i;
                string tag = System.Text.Encoding.ASCII.GetString(data, at, 4);
                int offset = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
                switch (tag)
                {
                    case "hhea":
                        hhea = offset;
                        break;
                    case "hmtx":
                        _hmtx = offset;
                        break;
                    case "cmap":
                        cmap = offset;
                        break;
                }
            }
            short ascent = (short)U16(hhea + 4);
            short descent = (short)U16(hhea + 6);
            _metrics = U16(hhea + 34);
            // Descent is normally negative, so subtracting it adds its depth: 800 and -200 give 96
            // / 1000 = 0.096.
            _scale = (float)TextWidths.LoadSize / (ascent - descent);
            int subtables = U16(cmap + 2);
            for (int i = 0; i < subtables; i++)
            {
                int at = cmap + 4 + 8 * i;
                int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                // Platform 3, encoding 1 is Windows Unicode (BMP); other formats are laid out
                // differently, and Glyph reads only format 4.
                if (U16(at) == 3 && U16(at + 2) == 1 && U16(offset) == 4)
                {
                    _cmap = offset;
                }
            }
            Assert.True(_cmap > 0 && _hmtx > 0, "the font has no Unicode character map or no horizontal metrics");
        }

        public int Advance(int codepoint)
        {
            // Glyphs past the last full metric share its advance: with 3 metrics, glyph 7 reads
            // record 2.
            int glyph = Math.Min(Glyph(codepoint), _metrics - 1);
            return (int)(U16(_hmtx + 4 * glyph) * _scale);
        }

        private int Glyph(int c)
        {
            int segments = U16(_cmap + 6) / 2;
            int ends = _cmap + 14;
            int starts = ends + 2 * segments + 2;
            int deltas = starts + 2 * segments;
            int ranges = deltas + 2 * segments;
            for (int i = 0; i < segments; i++)
            {
                // Segments are sorted by end code, so the first one ending at or after c is the
                // only candidate; if it starts later, c falls in a gap and gets glyph 0.
                if (c > U16(ends + 2 * i))
                {
                    continue;
                }
                if (c < U16(starts + 2 * i))
                {
                    return 0;
                }
                int delta = (short)U16(deltas + 2 * i);
                int range = U16(ranges + 2 * i);
                if (range == 0)
                {
                    // Glyph numbers wrap modulo 65536, which the mask keeps even when the sum is
                    // negative.
                    return (c + delta) & 0xFFFF;
                }
                // The range offset counts bytes from its own entry, not from the table's start.
                int glyph = U16(ranges + 2 * i + range + 2 * (c - U16(starts + 2 * i)));
                // A stored 0 means a missing glyph and must not be shifted by the delta.
                return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
            }
            return 0;
        }

        private int U16(int at) => BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(at));
    }
}
