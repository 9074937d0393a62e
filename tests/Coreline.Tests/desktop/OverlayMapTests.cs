using System;
using System.Numerics;
using Coreline.Desktop.Rendering.Savings;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>The overlay map worked out on the processor, against the overlays laid over a pixel one by one.</summary>
public sealed class OverlayMapTests
{
    // A 2 x 2 picture: red and half-clear green on the top row, clear and white on the bottom.
    private static readonly byte[] Corners =
    {
        255, 0, 0, 255, 0, 255, 0, 128,
        0, 0, 0, 0, 255, 255, 255, 255,
    };

    [Theory]
    // Tints (RGBA bytes) of the top, middle and bottom overlay: the middle one is the corner picture,
    // the others are plain.
    [InlineData(0xFFFFFF66u, 0x5A7BFFD9u, 0x6F7C9E66u)]
    [InlineData(0xFFFFFF00u, 0x5A7BFF00u, 0x6F7C9E00u)]
    [InlineData(0xA03020FFu, 0x5A7BFF80u, 0x000000FFu)]
    public void A_map_turns_any_pixel_into_what_the_overlays_laid_over_it_make(uint top, uint middle, uint bottom)
    {
        // 533 texels: the map is worked out in runs of texels, the last one short and not a multiple of four.
        const int width = 41;
        const int height = 13;
        var corners = new OverlayPicture(Corners, 2, 2);
        var pictures = new[] { OverlayPicture.White, corners, OverlayPicture.White };
        foreach (var picture in pictures)
        {
            picture.ReadAt(width, height);
        }
        var tints = new[] { Tint(top), Tint(middle), Tint(bottom) };
        var rgba = Compose(width * height, pictures, new[] { top, middle, bottom });

        for (int t = 0; t < width * height; t++)
        {
            var map = new Vector4(rgba[t * 4], rgba[t * 4 + 1], rgba[t * 4 + 2], rgba[t * 4 + 3]) / 255f;
            foreach (var pixel in new[] { Vector4.Zero, Vector4.One, new Vector4(0.2f, 0.7f, 0.4f, 1f) })
            {
                // Laid over one by one, the bottom overlay first: P(1 - a) + Wa.
                var expected = pixel;
                for (int layer = pictures.Length - 1; layer >= 0; layer--)
                {
                    var seen = layer == 1 ? Straight(corners.Texels[t]) : Vector4.One;
                    var colour = seen * tints[layer];
                    expected = expected * (1f - colour.W) + colour * colour.W;
                }
                var folded = pixel * map.W + map;
                for (int channel = 0; channel < 3; channel++)
                {
                    Assert.True(MathF.Abs(folded[channel] - expected[channel]) <= 1.6f / 255f,
                        $"texel {t}, pixel {pixel}, channel {channel}: {folded[channel] * 255f:0.0} against {expected[channel] * 255f:0.0}");
                }
            }
        }
    }

    [Fact]
    public void A_map_is_worked_out_again_when_an_overlay_changes_and_only_then()
    {
        const int texels = 300;
        var corners = new OverlayPicture(Corners, 2, 2);
        var flash = new OverlayPicture(new byte[] { 255, 255, 255, 40, 255, 255, 255, 200 }, 2, 1);
        corners.ReadAt(20, 15);
        flash.ReadAt(20, 15);
        var pictures = new[] { flash, corners, OverlayPicture.White };
        var stack = new OverlayStack();
        var rgba = new byte[texels * 4];
        bool Run(params uint[] tints)
        {
            stack.Clear();
            for (int i = 0; i < pictures.Length; i++)
            {
                stack.Add(pictures[i], Color(tints[i]));
            }
            return stack.ComposeInto(texels, rgba);
        }

        Assert.True(Run(0xFFFFFF66u, 0x5A7BFFD9u, 0x6F7C9E66u));
        Assert.Equal(Compose(texels, pictures, new[] { 0xFFFFFF66u, 0x5A7BFFD9u, 0x6F7C9E66u }), rgba);
        Assert.False(Run(0xFFFFFF66u, 0x5A7BFFD9u, 0x6F7C9E66u));
        // The top one fades: worked out over the kept map of the two under it.
        Assert.True(Run(0xA0302040u, 0x5A7BFFD9u, 0x6F7C9E66u));
        Assert.Equal(Compose(texels, pictures, new[] { 0xA0302040u, 0x5A7BFFD9u, 0x6F7C9E66u }), rgba);
        // One under it changes as well.
        Assert.True(Run(0xA0302040u, 0x5A7BFF30u, 0x6F7C9E66u));
        Assert.Equal(Compose(texels, pictures, new[] { 0xA0302040u, 0x5A7BFF30u, 0x6F7C9E66u }), rgba);
        // Another picture under the top one, with the same tints.
        pictures[2] = corners;
        Assert.True(Run(0xA0302040u, 0x5A7BFF30u, 0x6F7C9E66u));
        Assert.Equal(Compose(texels, pictures, new[] { 0xA0302040u, 0x5A7BFF30u, 0x6F7C9E66u }), rgba);
    }

    [Fact]
    public void A_picture_is_read_filtered_at_the_texel_centres_with_the_windows_bottom_row_first()
    {
        var corners = new OverlayPicture(Corners, 2, 2);
        corners.ReadAt(4, 2);
        Assert.False(corners.Uniform);
        // Row 0 is the picture's bottom row: clear, then a quarter and three quarters of the way to white
        // (filtered first, then premultiplied).
        Assert.Equal(Vector4.Zero, corners.Texels[0]);
        AssertNear(new Vector4(0.0625f, 0.0625f, 0.0625f, 0.25f), corners.Texels[1]);
        AssertNear(new Vector4(0.5625f, 0.5625f, 0.5625f, 0.75f), corners.Texels[2]);
        Assert.Equal(Vector4.One, corners.Texels[3]);
        // The top row, premultiplied: red, then red fading into half-clear green.
        Assert.Equal(new Vector4(1f, 0f, 0f, 1f), corners.Texels[4]);
        float alpha = 0.75f + 0.25f * (128f / 255f);
        AssertNear(new Vector4(0.75f * alpha, 0.25f * alpha, 0f, alpha), corners.Texels[5]);

        OverlayPicture.White.ReadAt(4, 2);
        Assert.True(OverlayPicture.White.Uniform);
        Assert.Equal(Vector4.One, OverlayPicture.White.Value);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_top_overlay_is_stored_alike_two_texels_to_a_register_and_one(bool plainTop)
    {
        // 533 texels: a tail that no register of either width fills.
        const int width = 41;
        const int height = 13;
        var random = new Random(7);
        var pixels = new byte[9 * 5 * 4];
        random.NextBytes(pixels);
        var top = plainTop ? OverlayPicture.White : new OverlayPicture(pixels, 9, 5);
        top.ReadAt(width, height);
        var under = new Vector4[width * height];
        for (int t = 0; t < under.Length; t++)
        {
            // Beyond 0 and 1 as well, where the store clamps.
            under[t] = new Vector4(random.NextSingle() * 1.2f - 0.1f, random.NextSingle(), random.NextSingle(), random.NextSingle() * 1.2f - 0.1f);
        }
        var tint = Tint(0xA0F03090u);
        var narrow = new byte[under.Length * 4];
        var wide = new byte[under.Length * 4];
        OverlayMap.Over(top, tint, under, narrow, wide: false);
        OverlayMap.Over(top, tint, under, wide, wide: true);
        Assert.Equal(narrow, wide);
        Assert.Contains(narrow, b => b != 0);
    }

    // The map of a stack worked out from nothing.
    private static byte[] Compose(int texels, OverlayPicture[] pictures, uint[] tints)
    {
        var stack = new OverlayStack();
        for (int i = 0; i < pictures.Length; i++)
        {
            stack.Add(pictures[i], Color(tints[i]));
        }
        var rgba = new byte[texels * 4];
        Assert.True(stack.ComposeInto(texels, rgba));
        return rgba;
    }

    private static Raylib_cs.Color Color(uint rgba) =>
        new((byte)(rgba >> 24), (byte)(rgba >> 16), (byte)(rgba >> 8), (byte)rgba);

    private static Vector4 Tint(uint rgba) =>
        new Vector4((rgba >> 24) & 255, (rgba >> 16) & 255, (rgba >> 8) & 255, rgba & 255) / 255f;

    private static Vector4 Straight(Vector4 premultiplied) => premultiplied.W > 0f
        ? new Vector4(premultiplied.X / premultiplied.W, premultiplied.Y / premultiplied.W, premultiplied.Z / premultiplied.W, premultiplied.W)
        : Vector4.Zero;

    private static void AssertNear(Vector4 expected, Vector4 actual) =>
        Assert.True(Vector4.Distance(expected, actual) < 1e-5f, $"{actual} against {expected}");
}
