/*
 * Checks the PNG code by round trips through encoder and decoder, by known CRC values and by the
 * exact header bytes. The pictures come from one pattern generator with a fixed seed, so each run
 * sees the same bytes. The last test damages an encoded picture and expects the decoder to name
 * the chunk.
 */
using System.IO;
using System.Text;
using Coreline.AssetGen;
using Coreline.AssetGen.Imaging;
using Xunit;

namespace Coreline.Tests.AssetGen;

public sealed class PngTests
{
    [Theory]
    [InlineData("123456789", 0xCBF43926u)] // the standard check value of this CRC
    [InlineData("IEND", 0xAE426082u)]      // the CRC every PNG ends with
    [InlineData("", 0u)]
    public void Crc32_matches_known_values(string text, uint expected) =>
        Assert.Equal(expected, Crc32.Compute(Encoding.ASCII.GetBytes(text)));

    public static TheoryData<string, int, int> Pictures => new()
    {
        { "noise", 17, 5 },
        { "noise", 1, 1 },
        { "gradient", 40, 9 },   // rows that the Sub filter suits
        { "stripes", 12, 30 },   // identical rows that the Up filter suits
    };

    [Theory]
    [MemberData(nameof(Pictures))]
    public void Encoded_picture_reads_back_pixel_for_pixel(string kind, int width, int height)
    {
        var image = Make(kind, width, height);

        var back = PngDecoder.Decode(PngEncoder.Encode(image));

        Assert.Equal(width, back.Width);
        Assert.Equal(height, back.Height);
        Assert.Equal(image.Pixels, back.Pixels);
    }

    [Fact]
    public void Header_declares_8_bit_rgba()
    {
        byte[] png = PngEncoder.Encode(Make("noise", 3, 2));

        Assert.Equal(new byte[] { 137, 80, 78, 71, 13, 10, 26, 10 }, png[..8]);
        Assert.Equal("IHDR", Encoding.ASCII.GetString(png, 12, 4));
        // Big-endian width 3 and height 2, then bit depth 8, colour type 6 (RGBA) and zero for
        // compression, filter and interlace.
        Assert.Equal(new byte[] { 0, 0, 0, 3, 0, 0, 0, 2, 8, 6, 0, 0, 0 }, png[16..29]);
    }

    [Fact]
    public void A_damaged_chunk_is_refused()
    {
        byte[] png = PngEncoder.Encode(Make("noise", 8, 8));
        // The signature takes 8 bytes and the IHDR chunk 25, so the data of the next chunk starts
        // at 41; after the flip its CRC no longer matches.
        png[45] ^= 0x40; // inside the IDAT data

        var error = Assert.Throws<InvalidDataException>(() => PngDecoder.Decode(png));
        Assert.Contains("IDAT", error.Message);
    }

    private static Rgba8Image Make(string kind, int width, int height)
    {
        var image = new Rgba8Image(width, height);
        var rng = new Rng(42);
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                for (int c = 0; c < 4; c++)
                {
                    // The casts keep the low eight bits, so a gradient value of 393 (x 39, c 3, y
                    // 0) becomes 137; an unlisted kind gives noise.
                    image.Pixels[(((y * width) + x) * 4) + c] = kind switch
                    {
                        "gradient" => (byte)((x * 7) + (c * 40) + y),
                        "stripes" => (byte)(x % 3 == 0 ? 255 : c * 60),
                        _ => (byte)rng.Next(256),
                    };
                }
            }
        }
        return image;
    }
}
