using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Coreline.Desktop;
using Coreline.Tests.Desktop;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// The desktop host in a real window under a virtual X server, on a machine without what it would
/// like to have: no sound device, no font with Hangul glyphs. It runs to its last frame, exits with
/// 0, and says once in its log what is missing. Where no X server can start, the tests say so and skip.
/// </summary>
public sealed class DesktopTroubleTests : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-desktop-trouble", Guid.NewGuid().ToString("N"));

    public DesktopTroubleTests() => Directory.CreateDirectory(_root);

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
    public void Without_a_sound_device_the_game_runs_silent_after_one_log_line()
    {
        // An ALSA configuration without a default device, and no sound server to fall back on.
        string alsa = Path.Combine(_root, "no-device.conf");
        File.WriteAllText(alsa, "# no pcm.default here\n");
        var environment = new Dictionary<string, string>
        {
            ["ALSA_CONFIG_PATH"] = alsa,
            ["PULSE_SERVER"] = "unix:" + Path.Combine(_root, "no-pulse-socket"),
            ["JACK_NO_START_SERVER"] = "1",
        };

        var (code, output) = Run(environment, "--frames", "45");

        Assert.True(code == 0, $"The host exited with {code}:\n{output}");
        Assert.Equal(1, Count(output, RaylibAudio.NoDeviceMessage));
        Assert.Contains("Ran 45 frames", output, StringComparison.Ordinal);
    }

    [SkippableFact]
    public void Without_a_Hangul_font_one_log_line_names_the_package_and_Latin_text_still_draws()
    {
        // A fontconfig that knows only the Latin fonts of the machine (or none at all).
        string config = Path.Combine(_root, "fonts.conf");
        File.WriteAllText(config, $"""
            <?xml version="1.0"?>
            <!DOCTYPE fontconfig SYSTEM "fonts.dtd">
            <fontconfig>
              <dir>/usr/share/fonts/truetype/dejavu</dir>
              <cachedir>{Path.Combine(_root, "font-cache")}</cachedir>
            </fontconfig>
            """);
        var environment = new Dictionary<string, string> { ["FONTCONFIG_FILE"] = config };
        string screenshot = Path.Combine(_root, "shots", "latin.png");

        // The stage select scene starts in Korean: with nothing to draw Hangul with, it must still run.
        var (code, output) = Run(environment, "--frames", "30");
        Assert.True(code == 0, $"The stage select scene exited with {code}:\n{output}");
        Assert.Equal(1, Count(output, "fonts-nanum"));

        // The demo's title is half Korean, half Latin: the Latin half is drawn.
        (code, output) = Run(environment, "--demo", "--frames", "20", "--screenshot", screenshot);
        Assert.True(code == 0, $"The demo exited with {code}:\n{output}");
        Assert.Equal(1, Count(output, "fonts-nanum"));
        var png = PngImage.Load(screenshot);
        Assert.True(CountBright(png, 640, 25, 200, 60) > 150, "the Latin glyphs of the title are drawn");
    }

    /// <summary>The number of output lines that mention <paramref name="what"/>.</summary>
    private static int Count(string text, string what)
    {
        int count = 0;
        foreach (var line in text.Split('\n'))
        {
            if (line.Contains(what, StringComparison.Ordinal))
            {
                count++;
            }
        }
        return count;
    }

    private static int CountBright(PngImage png, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>Runs the built host under xvfb-run with extra environment; skips when there is no X server to be had.</summary>
    private (int ExitCode, string Output) Run(Dictionary<string, string> environment, params string[] hostArgs)
    {
        string? xvfb = FindOnPath("xvfb-run");
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window tests.");
        var info = new ProcessStartInfo(xvfb!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", DotnetHost(), Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll") })
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var arg in hostArgs)
        {
            info.ArgumentList.Add(arg);
        }
        info.ArgumentList.Add("--data-dir");
        info.ArgumentList.Add(Path.Combine(_root, "data"));
        info.ArgumentList.Add("--config-dir");
        info.ArgumentList.Add(Path.Combine(_root, "config"));
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not finish within {Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        string output = stdout.Result + stderr.Result;
        Skip.If(process.ExitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal), "xvfb-run could not start an X server here.");
        return (process.ExitCode, output);
    }

    private static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
            {
                return Path.Combine(folder, name);
            }
        }
        return null;
    }
}
