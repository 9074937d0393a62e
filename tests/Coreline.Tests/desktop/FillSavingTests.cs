using System;
using System.Numerics;
using Coreline.Bench;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Rendering.Savings;
using Raylib_cs;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// What the renderer's pixel savings rest on: a picture's alpha in cells (a cell may be left out only
/// if no pixel it or bilinear filtering reads has alpha), and the count of screens a frame fills.
/// </summary>
public sealed class FillSavingTests
{
    /// <summary>A width x height RGBA picture, clear except for the pixels <paramref name="alphaAt"/> gives.</summary>
    private static byte[] Picture(int width, int height, Func<int, int, byte> alphaAt)
    {
        var pixels = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                pixels[(y * width + x) * 4 + 3] = alphaAt(x, y);
            }
        }
        return pixels;
    }

    [Fact]
    public void A_cell_counts_the_texels_that_filtering_at_its_border_reads()
    {
        // 64 x 64: cells of 4 x 4 pixels. One pixel at (8, 0): the first pixel of column 2.
        var grid = AlphaGrid.Of(Picture(64, 64, (x, y) => x == 8 && y == 0 ? (byte)200 : (byte)0), 64, 64);
        Assert.Equal(200, grid[2, 0]);
        Assert.Equal(200, grid[1, 0]); // its left neighbour reads it one texel past its border
        Assert.Equal(0, grid[3, 0]);
        Assert.Equal(0, grid[2, 1]); // row 1 holds pixels 4 to 7 and reads 3 to 8: not row 0's pixel
        Assert.Equal(200, grid.Max);
        Assert.False(grid.Opaque);
    }

    [Theory]
    // A clear middle, as the slow-motion vignette has: the middle cells are left out, the edge ones not.
    [InlineData(512, 288)]
    // Sizes that are not multiples of the 16 cells (the flash is 320 x 180).
    [InlineData(320, 180)]
    public void A_vignette_keeps_its_edges_and_leaves_out_its_clear_middle(int width, int height)
    {
        var grid = AlphaGrid.Of(Picture(width, height, (x, y) =>
        {
            float dx = (x - width / 2f) / (width / 2f);
            float dy = (y - height / 2f) / (height / 2f);
            return dx * dx + dy * dy > 0.5f ? (byte)255 : (byte)0;
        }), width, height);
        Assert.Equal(0, grid[7, 7] + grid[8, 8] + grid[7, 8] + grid[8, 7]);
        Assert.Equal(255, grid[0, 0]);
        Assert.Equal(255, grid[15, 15]);
        Assert.False(grid.Opaque);
    }

    [Fact]
    public void An_opaque_picture_says_so_and_one_clear_pixel_spoils_it()
    {
        Assert.True(AlphaGrid.Of(Picture(40, 30, (_, _) => 255), 40, 30).Opaque);
        Assert.False(AlphaGrid.Of(Picture(40, 30, (x, y) => x == 39 && y == 29 ? (byte)254 : (byte)255), 40, 30).Opaque);
    }

    [Fact]
    public void Screens_filled_count_clears_and_the_part_of_each_quad_inside_the_screen()
    {
        var recorder = new DrawRecorder();
        recorder.Clear(new Color(0, 0, 0, 255));
        recorder.BeginRun(1);
        // Half the screen, then a quad twice the screen's size centred on it (clipped to one screen).
        Quad(recorder, new Vector2(0, 0), new Vector2(50, 100));
        Quad(recorder, new Vector2(-50, -100), new Vector2(150, 200));
        Assert.Equal(2.5, recorder.ScreensFilled(100, 100), 6);

        // A world pass: a 1 x 1 unit quad through a camera of zoom 10 fills 100 pixels.
        recorder.Reset();
        recorder.BeginWorld(new Camera2D { Offset = new Vector2(50, 50), Target = Vector2.Zero, Zoom = 10f });
        recorder.BeginRun(1);
        Quad(recorder, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, 0.5f));
        recorder.EndWorld();
        Assert.Equal(0.01, recorder.ScreensFilled(100, 100), 6);
    }

    [Fact]
    public void The_recorder_passes_every_call_on_in_order_and_keeps_each_corner()
    {
        var next = new CallLog();
        var recorder = new DrawRecorder(next);
        var red = new Color(255, 0, 0, 255);
        var clear = new Color(255, 0, 0, 0);
        recorder.Clear(red);
        recorder.BeginWorld(new Camera2D { Zoom = 1f });
        recorder.Blend(false);
        recorder.BeginRun(7);
        recorder.Quad(Vector2.Zero, Vector2.Zero, new Vector2(0, 10), Vector2.UnitY, new Vector2(10, 10), Vector2.One, new Vector2(10, 0), Vector2.UnitX, red);
        recorder.Solid(Vector2.One, Vector2.Zero, new Vector2(0, 10), new Vector2(10, 10), new Vector2(10, 0), red);
        recorder.Shaded(Vector2.One, Vector2.Zero, red, new Vector2(0, 10), clear, new Vector2(10, 10), clear, new Vector2(10, 0), red);
        recorder.EndRun();
        recorder.Blend(true);
        recorder.EndWorld();

        Assert.Equal("clear world blend:False run:7 quad solid shaded end blend:True unworld", string.Join(' ', next.Calls));
        Assert.Equal(12, recorder.Vertices);
        // Three quads of 10 x 10 through a camera of zoom 1, over the clear: 1 + 3 x 0.01 screens of 100 x 100.
        Assert.Equal(1.03, recorder.ScreensFilled(100, 100), 6);
    }

    /// <summary>A sink that only notes the name of each call.</summary>
    private sealed class CallLog : IDrawSink
    {
        public System.Collections.Generic.List<string> Calls { get; } = new();

        public void Clear(Color color) => Calls.Add("clear");

        public void BeginWorld(Camera2D camera) => Calls.Add("world");

        public void EndWorld() => Calls.Add("unworld");

        public void Blend(bool on) => Calls.Add("blend:" + on);

        public void BeginRun(uint texture) => Calls.Add("run:" + texture);

        public void EndRun() => Calls.Add("end");

        public void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, Color color) => Calls.Add("quad");

        public void Solid(Vector2 uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, Color color) => Calls.Add("solid");

        public void Shaded(Vector2 uv, Vector2 p0, Color c0, Vector2 p1, Color c1, Vector2 p2, Color c2, Vector2 p3, Color c3) => Calls.Add("shaded");

        public void Map(OverlayFold fold, int slot, ReadOnlySpan<byte> rgba) => Calls.Add("map");

        public void Fold(OverlayFold fold, FoldBinding binding) => Calls.Add("fold");

        public void Unfold(OverlayFold fold) => Calls.Add("unfold");
    }

    private static void Quad(DrawRecorder recorder, Vector2 min, Vector2 max)
    {
        recorder.Solid(Vector2.Zero, min, new Vector2(min.X, max.Y), max, new Vector2(max.X, min.Y), new Color(255, 255, 255, 255));
    }
}
