using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Desktop.Audio;
using Coreline.Desktop.Host;
using Coreline.Platform.Content;
using Coreline.Tests.Desktop;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// The desktop host in a real window under a virtual X server, on a machine without what it would
/// like to have: no sound device, no font with Hangul glyphs (neither the game's nor the system's). It runs to its last frame, exits with
/// 0, and says once in its log what is missing. Where no X server can start, the tests say so and skip.
/// </summary>
public sealed class DesktopTroubleTests : IDisposable
{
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
    public void Without_the_games_font_and_a_Hangul_one_two_log_lines_say_so_and_Latin_text_still_draws()
    {
        // The content without its Fonts folder, and a fontconfig that knows only the Latin fonts of
        // the machine (or none at all).
        using var content = TempContent.CopyOf(ContentLocator.Find());
        Directory.Delete(Path.Combine(content.Root, "Fonts"), recursive: true);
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
        var (code, output) = Run(environment, "--content", content.Root, "--frames", "30");
        Assert.True(code == 0, $"The stage select scene exited with {code}:\n{output}");
        Assert.Equal(1, Count(output, "The game's font is missing"));
        Assert.Equal(1, Count(output, "fonts-nanum"));

        // The demo's title is half Korean, half Latin: the Latin half is drawn.
        (code, output) = Run(environment, "--content", content.Root, "--demo", "--frames", "20", "--screenshot", screenshot);
        Assert.True(code == 0, $"The demo exited with {code}:\n{output}");
        Assert.Equal(1, Count(output, "fonts-nanum"));
        var png = PngImage.Load(screenshot);
        Assert.True(WindowHost.CountBright(png, 640, 25, 200, 60) > 150, "the Latin glyphs of the title are drawn");
    }

    [SkippableFact]
    public void A_fault_in_the_window_names_its_crash_report_on_the_screen_and_ends_with_70()
    {
        string script = Path.Combine(_root, "fault.txt");
        File.WriteAllText(script, "1 640 360 0 -\n20 debug fault\n");
        string screenshot = Path.Combine(_root, "shots", "crash.png");

        var (code, output) = Run(new Dictionary<string, string>(), "--input", script, "--frames", "60", "--screenshot", screenshot);

        Assert.True(code == CrashReport.ExitCode, $"The host exited with {code}:\n{output}");
        var reports = Directory.GetFiles(Path.Combine(_root, "data"), "crash-*.txt");
        string report = Assert.Single(reports);
        Assert.Contains("coreline: the crash report is " + report, output, StringComparison.Ordinal);
        Assert.Contains("InjectedFaultException", File.ReadAllText(report), StringComparison.Ordinal);
        Assert.Contains(report, DesktopHost.CrashMessage(new InvalidOperationException("x"), report, ""), StringComparison.Ordinal);

        // The last frame is the crash screen, not the game: its own dark ground with lines of text.
        var png = PngImage.Load(screenshot);
        Assert.Equal((12, 14, 24), (png[4, 4].R, png[4, 4].G, png[4, 4].B));
        Assert.True(WindowHost.CountBright(png, 40, 240, 800, 200) > 1500, "the fault and the report's path are written on the screen");
    }

    [SkippableFact]
    public void A_screenshot_that_cannot_be_saved_fails_the_run()
    {
        // The picture's folder would have to be made where a file already is.
        string blocker = Path.Combine(_root, "not-a-folder");
        File.WriteAllText(blocker, "a file\n");

        var (code, output) = Run(new Dictionary<string, string>(), "--frames", "5", "--screenshot", Path.Combine(blocker, "shot.png"));

        Assert.True(code == 1, $"The host exited with {code}:\n{output}");
        Assert.Contains("Could not make the folder for screenshot", output, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null, null, null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData("", "", null, "neither DISPLAY nor WAYLAND_DISPLAY is set")]
    [InlineData(":99", null, false, "The display ':99' refuses the connection")]
    [InlineData(":0", null, true, null)]
    [InlineData(":0", null, null, null)] // no libX11 to ask: the window tries for itself
    [InlineData(null, "wayland-0", null, null)]
    public void The_display_is_asked_for_before_the_window_opens(string? display, string? wayland, bool? opens, string? says)
    {
        string? problem = Coreline.Desktop.Host.DisplayCheck.Problem(display, wayland, _ => opens);

        if (says is null)
        {
            Assert.Null(problem);
            return;
        }
        Assert.Contains(says, problem, StringComparison.Ordinal);
        Assert.Contains("--headless", problem, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(null)]       // no DISPLAY at all
    [InlineData(":8391")]    // a display nobody serves
    public void Without_a_display_the_window_says_so_and_exits_with_1(string? display)
    {
        var info = new System.Diagnostics.ProcessStartInfo(WindowHost.DotnetHost())
        {
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll"), "--frames", "30", "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config") })
        {
            info.ArgumentList.Add(arg);
        }
        info.Environment.Remove("WAYLAND_DISPLAY");
        if (display is null)
        {
            info.Environment.Remove("DISPLAY");
        }
        else
        {
            info.Environment["DISPLAY"] = display;
        }

        using var process = System.Diagnostics.Process.Start(info)!;
        string stderr = process.StandardError.ReadToEnd();
        Assert.True(process.WaitForExit(WindowHost.Timeout), "the host did not end");

        Assert.True(process.ExitCode == 1, $"exit code {process.ExitCode}:\n{stderr}");
        Assert.StartsWith("coreline: ", stderr, StringComparison.Ordinal);
        Assert.Contains(display is null ? "neither DISPLAY nor WAYLAND_DISPLAY is set" : $"The display '{display}' refuses the connection", stderr, StringComparison.Ordinal);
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

    /// <summary>Runs the built host under xvfb-run with extra environment; skips when there is no X server to be had.</summary>
    private void ClearCrashReports()
    {
        string data = Path.Combine(_root, "data");
        if (Directory.Exists(data))
        {
            foreach (var report in Directory.GetFiles(data, "crash-*.txt"))
            {
                File.Delete(report);
            }
        }
    }

    private (int ExitCode, string Output) Run(Dictionary<string, string> environment, params string[] hostArgs)
    {
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window tests.");
        var args = new List<string>(hostArgs) { "--data-dir", Path.Combine(_root, "data"), "--config-dir", Path.Combine(_root, "config") };
        // A try again (xvfb-run failing in its own clean-up) finds no crash report of the first try.
        // The demo is the bench program's: it plugs the demo scene into the host.
        bool demo = args.Remove("--demo");
        var (exitCode, output) = demo
            ? WindowHost.RunDemo(xvfb!, environment, ClearCrashReports, args.ToArray())
            : WindowHost.Run(xvfb!, environment, ClearCrashReports, args.ToArray());
        Skip.If(exitCode != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal), "xvfb-run could not start an X server here.");
        return (exitCode, output);
    }
}
