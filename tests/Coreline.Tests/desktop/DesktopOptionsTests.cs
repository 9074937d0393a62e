/*
 * Pins down how command-line arguments become a DesktopOptions, which combinations are refused and
 * with what message, and what the program returns for them. Most tests call DesktopOptions.Parse
 * with an argument array and read the result or the OptionException. Others pass the parsed
 * options on to DesktopHost.FrameCap, search the Usage text, or call Program.Main for its exit
 * code. The tests share no state, so each row stands alone.
 */
using Coreline.Desktop.Host;
using Coreline.Desktop.Rendering.Savings;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class DesktopOptionsTests
{
    [Fact]
    public void No_arguments_start_the_stage_select_scene_in_a_window()
    {
        // Frames, Screenshot and Seed are null when not given, so a caller can tell an absent
        // option from any number or path.
        var options = DesktopOptions.Parse(System.Array.Empty<string>());
        Assert.Equal("01.StageSelectScene", options.Scene);
        Assert.False(options.Headless);
        Assert.Null(options.Frames);
        Assert.Null(options.Screenshot);
        Assert.Null(options.Seed);
    }

    [Fact]
    public void Every_option_is_read()
    {
        // The seed -7 shows that a value may begin with a single dash, while a following word such
        // as --headless is refused as a value in the bad command lines below.
        var options = DesktopOptions.Parse(new[]
        {
            "--scene", "Cyberpunk", "--frames", "120", "--input", "play.txt", "--data-dir", "d", "--config-dir", "c",
            "--seed", "-7", "--no-vsync",
        });
        Assert.Equal("Cyberpunk", options.Scene);
        Assert.Equal(120, options.Frames);
        Assert.Equal("play.txt", options.InputFile);
        Assert.Equal("d", options.DataDir);
        Assert.Equal("c", options.ConfigDir);
        Assert.Equal(-7, options.Seed);
        Assert.True(options.NoVsync);

        // These are parsed one by one because several exclude each other: --screenshot is refused
        // with --headless, and --check-content with --headless or --scene.
        Assert.True(DesktopOptions.Parse(new[] { "--headless" }).Headless);
        Assert.True(DesktopOptions.Parse(new[] { "--screenshot", "out/a.png", "--frames", "1" }).Screenshot == "out/a.png");
        Assert.True(DesktopOptions.Parse(new[] { "--help" }).Help);
        Assert.True(DesktopOptions.Parse(new[] { "--check-content", "--content", "elsewhere" }) is { CheckContent: true, ContentDir: "elsewhere" });
        Assert.True(DesktopOptions.Parse(new[] { "--first-frame" }).FirstFrame);
        Assert.Equal(3, DesktopOptions.Parse(new[] { "--bot", "3", "--scene", "Flame" }).Bot);
        Assert.Equal(90, DesktopOptions.Parse(new[] { "--fps", "90" }).Fps);
        Assert.Equal(144, DesktopOptions.Parse(new[] { "--fixed-rate", "144" }).FixedRate);
        Assert.Equal(70, DesktopOptions.Parse(new[] { "--game-speed", "70", "--scene", "Flame" }).GameSpeed);
        Assert.Null(DesktopOptions.Parse(new[] { "--headless" }).GameSpeed);
    }

    /// <summary>
    /// Each row gives the savings that stay on, which is the full set minus the named ones. Naming
    /// copy and cells leaves background, fold and faint; the bare option leaves none; and repeating
    /// the option adds to what was left out before, so background and then faint leaves copy, fold
    /// and cells.
    /// </summary>
    [Theory]
    // the command line, the savings left in use
    [InlineData("", (int)(DrawSavings.All))]
    [InlineData("--draw-full", (int)(DrawSavings.None))]
    [InlineData("--draw-full=fold", (int)(DrawSavings.Background | DrawSavings.Copy | DrawSavings.Faint | DrawSavings.Cells))]
    [InlineData("--draw-full=copy,cells", (int)(DrawSavings.Background | DrawSavings.Fold | DrawSavings.Faint))]
    [InlineData("--draw-full=background --draw-full=faint", (int)(DrawSavings.Copy | DrawSavings.Fold | DrawSavings.Cells))]
    public void Draw_full_leaves_out_every_saving_or_the_ones_it_names(string args, int savings)
    {
        // Splitting an empty string yields an array with one empty string, not an empty array, so
        // the row without options needs its own case to stand for no arguments.
        var options = DesktopOptions.Parse(args.Length == 0 ? System.Array.Empty<string>() : args.Split(' '));
        Assert.Equal((DrawSavings)savings, options.Savings);
    }

    /// <summary>
    /// Without options the cap equals the reported refresh, and a reported 0 falls back to 60. With
    /// --no-vsync the cap is 0 whatever the monitor says, and a number from --fps wins over both,
    /// so 500 stands even on a 60 Hz monitor.
    /// </summary>
    [Theory]
    // options, the monitor's reported refresh, the frame cap
    [InlineData("", 144, 144)]
    [InlineData("", 75, 75)]
    [InlineData("", 0, 60)]
    [InlineData("--no-vsync", 144, 0)]
    [InlineData("--fps 30", 144, 30)]
    [InlineData("--no-vsync --fps 500", 60, 500)]
    public void Vsync_follows_the_monitors_refresh_and_fps_caps_it(string args, int refresh, int cap)
    {
        var options = DesktopOptions.Parse(args.Length == 0 ? System.Array.Empty<string>() : args.Split(' '));
        Assert.Equal(cap, DesktopHost.FrameCap(options, refresh));
    }

    /// <summary>
    /// The first string of a row is the start of the expected message, and the remaining strings
    /// are collected by params into the command line. Number rows separate text that is no whole
    /// number (ten, 1.5), a number below the minimum (0) and a whole number that does not fit an
    /// int (99999999999), since each has its own message. In fold,folds one unknown name refuses
    /// the whole list, though the other is valid.
    /// </summary>
    [Theory]
    [InlineData("Unknown option '--fullscreen'", "--fullscreen")]
    [InlineData("Unexpected argument 'Cyberpunk'", "Cyberpunk")]
    [InlineData("--scene needs a value", "--scene")]
    [InlineData("--scene needs a value", "--scene", "--headless")]
    [InlineData("--frames needs a whole number, not 'ten'", "--frames", "ten")]
    [InlineData("--frames needs a number of at least 1, not 0", "--frames", "0")]
    [InlineData("--seed needs a whole number, not '1.5'", "--seed", "1.5")]
    [InlineData("Unknown option '--demo'", "--demo")]
    [InlineData("Unknown option '--bare-loop'", "--bare-loop", "100")]
    [InlineData("--screenshot needs a window", "--headless", "--screenshot", "a.png")]
    [InlineData("--replay plays the recorded run itself", "--replay", "h.txt", "--bot", "3")]
    [InlineData("--replay needs a value", "--replay")]
    [InlineData("--check-content runs on its own", "--check-content", "--headless")]
    [InlineData("--check-content runs on its own", "--check-content", "--scene", "Flame")]
    [InlineData("--content needs a value", "--content")]
    [InlineData("--bot plays the game itself", "--bot", "1", "--input", "play.txt")]
    [InlineData("--bot needs a whole number", "--bot", "many")]
    [InlineData("--fps needs a number of at least 1, not 0", "--fps", "0")]
    [InlineData("--frames needs a whole number from 1 to 2147483647, not 99999999999.", "--frames", "99999999999")]
    [InlineData("--seed needs a whole number from -2147483648 to 2147483647, not -3000000000.", "--seed", "-3000000000")]
    [InlineData("--draw-full= needs saving names (background, copy, fold, faint, cells), not 'folds'", "--draw-full=fold,folds")]
    [InlineData("--draw-full= needs saving names (background, copy, fold, faint, cells), not ''", "--draw-full=")]
    [InlineData("--game-speed needs one of 100, 90, 80, 70 (percent), not '75'", "--game-speed", "75")]
    [InlineData("--game-speed needs one of 100, 90, 80, 70 (percent), not '80%'", "--game-speed", "80%")]
    [InlineData("--game-speed sets the speed of a run to play; a recorded run plays at its own speed", "--game-speed", "80", "--replay", "h.txt")]
    [InlineData("--game-speed cannot be used with --daily: the daily run is always played at 100 %", "--game-speed", "90", "--daily", "2027-01-05")]
    public void Bad_command_lines_are_refused_with_a_message_that_says_why(string message, params string[] args)
    {
        // Throws accepts exactly OptionException and no derived type, so a parsing error that
        // escapes as something else, such as a FormatException, fails the row.
        var error = Assert.Throws<OptionException>(() => DesktopOptions.Parse(args));
        Assert.StartsWith(message, error.Message);
    }

    [Theory]
    [InlineData("--draw-full", "--draw-full=NAME,... leaves out only")]
    [InlineData("--pattern FILE", "a relative FILE is found from the folder the game was started in")]
    public void A_help_line_that_goes_on_sits_under_its_own_option(string option, string continuation)
    {
        var lines = DesktopOptions.Usage.Split('\n');
        // Takes the first line that begins with the option once its indent is removed; a mention
        // in the middle of another line does not count.
        int at = System.Array.FindIndex(lines, l => l.TrimStart().StartsWith(option, System.StringComparison.Ordinal));
        // FindIndex gives -1 when nothing matches, so this must come before the indexing below;
        // the option serves as the failure message.
        Assert.True(at >= 0, option);
        Assert.Contains(continuation, lines[at] + lines[at + 1], System.StringComparison.Ordinal);
        // The check above joins two lines and could match across the break. Requiring exactly one
        // line that holds the whole text rules that out, and also a second copy under another
        // option.
        Assert.Single(lines, l => l.Contains(continuation, System.StringComparison.Ordinal));
    }

    [Fact]
    public void A_bad_command_line_exits_with_code_2_before_anything_opens()
    {
        // Two different failures share code 2: an option without its value, which parsing refuses,
        // and a well-formed command line whose input file does not exist. Asking for help is a
        // success and returns 0.
        Assert.Equal(2, Program.Main(new[] { "--frames" }));
        Assert.Equal(2, Program.Main(new[] { "--headless", "--input", "/nonexistent/coreline/input.txt" }));
        Assert.Equal(0, Program.Main(new[] { "--help" }));
    }

    /// <summary>Only release.sh stamps a version (the release tests read it back from the archives); the tests' own build is a development build.</summary>
    [Fact]
    public void An_unstamped_build_says_it_is_a_development_build()
    {
        Assert.True(DesktopOptions.Parse(new[] { "--version" }).Version);
        // Release is null in a build without a stamped version, and Line then gives the
        // development wording instead of a number.
        Assert.Null(Coreline.Frame.GameVersion.Release);
        Assert.Equal("Coreline development build", Coreline.Frame.GameVersion.Line);
        Assert.Equal(0, Program.Main(new[] { "--version" }));
    }
}
