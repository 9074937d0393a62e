/*
 * Runs the host under a virtual X server and judges it by its exit code, its printed output and
 * the pixels of the screenshot it saves. One test draws the bench's demo scene through
 * WindowHost.RunDemo, the other the Sandbox scene through WindowHost.Run. Each writes a null ALSA
 * configuration into its temporary folder, skips when no X server can be had, then loads the
 * picture and samples points worked out from world coordinates. The demo's expected places and
 * colours come from DemoScene itself, so moving a drawable there moves its check too.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Coreline.Bench.Demo;
using Coreline.Desktop.Audio;
using Coreline.Desktop.Text;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// Runs the built desktop host in a real window under a virtual X server, with the demo scene and a
/// null ALSA device (so the real audio path runs), and checks the pixels of its last frame.
/// </summary>
public sealed class WindowSmokeTests : IDisposable
{
    /// <summary>
    /// The same size as the virtual screen that WindowHost asks xvfb-run for; the sampled positions
    /// are all worked out from it, so the two must change together.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// The largest difference allowed in any one colour channel, out of 255.
    /// </summary>
    private const int Tolerance = 24;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-window-test", Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        // A folder that cannot be removed is left behind rather than failing a test whose checks
        // have passed.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [SkippableFact]
    public void The_demo_draws_every_kind_of_drawable_where_it_belongs()
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        string screenshot = Path.Combine(_root, "shots", "demo.png");
        string alsa = Path.Combine(_root, "alsa-null.conf");
        // Makes ALSA's default device a null one, so audio can open on a machine without a sound
        // card.
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        var (exitCode, output) = WindowHost.RunDemo(xvfb!, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--frames", "30", "--screenshot", screenshot,
            "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config"));
        // Must come before the exit code is asserted: a missing X server skips the test, while any
        // other failure of the host fails it.
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal),
            "xvfb-run could not start an X server here.");

        Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(screenshot), $"No screenshot was written (the folder must be made):\n{output}");
        // The message about a missing device counts as a failure only where the ALSA library is
        // found at one of these paths.
        if (File.Exists("/usr/lib/x86_64-linux-gnu/libasound.so.2") || File.Exists("/usr/lib/aarch64-linux-gnu/libasound.so.2"))
        {
            Assert.DoesNotContain(RaylibAudio.NoDeviceMessage, output);
        }
        // The game's own font draws every text: no word of a missing or damaged font.
        Assert.DoesNotContain(FontSet.MissingFontMessage, output);
        Assert.DoesNotContain("The game's font", output);

        var png = PngImage.Load(screenshot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        AssertColor(png, 4, 4, DemoScene.Background, "the background at a corner");
        AssertColor(png, Width - 5, Height / 2, DemoScene.Background, "the background at the right edge");

        var core = World(DemoScene.CorePosition);
        // Sampled 20 pixels right of the centre, still within the disc.
        AssertColor(png, core.X + 20, core.Y, DemoScene.Cyan, "the core sprite's disc");

        // The ring arc runs clockwise from the top over 270 degrees: present at the right, absent at the upper left.
        int arcRadius = (int)MathF.Round(DemoScene.ArcSize * 0.5f * 0.92f * PixelsPerUnit);
        AssertColor(png, core.X + arcRadius, core.Y, DemoScene.Violet, "the radial arc at three o'clock");
        // 0.707 is the cosine of 45 degrees, so this point lies on the same circle at half past
        // ten: 315 degrees clockwise from the top, past the arc's end at 270.
        AssertColor(png, core.X - (int)(arcRadius * 0.707f), core.Y - (int)(arcRadius * 0.707f), DemoScene.Background, "the arc's gap");

        var missing = World(DemoScene.MissingSprite);
        AssertColor(png, missing.X, missing.Y, new Color(1f, 0f, 1f), "a sprite whose file is missing, as a magenta box");
        Assert.Contains("no-such-picture.png' is missing", output);

        var sorted = World(DemoScene.SortedOverlap);
        AssertColor(png, sorted.X, sorted.Y, DemoScene.Red, "the higher sorting order on top though added first");
        var lowOnly = World(DemoScene.LowOrderSquare + new Vector2(0.2f, 0.3f));
        AssertColor(png, lowOnly.X, lowOnly.Y, DemoScene.Blue, "the lower-order square where nothing covers it");
        var equal = World(DemoScene.EqualOverlap);
        AssertColor(png, equal.X, equal.Y, DemoScene.Yellow, "equal orders keep the order they were added in");

        var a = DemoScene.LinePoints[0];
        var b = DemoScene.LinePoints[1];
        var middle = World(new Vector2((a.X + b.X) * 0.5f, (a.Y + b.Y) * 0.5f));
        // The middle of the first segment is expected a quarter along the gradient, so that
        // segment has to span the gradient's first half.
        AssertColor(png, middle.X, middle.Y, Color.Lerp(DemoScene.Magenta, DemoScene.Violet, 0.25f), "the thick line, its colour a quarter of the way");
        // Steps off the line to the right and up in world units; changing the slope of the line's
        // first segment may put this point back on the line or out of the glow.
        var beside = World(new Vector2((a.X + b.X) * 0.5f + 0.22f, (a.Y + b.Y) * 0.5f + 0.15f));
        AssertBrighterThanBackground(png, beside.X, beside.Y, "the glow beside the line");

        // BarTopLeft.Y counts upwards from the window's bottom, so it is turned over first; adding
        // half the bar's height then goes down to its middle row.
        int barY = Height - (int)DemoScene.BarTopLeft.Y + (int)(DemoScene.BarSize.Y / 2);
        // The column where the fill ends; the two samples lie 20 pixels to either side of it.
        int filledTo = (int)(DemoScene.BarTopLeft.X + DemoScene.BarSize.X * DemoScene.BarFill);
        AssertColor(png, filledTo - 20, barY, DemoScene.Cyan, "the filled part of the bar");
        AssertColor(png, filledTo + 20, barY, DemoScene.BarBack, "the empty part of the bar");

        int pieX = (int)DemoScene.PieCenter.X;
        int pieY = Height - (int)DemoScene.PieCenter.Y;
        AssertColor(png, pieX + 40, pieY, DemoScene.Amber, "the radial fill at three o'clock");
        // 35 left and 20 up is about 30 degrees above the horizontal, so about 300 degrees
        // clockwise from the top.
        AssertColor(png, pieX - 35, pieY - 20, DemoScene.BarBack, "the radial fill's empty part at ten o'clock");

        // The two rectangles meet at x = 640, one for each script, so a font that lacks only the
        // Korean glyphs still fails.
        Assert.True(WindowHost.CountBright(png, 440, 25, 200, 60) > 150, "Korean glyphs of the title are drawn");
        Assert.True(WindowHost.CountBright(png, 640, 25, 200, 60) > 150, "Latin glyphs of the title are drawn");
    }

    [SkippableFact]
    public void The_sandbox_scene_from_content_shows_the_engine_at_work()
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        string screenshot = Path.Combine(_root, "shots", "sandbox.png");
        string alsa = Path.Combine(_root, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        // The game advances 1/60 s a frame however long a frame takes on a loaded machine, so the last
        // frame always shows 100/60 s of play: the orbiting comet and its trail are then well clear of
        // the core, and the counter has just counted the first burst (at 1.5 s).
        var (exitCode, output) = WindowHost.Run(xvfb!, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--scene", "Sandbox", "--frames", "100", "--fixed-rate", "60", "--screenshot", screenshot,
            "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config"));
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal),
            "xvfb-run could not start an X server here.");
        Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
        Assert.DoesNotContain("[Error]", output);

        var png = PngImage.Load(screenshot);
        // The scene's world is 10 units high in a 720-pixel window: 72 pixels a unit.
        const float k = Height / 10f;
        (int X, int Y) At(float x, float y) => ((int)MathF.Round(Width / 2f + x * k), (int)MathF.Round(Height / 2f - y * k));

        // With 72 pixels a unit this is pixel (1158, 130): 640 + 518.4 across and 360 - 230.4
        // down, rounded.
        var lineEnd = At(7.2f, 3.2f);
        AssertColor(png, lineEnd.X, lineEnd.Y, Color.FromHex("#00E5FF"), "the line's cyan end");
        var core = At(0f, 0f);
        var corePixel = png[core.X, core.Y];
        // A loose check: green and blue together must pass 300 of 510, and red is not looked at.
        Assert.True(corePixel.G + corePixel.B > 300, $"the core sprite at the centre: {corePixel}");
        Assert.True(WindowHost.CountBright(png, 340, 20, 600, 50) > 400, "the title's Korean and Latin glyphs are drawn");
        Assert.True(CountLight(png, 20, 650, 200, 50) > 60, "the routine's counter text at the bottom left");
    }

    /// <summary>
    /// Counts pixels by the sum of their channels, above 330 of 765, so coloured text counts too:
    /// cyan (0, 229, 255) sums to 484, though CountBright would reject it for its red.
    /// </summary>
    private static int CountLight(PngImage png, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var p = png[x, y];
                if (p.R + p.G + p.B > 330)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>
    /// The camera shows twice its half-height over the window's full height; a half-height of 5
    /// would give 72 pixels a unit.
    /// </summary>
    private const float PixelsPerUnit = Height / (2f * DemoScene.CameraHalfHeight);

    /// <summary>A world point of the demo in window pixels (origin top left).</summary>
    private static (int X, int Y) World(Vector2 world) =>
        ((int)MathF.Round(Width / 2f + world.X * PixelsPerUnit), (int)MathF.Round(Height / 2f - world.Y * PixelsPerUnit));

    /// <summary>
    /// Compares the worst single channel, not the sum: where 128 is expected, 152 passes and 153
    /// fails. The expected channels run from 0 to 1 and are scaled to 255 first.
    /// </summary>
    private static void AssertColor(PngImage png, int x, int y, Color expected, string what)
    {
        var actual = png[x, y];
        int er = (int)MathF.Round(expected.r * 255f);
        int eg = (int)MathF.Round(expected.g * 255f);
        int eb = (int)MathF.Round(expected.b * 255f);
        int difference = Math.Max(Math.Abs(actual.R - er), Math.Max(Math.Abs(actual.G - eg), Math.Abs(actual.B - eb)));
        Assert.True(difference <= Tolerance,
            $"{what}: pixel ({x}, {y}) is {actual}, expected about ({er}, {eg}, {eb}).");
    }

    /// <summary>
    /// For places where blending gives no exact colour to expect: the three channels together must
    /// exceed the background's sum by more than 40, so a background summing to 60 needs at least
    /// 101.
    /// </summary>
    private static void AssertBrighterThanBackground(PngImage png, int x, int y, string what)
    {
        var actual = png[x, y];
        int background = (int)(DemoScene.Background.r * 255f + DemoScene.Background.g * 255f + DemoScene.Background.b * 255f);
        Assert.True(actual.R + actual.G + actual.B > background + 40, $"{what}: pixel ({x}, {y}) is {actual}, no brighter than the background.");
    }
}
