/*
 * Runs the game without a window, inside the test process, and checks when a run ends, what it
 * logs and which files it leaves. Most tests build their arguments with Options, which points both
 * the data and the config folder into a temporary root, and pass a script written by Script
 * through Startup.LoadScript to HeadlessRun.Execute. The returned result carries the frames, exit
 * code, log and run lines that are compared. The test about the player's folders builds its
 * arguments itself, because there the folders are what varies.
 */
using System;
using System.Globalization;
using System.IO;
using Coreline.Desktop.Host;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// xUnit does not run the classes of one collection side by side. That matters here because a test
/// below changes environment variables, which belong to the whole process.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class HeadlessRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-headless-run", Guid.NewGuid().ToString("N"));

    public HeadlessRunTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private DesktopOptions Options(params string[] args)
    {
        // The five fixed entries come first and the test's own follow from index 5, so two extra
        // arguments give an array of seven.
        var all = new string[args.Length + 5];
        all[0] = "--headless";
        all[1] = "--data-dir";
        all[2] = Path.Combine(_root, "data");
        all[3] = "--config-dir";
        all[4] = Path.Combine(_root, "config");
        args.CopyTo(all, 5);
        return DesktopOptions.Parse(all);
    }

    /// <summary>
    /// Every call writes the same file, so a second script replaces the first; load the earlier one
    /// before calling this again.
    /// </summary>
    private string Script(string text)
    {
        string path = Path.Combine(_root, "input.txt");
        File.WriteAllText(path, text);
        return path;
    }

    [Fact]
    public void A_scripted_quit_ends_the_run_after_its_frame()
    {
        // The line for frame 40 lies beyond the quit, so a run that ignored the quit would show up
        // as a larger frame count.
        var options = Options("--input", Script("1 640 360 0 -\n5 quit\n40 640 360 1 -\n"));

        var result = HeadlessRun.Execute(options, Startup.LoadScript(options));

        Assert.Equal(5, result.Frames);
        Assert.Equal(0, result.ExitCode);
    }

    [Fact]
    public void Without_frames_the_run_lasts_as_long_as_the_script()
    {
        var options = Options("--input", Script("12 100 100 1 W\n"));
        Assert.Equal(12, HeadlessRun.Execute(options, Startup.LoadScript(options)).Frames);

        // With both a limit and a script the smaller number wins here: 3 frames of a script that
        // goes on to 12.
        var limited = Options("--frames", "3", "--input", Script("12 100 100 1 W\n"));
        Assert.Equal(3, HeadlessRun.Execute(limited, Startup.LoadScript(limited)).Frames);
    }

    [Fact]
    public void A_scene_that_cannot_load_stops_the_run_at_once_with_its_reason()
    {
        // The name climbs out of the scenes folder. Zero frames out of the four allowed shows that
        // the refusal comes before the first step.
        var options = Options("--scene", "../../outside", "--frames", "4");

        var result = HeadlessRun.Execute(options, null);

        Assert.Equal(0, result.Frames);
        Assert.Equal(1, result.ExitCode);
        Assert.Contains(result.Log, e => e.Level == LogLevel.Error && e.Message.StartsWith("Scenes/../../outside: refused", StringComparison.Ordinal));
    }

    [Fact]
    public void Host_commands_of_the_script_are_carried_out_and_others_are_ignored_with_one_warning()
    {
        // Two unknown commands must give a single warning, and the scene that does not exist at
        // frame 6 must be logged without ending the run, which goes on to the quit at frame 8.
        var options = Options("--input", Script("2 shot pic.png\n3 dance wildly\n4 dance again\n6 scene Nowhere\n8 quit\n"));

        var result = HeadlessRun.Execute(options, Startup.LoadScript(options));

        Assert.Equal(8, result.Frames);
        Assert.Single(result.Log, e => e.Message.Contains("ignores the scripted command", StringComparison.Ordinal));
        Assert.Single(result.Log, e => e.Message.Contains("scripted shots are skipped", StringComparison.Ordinal));
        Assert.Contains(result.Log, e => e.Message.Contains("'Nowhere'", StringComparison.Ordinal));
    }

    [Fact]
    public void The_soak_bot_plays_from_the_stage_select_scene_into_the_stages()
    {
        var options = Options("--bot", "3", "--frames", "3600");

        var result = HeadlessRun.Execute(options, null);

        Assert.Equal(0, result.ExitCode);
        Assert.Equal(3600, result.Frames);
        // The highlight file is the evidence that the bot got out of the menu and played a stage.
        Assert.True(File.Exists(Path.Combine(_root, "data", "Resources", "Highlight_00.txt")), "no stage run was left");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void A_stage_left_alone_lasts_at_least_twenty_seconds_and_prints_one_run_line(int seed)
    {
        // The limit has to be long enough for the stage to end by itself, since a run line is
        // expected from every seed.
        var options = Options("--scene", "Cyberpunk", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--frames", "10800");
        var printed = new StringWriter();

        var result = HeadlessRun.Execute(options, null, printed);

        Assert.Equal(0, result.ExitCode);
        // Assert.Single fails on none and on several alike, and hands back the one line for the
        // checks below.
        var line = Assert.Single(result.Runs);
        Assert.Matches(@"^run Cyberpunk \d+\.\d\d$", line);
        Assert.Equal(line + Environment.NewLine, printed.ToString());
        // Cutting off the prefix leaves the number: "run Cyberpunk 23.45" gives 23.45. The
        // invariant culture keeps the point a decimal point on any machine.
        float seconds = float.Parse(line["run Cyberpunk ".Length..], CultureInfo.InvariantCulture);
        Assert.True(seconds >= 20f, $"with no input the core died after {seconds} s");
    }

    [Theory]
    // the run's own options, and which of the folders it was given must hold its files afterwards
    [InlineData("--bot 3 --frames 3600", "")]
    [InlineData("--scene Cyberpunk --frames 1800", "")]
    [InlineData("--bot 3 --frames 3600 --data-dir {data}", "data")]
    [InlineData("--bot 3 --frames 3600 --config-dir {config}", "config")]
    public void A_run_without_a_player_leaves_the_players_folders_alone(string args, string given)
    {
        // The player's folders, as the XDG variables name them, with a settings file and a highlight of their own.
        string home = Path.Combine(_root, "home");
        string playerSettings = Path.Combine(home, "config", "coreline", "settings.txt");
        string playerHighlight = Path.Combine(home, "share", "coreline", "Resources", "Highlight_00.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(playerSettings)!);
        Directory.CreateDirectory(Path.GetDirectoryName(playerHighlight)!);
        File.WriteAllText(playerSettings, "f BGM=0.25\ni EffectsSetting=1\n");
        File.WriteAllText(playerHighlight, "the player's best run\n");
        // The listing and the write times are taken before the run. The listing reveals added or
        // removed files, the times a file rewritten with the same text.
        var before = Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories);
        var times = new[] { File.GetLastWriteTimeUtc(playerSettings), File.GetLastWriteTimeUtc(playerHighlight) };

        // The split is on single spaces, so the temporary path put in for a placeholder must not
        // contain any.
        var parts = args.Replace("{data}", Path.Combine(_root, "data"), StringComparison.Ordinal)
            .Replace("{config}", Path.Combine(_root, "config"), StringComparison.Ordinal)
            .Split(' ');
        // Options is not used here, as it would name both folders in every case.
        var all = new string[parts.Length + 1];
        all[0] = "--headless";
        parts.CopyTo(all, 1);
        // Null means the variable was not set, and setting it back to null removes it again. The
        // finally block does this even when the run throws, so later tests see the old
        // environment.
        string? savedConfig = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string? savedData = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        HeadlessResult result;
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(home, "config"));
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", Path.Combine(home, "share"));
            result = HeadlessRun.Execute(DesktopOptions.Parse(all), null);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", savedConfig);
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", savedData);
        }

        Assert.Equal(0, result.ExitCode);
        Assert.Equal("f BGM=0.25\ni EffectsSetting=1\n", File.ReadAllText(playerSettings));
        Assert.Equal("the player's best run\n", File.ReadAllText(playerHighlight));
        Assert.Equal(times, new[] { File.GetLastWriteTimeUtc(playerSettings), File.GetLastWriteTimeUtc(playerHighlight) });
        Assert.Equal(before, Directory.GetFileSystemEntries(home, "*", SearchOption.AllDirectories));
        // Each comparison works both ways: the file must be there when its folder was given and
        // absent when it was not. With "data" the highlight must exist and the settings file must
        // not.
        Assert.Equal(given == "data", File.Exists(Path.Combine(_root, "data", "Resources", "Highlight_00.txt")));
        Assert.Equal(given == "config", File.Exists(Path.Combine(_root, "config", "settings.txt")));
    }

    [Fact]
    public void Headless_needs_to_know_when_to_stop()
    {
        // There is neither a frame limit nor a script, so nothing would end the run.
        var error = Assert.Throws<OptionException>(() => HeadlessRun.Execute(Options(), null));
        Assert.Contains("--frames", error.Message);
    }
    [Fact]
    public void A_gamepad_script_plays_a_stage_from_the_stage_select_scene_without_a_window()
    {
        // A starts the focused stage, the stick steers, Start pauses and B resumes; quitting in the
        // stage writes the highlight file with the stick's steering lines.
        var options = Options("--input", Script("""
            1      640 360 0 -
            10     640 360 0 - pad=A
            11     640 360 0 -
            30-90  640 360 0 - stick=0.9,0.4
            91     640 360 0 - pad=Start
            92     640 360 0 -
            100    640 360 0 - pad=B
            101    640 360 0 - stick=-1,0
            150    quit
            """));

        var result = HeadlessRun.Execute(options, Startup.LoadScript(options));

        Assert.Equal(0, result.ExitCode);
        var lines = File.ReadAllLines(Coreline.Stage.ReplaySaver.HighlightPath(Path.Combine(_root, "data"), 0));
        // The stick's "0.9,0.4" is recorded with one decimal and a space. Matching up to the
        // closing bracket and "&" rules out a longer number such as 0.45.
        Assert.Contains(lines, line => line.StartsWith("PlayerInput:(0.9, 0.4)&", StringComparison.Ordinal));
        Assert.Contains(lines, line => line.StartsWith("PlayerInput:(-1.0, 0.0)&", StringComparison.Ordinal));
    }
}
