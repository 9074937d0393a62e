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
    private const int Width = 1280;
    private const int Height = 720;
    private const int Tolerance = 24;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-window-test", Guid.NewGuid().ToString("N"));

    public WindowSmokeTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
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
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        var (exitCode, output) = WindowHost.RunDemo(xvfb!, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--frames", "30", "--screenshot", screenshot,
            "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config"));
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal),
            "xvfb-run could not start an X server here.");

        Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
        Assert.True(File.Exists(screenshot), $"No screenshot was written (the folder must be made):\n{output}");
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
        AssertColor(png, core.X + 20, core.Y, DemoScene.Cyan, "the core sprite's disc");

        // The ring arc runs clockwise from the top over 270 degrees: present at the right, absent at the upper left.
        int arcRadius = (int)MathF.Round(DemoScene.ArcSize * 0.5f * 0.92f * PixelsPerUnit);
        AssertColor(png, core.X + arcRadius, core.Y, DemoScene.Violet, "the radial arc at three o'clock");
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
        AssertColor(png, middle.X, middle.Y, Color.Lerp(DemoScene.Magenta, DemoScene.Violet, 0.25f), "the thick line, its colour a quarter of the way");
        var beside = World(new Vector2((a.X + b.X) * 0.5f + 0.22f, (a.Y + b.Y) * 0.5f + 0.15f));
        AssertBrighterThanBackground(png, beside.X, beside.Y, "the glow beside the line");

        int barY = Height - (int)DemoScene.BarTopLeft.Y + (int)(DemoScene.BarSize.Y / 2);
        int filledTo = (int)(DemoScene.BarTopLeft.X + DemoScene.BarSize.X * DemoScene.BarFill);
        AssertColor(png, filledTo - 20, barY, DemoScene.Cyan, "the filled part of the bar");
        AssertColor(png, filledTo + 20, barY, DemoScene.BarBack, "the empty part of the bar");

        int pieX = (int)DemoScene.PieCenter.X;
        int pieY = Height - (int)DemoScene.PieCenter.Y;
        AssertColor(png, pieX + 40, pieY, DemoScene.Amber, "the radial fill at three o'clock");
        AssertColor(png, pieX - 35, pieY - 20, DemoScene.BarBack, "the radial fill's empty part at ten o'clock");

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

        var lineEnd = At(7.2f, 3.2f);
        AssertColor(png, lineEnd.X, lineEnd.Y, Color.FromHex("#00E5FF"), "the line's cyan end");
        var core = At(0f, 0f);
        var corePixel = png[core.X, core.Y];
        Assert.True(corePixel.G + corePixel.B > 300, $"the core sprite at the centre: {corePixel}");
        Assert.True(WindowHost.CountBright(png, 340, 20, 600, 50) > 400, "the title's Korean and Latin glyphs are drawn");
        Assert.True(CountLight(png, 20, 650, 200, 50) > 60, "the routine's counter text at the bottom left");
    }

    [SkippableTheory]
    // The game's own overlays: the map's 8-bit values and its texels of 4 x 4 pixels leave a few levels
    // at most, nowhere a visible step; against every saving switched off, and the fold alone.
    [InlineData("Sprites/vignette.png", false, 8)]
    [InlineData("Sprites/vignette.png", false, 8, "--draw-full=fold")]
    // A picture that is not the same upside down in place of the vignette shows the map the right way
    // up (turned over, it would be off by well over a hundred levels); its hard edges differ by a
    // texel's step.
    [InlineData("Sprites/arrow_up.png", false, 40)]
    // The same picture as the only soft overlay (the wash and the flash blended as passes): a map of
    // one overlay is its picture under its tint, and the right way up as well.
    [InlineData("Sprites/arrow_up.png", true, 40)]
    // A picture of one colour alone: its map is that colour under the tint.
    [InlineData("Sprites/square.png", true, 8)]
    public void Soft_overlays_laid_over_through_a_map_look_as_when_each_is_blended_over_the_screen(string slowMotionPicture, bool alone, int largestAllowed,
        string full = "--draw-full")
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        using var copy = slowMotionPicture == "Sprites/vignette.png" ? null : TempContent.CopyOf(Coreline.Platform.Content.ContentLocator.Find());
        string content = copy?.Root ?? Coreline.Platform.Content.ContentLocator.Find();
        if (copy is not null)
        {
            string hud = Path.Combine(content, "Templates", "Stage", "Hud.json");
            string text = File.ReadAllText(hud);
            const string Vignette = "\"Sprites/vignette.png\", \"fullScreen\": true, \"softOverlay\": true";
            Assert.Contains(Vignette, text);
            if (alone)
            {
                text = text.Replace("\"softOverlay\": true", "\"softOverlay\": false", StringComparison.Ordinal)
                    .Replace(Vignette[..^4] + "false", Vignette, StringComparison.Ordinal);
            }
            File.WriteAllText(hud, text.Replace("\"Sprites/vignette.png\"", "\"" + slowMotionPicture + "\"", StringComparison.Ordinal));
        }
        // A stage in slow motion with both pools busy: the wash and the vignette show, and the flash of
        // the core's hits; the heads-up display lies between the vignette and the flash. The same input and
        // fixed frames give the same state in both runs, drawn once with the savings and once without.
        string script = Path.Combine(_root, "worst.txt");
        File.WriteAllText(script, "2 debug worst-case\n");
        var (shots, outputs) = DrawnWithSavingsAndInFull(xvfb!, "stage", full,
            "--content", content, "--scene", "00.Scenes/Cyberpunk", "--input", script, "--frames", "400", "--fixed-rate", "60", "--no-vsync",
            "--seed", "5");
        var folded = Printed(outputs, @"([0-9.]+) overlays folded");
        // The wash, the vignette and, most frames, the flash; or the slow motion's picture alone, once
        // slow motion has begun.
        if (alone)
        {
            Assert.InRange(folded[0], 0.5, 1.0);
        }
        else
        {
            Assert.InRange(folded[0], 2.0, 3.0);
        }
        Assert.Equal(0.0, folded[1]);

        int largest = LargestDifference(shots[0], shots[1]);
        Assert.True(largest <= largestAllowed, $"The two drawings differ by up to {largest} of 255 in a pixel.");
    }

    [SkippableTheory]
    // against every saving switched off, and the copy alone
    [InlineData("--draw-full")]
    [InlineData("--draw-full=copy")]
    public void A_background_that_stands_still_is_copied_to_the_window_as_it_is_drawn(string full)
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        // The stage's first frames without input: nothing has reached the core, so the camera rests and
        // no overlay shows. Drawn once with the savings (the background from its copy once it has stood
        // still) and once in full.
        var (shots, outputs) = DrawnWithSavingsAndInFull(xvfb!, "rest", full,
            "--scene", "00.Scenes/Cyberpunk", "--frames", "45", "--fixed-rate", "60", "--no-vsync", "--seed", "5");
        var copied = Printed(outputs, @"background from its copy in ([0-9]+) %");
        // Every frame once the background has held its place for a few (the loading frames draw no stage).
        Assert.InRange(copied[0], 50.0, 100.0);
        Assert.Equal(0.0, copied[1]);
        int largest = LargestDifference(shots[0], shots[1]);
        Assert.True(largest <= 1, $"The copied background differs from the drawn one by up to {largest} of 255 in a pixel.");
    }

    /// <summary>
    /// Runs the host twice with <paramref name="args"/>, with the renderer's savings and then with
    /// <paramref name="full"/> (<c>--draw-full</c>, or a form that names the savings to leave out), each
    /// saving its last frame: the two pictures and what each run printed.
    /// </summary>
    private (PngImage[] Shots, string[] Outputs) DrawnWithSavingsAndInFull(string xvfb, string name, string full, params string[] args)
    {
        var shots = new PngImage[2];
        var outputs = new string[2];
        for (int run = 0; run < 2; run++)
        {
            string screenshot = Path.Combine(_root, "shots", $"{name}{run}{full}.png");
            var all = new List<string>(args)
            {
                "--screenshot", screenshot, "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config"),
            };
            if (run == 1)
            {
                all.Add(full);
            }
            var (exitCode, output) = WindowHost.Run(xvfb, new Dictionary<string, string>(), all.ToArray());
            Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal),
                "xvfb-run could not start an X server here.");
            Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
            outputs[run] = output;
            shots[run] = PngImage.Load(screenshot);
        }
        return (shots, outputs);
    }

    /// <summary>The figure that <paramref name="pattern"/>'s group catches in each run's output.</summary>
    private static double[] Printed(string[] outputs, string pattern)
    {
        var figures = new double[outputs.Length];
        for (int run = 0; run < outputs.Length; run++)
        {
            var match = System.Text.RegularExpressions.Regex.Match(outputs[run], pattern);
            Assert.True(match.Success, outputs[run]);
            figures[run] = double.Parse(match.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture);
        }
        return figures;
    }

    private static int LargestDifference(PngImage first, PngImage second)
    {
        int largest = 0;
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                var a = first[x, y];
                var b = second[x, y];
                largest = Math.Max(largest, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }
        return largest;
    }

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

    private const float PixelsPerUnit = Height / (2f * DemoScene.CameraHalfHeight);

    /// <summary>A world point of the demo in window pixels (origin top left).</summary>
    private static (int X, int Y) World(Vector2 world) =>
        ((int)MathF.Round(Width / 2f + world.X * PixelsPerUnit), (int)MathF.Round(Height / 2f - world.Y * PixelsPerUnit));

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

    private static void AssertBrighterThanBackground(PngImage png, int x, int y, string what)
    {
        var actual = png[x, y];
        int background = (int)(DemoScene.Background.r * 255f + DemoScene.Background.g * 255f + DemoScene.Background.b * 255f);
        Assert.True(actual.R + actual.G + actual.B > background + 40, $"{what}: pixel ({x}, {y}) is {actual}, no brighter than the background.");
    }
}
