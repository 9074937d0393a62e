using System;
using System.Buffers.Binary;
using System.IO;
using System.Text;
using Coreline.AssetGen.Imaging;
using Coreline.AssetGen.Sprites;
using Coreline.Tests.Release;
using Xunit;

namespace Coreline.Tests.AssetGen;

public sealed class AppIconTests
{
    private static readonly Lazy<Canvas> Drawn = new(() => AppIcon.Render());

    private static readonly Lazy<Canvas> Large = new(() => AppIcon.Render(AppIcon.LargeSize));

    /// <summary>The release archives ship the icons as they are committed: each must be what the generator draws now.</summary>
    [Theory]
    [InlineData(AppIcon.FileName)]
    [InlineData(AppIcon.WindowsFile)]
    [InlineData(AppIcon.MacFile)]
    public void The_committed_icon_is_what_the_generator_draws(string name)
    {
        string committed = Path.Combine(RepositoryRoot.Find(), "packaging", name);
        Assert.True(File.Exists(committed), $"{committed} is missing: run the asset generator (--only icon).");
        byte[] drawn = name switch
        {
            AppIcon.WindowsFile => AppIcon.WindowsIcon(Drawn.Value),
            AppIcon.MacFile => AppIcon.MacIcon(Drawn.Value, Large.Value),
            _ => PngEncoder.Encode(Drawn.Value.ToRgba8()),
        };
        Assert.True(drawn.AsSpan().SequenceEqual(File.ReadAllBytes(committed)),
            $"{committed} is not what the generator draws: run dotnet run --project tools/Coreline.AssetGen -- --out content --only icon");
    }

    /// <summary>
    /// The .ico as Windows reads it: a directory of every size, each entry pointing at its picture;
    /// the small ones bottom-up BGRA bitmaps of twice their height (colour and mask), the largest a PNG.
    /// </summary>
    [Fact]
    public void The_windows_icon_holds_every_size_as_windows_reads_it()
    {
        byte[] file = AppIcon.WindowsIcon(Drawn.Value);
        Assert.Equal(0, BinaryPrimitives.ReadUInt16LittleEndian(file));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(2)));
        Assert.Equal(AppIcon.WindowsSizes.Length, BinaryPrimitives.ReadUInt16LittleEndian(file.AsSpan(4)));
        int end = 6 + (16 * AppIcon.WindowsSizes.Length);
        for (int i = 0; i < AppIcon.WindowsSizes.Length; i++)
        {
            int size = AppIcon.WindowsSizes[i];
            var entry = file.AsSpan(6 + (16 * i), 16);
            Assert.Equal(size % 256, entry[0]);
            Assert.Equal(size % 256, entry[1]);
            Assert.Equal(32, BinaryPrimitives.ReadUInt16LittleEndian(entry[6..]));
            int length = BinaryPrimitives.ReadInt32LittleEndian(entry[8..]);
            int offset = BinaryPrimitives.ReadInt32LittleEndian(entry[12..]);
            Assert.Equal(end, offset);
            end = offset + length;
            var image = file.AsSpan(offset, length);
            var expected = AppIcon.At(Drawn.Value, Large.Value, size);
            if (size == 256)
            {
                Assert.Equal(expected.Pixels, PngDecoder.Decode(image).Pixels);
                continue;
            }
            Assert.Equal(40, BinaryPrimitives.ReadInt32LittleEndian(image));
            Assert.Equal(size, BinaryPrimitives.ReadInt32LittleEndian(image[4..]));
            Assert.Equal(size * 2, BinaryPrimitives.ReadInt32LittleEndian(image[8..]));
            Assert.Equal(40 + (size * size * 4) + (((size + 31) / 32) * 4 * size), length);
            // The top left pixel is the first of the last row; a bitmap stores blue first.
            int topLeft = 40 + ((size - 1) * size * 4);
            Assert.Equal(new[] { expected.Pixels[2], expected.Pixels[1], expected.Pixels[0], expected.Pixels[3] }, image.Slice(topLeft, 4).ToArray());
        }
        Assert.Equal(file.Length, end);
    }

    /// <summary>The .icns: its head and total length, then chunks whose lengths add up and whose PNGs have the size their type names.</summary>
    [Fact]
    public void The_mac_icon_is_a_chain_of_png_chunks_of_the_sizes_their_types_name()
    {
        byte[] file = AppIcon.MacIcon(Drawn.Value, Large.Value);
        Assert.Equal("icns", Encoding.ASCII.GetString(file, 0, 4));
        Assert.Equal(file.Length, BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(4)));
        int at = 8;
        foreach (var (type, size) in IcnsFile.Types)
        {
            Assert.Equal(type, Encoding.ASCII.GetString(file, at, 4));
            int length = BinaryPrimitives.ReadInt32BigEndian(file.AsSpan(at + 4));
            var png = PngDecoder.Decode(file.AsSpan(at + 8, length - 8));
            Assert.Equal((size, size), (png.Width, png.Height));
            Assert.Equal(AppIcon.At(Drawn.Value, Large.Value, size).Pixels, png.Pixels);
            at += length;
        }
        Assert.Equal(file.Length, at);
    }

    /// <summary>Shrinking averages areas: a picture half one colour, half another, keeps its halves, and its total, at any size.</summary>
    [Theory]
    [InlineData(256, 16)]
    [InlineData(256, 24)]
    [InlineData(30, 7)]
    public void Shrinking_keeps_each_area_s_average(int from, int to)
    {
        var canvas = new Canvas(from, from);
        for (int y = 0; y < from; y++)
        {
            for (int x = 0; x < from / 2; x++)
            {
                canvas.Data[((y * from) + x) * 4] = 1f;
                canvas.Data[(((y * from) + x) * 4) + 3] = 1f;
            }
        }
        var small = canvas.Downscaled(to, to);
        double total = 0;
        for (int i = 0; i < small.Data.Length; i += 4)
        {
            total += small.Data[i];
        }
        Assert.Equal(to * to * ((from / 2) / (double)from), total, 3);
        Assert.Equal(1f, small.Data[0], 4);
        Assert.Equal(0f, small.Data[((to * to) - 1) * 4], 4);
    }
}
