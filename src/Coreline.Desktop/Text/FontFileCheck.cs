using System;
using System.Buffers.Binary;
using System.Globalization;

namespace Coreline.Desktop.Text;

/// <summary>
/// Looks at a TrueType or OpenType file's table directory before raylib's font reader gets it. That
/// reader trusts the file: a truncated or damaged font makes it read past the end of the data and
/// the process dies without a word. Here every table must lie inside the file, the tables the reader
/// uses must be there and long enough, and the glyph index must point inside the glyph table.
/// </summary>
internal static class FontFileCheck
{
    private const uint TrueTypeVersion = 0x00010000;
    private const uint AppleTrueType = 0x74727565; // "true"
    private const uint OpenTypeCff = 0x4F54544F; // "OTTO"
    private const uint Collection = 0x74746366; // "ttcf"

    /// <summary>What is wrong with the font data, or null when raylib can be given it.</summary>
    public static string? Problem(ReadOnlySpan<byte> data)
    {
        if (data.Length < 12)
        {
            return $"only {data.Length} bytes, too short for a font";
        }
        uint version = BinaryPrimitives.ReadUInt32BigEndian(data);
        if (version == Collection)
        {
            return "a font collection; only single .ttf and .otf fonts are read";
        }
        if (version is not (TrueTypeVersion or AppleTrueType or OpenTypeCff))
        {
            return "not a TrueType or OpenType font (unknown header)";
        }
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        if (count == 0)
        {
            return "the font has no tables";
        }
        if (12L + 16L * count > data.Length)
        {
            return $"the table directory of {count} tables runs past the end of the file ({data.Length} bytes): the file is cut short";
        }
        Span<long> starts = stackalloc long[Needed.Length];
        Span<long> lengths = stackalloc long[Needed.Length];
        starts.Fill(-1);
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (offset + length > data.Length)
            {
                return $"the table '{Tag(record)}' ({length} bytes at {offset}) lies past the end of the file ({data.Length} bytes): the file is cut short or damaged";
            }
            int needed = NeededIndex(record);
            if (needed >= 0 && starts[needed] < 0)
            {
                starts[needed] = offset;
                lengths[needed] = length;
            }
        }
        for (int i = 0; i < Needed.Length; i++)
        {
            bool optional = Needed[i].Tag is "loca" or "glyf" or "CFF ";
            if (!optional && starts[i] < 0)
            {
                return $"the table '{Needed[i].Tag}' is missing";
            }
            if (starts[i] >= 0 && lengths[i] < Needed[i].MinLength)
            {
                return $"the table '{Needed[i].Tag}' is {lengths[i]} bytes, shorter than its fixed part ({Needed[i].MinLength})";
            }
        }
        bool outlines = starts[Index("glyf")] >= 0 && starts[Index("loca")] >= 0;
        if (!outlines && starts[Index("CFF ")] < 0)
        {
            return "the font has no outlines (neither 'glyf' with 'loca' nor 'CFF ')";
        }
        if (CmapProblem(data.Slice((int)starts[Index("cmap")], (int)lengths[Index("cmap")])) is { } cmap)
        {
            return cmap;
        }
        if (outlines)
        {
            var head = data.Slice((int)starts[Index("head")], (int)lengths[Index("head")]);
            var maxp = data.Slice((int)starts[Index("maxp")], (int)lengths[Index("maxp")]);
            var loca = data.Slice((int)starts[Index("loca")], (int)lengths[Index("loca")]);
            return LocaProblem(BinaryPrimitives.ReadInt16BigEndian(head[50..]), BinaryPrimitives.ReadUInt16BigEndian(maxp[4..]), loca, lengths[Index("glyf")]);
        }
        return null;
    }

    /// <summary>
    /// Where the table <paramref name="tag"/> lies in the file (the first of that name, as the reader
    /// takes it); false when the file has none or the table does not lie inside the file.
    /// </summary>
    public static bool TryFindTable(ReadOnlySpan<byte> data, string tag, out int offset, out int length)
    {
        offset = 0;
        length = 0;
        if (data.Length < 12)
        {
            return false;
        }
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[4..]);
        for (int i = 0; i < count && 12 + 16 * (i + 1) <= data.Length; i++)
        {
            var record = data.Slice(12 + 16 * i, 16);
            if (record[0] != tag[0] || record[1] != tag[1] || record[2] != tag[2] || record[3] != tag[3])
            {
                continue;
            }
            long start = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long size = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            if (start + size > data.Length)
            {
                return false;
            }
            offset = (int)start;
            length = (int)size;
            return true;
        }
        return false;
    }

    /// <summary>The tables the reader uses, with the bytes of each it reads without looking.</summary>
    private static readonly (string Tag, int MinLength)[] Needed =
    {
        ("cmap", 4),
        ("head", 54),
        ("hhea", 36),
        ("hmtx", 0),
        ("maxp", 6),
        ("loca", 0),
        ("glyf", 0),
        ("CFF ", 4),
    };

    private static int Index(string tag)
    {
        for (int i = 0; i < Needed.Length; i++)
        {
            if (Needed[i].Tag == tag)
            {
                return i;
            }
        }
        throw new ArgumentException(tag);
    }

    private static int NeededIndex(ReadOnlySpan<byte> record)
    {
        for (int i = 0; i < Needed.Length; i++)
        {
            string tag = Needed[i].Tag;
            if (record[0] == tag[0] && record[1] == tag[1] && record[2] == tag[2] && record[3] == tag[3])
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>The character map's encoding records and the subtables they point to stay inside it.</summary>
    private static string? CmapProblem(ReadOnlySpan<byte> cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(cmap[2..]);
        if (4L + 8L * count > cmap.Length)
        {
            return "the character map's list of encodings runs past the end of its table";
        }
        for (int i = 0; i < count; i++)
        {
            long offset = BinaryPrimitives.ReadUInt32BigEndian(cmap[(4 + 8 * i + 4)..]);
            if (offset + 4 > cmap.Length)
            {
                return "an encoding of the character map points past the end of its table";
            }
            long length = BinaryPrimitives.ReadUInt16BigEndian(cmap[((int)offset + 2)..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(cmap[(int)offset..]);
            if (format is 8 or 10 or 12 or 13 or 14)
            {
                // These formats give their length in 32 bits, after a reserved word (format 14 without one).
                int lengthAt = format == 14 ? 2 : 4;
                if (offset + lengthAt + 4 > cmap.Length)
                {
                    return "an encoding of the character map points past the end of its table";
                }
                length = BinaryPrimitives.ReadUInt32BigEndian(cmap[((int)offset + lengthAt)..]);
            }
            if (offset + length > cmap.Length)
            {
                return string.Create(CultureInfo.InvariantCulture, $"the character map's format {format} subtable runs past the end of its table");
            }
        }
        return null;
    }

    /// <summary>Every glyph's place in the glyph table, as the index gives it, lies inside that table.</summary>
    private static string? LocaProblem(short format, int glyphs, ReadOnlySpan<byte> loca, long glyfLength)
    {
        if (format is not (0 or 1))
        {
            return $"the glyph index has an unknown format ({format})";
        }
        int size = format == 0 ? 2 : 4;
        if ((glyphs + 1L) * size > loca.Length)
        {
            return $"the glyph index ({loca.Length} bytes) is too short for {glyphs} glyphs";
        }
        for (int i = 0; i <= glyphs; i++)
        {
            long at = format == 0 ? BinaryPrimitives.ReadUInt16BigEndian(loca[(2 * i)..]) * 2L : BinaryPrimitives.ReadUInt32BigEndian(loca[(4 * i)..]);
            if (at > glyfLength)
            {
                return $"glyph {i} lies past the end of the glyph table";
            }
        }
        return null;
    }

    private static string Tag(ReadOnlySpan<byte> record)
    {
        Span<char> tag = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            tag[i] = record[i] is >= 0x20 and < 0x7F ? (char)record[i] : '?';
        }
        return new string(tag);
    }
}
