using System;
using System.Buffers.Binary;

namespace Coreline.Desktop.Text;

/// <summary>
/// Which characters a TrueType or OpenType font has a glyph for, read from its own character map
/// ('cmap'). The subtable is the one raylib's font reader takes: of the Unicode encodings (Windows
/// BMP or full, or any of the Unicode platform), the last one listed. Formats 0, 4, 6, 12 and 13 are
/// read, as that reader reads them; a character mapped to glyph 0 or past the font's last glyph has
/// nothing to draw. Every read stays inside the subtable, so a damaged map only reads as lacking.
/// </summary>
internal sealed class FontCharacterMap
{
    private readonly byte[] _data;
    private readonly int _start;
    private readonly int _end;
    private readonly int _format;
    private readonly int _glyphCount;

    private FontCharacterMap(byte[] data, int start, int end, int format, int glyphCount)
    {
        _data = data;
        _start = start;
        _end = end;
        _format = format;
        _glyphCount = glyphCount;
    }

    /// <summary>The subtable's format (0, 4, 6, 12 or 13).</summary>
    public int Format => _format;

    /// <summary>The character map of a font file, or null when it has none raylib's reader would use.</summary>
    public static FontCharacterMap? Read(byte[] data)
    {
        if (!FontFileCheck.TryFindTable(data, "cmap", out int cmap, out int cmapLength) || cmapLength < 4
            || !FontFileCheck.TryFindTable(data, "maxp", out int maxp, out int maxpLength) || maxpLength < 6)
        {
            return null;
        }
        int glyphCount = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(maxp + 4));
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        long chosen = -1;
        for (int i = 0; i < count && 4 + 8 * (i + 1) <= cmapLength; i++)
        {
            int record = cmap + 4 + 8 * i;
            int platform = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record));
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(record + 2));
            if (platform == 0 || (platform == 3 && encoding is 1 or 10))
            {
                chosen = BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(record + 4));
            }
        }
        if (chosen < 0 || chosen + 4 > cmapLength)
        {
            return null;
        }
        int start = cmap + (int)chosen;
        int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start));
        long length = format is 12 or 13
            ? (chosen + 8 <= cmapLength ? BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(start + 4)) : 0)
            : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(start + 2));
        if (format is not (0 or 4 or 6 or 12 or 13))
        {
            return null;
        }
        // A length that claims more than the table holds is cut to the table: reads past it find nothing.
        long end = Math.Min(start + length, cmap + (long)cmapLength);
        return new FontCharacterMap(data, start, (int)end, format, glyphCount);
    }

    /// <summary>True when the font has a glyph for <paramref name="codepoint"/>.</summary>
    public bool Covers(int codepoint)
    {
        int glyph = Glyph(codepoint);
        return glyph > 0 && glyph < _glyphCount;
    }

    /// <summary>The glyph index the map gives <paramref name="codepoint"/>; 0 for none.</summary>
    public int Glyph(int codepoint)
    {
        if (codepoint < 0)
        {
            return 0;
        }
        switch (_format)
        {
            case 0:
                return codepoint < 256 ? Byte(6 + codepoint) : 0;
            case 6:
            {
                int first = U16(6);
                int entries = U16(8);
                return codepoint >= first && codepoint < first + entries ? U16(10 + 2 * (codepoint - first)) : 0;
            }
            case 4:
                return Format4(codepoint);
            default:
                return Groups(codepoint);
        }
    }

    private int Format4(int codepoint)
    {
        if (codepoint > 0xFFFF)
        {
            return 0;
        }
        int segments = U16(6) / 2;
        int ends = 14;
        int starts = ends + 2 * segments + 2;
        int deltas = starts + 2 * segments;
        int ranges = deltas + 2 * segments;
        // The segments are sorted by their last character: the first that ends at or after it holds it.
        int low = 0;
        int high = segments - 1;
        while (low < high)
        {
            int middle = (low + high) / 2;
            if (U16(ends + 2 * middle) < codepoint)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        if (segments == 0 || U16(ends + 2 * low) < codepoint || codepoint < U16(starts + 2 * low))
        {
            return 0;
        }
        int delta = (short)U16(deltas + 2 * low);
        int range = U16(ranges + 2 * low);
        if (range == 0)
        {
            return (codepoint + delta) & 0xFFFF;
        }
        int glyph = U16(ranges + 2 * low + range + 2 * (codepoint - U16(starts + 2 * low)));
        return glyph == 0 ? 0 : (glyph + delta) & 0xFFFF;
    }

    /// <summary>Formats 12 and 13: groups of characters in order, each a run onto glyphs (12) or onto one glyph (13).</summary>
    private int Groups(int codepoint)
    {
        long groups = U32(12);
        long low = 0;
        long high = groups - 1;
        while (low <= high)
        {
            long middle = (low + high) / 2;
            int at = (int)(16 + 12 * middle);
            if (at + 12 > _end - _start)
            {
                return 0;
            }
            long first = U32(at);
            long last = U32(at + 4);
            if (codepoint < first)
            {
                high = middle - 1;
            }
            else if (codepoint > last)
            {
                low = middle + 1;
            }
            else
            {
                long glyph = U32(at + 8) + (_format == 12 ? codepoint - first : 0);
                return glyph > int.MaxValue ? 0 : (int)glyph;
            }
        }
        return 0;
    }

    private int Byte(int at) => _start + at < _end ? _data[_start + at] : 0;

    private int U16(int at) => _start + at + 2 <= _end ? BinaryPrimitives.ReadUInt16BigEndian(_data.AsSpan(_start + at)) : 0;

    private long U32(int at) => _start + at + 4 <= _end ? BinaryPrimitives.ReadUInt32BigEndian(_data.AsSpan(_start + at)) : 0;
}
