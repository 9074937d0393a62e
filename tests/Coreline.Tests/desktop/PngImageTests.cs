/*
 * Checks PngImage by a round trip: Picture makes known samples, Encode writes them as a PNG with
 * one chosen row filter, and Decode must give the same pixels back. Encode filters and compresses
 * the rows, then lays out the signature and three chunks through Chunk. The refusal test starts
 * from such a valid file and spoils one header byte.
 */
using System;
using System.Buffers.Binary;
using System.IO;
using System.IO.Compression;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class PngImageTests
{
    /// <summary>Pixels with steps in every direction, so a wrong predictor shows in some channel.</summary>
    private static byte[] Picture(int width, int height, int channels)
    {
        var pixels = new byte[width * height * channels];
        for (int i = 0; i < pixels.Length; i++)
        {
            // The cast wraps at 256, so the samples jump up and down: with 3 channels they begin
            // 200, 237, 18, 66.
            pixels[i] = (byte)(i * 37 + (i / channels) * 11 + 200);
        }
        return pixels;
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(1, 3)]
    [InlineData(2, 3)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(4, 3)]
    public void Every_row_filter_decodes_to_the_original_pixels(byte filter, int channels)
    {
        const int width = 5;
        const int height = 4;
        var pixels = Picture(width, height, channels);

        var png = PngImage.Decode(Encode(pixels, width, height, channels, filter));

        Assert.Equal(width, png.Width);
        Assert.Equal(height, png.Height);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // The step is the channel count, so with 4 channels the alpha sample is passed
                // over and not compared.
                int i = (y * width + x) * channels;
                Assert.Equal((pixels[i], pixels[i + 1], pixels[i + 2]), png[x, y]);
            }
        }
    }

    [Fact]
    public void Formats_it_cannot_read_are_refused()
    {
        var pixels = Picture(2, 2, 3);
        var png = Encode(pixels, 2, 2, 3, 0);
        // The depth byte is at 24: 8 bytes of signature, 8 of chunk length and type, 8 of width
        // and height.
        png[8 + 8 + 8] = 16; // bit depth 16
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(png));
        // Nine bytes are enough to pass the length test, so it is the comparison with the
        // signature that refuses them.
        Assert.Throws<InvalidDataException>(() => PngImage.Decode(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
    }

    private static byte[] Encode(byte[] pixels, int width, int height, int channels, byte filter)
    {
        int stride = width * channels;
        var raw = new byte[(stride + 1) * height];
        for (int y = 0; y < height; y++)
        {
            raw[y * (stride + 1)] = filter;
            for (int x = 0; x < stride; x++)
            {
                int value = pixels[y * stride + x];
                // Predictors come from the unfiltered samples, the same values the decoder has
                // rebuilt by the time it reaches this one.
                int a = x >= channels ? pixels[y * stride + x - channels] : 0;
                int b = y > 0 ? pixels[(y - 1) * stride + x] : 0;
                int c = x >= channels && y > 0 ? pixels[(y - 1) * stride + x - channels] : 0;
                int predictor = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => PaethOf(a, b, c),
                    _ => 0,
                };
                // The difference wraps at 256, and the decoder's addition wraps it back: 66 with a
                // predictor of 200 is stored as 122.
                raw[y * (stride + 1) + 1 + x] = (byte)(value - predictor);
            }
        }
        using var compressed = new MemoryStream();
        // The inner block disposes the deflater before the bytes are taken, because disposing
        // writes the end of the zlib stream; leaveOpen keeps the memory stream usable afterwards.
        using (var deflater = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            deflater.Write(raw);
        }
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        // Colour type 2 is RGB and 6 is RGBA. Bytes 10 to 12 stay 0, and the last of them tells
        // the decoder that the picture is not interlaced.
        header[9] = (byte)(channels == 3 ? 2 : 6);
        using var file = new MemoryStream();
        file.Write(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 });
        Chunk(file, "IHDR", header);
        Chunk(file, "IDAT", compressed.ToArray());
        Chunk(file, "IEND", Array.Empty<byte>());
        return file.ToArray();
    }

    /// <summary>
    /// Ties must fall in the decoder's order, a, b, then c; otherwise the two sides would subtract
    /// and add different predictors.
    /// </summary>
    private static int PaethOf(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    private static void Chunk(Stream stream, string type, byte[] data)
    {
        // The length is big-endian and counts the data alone, without type or CRC, so IEND is
        // written with 0.
        var length = new byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        stream.Write(length);
        stream.Write(System.Text.Encoding.ASCII.GetBytes(type));
        stream.Write(data);
        // The reader does not check CRCs.
        stream.Write(new byte[4]);
    }
}
