using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Frame;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The player's text size as the window draws it: the stage's time, read off the drawn picture at
/// 100 % and at 150 %.
/// </summary>
public sealed class TextSizeWindowTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-window-test", Guid.NewGuid().ToString("N"));

    public TextSizeWindowTests() => Directory.CreateDirectory(_root);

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

    /// <summary>The stage after 20 frames with <paramref name="percent"/> stored; the box of the time's white ink (x, y, width, height).</summary>
    private (int X, int Y, int Width, int Height) TimeInk(string xvfb, int percent)
    {
        string config = Path.Combine(_root, "config" + percent);
        Directory.CreateDirectory(config);
        File.WriteAllText(Path.Combine(config, SettingsStore.FileName), $"i {TextSize.SettingKey}={percent}\n");
        string screenshot = Path.Combine(_root, $"stage-{percent}.png");
        string alsa = Path.Combine(_root, "alsa-null.conf");
        File.WriteAllText(alsa, "pcm.!default { type null }\n");
        var (exitCode, output) = WindowHost.Run(xvfb, new Dictionary<string, string> { ["ALSA_CONFIG_PATH"] = alsa },
            "--scene", "Cyberpunk", "--frames", "20", "--fixed-rate", "60", "--screenshot", screenshot,
            "--data-dir", Path.Combine(_root, "data" + percent), "--config-dir", config);
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal), "xvfb-run could not start an X server here.");
        Assert.True(exitCode == 0, $"The host exited with {exitCode}:\n{output}");

        // The time stands at the top left, under the health bar: its white digits, and nothing else white there.
        var png = PngImage.Load(screenshot);
        int left = int.MaxValue, top = int.MaxValue, right = -1, bottom = -1;
        for (int y = 50; y < 200; y++)
        {
            for (int x = 0; x < 500; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    left = Math.Min(left, x);
                    right = Math.Max(right, x);
                    top = Math.Min(top, y);
                    bottom = Math.Max(bottom, y);
                }
            }
        }
        Assert.True(right >= 0, $"no time drawn at {percent} %");
        return (left, top, right - left + 1, bottom - top + 1);
    }

    [SkippableFact]
    public void The_stage_time_draws_half_as_large_again_at_150_percent()
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");

        var normal = TimeInk(xvfb!, 100);
        var large = TimeInk(xvfb!, 150);

        // The same digits ("0.3x"), so the ink grows with the size: 1.5 times, give or take the pixels at its edges.
        Assert.InRange(large.Height / (float)normal.Height, 1.4f, 1.6f);
        Assert.InRange(large.Width / (float)normal.Width, 1.35f, 1.65f);
        // Still at its corner: it grows to the right and down from where it starts.
        Assert.InRange(large.X - normal.X, -6, 6);
    }
}
