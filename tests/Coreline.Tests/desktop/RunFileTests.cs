/*
 * Plays seeded, scripted stage runs without a window, reads back the run file each one leaves, and
 * checks that replaying it gives the same time, hits and marks. Player makes the input from a
 * seed, Record steers a host with it and parses the file at RunPath, and Replay plays that file on
 * a fresh engine with another seed. Some tests go through ReplaySession instead, the way the
 * window and the death screen do, and others alter the file's text and expect a mismatch or a
 * refusal. StageManager.instance and ReplaySession.Current are static, so Record disposes its host
 * before a test opens the next engine. Times and hits are compared exactly, with no tolerance.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;
using Coreline.Desktop.Host;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;
using CsCheck;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// Run files: a seeded stage run steered by every kind of input, at 60 and 144 Hz frame times,
/// written as the stage ends and played again from it to the same time, the same hit frames and
/// the same marks; a changed line is found; a file that cannot be a run of this game is refused.
/// </summary>
public sealed class RunFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so the Guid gives each case a folder of its
    /// own and cases running side by side cannot overwrite each other's run file.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-run-file", Guid.NewGuid().ToString("N"));

    public RunFileTests() => Directory.CreateDirectory(_root);

    /// <summary>
    /// The recursive delete needs the files under the folder closed. The tests' hosts are in using
    /// scopes, so they are gone before xUnit calls this.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// The "data" folder here must be the same as the DataDir given to the recording engines, or
    /// the tests would read a path that nothing was written to. There is one such path per test, so
    /// a second Record in the same test would leave only its own file to read.
    /// </summary>
    private string RunPath => RunRecorder.RunPath(Path.Combine(_root, "data"), 0);

    /// <summary>
    /// A player who does everything: held keys and taps of one to four frames, dashes by button,
    /// Space and pad A, drags of the mouse joystick, the stick, pauses by Escape, idle stretches.
    /// </summary>
    private static IEnumerable<InputFrame> Player(int seed, int frames)
    {
        // The seed fixes the whole sequence, as long as the draws below keep their number and
        // order. One draw more or less changes the input from there on, and with it where each run
        // goes; the tests' seeds are picked for runs that get hit, die or survive.
        var random = new Random(seed);
        var input = new InputFrame { Pointer = new Vector2(640, 360) };
        Key[] keys = { Key.W, Key.A, Key.S, Key.D };
        int left = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            // The count is tested before it is lowered, so a count of n holds the input for n + 1
            // frames: a 1 drawn now covers this frame and the next, and the third frame chooses
            // anew.
            if (left-- <= 0)
            {
                // A new choice lets go of whatever was held but keeps the pointer, so a later drag
                // starts where the last one stopped and the pointer does not jump.
                input = new InputFrame { Pointer = input.Pointer };
                left = random.Next(4) == 0 ? random.Next(1, 5) : random.Next(5, 90);
                // Eight outcomes for six cases: 6 and 7 match nothing and leave an idle stretch,
                // as does a 5 whose Escape draw fails, which is five times in six.
                switch (random.Next(8))
                {
                    case 0:
                    case 1:
                        input.SetKey(keys[random.Next(4)], true);
                        // The second key can be the first one again. If its draw then says false,
                        // it releases that key and the stretch holds none, which happens about
                        // once in eight (1/4 times 1/2).
                        input.SetKey(keys[random.Next(4)], random.Next(2) == 0);
                        break;
                    case 2:
                        input.PrimaryDown = true;
                        break;
                    case 3:
                        input.LeftStick = new Vector2(random.NextSingle() * 2 - 1, random.NextSingle() * 2 - 1);
                        break;
                    case 4:
                        input.SetKey(random.Next(2) == 0 ? Key.Space : Key.W, true);
                        input.SetPadButton(PadButton.A, random.Next(2) == 0);
                        break;
                    case 5:
                        input.SetKey(Key.Escape, random.Next(6) == 0);
                        break;
                }
            }
            if (input.PrimaryDown)
            {
                // A drag wanders by up to 15 pixels on each axis per frame; without this the mouse
                // joystick would be pressed but never pulled.
                input.Pointer += new Vector2(random.NextSingle() * 30 - 15, random.NextSingle() * 30 - 15);
            }
            // The extra press belongs to one frame only. This relies on the assignment copying the
            // InputFrame: were it shared, the press would stay in the held input and be sent again
            // on the frames after.
            var sent = input;
            if (random.Next(200) == 0)
            {
                sent.AddExtraPresses(Key.Space, 1);
            }
            yield return sent;
        }
    }

    /// <summary>
    /// Plays until the input runs out, the run is over or the stage is left, whichever is first, so
    /// the frames argument is an upper limit and not the run's length. The hands function changes
    /// the input on its way to the host, which lets one seed be played on other keys or buttons.
    /// </summary>
    private RunFile Record(string map, int seed, float frameTime, int frames, (string Key, string Value)? setting = null, Func<InputFrame, InputFrame>? hands = null, int speed = GameSpeed.Full)
    {
        var options = new EngineOptions { Seed = seed, InMemorySettings = true, DataDir = Path.Combine(_root, "data") };
        // The block closes the host before the file is read at the end. A run still going when the
        // input runs out is ended by that closing, so reading inside the block could come too
        // early.
        using (var host = new HeadlessHost(options))
        {
            // The pattern matches only when there is a tuple, so with null no binding is stored
            // and the run is played on the defaults.
            if (setting is var (key, value))
            {
                host.Engine.Settings.SetString(key, value);
            }
            // The speed is stored even when it is the full one, and before the stage loads, so the
            // run does not hang on what an empty settings store would answer.
            host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed);
            host.Engine.Scenes.LoadSceneNow(map);
            foreach (var input in Player(seed, frames))
            {
                host.Input = hands is null ? input : hands(input);
                host.Step(frameTime);
                if (host.Engine.Scenes.ActiveSceneName != map)
                {
                    // The pause menu's buttons led away: the stage has just written its file.
                    return RunFile.Parse(File.ReadAllText(RunPath), RunPath);
                }
                if (StageManager.instance is { IsRunOver: true })
                {
                    // The death screen's buttons would start another run: this one's file is wanted.
                    break;
                }
            }
        }
        return RunFile.Parse(File.ReadAllText(RunPath), RunPath);
    }

    /// <summary>
    /// The seed 77 is none of the recorded runs' seeds, so a replay that took its seed from the
    /// engine's options and not from the file would drift away. The engine is disposed on return;
    /// callers read only the results that the RunReplay still holds.
    /// </summary>
    private static RunReplay Replay(RunFile file)
    {
        using var engine = new Engine(new EngineOptions { Seed = 77, InMemorySettings = true, NoDataFiles = true });
        var replay = RunReplay.Begin(engine, file);
        replay.PlayToEnd();
        return replay;
    }

    /// <summary>
    /// Must name the same keys that OnIjkl presses. Dash stays on Space, which OnIjkl passes
    /// through untouched.
    /// </summary>
    private const string IjklKeys = "Up=I Down=K Left=J Right=L Dash=Space Pause=P";

    /// <summary>The same player on I K J L.</summary>
    private static InputFrame OnIjkl(InputFrame input)
    {
        var moved = input;
        (Key From, Key To)[] swaps = { (Key.W, Key.I), (Key.S, Key.K), (Key.A, Key.J), (Key.D, Key.L) };
        foreach (var (from, to) in swaps)
        {
            moved.SetKey(from, false);
            moved.SetKey(to, input.IsKeyDown(from));
        }
        return moved;
    }

    private const string XyButtons = "Dash=X Pause=Y";

    /// <summary>The same player dashing on X and pausing on Y, where A and Escape were.</summary>
    private static InputFrame OnXy(InputFrame input)
    {
        // Reads from the input and writes to the copy, so clearing A and Escape first does not
        // lose them. Space is left alone and still dashes from the keyboard.
        var moved = input;
        moved.SetPadButton(PadButton.A, false);
        moved.SetPadButton(PadButton.X, input.IsPadButtonDown(PadButton.A));
        moved.SetKey(Key.Escape, false);
        moved.SetPadButton(PadButton.Y, input.IsKeyDown(Key.Escape));
        return moved;
    }

    [Fact]
    public void A_run_played_on_keys_of_the_player_s_choosing_replays_with_them()
    {
        // The run file keeps the keys, and the replay steers by them; without them, I K J L steer nothing.
        var file = Record("Cyberpunk", 8, 1f / 60, 60 * 60, (KeyBindings.SettingKey, IjklKeys), OnIjkl);
        Assert.Contains(new KeyValuePair<string, string>(KeyBindings.SettingKey, IjklKeys), file.Settings);
        ReplaysOnlyWithItsSetting(file, KeyBindings.SettingKey);
    }

    [Fact]
    public void A_run_played_on_pad_buttons_of_the_player_s_choosing_replays_with_them()
    {
        const string Buttons = XyButtons;
        var file = Record("Cyberpunk", 8, 1f / 60, 60 * 60, (PadBindings.SettingKey, Buttons), OnXy);
        Assert.Contains(new KeyValuePair<string, string>(PadBindings.SettingKey, Buttons), file.Settings);
        // Guards the seed: in a run that never pressed Y, the replay would match without showing
        // anything about the pause button.
        Assert.Contains(file.Frames, f => f.Input.IsPadButtonDown(PadButton.Y));
        ReplaysOnlyWithItsSetting(file, PadBindings.SettingKey);
    }

    /// <summary>The replay is the run; without the file's line for <paramref name="setting"/> it is not.</summary>
    private void ReplaysOnlyWithItsSetting(RunFile file, string setting)
    {
        var replay = Replay(file);
        Assert.Null(replay.MismatchFrame());
        Assert.Equal(file.EndTime, replay.Time);

        // The space after the setting's name keeps a longer name with the same beginning from
        // being cut too. The text comes from RunPath, so the file passed in must be the one
        // recorded last. That no settings are left shows the binding was the only one written as a
        // setting line; the speed has a line of its own.
        var without = RunFile.Parse(string.Join("\n", File.ReadAllLines(RunPath).Where(l => !l.StartsWith("setting " + setting + " ", StringComparison.Ordinal))) + "\n", RunPath);
        Assert.Empty(without.Settings);
        Assert.NotNull(Replay(without).MismatchFrame());
    }

    [Fact]
    public void A_slowed_run_replays_from_its_run_file_at_its_speed_and_a_file_of_format_1_reads_as_100_percent()
    {
        var file = Record("Flame", 15, 1f / 60, 60 * 90, speed: 70);
        Assert.Equal(70, file.Speed);
        // Without this, two empty lists of hits would count as equal below and the comparison
        // would prove nothing.
        Assert.NotEmpty(file.Hits);
        Assert.Contains("\nspeed 70\n", File.ReadAllText(RunPath), StringComparison.Ordinal);

        // The replaying engine's own setting says nothing: the run plays at its recorded speed.
        var replay = Replay(file);
        Assert.Null(replay.MismatchFrame());
        Assert.Equal(file.Hits, replay.Hits);
        Assert.Equal(file.EndTime, replay.Time);

        // The same frames in a file of the first format, which had no speed, play at 100 %: not this run.
        var lines = File.ReadAllLines(RunPath).Where(l => !l.StartsWith("speed ", StringComparison.Ordinal)).ToArray();
        lines[0] = RunFile.Magic + " 1";
        var old = RunFile.Parse(string.Join("\n", lines) + "\n", "old.txt");
        Assert.Equal(GameSpeed.Full, old.Speed);
        Assert.NotNull(Replay(old).MismatchFrame());
    }

    /// <summary>
    /// The runs last at most 90 seconds of frames, which is 5,400 at 60 Hz and 12,960 at 144 Hz.
    /// The seeds must give runs with at least one hit and one mark, or the checks for empty lists
    /// fail before the replay starts.
    /// </summary>
    [Theory]
    [InlineData("Cyberpunk", 3, 60)]
    [InlineData("Cyberpunk", 4, 144)]
    [InlineData("Flame", 5, 60)]
    [InlineData("Flame", 6, 144)]
    public void A_run_of_every_input_kind_replays_from_its_run_file_to_the_same_time_hits_and_marks(string map, int seed, int hertz)
    {
        var file = Record(map, seed, 1f / hertz, hertz * 90);
        Assert.Equal(map, file.Map);
        Assert.NotEmpty(file.Hits);
        Assert.NotEmpty(file.Marks);

        var replay = Replay(file);

        Assert.Null(replay.MismatchFrame());
        Assert.Equal(file.Hits, replay.Hits);
        Assert.Equal(file.EndTime, replay.Time);
    }

    [Theory]
    [InlineData("Cyberpunk", 11, 60, 100)]
    [InlineData("Flame", 13, 144, 100)]
    [InlineData("Cyberpunk", 16, 60, 80)]
    public void The_death_screen_s_replay_plays_the_run_s_own_frames_to_its_time_and_hits_and_a_seek_does_too(string map, int seed, int hertz, int speed)
    {
        float frameTime = 1f / hertz;
        var options = new EngineOptions { Seed = seed, InMemorySettings = true, DataDir = Path.Combine(_root, "data") };
        using var host = new HeadlessHost(options);
        host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed);
        host.Engine.Scenes.LoadSceneNow(map);
        var hits = new List<float>();
        // A comparison with NaN is false, so the first frame only sets the starting health and is
        // not noted as a hit. From then on each drop notes the time of the frame it showed in.
        float hp = float.NaN;
        foreach (var input in Player(seed, hertz * 600))
        {
            host.Input = input;
            host.Step(frameTime);
            // The run has to stay on its stage up to the death screen, so a seed whose player
            // leaves through the pause menu cannot be used here.
            Assert.Equal(map, host.Engine.Scenes.ActiveSceneName);
            var score = StageManager.instance!.scoreManager!;
            if (score.Hp < hp)
            {
                hits.Add(score.TimeScore);
            }
            hp = score.Hp;
            if (StageManager.instance.IsRunOver)
            {
                break;
            }
        }
        Assert.True(StageManager.instance!.IsRunOver, "the run must end in a death");
        float time = StageManager.instance.scoreManager!.TimeScore;
        host.Input = new InputFrame { Pointer = new Vector2(640, 360) };
        host.Run(30, frameTime);

        // The replay plays at the run's speed, whatever the setting says by then.
        host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed == 100 ? 70 : 100);
        StageManager.instance.Replay();
        host.Step(frameTime);
        var player = Assert.IsType<ReplayPlayer>(ReplaySession.Current);
        Assert.Equal(GameSpeed.Factor(speed), host.Engine.Time.Speed);
        // The limit only stops a replay that never finishes. It is wider than the run's own:
        // 42,000 frames against 36,000 at 60 Hz.
        for (int i = 0; i < hertz * 700 && !player.IsFinished; i++)
        {
            host.Step(player.NextFrameTime(frameTime));
        }

        Assert.True(player.EndedInDeath);
        Assert.Equal(time, player.Time);
        Assert.Equal(hits, player.Hits);
        Assert.Null(player.ApproximateFrom);
        // An endless target time seeks to the end of the run, so the sought player must arrive at
        // the same time and hits as the one that was played frame by frame.
        var sought = ReplaySession.SeekTo(host.Engine, float.PositiveInfinity, frameTime)!;
        Assert.Equal(time, sought.Time);
        Assert.Equal(hits, sought.Hits);
    }

    [Theory]
    // the run played on chosen keys or buttons (none: the defaults), the player's own choice when it is watched
    [InlineData(KeyBindings.SettingKey, null)]
    [InlineData(PadBindings.SettingKey, null)]
    [InlineData(null, KeyBindings.SettingKey)]
    // (seed 5: its player dashes on A alone, which X and Y would leave undone)
    [InlineData(null, PadBindings.SettingKey, 5)]
    public void In_the_window_a_run_plays_on_the_keys_and_buttons_it_was_played_with_not_the_player_s(string? runs, string? players, int seed = 8)
    {
        static (string, string)? Chosen(string? key) => key switch
        {
            KeyBindings.SettingKey => (key, IjklKeys),
            PadBindings.SettingKey => (key, XyButtons),
            _ => null,
        };
        Func<InputFrame, InputFrame>? hands = runs switch
        {
            KeyBindings.SettingKey => OnIjkl,
            PadBindings.SettingKey => OnXy,
            _ => null,
        };
        var file = Record("Cyberpunk", seed, 1f / 60, 60 * 60, Chosen(runs), hands);
        using var host = new HeadlessHost(new EngineOptions { Seed = 1, InMemorySettings = true, NoDataFiles = true });
        if (Chosen(players) is var (key, value))
        {
            host.Engine.Settings.SetString(key, value);
        }
        ReplaySession.BeginNow(host.Engine, new ReplayLog { Run = file }, file.Map);
        var player = ReplaySession.Current!;
        // The ship's place, the time and the health every second, as the run noted them.
        var trace = new RunTrace();
        long frames = 0;
        // Subscribed after the replay begins and before the first step, so the count is 1 at the
        // first frame stepped here. The marks would not line up with the file's if frames were
        // missed or counted twice.
        host.Engine.FrameAdvanced += _ => trace.Note(++frames);
        for (int i = 0; i < 60 * 90 && !player.IsFinished; i++)
        {
            host.Step(player.NextFrameTime(HeadlessHost.FrameTime));
        }

        Assert.True(player.IsFinished);
        Assert.Equal(file.EndTime, player.Time);
        Assert.Equal(file.Hits, trace.Hits);
        Assert.Equal(file.Marks, trace.Marks);
        // Watching chose nothing: the player keeps what they kept.
        string[] kept = { KeyBindings.SettingKey, PadBindings.SettingKey };
        // With no choice by the player both sides are empty; otherwise both hold just that one
        // key. A binding of the run left behind in the settings would show up as an extra key.
        Assert.Equal(kept.Where(k => k == players), kept.Where(host.Engine.Settings.HasKey));
    }

    [Fact]
    public void A_run_cut_short_by_closing_the_game_replays_in_the_window_s_way_to_where_it_was_cut()
    {
        // 480 frames, eight seconds, with a seed whose player is still alive then, so it is the
        // closing of the host and not a death that ends the run.
        var file = Record("Cyberpunk", 14, 1f / 60, 60 * 8);
        using var host = new HeadlessHost(new EngineOptions { Seed = 1, InMemorySettings = true, NoDataFiles = true });
        ReplaySession.BeginNow(host.Engine, new ReplayLog { Run = file }, file.Map);
        var player = ReplaySession.Current!;
        for (int i = 0; i < 60 * 20 && !player.IsFinished; i++)
        {
            host.Step(player.NextFrameTime(HeadlessHost.FrameTime));
        }

        Assert.True(player.IsFinished);
        Assert.False(player.EndedInDeath);
        Assert.Equal(file.EndTime, player.Time);
        Assert.Null(player.ApproximateFrom);
    }

    [Fact]
    public void Verify_prints_the_verified_time_and_finds_a_changed_frame_line()
    {
        Record("Cyberpunk", 8, 1f / 60, 60 * 40);
        var output = new StringWriter();
        var options = DesktopOptions.Parse(new[] { "--verify", RunPath });
        Assert.Equal(0, RunCheck.Run(options, Startup.LoadRunFile("Run", RunPath, options)!, output));
        Assert.StartsWith("verified Cyberpunk ", output.ToString());

        // A key held otherwise in one frame line: the ship goes elsewhere and the marks tell.
        var lines = File.ReadAllLines(RunPath);
        // A line that is already k2 is passed over, since writing k2 on it would change nothing
        // and the file would still verify. FindIndex gives -1 when there is no such line, and 0
        // would be the header, so the result must be above 0.
        int changed = Array.FindIndex(lines, line => line.StartsWith("k", StringComparison.Ordinal) && line != "k2");
        Assert.True(changed > 0);
        lines[changed] = "k2";
        string bad = Path.Combine(_root, "bad.txt");
        File.WriteAllText(bad, string.Join('\n', lines) + "\n");
        output = new StringWriter();
        options = DesktopOptions.Parse(new[] { "--verify", bad });
        Assert.Equal(1, RunCheck.Run(options, Startup.LoadRunFile("Run", bad, options)!, output));
        Assert.StartsWith("mismatch at frame ", output.ToString());
    }

    [Fact]
    public void A_run_file_that_cannot_be_this_game_s_run_is_refused_with_the_reason()
    {
        Record("Cyberpunk", 9, 1f / 60, 600);
        string good = File.ReadAllText(RunPath);
        // Each case changes the good text in one place, or leaves it and adds arguments. Replace
        // returns the text unchanged when it finds nothing, so if the format's wording moves on,
        // that case loads without an error and fails at Assert.Throws.
        var cases = new (string Name, string Text, string[] Args, string Reason)[]
        {
            ("cut", good[..(good.Length / 2)], Array.Empty<string>(), "cut short"),
            ("newer", good.Replace($"{RunFile.Magic} {RunFile.FormatVersion}\n", $"{RunFile.Magic} {RunFile.FormatVersion + 1}\n"), Array.Empty<string>(), $"newer format ({RunFile.FormatVersion + 1})"),
            ("speed", good.Replace("\nspeed 100\n", "\nspeed 75\n"), Array.Empty<string>(), "line 7: the speed must be one of 100, 90, 80, 70, not 75"),
            ("no speed", good.Replace("\nspeed 100\n", "\n"), Array.Empty<string>(), "line 7: expected 'speed'"),
            ("version", good.Replace("version development\n", "version 0.1.0\n"), Array.Empty<string>(), "recorded by Coreline 0.1.0"),
            ("map", good, new[] { "--scene", "Flame" }, "a run on Cyberpunk, not on Flame"),
            ("damaged", good.Replace("\nframes\n", "\nframes\nq1\n"), Array.Empty<string>(), "'q1' is not a frame's field"),
            ("count", good.Replace("\nmarks ", "\n=5\nmarks "), Array.Empty<string>(), "it is damaged"),
            ("huge", good.Replace("\nmarks ", "\n=99999999999\nmarks "), Array.Empty<string>(), "more than"),
        };
        foreach (var (name, text, args, reason) in cases)
        {
            string path = Path.Combine(_root, name + ".txt");
            File.WriteAllText(path, text);
            var all = new List<string> { "--verify", path };
            all.AddRange(args);
            var options = DesktopOptions.Parse(all.ToArray());
            var error = Assert.Throws<OptionException>(() => Startup.LoadRunFile("Run", path, options));
            Assert.Contains(reason, error.Message);
            Assert.Contains(path, error.Message);
        }
        string big = Path.Combine(_root, "big.txt");
        // Sparse past the good text: over the size limit without taking the disk space.
        File.WriteAllText(big, good);
        using (var stream = new FileStream(big, FileMode.Open))
        {
            stream.SetLength(good.Length + RunFile.MaxBytes);
        }
        Assert.Throws<OptionException>(() => Startup.LoadRunFile("Run", big, DesktopOptions.Parse(new[] { "--verify", big })));
    }

    [Fact]
    public void Any_mangling_of_a_run_file_reads_back_or_is_refused_with_a_line_never_a_crash()
    {
        Record("Cyberpunk", 10, 1f / 60, 300);
        string good = File.ReadAllText(RunPath);
        // Both ends of the ranges are included, so the cut can be empty, which makes the change a
        // pure insertion. CsCheck may run samples on several threads; they share only the good
        // string, and each builds its own text.
        Gen.Select(Gen.Int[0, good.Length - 1], Gen.Int[0, 12], Gen.Char["0123456789abcdef =\nkptx-,"])
            .Sample((at, length, c) =>
            {
                var text = new StringBuilder(good);
                // The cut is limited to what is left: 12 characters from 5 before the end removes
                // 5. The insertion point is then the end of the text, which is still valid.
                text.Remove(at, Math.Min(length, text.Length - at)).Insert(at, c);
                try
                {
                    RunFile.Parse(text.ToString(), "mangled.txt");
                }
                catch (FormatException exception)
                {
                    Assert.StartsWith("Run file 'mangled.txt' line ", exception.Message);
                }
            }, iter: 3000);
    }

    [Fact]
    public void The_random_stream_restored_to_a_count_of_samples_goes_on_as_the_first_did()
    {
        var first = new GameRandom(5);
        // Mixes the kinds of draw, with the empty range at i = 0 and the widest one, because a
        // kind that was miscounted in Samples would put the restored stream out of step.
        for (int i = 0; i < 50; i++)
        {
            first.Range(0, i);
            first.Range(int.MinValue, int.MaxValue);
            first.InsideUnitSphere();
            _ = first.Value;
        }
        var second = new GameRandom(1);
        // Seed and count are read before the first stream draws again. The 1 given to the second
        // one must be fully replaced for the draws below to agree.
        second.Restore(first.Seed, first.Samples);
        Assert.Equal(first.Range(0, 1000000), second.Range(0, 1000000));
        Assert.Equal(first.OnUnitSphere(), second.OnUnitSphere());
    }
}
