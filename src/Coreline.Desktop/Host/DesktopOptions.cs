/*
 * Turns the command line into one object of settings that the host reads, for example for its
 * frame cap, frame limit and screenshot path. Parse walks the arguments once, storing each option
 * in a property; the helpers that read a value move the shared index past it. Check then refuses
 * combinations that contradict each other, which has to wait until the whole line is read because
 * options may come in any order. Bad input ends in an OptionException whose text is meant for the
 * user, so a caller gets either a checked object or no object.
 */
using System;
using System.Globalization;
using System.IO;
using Coreline.Desktop.Rendering.Savings;
using Coreline.Stage;

namespace Coreline.Desktop.Host;

/// <summary>What the command line asks the host to do.</summary>
public sealed class DesktopOptions
{
    /// <summary>
    /// The help text below spells this name out by hand, so a change here needs the same change
    /// there.
    /// </summary>
    public const string DefaultScene = "01.StageSelectScene";

    /// <summary>
    /// Plain text kept by hand: nothing ties it to the switch in Parse, so a new option needs both
    /// a case there and an entry here. The indentation of the closing quotes is stripped from every
    /// line.
    /// </summary>
    public const string Usage =
        """
        Usage: Coreline.Desktop [options]

          --scene NAME       start in scene NAME instead of 01.StageSelectScene
          --frames N         quit after N frames
          --screenshot FILE  save the last frame as a PNG picture
          --headless         no window and no sound; fixed 1/60 s frames
          --input FILE       play a scripted input file (its commands: shot FILE, scene NAME, quit,
                             debug worst-case)
          --data-dir DIR     keep the game's data files (the highlight file) in DIR
          --config-dir DIR   keep the settings file in DIR
                             A run without a player (--headless, --bot) keeps its settings in
                             memory and writes no highlight file unless given these folders; it
                             never touches the player's own folders.
          --seed N           seed the game's random numbers with N
          --daily DATE       play the daily run of DATE (YYYY-MM-DD, UTC) on the map named by
                             --scene, else the first map: the same hazards for every player
          --game-speed P     play the stages at P % of normal speed (100, 90, 80 or 70) for this
                             launch, over the stored setting; a slowed run's best is kept apart
          --no-vsync         draw as fast as possible (for timing runs)
          --draw-full        draw every layer over the whole screen, without the renderer's pixel
                             savings (to compare pictures); --draw-full=NAME,... leaves out only
                             the savings named: background, copy, fold, faint, cells
          --fps N            draw at most N frames a second (by default as many as the monitor
                             refreshes with vsync, 60 on a display without a refresh rate)
          --fixed-rate HZ    advance the game by 1/HZ s every frame, however long the frame took
                             (pictures frame by frame of a given refresh rate on a slow display)
          --pattern FILE     play FILE as the stage's main and sub pattern file (with --scene STAGE);
                             a relative FILE is found from the folder the game was started in
          --report-spawns    print every spawn as it happens: frame, survival time, style, position
                             (in a daily run also "@" and the time it was scheduled for)
          --content DIR      read the game's content from DIR
          --check-content    check every record, scene, template, pattern file and animation
                             of the content and print one line per problem (exit 1 on errors)
          --first-frame      print how long after the process started the first frame was drawn
          --no-warm-up       leave the game's code to compile on first use, in the frame (to
                             measure what the warm-up after the first frame saves)
          --frame-log FILE   write when each frame was presented and what it showed (the
                             scene, the ship's place, buttons pressed) to FILE at the end
          --bot SEED         let the seeded soak bot play (instead of the mouse and keys)
          --replay FILE      watch the run recorded in a highlight file (on the map named by
                             --scene, else the first map; a relative FILE is found from the
                             folder the game was started in); with --headless it prints
                             "replay MAP SECONDS" at its end; a run file (Run_00.txt) replays exactly
          --verify FILE      play a run file again headless and print "verified MAP SECONDS" when it
                             ends at its recorded time with its recorded hits, else "mismatch at
                             frame N" (exit 1)
          --version          print the game's version
          --help             show this text
        """;

    /// <summary>
    /// Holds a usable name even without --scene, so it cannot show whether the user chose one;
    /// SceneGiven does that.
    /// </summary>
    public string Scene { get; private set; } = DefaultScene;

    /// <summary>True when --scene was given (a scene built in code refuses to mix with it).</summary>
    public bool SceneGiven { get; private set; }

    /// <summary>
    /// Null means no limit. When set, it is at least 1, and the window host also prints timing
    /// figures measured from the middle of the run: --frames 600 measures from frame 300 on.
    /// </summary>
    public int? Frames { get; private set; }

    /// <summary>
    /// The path as typed, possibly relative. DesktopHost makes it absolute before it changes the
    /// working directory.
    /// </summary>
    public string? Screenshot { get; private set; }

    public bool Headless { get; private set; }

    public string? InputFile { get; private set; }

    public string? DataDir { get; private set; }

    public string? ConfigDir { get; private set; }

    /// <summary>
    /// Null when not given, which differs from 0: 0 and negative numbers are seeds like any other.
    /// </summary>
    public int? Seed { get; private set; }

    /// <summary>The game speed in percent to play the stages at (--game-speed), over the stored setting; null for the setting.</summary>
    public int? GameSpeed { get; private set; }

    /// <summary>The date of the daily run to play (--daily), if any.</summary>
    public string? Daily { get; private set; }

    /// <summary>
    /// Lifts the frame cap only when Fps is null: in DesktopHost.FrameCap an explicit --fps wins,
    /// so --no-vsync --fps 144 is held to 144.
    /// </summary>
    public bool NoVsync { get; private set; }

    /// <summary>The renderer's pixel savings in use: all but those --draw-full leaves out (the same picture, more pixels filled).</summary>
    internal DrawSavings Savings { get; private set; } = DrawSavings.All;

    /// <summary>The frame cap given with --fps, or null for the monitor's refresh.</summary>
    public int? Fps { get; private set; }

    /// <summary>The refresh rate whose frame time every frame advances the game by, or null for the real frame time.</summary>
    public int? FixedRate { get; private set; }

    /// <summary>The seed of the soak bot that plays instead of the player, if any.</summary>
    public int? Bot { get; private set; }

    /// <summary>The content folder given with --content, or null for the one found beside the program.</summary>
    public string? ContentDir { get; private set; }

    public bool CheckContent { get; private set; }

    /// <summary>Print the time from process start to the first drawn frame (start-up figures).</summary>
    public bool FirstFrame { get; private set; }

    /// <summary>Leave the code to compile on first use (no warm-up thread after the first frame).</summary>
    public bool NoWarmUp { get; private set; }

    /// <summary>Where --frame-log writes each presented frame's time and state, or null.</summary>
    public string? FrameLog { get; private set; }

    public bool Help { get; private set; }

    public bool Version { get; private set; }

    /// <summary>A pattern file to try in the stage instead of the map's own files.</summary>
    public string? PatternFile { get; private set; }

    public bool ReportSpawns { get; private set; }

    /// <summary>A highlight file to watch instead of playing.</summary>
    public string? ReplayFile { get; private set; }

    /// <summary>The run file --verify plays again, or null.</summary>
    public string? VerifyFile { get; private set; }

    /// <summary>Reads the arguments; throws <see cref="OptionException"/> with a message for the user.</summary>
    public static DesktopOptions Parse(string[] args)
    {
        // Starts from the property defaults, so an option that is not given keeps its default.
        // Given twice, an option with a value keeps the last one.
        var options = new DesktopOptions();
        // The index also moves inside the loop body: Value steps it onto the option's value, and
        // the increment here then steps past that. For --fps 60 --headless it goes 0, 1 (the
        // value), 2.
        for (int i = 0; i < args.Length; i++)
        {
            string arg = args[i];
            // Tested before the switch because the cases match whole arguments, and this form
            // carries its list in the same argument. It is the only option read with an equals
            // sign: --fps=60 falls through to the default case as unknown.
            if (arg.StartsWith(DrawFullList, StringComparison.Ordinal))
            {
                // Cuts off the prefix, so --draw-full=fold,cells passes on "fold,cells".
                options.ReadDrawFull(arg[DrawFullList.Length..]);
                continue;
            }
            switch (arg)
            {
                case "--scene":
                    options.Scene = Value(args, ref i);
                    // Set even when the name equals the default, since --pattern and
                    // --check-content depend on whether the option was typed and not on which
                    // scene it names.
                    options.SceneGiven = true;
                    break;
                case "--frames":
                    options.Frames = Count(args, ref i, minimum: 1);
                    break;
                case "--screenshot":
                    options.Screenshot = Value(args, ref i);
                    break;
                case "--headless":
                    options.Headless = true;
                    break;
                case "--input":
                    options.InputFile = Value(args, ref i);
                    break;
                case "--data-dir":
                    options.DataDir = Value(args, ref i);
                    break;
                case "--config-dir":
                    options.ConfigDir = Value(args, ref i);
                    break;
                case "--seed":
                    // No minimum is passed, so the whole int range is accepted. --seed -5 works
                    // because Value refuses only what starts with two dashes.
                    options.Seed = Integer(args, ref i);
                    break;
                case "--daily":
                    options.Daily = Value(args, ref i);
                    // Checked here so that a bad date is reported with the option's name; the date
                    // itself stays text.
                    if (!DailyRun.IsDate(options.Daily))
                    {
                        throw new OptionException($"--daily needs a date as YYYY-MM-DD, not '{options.Daily}'.");
                    }
                    break;
                case "--game-speed":
                    string speed = Value(args, ref i);
                    // NumberStyles.None admits digits only, so "+90", "-90" and " 90" fail like
                    // any other bad value, and a number that parses must still be one of the
                    // allowed steps. The Stage prefix is needed because GameSpeed alone means this
                    // class's own property.
                    options.GameSpeed = int.TryParse(speed, NumberStyles.None, CultureInfo.InvariantCulture, out int percent) && Stage.GameSpeed.IsStep(percent)
                        ? percent
                        : throw new OptionException($"--game-speed needs one of {Stage.GameSpeed.StepList} (percent), not '{speed}'.");
                    break;
                case "--no-vsync":
                    options.NoVsync = true;
                    break;
                case "--draw-full":
                    // Clears every saving. Since the list form only removes savings too, the order
                    // and number of --draw-full options does not change the result.
                    options.Savings = DrawSavings.None;
                    break;
                case "--fps":
                    // Zero is refused because FrameCap uses 0 for "no cap"; --no-vsync is the way
                    // to ask for that.
                    options.Fps = Count(args, ref i, minimum: 1);
                    break;
                case "--fixed-rate":
                    // The minimum of 1 keeps the host's frame time of 1 / rate finite: 60 gives
                    // about 0.0167 s a frame.
                    options.FixedRate = Count(args, ref i, minimum: 1);
                    break;
                case "--bot":
                    // Any whole number turns the bot on, 0 included, because the checks below test
                    // for null and not for a particular seed.
                    options.Bot = Integer(args, ref i);
                    break;
                case "--content":
                    options.ContentDir = Value(args, ref i);
                    break;
                case "--check-content":
                    options.CheckContent = true;
                    break;
                case "--first-frame":
                    options.FirstFrame = true;
                    break;
                case "--no-warm-up":
                    options.NoWarmUp = true;
                    break;
                case "--frame-log":
                    // Made absolute now because the window host moves its working directory to the
                    // screenshots folder before it creates the log; a relative path would end up
                    // there.
                    options.FrameLog = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--pattern":
                    // The window host works from another folder once it runs: fix the path now.
                    options.PatternFile = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--replay":
                    // As --pattern: found from the folder the game was started in.
                    options.ReplayFile = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--verify":
                    options.VerifyFile = Path.GetFullPath(Value(args, ref i));
                    break;
                case "--report-spawns":
                    options.ReportSpawns = true;
                    break;
                case "--help":
                case "-h":
                    // Only sets a flag. Parsing goes on, so a later bad argument or a forbidden
                    // combination still throws.
                    options.Help = true;
                    break;
                case "--version":
                    options.Version = true;
                    break;
                default:
                    // Anything with a leading dash is taken for a mistyped option. The other
                    // message covers stray words, such as the second half of a file name with an
                    // unquoted space.
                    throw new OptionException(arg.StartsWith('-')
                        ? $"Unknown option '{arg}'."
                        : $"Unexpected argument '{arg}' (options start with --).");
            }
        }
        // Runs after the loop so that --pattern FILE --scene NAME and the reverse order are judged
        // alike.
        options.Check();
        return options;
    }

    /// <summary>
    /// Rules are tried from top to bottom and the first one broken gives the message, so a line
    /// with several conflicts reports them one at a time. A new option that picks what is played,
    /// or who plays it, should be weighed against each rule here.
    /// </summary>
    private void Check()
    {
        // Tests SceneGiven, as Scene is filled by default and the default is the stage selection,
        // not a stage.
        if (PatternFile is not null && !SceneGiven)
        {
            throw new OptionException("--pattern needs --scene with the stage to try it in (for example --scene Cyberpunk).");
        }
        // --pattern is missing from this list but still cannot pass: it needs --scene, which is
        // refused here. --replay, --verify, --daily and --game-speed are refused together with
        // --check-content by their own rules below.
        if (CheckContent && (Headless || SceneGiven || InputFile is not null || Frames is not null || Screenshot is not null || FirstFrame || Bot is not null))
        {
            throw new OptionException("--check-content runs on its own; it takes only --content.");
        }
        if (Bot is not null && InputFile is not null)
        {
            throw new OptionException("--bot plays the game itself; it cannot be used with --input.");
        }
        if (ReplayFile is not null && (Bot is not null || PatternFile is not null || CheckContent))
        {
            throw new OptionException("--replay plays the recorded run itself; it cannot be used with --bot, --pattern or --check-content.");
        }
        if (VerifyFile is not null && (ReplayFile is not null || Bot is not null || PatternFile is not null || CheckContent || InputFile is not null))
        {
            throw new OptionException("--verify plays the run file itself; it takes only --scene and --content.");
        }
        // --scene stays allowed because it names the map of the daily run, and --bot because it
        // only replaces the player.
        if (Daily is not null && (ReplayFile is not null || VerifyFile is not null || PatternFile is not null || CheckContent))
        {
            throw new OptionException("--daily plays a stage; it cannot be used with --replay, --verify, --pattern or --check-content.");
        }
        if (GameSpeed is not null && (ReplayFile is not null || VerifyFile is not null || CheckContent))
        {
            throw new OptionException("--game-speed sets the speed of a run to play; a recorded run plays at its own speed, so it cannot be used with --replay, --verify or --check-content.");
        }
        // Kept apart from the rule above because the reason differs: there the recording fixes the
        // speed, here fairness between players does.
        if (GameSpeed is not null && Daily is not null)
        {
            throw new OptionException("--game-speed cannot be used with --daily: the daily run is always played at 100 %, alike for every player.");
        }
        if (Headless && Screenshot is not null)
        {
            throw new OptionException("--screenshot needs a window; it cannot be used with --headless.");
        }
    }

    /// <summary>
    /// The equals sign is part of the prefix, so a bare --draw-full does not match it and reaches
    /// its own case in the switch.
    /// </summary>
    private const string DrawFullList = "--draw-full=";

    /// <summary>"--draw-full=fold,cells": those savings left out, on top of any left out before.</summary>
    private void ReadDrawFull(string list)
    {
        // A null result means a name was not recognised, and unknown then carries that name for
        // the message.
        if (DrawSavingNames.Parse(list, out string? unknown) is not { } named)
        {
            throw new OptionException($"--draw-full= needs saving names ({DrawSavingNames.List}), not '{unknown}'.");
        }
        // Clears the named bits and leaves the rest as they were. With all savings on, "fold" and
        // later "cells" leaves everything but those two.
        Savings &= ~named;
    }

    /// <summary>
    /// Returns the argument after the option at i and leaves i on it. A following argument that
    /// starts with two dashes counts as the next option, so --scene --headless reports a missing
    /// value instead of taking "--headless" as a scene name. A single dash passes, which lets
    /// negative numbers through.
    /// </summary>
    private static string Value(string[] args, ref int i)
    {
        string name = args[i];
        if (i + 1 >= args.Length || args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            throw new OptionException($"{name} needs a value.");
        }
        string value = args[++i];
        // An empty argument can come from an unset variable in quotes. Stopping it here gives a
        // message naming the option, where Path.GetFullPath would throw an ArgumentException.
        if (value.Length == 0)
        {
            throw new OptionException($"{name} needs a value that is not empty.");
        }
        return value;
    }

    private static int Integer(string[] args, ref int i, int minimum = int.MinValue)
    {
        // Read before Value moves i, after which args[i] is the value and no longer the option's
        // name.
        string name = args[i];
        string value = Value(args, ref i);
        // The invariant culture and this style accept an optional sign and digits, with no spaces
        // or group separators, whatever the system's language. On failure, 3000000000 still fits a
        // long and gets the range message, a 30-digit number gets it through IsDigits, and "12x"
        // is told it is no whole number.
        if (!int.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int number))
        {
            // A whole number too large (or small) for the option is told apart from one that is not a number.
            throw new OptionException(long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out _) || IsDigits(value)
                ? $"{name} needs a whole number from {minimum.ToString(CultureInfo.InvariantCulture)} to {int.MaxValue.ToString(CultureInfo.InvariantCulture)}, not {value}."
                : $"{name} needs a whole number, not '{value}'.");
        }
        // Reached only by numbers that fit an int, such as --frames 0 or --frames -5.
        if (number < minimum)
        {
            throw new OptionException($"{name} needs a number of at least {minimum}, not {number}.");
        }
        return number;
    }

    /// <summary>
    /// Recognises whole numbers of any length, which even long.TryParse cannot hold.
    /// </summary>
    private static bool IsDigits(string text)
    {
        // A sign is skipped only if something follows it, so a lone "-" is tested as a digit and
        // fails.
        int start = text.Length > 1 && (text[0] == '-' || text[0] == '+') ? 1 : 0;
        for (int k = start; k < text.Length; k++)
        {
            if (!char.IsAsciiDigit(text[k]))
            {
                return false;
            }
        }
        // False for an empty text, where the loop has nothing to reject.
        return text.Length > start;
    }

    /// <summary>
    /// Makes the minimum a required argument, so an option that counts something cannot fall back
    /// on Integer's unlimited default.
    /// </summary>
    private static int Count(string[] args, ref int i, int minimum) => Integer(args, ref i, minimum);
}
