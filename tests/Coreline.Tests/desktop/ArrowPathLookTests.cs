using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text.RegularExpressions;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The path an arrow will fly, on a screenshot of the real Cyberpunk stage at 1280x720: it must stand
/// out from the stage behind it by a WCAG contrast of at least 3:1 and cover at least 2 pixels across,
/// all along its middle (over the grid's lines as well as between them).
/// </summary>
public sealed partial class ArrowPathLookTests : IDisposable
{
    private const int Width = 1280;
    private const int Height = 720;

    /// <summary>The stage shows 10 units from top to bottom.</summary>
    private const float PixelsPerUnit = Height / 10f;

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-arrow-path-test", Guid.NewGuid().ToString("N"));

    public ArrowPathLookTests() => Directory.CreateDirectory(_root);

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

    [GeneratedRegex(@"NodeCreate:1#\((?<x>-?[0-9.]+), (?<y>-?[0-9.]+)\)")]
    private static partial Regex ArrowSpawn();

    [SkippableFact]
    public void An_arrows_path_contrasts_three_to_one_and_is_two_pixels_wide_at_720p()
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        string pattern = Path.Combine(_root, "arrow.txt");
        // One arrow from the top, charging (its path shown) when the picture is taken 2 s later.
        File.WriteAllText(pattern, "#0.2\n0/1\n#8\n");
        string screenshot = Path.Combine(_root, "arrow.png");
        string alsa = Path.Combine(_root, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");

        var (exitCode, output) = WindowHost.Run(xvfb!, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--scene", "Cyberpunk", "--pattern", pattern, "--seed", "5", "--report-spawns", "--frames", "130", "--fixed-rate", "60",
            "--screenshot", screenshot, "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config"));
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal), "xvfb-run could not start an X server here.");
        Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");
        var spawn = ArrowSpawn().Match(output);
        Assert.True(spawn.Success, "no arrow was spawned:\n" + output);
        float ax = float.Parse(spawn.Groups["x"].Value, CultureInfo.InvariantCulture);
        float ay = float.Parse(spawn.Groups["y"].Value, CultureInfo.InvariantCulture);
        var png = PngImage.Load(screenshot);
        Assert.Equal((Width, Height), (png.Width, png.Height));

        // The arrow is at the top, so its path runs down to the core at a slant of a few degrees: look
        // along rows, and count the pixels across each row at the slant's cosine.
        float fromX = (Width / 2f) + (ax * PixelsPerUnit);
        float fromY = (Height / 2f) - (ay * PixelsPerUnit);
        float toX = Width / 2f;
        float toY = Height / 2f;
        float cosine = (toY - fromY) / MathF.Sqrt(((toX - fromX) * (toX - fromX)) + ((toY - fromY) * (toY - fromY)));
        double worstContrast = double.MaxValue;
        double narrowest = double.MaxValue;
        string worst = "";
        // The middle of the path: clear of the chevron's glow and of the core's rings.
        for (int y = (int)(fromY + (0.3f * (toY - fromY))); y <= (int)(fromY + (0.6f * (toY - fromY))); y++)
        {
            float centre = fromX + ((toX - fromX) * (y - fromY) / (toY - fromY));
            int cx = (int)MathF.Round(centre);
            var behind = new List<double>();
            for (int d = 9; d <= 14; d++)
            {
                behind.Add(Luminance(png[cx - d, y]));
                behind.Add(Luminance(png[cx + d, y]));
            }
            behind.Sort();
            double background = behind[behind.Count / 2];
            var stage = png[cx - 12, y];
            double brightest = 0;
            int peakAt = cx;
            for (int x = cx - 4; x <= cx + 4; x++)
            {
                double contrast = Contrast(Luminance(png[x, y]), background);
                if (contrast > brightest)
                {
                    brightest = contrast;
                    peakAt = x;
                }
            }
            // The width the line covers: each pixel's share of the line's colour over the stage's
            // (the blend is made in these same sRGB values), added up across the row.
            var peak = png[peakAt, y];
            double full = Sum(peak) - Sum(stage);
            double covered = 0;
            for (int x = cx - 5; x <= cx + 5; x++)
            {
                covered += Math.Clamp((Sum(png[x, y]) - Sum(stage)) / full, 0, 1);
            }
            double width = covered * cosine;
            if (brightest < worstContrast || width < narrowest)
            {
                worst = $"row {y}: contrast {brightest:0.00}:1, {width:0.0} px across (background luminance {background:0.000})";
            }
            worstContrast = Math.Min(worstContrast, brightest);
            narrowest = Math.Min(narrowest, width);
        }
        Assert.True(worstContrast >= 3.0 && narrowest >= 2.0,
            $"the arrow's path at its weakest: contrast {worstContrast:0.00}:1, {narrowest:0.0} px wide; {worst}");
    }

    private static int Sum((byte R, byte G, byte B) c) => c.R + c.G + c.B;

    /// <summary>WCAG relative luminance of an sRGB colour.</summary>
    private static double Luminance((byte R, byte G, byte B) c) =>
        (0.2126 * Linear(c.R)) + (0.7152 * Linear(c.G)) + (0.0722 * Linear(c.B));

    private static double Linear(byte value)
    {
        double v = value / 255.0;
        return v <= 0.04045 ? v / 12.92 : Math.Pow((v + 0.055) / 1.055, 2.4);
    }

    private static double Contrast(double a, double b) => (Math.Max(a, b) + 0.05) / (Math.Min(a, b) + 0.05);
}
