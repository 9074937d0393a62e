using System;
using System.Collections.Generic;
using System.IO;
using System.Threading.Tasks;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The renderer's savings against the full drawing: the built desktop host draws the same frames
/// twice under a virtual X server, once with its savings and once with <c>--draw-full</c>, and the
/// two last frames must match. One class per saving, so that they run side by side.
/// </summary>
public abstract class WindowComparison : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-window-test", Guid.NewGuid().ToString("N"));

    protected WindowComparison() => Directory.CreateDirectory(_root);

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

    /// <summary>
    /// A stage in slow motion with <paramref name="slowMotionPicture"/> in the vignette's place (with
    /// <paramref name="alone"/>, as the only soft overlay), drawn through the overlay map and in
    /// <paramref name="full"/>: the two differ by at most <paramref name="largestAllowed"/> in any pixel.
    /// </summary>
    protected void SoftOverlaysMatch(string slowMotionPicture, bool alone, int largestAllowed, string full)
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

    /// <summary>
    /// Runs the host twice with <paramref name="args"/>, with the renderer's savings and with
    /// <paramref name="full"/> (<c>--draw-full</c>, or a form that names the savings to leave out), each
    /// saving its last frame: the two pictures and what each run printed. The two runs go side by
    /// side, each in its own window and with its own fresh data and settings.
    /// </summary>
    protected (PngImage[] Shots, string[] Outputs) DrawnWithSavingsAndInFull(string xvfb, string name, string full, params string[] args)
    {
        var results = new (int ExitCode, string Output)[2];
        var screenshots = new string[2];
        Parallel.For(0, 2, run =>
        {
            screenshots[run] = Path.Combine(_root, "shots", $"{name}{run}{full}.png");
            var all = new List<string>(args)
            {
                "--screenshot", screenshots[run],
                "--data-dir", Path.Combine(_root, $"data{run}"), "--config-dir", Path.Combine(_root, $"config{run}"),
            };
            if (run == 1)
            {
                all.Add(full);
            }
            results[run] = WindowHost.Run(xvfb, new Dictionary<string, string>(), all.ToArray());
        });
        var shots = new PngImage[2];
        var outputs = new string[2];
        for (int run = 0; run < 2; run++)
        {
            var (exitCode, output) = results[run];
            Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal),
                "xvfb-run could not start an X server here.");
            Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
            outputs[run] = output;
            shots[run] = PngImage.Load(screenshots[run]);
        }
        return (shots, outputs);
    }

    /// <summary>The figure that <paramref name="pattern"/>'s group catches in each run's output.</summary>
    protected static double[] Printed(string[] outputs, string pattern)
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

    protected static int LargestDifference(PngImage first, PngImage second)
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
}

/// <summary>Several soft overlays folded through one map.</summary>
public sealed class FoldedOverlayTests : WindowComparison
{
    [SkippableTheory]
    // The game's own overlays: the map's 8-bit values and its texels of 4 x 4 pixels leave a few levels
    // at most, nowhere a visible step; against every saving switched off, and the fold alone.
    [InlineData("Sprites/vignette.png", 8)]
    [InlineData("Sprites/vignette.png", 8, "--draw-full=fold")]
    // A picture that is not the same upside down in place of the vignette shows the map the right way
    // up (turned over, it would be off by well over a hundred levels); its hard edges differ by a
    // texel's step.
    [InlineData("Sprites/arrow_up.png", 40)]
    public void Soft_overlays_laid_over_through_a_map_look_as_when_each_is_blended_over_the_screen(string slowMotionPicture, int largestAllowed,
        string full = "--draw-full") =>
        SoftOverlaysMatch(slowMotionPicture, alone: false, largestAllowed, full);
}

/// <summary>One soft overlay alone: its map is its picture under its tint.</summary>
public sealed class SingleOverlayTests : WindowComparison
{
    [SkippableTheory]
    // A picture that is not the same upside down, as the only soft overlay (the wash and the flash
    // blended as passes): a map of one overlay is its picture under its tint, the right way up.
    [InlineData("Sprites/arrow_up.png", 40)]
    // A picture of one colour alone: its map is that colour under the tint.
    [InlineData("Sprites/square.png", 8)]
    public void A_soft_overlay_alone_looks_as_when_it_is_blended_over_the_screen(string slowMotionPicture, int largestAllowed) =>
        SoftOverlaysMatch(slowMotionPicture, alone: true, largestAllowed, "--draw-full");
}

/// <summary>A background that stands still, copied from its texture.</summary>
public sealed class StillBackgroundTests : WindowComparison
{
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
}
