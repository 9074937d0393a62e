/*
 * Decodes PNG bytes into an array of samples that tests read pixel by pixel. Decode walks the
 * chunks, checks the header, joins the compressed data of the IDAT chunks and inflates it;
 * Unfilter then rebuilds the samples row by row, with Paeth as the predictor for filter 4. The
 * finished array holds no filter bytes, so the indexer finds a pixel by arithmetic alone. Alpha is
 * decoded with the rest, since later samples are rebuilt from earlier ones, but the indexer leaves
 * it out.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;

namespace Coreline.Tests.Desktop;

/// <summary>
/// A small PNG reader for screenshots: 8-bit RGB or RGBA, not interlaced, every row filter (0-4).
/// Anything else is refused with a message, so a test never reads pixels it misunderstood.
/// </summary>
public sealed class PngImage
{
    private static readonly byte[] Signature = { 137, 80, 78, 71, 13, 10, 26, 10 };

    private readonly byte[] _pixels;
    private readonly int _channels;

    private PngImage(int width, int height, int channels, byte[] pixels)
    {
        Width = width;
        Height = height;
        _channels = channels;
        _pixels = pixels;
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y), from the top left, as RGB.</summary>
    public (byte R, byte G, byte B) this[int x, int y]
    {
        get
        {
            // Samples lie row after row without padding: in an RGBA picture 5 wide, (2, 1) starts
            // at (1 * 5 + 2) * 4 = 28.
            int i = (y * Width + x) * _channels;
            return (_pixels[i], _pixels[i + 1], _pixels[i + 2]);
        }
    }

    public static PngImage Load(string path) => Decode(File.ReadAllBytes(path));

    public static PngImage Decode(byte[] file)
    {
        if (file.Length < 8 || !file.AsSpan(0, 8).SequenceEqual(Signature))
        {
            throw new InvalidDataException("Not a PNG file.");
        }
        int width = 0;
        int height = 0;
        // Stays 0 until a header is accepted, which is how the check after the loop knows that
        // none was found.
        int channels = 0;
        using var compressed = new MemoryStream();
        int at = 8;
        while (at + 8 <= file.Length)
        {
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at));
            string type = System.Text.Encoding.ASCII.GetString(file, at + 4, 4);
            var data = file.AsSpan(at + 8, length);
            // A chunk is 4 bytes of length, 4 of type, the data and a 4-byte CRC, which is skipped
            // unread. The 13-byte IHDR at 8 thus puts the next chunk at 33.
            at += 12 + length;
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(data);
                    height = BinaryPrimitives.ReadInt32BigEndian(data[4..]);
                    byte depth = data[8];
                    byte colorType = data[9];
                    byte interlace = data[12];
                    if (depth != 8 || interlace != 0 || colorType is not (2 or 6))
                    {
                        throw new InvalidDataException($"Only 8-bit RGB/RGBA non-interlaced PNGs are read (depth {depth}, colour type {colorType}, interlace {interlace}).");
                    }
                    channels = colorType == 2 ? 3 : 4;
                    break;
                case "IDAT":
                    // One zlib stream may be split over several IDAT chunks, so their data is
                    // joined before inflating.
                    compressed.Write(data);
                    break;
                case "IEND":
                    // The break leaves only the switch; moving to the end of the file is what
                    // stops the loop.
                    at = file.Length;
                    break;
            }
        }
        if (channels == 0)
        {
            throw new InvalidDataException("The PNG has no header.");
        }
        // Writing left the position at the end, where the inflater would find nothing to read.
        compressed.Position = 0;
        using var inflater = new ZLibStream(compressed, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row carries one filter byte before its samples: 5 x 4 RGB pixels need (15 + 1) * 4
        // = 64 bytes. ReadExactly throws if the stream holds fewer.
        var raw = new byte[(stride + 1) * height];
        inflater.ReadExactly(raw);
        return new PngImage(width, height, channels, Unfilter(raw, width, height, channels));
    }

    private static byte[] Unfilter(byte[] raw, int width, int height, int channels)
    {
        int stride = width * channels;
        var pixels = new byte[stride * height];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            int source = y * (stride + 1) + 1;
            int row = y * stride;
            // Negative for the first row, so it is used only where y > 0.
            int above = row - stride;
            for (int x = 0; x < stride; x++)
            {
                // The neighbours a (left), b (above) and c (above left) are the same channel of
                // already rebuilt pixels, so rows must run top down and samples left to right.
                // Outside the picture they count as 0.
                int a = x >= channels ? pixels[row + x - channels] : 0;
                int b = y > 0 ? pixels[above + x] : 0;
                int c = x >= channels && y > 0 ? pixels[above + x - channels] : 0;
                int predictor = filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"Unknown row filter {filter} in row {y}."),
                };
                // The sum wraps at 256: a raw 122 with a predictor of 200 gives 322, stored as 66.
                pixels[row + x] = (byte)(raw[source + x] + predictor);
            }
        }
        return pixels;
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, ties going to a, then b. With a = 50, b = 60,
        // c = 52, p is 58, the distances are 8, 2 and 6, and b is chosen.
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
