/*
 * Walks the chunks in file order, gathers the compressed image data, then inflates it and undoes
 * the row filters to rebuild the pixels. Decode does this in one pass and shares only the
 * signature with PngEncoder and the checksum with Crc32. Pixels must be rebuilt top to bottom and
 * left to right, because each prediction reads bytes already restored. Input that fails a check
 * throws instead of yielding a partial image.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// Reads back the PNGs we write (8-bit RGBA, not interlaced, any of the five row filters), checking
/// every chunk's CRC. The generator uses it to verify each file it wrote.
/// </summary>
public static class PngDecoder
{
    public static Rgba8Image Decode(ReadOnlySpan<byte> file)
    {
        if (file.Length < 8 || !file[..8].SequenceEqual(PngEncoder.Signature))
        {
            throw new InvalidDataException("Not a PNG: the signature is missing.");
        }
        int width = 0;
        int height = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        bool ended = false;
        while (!ended)
        {
            if (at + 12 > file.Length)
            {
                throw new InvalidDataException("The PNG ends inside a chunk.");
            }
            // The length field is unsigned; checked makes a value above int.MaxValue throw
            // OverflowException instead of turning negative and upsetting the slices below.
            int length = checked((int)BinaryPrimitives.ReadUInt32BigEndian(file[at..]));
            if (at + 12 + length > file.Length)
            {
                throw new InvalidDataException("The PNG ends inside a chunk.");
            }
            // The CRC covers the type and the data but not the length field, so this slice starts
            // at the type.
            var typeAndData = file.Slice(at + 4, 4 + length);
            uint stored = BinaryPrimitives.ReadUInt32BigEndian(file[(at + 8 + length)..]);
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.Compute(typeAndData) != stored)
            {
                throw new InvalidDataException($"The CRC of chunk {type} does not match.");
            }
            var data = typeAndData[4..];
            // Other chunk types have no case: they are skipped, but only after their CRC has been
            // checked.
            switch (type)
            {
                case "IHDR":
                    width = (int)BinaryPrimitives.ReadUInt32BigEndian(data);
                    height = (int)BinaryPrimitives.ReadUInt32BigEndian(data[4..]);
                    if (data[8] != 8 || data[9] != 6 || data[12] != 0)
                    {
                        throw new InvalidDataException("Only 8-bit RGBA PNGs without interlacing are read here.");
                    }
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so their data is
                    // joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    ended = true;
                    break;
            }
            // The 12 is the length, type and CRC fields, four bytes each.
            at += 12 + length;
        }
        if (width <= 0 || height <= 0)
        {
            throw new InvalidDataException("The PNG has no header.");
        }

        int stride = width * 4;
        // Each row is one filter byte followed by its pixels: a 2x2 image has a stride of 8 and
        // inflates to 18 bytes.
        var raw = new byte[(stride + 1) * height];
        // Writing left the position at the end, so rewind before reading.
        compressed.Position = 0;
        using (var zlib = new ZLibStream(compressed, CompressionMode.Decompress))
        {
            // Throws EndOfStreamException if the data inflates to fewer bytes than the header
            // promises.
            zlib.ReadExactly(raw);
        }

        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            var line = new ReadOnlySpan<byte>(raw, (y * (stride + 1)) + 1, stride);
            var row = new Span<byte>(pixels, y * stride, stride);
            var above = y > 0 ? new ReadOnlySpan<byte>(pixels, (y - 1) * stride, stride) : ReadOnlySpan<byte>.Empty;
            for (int i = 0; i < stride; i++)
            {
                // Left means the same channel of the previous pixel, hence four bytes back.
                // Neighbours outside the image count as zero.
                int left = i >= 4 ? row[i - 4] : 0;
                int up = y > 0 ? above[i] : 0;
                int upLeft = y > 0 && i >= 4 ? above[i - 4] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => left,
                    2 => up,
                    3 => (left + up) >> 1,
                    4 => Paeth(left, up, upLeft),
                    _ => throw new InvalidDataException($"Row {y} has an unknown filter {filter}."),
                };
                // The sum wraps modulo 256, mirroring the encoder's subtraction: 251 + 10 = 261 is
                // stored as 5.
                row[i] = (byte)(line[i] + predictor);
            }
        }
        return new Rgba8Image(width, height, pixels);
    }

    /// <summary>
    /// Picks whichever neighbour lies closest to a + b - c, with ties going to a, then b. For a =
    /// 50, b = 60, c = 50 the estimate is 60, so b wins.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
