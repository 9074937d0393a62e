/*
 * Checks the chain of ever smaller copies of a picture that MipChain builds: how many levels there
 * are, where each lies in the one array, and how its pixels are averaged. A small picture worked
 * out by hand covers the layout, and a large random one is compared with a plain loop.
 */
using System;
using Coreline.Desktop.Pictures;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class MipChainTests
{
    /// <summary>
    /// The longer side decides, and odd sides round down: 8x2 goes 4x1, 2x1, 1x1, four levels in
    /// all; 5x3 goes 2x1, 1x1, three.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(2048, 2048, 12)]
    [InlineData(2048, 1024, 12)]
    [InlineData(8, 2, 4)]
    [InlineData(5, 3, 3)]
    public void A_picture_has_a_level_for_each_halving_down_to_one_pixel(int width, int height, int levels)
    {
        Assert.Equal(levels, MipChain.Levels(width, height));
    }

    [Fact]
    public void Each_level_is_the_rounded_mean_of_the_blocks_under_it_and_follows_the_one_before()
    {
        // A 4x2 picture of grey and alpha: level 1 is 2x1, level 2 is 1x1.
        byte[] picture =
        {
            255, 0, 255, 1, 255, 10, 255, 20,
            255, 2, 255, 2, 255, 30, 255, 41,
        };

        var chain = MipChain.Build(picture, 4, 2, channels: 2);

        // 16 bytes of picture, 4 for the 2x1 level and 2 for the last pixel make 22.
        Assert.Equal(picture.Length + 2 * 2 + 1 * 2, chain.Length);
        Assert.Equal(picture, chain[..picture.Length]);
        // (0 + 1 + 2 + 2) / 4 = 1.25 -> 1; (10 + 20 + 30 + 41) / 4 = 25.25 -> 25; grey stays 255.
        Assert.Equal(new byte[] { 255, 1, 255, 25 }, chain[16..20]);
        // Once one pixel high, the row stands in for both: (1 + 25 + 1 + 25) / 4 = 13.
        Assert.Equal(new byte[] { 255, 13 }, chain[20..22]);
    }

    [Fact]
    public void A_level_halved_on_several_threads_matches_one_halved_pixel_by_pixel()
    {
        const int Size = 512;
        var picture = new byte[Size * Size];
        new Random(5).NextBytes(picture);

        var chain = MipChain.Build(picture, Size, Size, channels: 1);

        int half = Size / 2;
        for (int y = 0; y < half; y++)
        {
            for (int x = 0; x < half; x++)
            {
                int sum = picture[2 * y * Size + 2 * x] + picture[2 * y * Size + 2 * x + 1]
                    + picture[(2 * y + 1) * Size + 2 * x] + picture[(2 * y + 1) * Size + 2 * x + 1];
                // Adding 2 before the division rounds to nearest, halves upwards: a sum of 5 gives
                // 1, a sum of 6 gives 2.
                Assert.Equal((byte)((sum + 2) / 4), chain[Size * Size + y * half + x]);
            }
        }
        Assert.Equal(MipChain.TotalBytes(Size, Size, 1), chain.Length);
    }

    [Fact]
    public void Pixels_that_do_not_match_the_size_are_refused()
    {
        // A 2x2 picture with two channels needs 8 bytes, so 7 is one short.
        Assert.Throws<ArgumentException>(() => MipChain.Build(new byte[7], 2, 2, channels: 2));
    }
}
