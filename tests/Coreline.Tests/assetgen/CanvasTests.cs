using System;
using System.Numerics;
using Coreline.AssetGen.Imaging;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.AssetGen;

public sealed class CanvasTests
{
    [Theory]
    [InlineData(0f, 0f, 10f)]
    [InlineData(5f, 8f, 6.5f)]   // off centre: up in shape space is up in the picture
    [InlineData(-9.3f, -4.7f, 3.2f)]
    public void A_filled_circle_covers_its_area_where_it_was_placed(float x, float y, float radius)
    {
        var canvas = new Canvas(40, 40);

        canvas.Fill(Shapes.Circle(x, y, radius), Color.White);

        // Alpha summed over the pixels is the area; the alpha-weighted mean position is the centre.
        float area = 0f;
        var centre = Vector2.Zero;
        for (int py = 0; py < canvas.Height; py++)
        {
            for (int px = 0; px < canvas.Width; px++)
            {
                float a = canvas.Data[(((py * canvas.Width) + px) * 4) + 3];
                area += a;
                centre += new Vector2(px + 0.5f - 20f, 20f - py - 0.5f) * a;
            }
        }
        centre /= area;
        Assert.InRange(area, MathF.PI * radius * radius * 0.98f, MathF.PI * radius * radius * 1.02f);
        Assert.InRange(centre.X, x - 0.05f, x + 0.05f);
        Assert.InRange(centre.Y, y - 0.05f, y + 0.05f);
    }

    [Fact]
    public void An_edge_through_the_middle_of_a_pixel_half_covers_it()
    {
        var canvas = new Canvas(4, 4);

        // The left half of the picture plus half of the third column (x from 0 to 0.5 in shape space).
        canvas.Fill(Shapes.Box(-1.75f, 0f, 2.25f, 10f), Color.White);

        var alpha = canvas.ToRgba8().Pixels;
        Assert.Equal(255, alpha[(1 * 4) + 3]);
        Assert.Equal(128, alpha[(2 * 4) + 3]);
        Assert.Equal(0, alpha[(3 * 4) + 3]);
    }

    [Fact]
    public void Transparent_pixels_take_the_colour_of_their_neighbours()
    {
        var canvas = new Canvas(8, 1);
        canvas.Fill(Shapes.Box(-3f, 0f, 1f, 1f), new Color(0.5f, 0.5f, 0.5f));

        var px = canvas.ToRgba8().Pixels;

        // Without this a filtered edge would fade toward black instead of toward the grey.
        Assert.Equal(0, px[(6 * 4) + 3]);
        Assert.Equal(128, px[6 * 4]);
    }
}
