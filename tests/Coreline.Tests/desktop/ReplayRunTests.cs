using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Authoring;
using Coreline.Desktop.Host;
using Coreline.Nodes;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// Recorded runs played back from their highlight files, headless, as a player would start them:
/// a run steered by the keys without dashes replays exactly, with the same hits on the core at the
/// same frames and the same final time.
/// </summary>
public sealed class ReplayRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-replay-run", Guid.NewGuid().ToString("N"));

    public ReplayRunTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    private string Data => Path.Combine(_root, "data");

    private string Highlight => Path.Combine(Data, "Resources", "Highlight_00.txt");

    private DesktopOptions Options(params string[] args)
    {
        var all = new List<string> { "--headless", "--data-dir", Data, "--config-dir", Path.Combine(_root, "config") };
        all.AddRange(args);
        return DesktopOptions.Parse(all.ToArray());
    }

    /// <summary>
    /// A player on the keys: a held combination every 10 to 70 frames, now and then none, for
    /// <paramref name="frames"/> frames; the pointer rests and no button is pressed (no dash).
    /// </summary>
    private string KeyScript(int seed, int frames)
    {
        string[] keys = { "W", "S", "A", "D", "W,A", "W,D", "S,A", "S,D", "-", "W,S", "A,D", "Space" };
        var random = new Random(seed);
        var text = new StringBuilder();
        for (int frame = 1; frame < frames; frame += random.Next(10, 70))
        {
            text.Append(CultureInfo.InvariantCulture, $"{frame} 640 360 0 {keys[random.Next(keys.Length)]}\n");
        }
        string path = Path.Combine(_root, $"keys-{seed}.txt");
        File.WriteAllText(path, text.ToString());
        return path;
    }

    private sealed record Played(string Line, List<long> HitFrames, float? ApproximateFrom, long Frames, int Interceptions);

    /// <summary>Runs the game headless as the command line would, noting the frame of every hit on the core.</summary>
    private static Played Play(DesktopOptions options, int? keyBot = null)
    {
        var script = Startup.LoadScript(options);
        using var host = new HeadlessHost(Startup.EngineOptionsFor(options));
        var engine = host.Engine;
        Startup.StartScene(engine, options, null);
        var bot = keyBot is int seed ? new SoakBot(engine, seed) { KeysOnly = true, NoDashes = true, NoPauses = true } : null;
        var watch = new FinishedRunWatch();
        int interceptions = 0;
        int streak = 0;
        var hits = new List<long>();
        float hp = float.NaN;
        string line = "";
        float? approximate = null;
        for (int i = 0; i < 60 * 60 * 10 && line.Length == 0; i++)
        {
            if (script is not null)
            {
                host.Input = script.FrameAt(engine.Time.FrameCount + 1, host.Input);
            }
            else if (bot is not null)
            {
                host.Input = bot.Decide();
            }
            host.Step();
            if (NormalNode.DefenseStreak > streak)
            {
                interceptions++;
            }
            streak = NormalNode.DefenseStreak;
            if (StageManager.instance?.scoreManager is { } score)
            {
                if (score.Hp < hp)
                {
                    hits.Add(engine.Time.FrameCount);
                }
                hp = score.Hp;
            }
            if (options.ReplayFile is not null)
            {
                if (ReplaySession.Current is { IsFinished: true } player)
                {
                    line = HeadlessRun.ReplayLine(player);
                    approximate = player.ApproximateFrom;
                }
            }
            else if (watch.Poll(out var map, out float seconds))
            {
                line = FinishedRunWatch.Line(map, seconds);
            }
        }
        long frames = engine.Time.FrameCount;
        engine.Dispose();
        return new Played(line, hits, approximate, frames, interceptions);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    public void A_keyboard_run_without_dashes_replays_with_the_same_hits_at_the_same_frames_and_the_same_time(int seed)
    {
        var run = Play(Options("--scene", "Cyberpunk", "--seed", seed.ToString(CultureInfo.InvariantCulture), "--input", KeyScript(seed, 12000)));
        Assert.StartsWith("run Cyberpunk ", run.Line);
        Assert.NotEmpty(run.HitFrames);
        string file = Path.Combine(_root, $"highlight-{seed}.txt");
        File.Copy(Highlight, file);

        // Another seed: the replay must not lean on the random numbers of the run.
        var replay = Play(Options("--replay", file, "--seed", (seed + 100).ToString(CultureInfo.InvariantCulture)));

        Assert.Equal("replay" + run.Line["run".Length..], replay.Line);
        Assert.Equal(run.HitFrames, replay.HitFrames);
        Assert.Null(replay.ApproximateFrom);
        Assert.Equal(File.ReadAllText(file), File.ReadAllText(Highlight));
    }

    [Fact]
    public void A_slowed_run_replays_from_its_highlight_file_at_the_speed_kept_beside_it()
    {
        var run = Play(Options("--scene", "Cyberpunk", "--seed", "4", "--game-speed", "80", "--input", KeyScript(4, 12000)));
        Assert.StartsWith("run Cyberpunk ", run.Line);
        Assert.NotEmpty(run.HitFrames);
        string file = Path.Combine(_root, "slowed.txt");
        File.Copy(Highlight, file);
        File.Copy(HighlightSpeed.PathOf(Highlight), HighlightSpeed.PathOf(file));

        var replay = Play(Options("--replay", file, "--seed", "104"));

        // The same hits in the same frames of the wall clock: the replay ran at 80 % too.
        Assert.Equal("replay" + run.Line["run".Length..], replay.Line);
        Assert.Equal(run.HitFrames, replay.HitFrames);
        Assert.Null(replay.ApproximateFrom);

        // The highlight file alone plays at 100 %: the same run seen faster, its hits in earlier frames.
        File.Delete(HighlightSpeed.PathOf(file));
        var alone = Play(Options("--replay", file, "--seed", "104"));
        Assert.Equal(run.HitFrames.Count, alone.HitFrames.Count);
        Assert.True(alone.HitFrames[^1] < run.HitFrames[^1] * 0.9, $"hit at frame {alone.HitFrames[^1]}, the run's at {run.HitFrames[^1]}");
    }

    [Fact]
    public void The_speed_beside_a_highlight_file_is_used_only_when_it_is_that_file_s()
    {
        string highlight = Path.Combine(_root, "h.txt");
        string beside = HighlightSpeed.PathOf(highlight);
        Assert.Equal(Path.Combine(_root, "h.speed.txt"), beside);
        Assert.Equal(GameSpeed.Full, HighlightSpeed.Read(highlight, 40, out string? problem));
        Assert.Null(problem);
        var cases = new (string Text, int Speed, string? Problem)[]
        {
            ("coreline-speed 1\nspeed 70\nlines 40\n", 70, null),
            ("coreline-speed 1\r\nspeed 90\r\nlines 40\r\n", 90, null),
            ("coreline-speed 1\nspeed 70\nlines 41\n", 100, ":3: it is of a highlight file of 41 lines, not of this one of 40"),
            ("coreline-speed 1\nspeed 75\nlines 40\n", 100, ":2: the speed must be one of 100, 90, 80, 70, not 75"),
            ("coreline-speed 1\nlines 40\n", 100, ":2: expected 'speed N'"),
            ("speed 70\n", 100, ":1: not a speed file"),
        };
        foreach (var (text, speed, expected) in cases)
        {
            File.WriteAllText(beside, text);
            Assert.Equal(speed, HighlightSpeed.Read(highlight, 40, out problem));
            if (expected is null)
            {
                Assert.Null(problem);
            }
            else
            {
                Assert.StartsWith(beside + expected, problem);
            }
        }
        File.Delete(beside);
        Directory.CreateDirectory(beside);
        Assert.Equal(GameSpeed.Full, HighlightSpeed.Read(highlight, 40, out problem));
        Assert.Contains("it is a directory", problem);
    }

    [Theory]
    // One-frame taps of W, the keys let go in between (the case the issue shrank to).
    [InlineData("1 640 360 0 -\n909 640 360 0 W\n910 640 360 0 -\n1023 640 360 0 W\n1024 640 360 0 -\n")]
    // W held, let go for one to four frames, held again.
    [InlineData("1 640 360 0 -\n600 640 360 0 W\n700 640 360 0 -\n701 640 360 0 W\n800 640 360 0 -\n802 640 360 0 W\n900 640 360 0 -\n903 640 360 0 W\n1000 640 360 0 -\n1004 640 360 0 W\n1100 640 360 0 -\n")]
    public void Keys_let_go_for_one_to_four_frames_replay_from_the_highlight_file_as_let_go(string keys)
    {
        string script = Path.Combine(_root, "taps.txt");
        File.WriteAllText(script, keys);
        var options = Options("--scene", "Cyberpunk", "--seed", "1019", "--input", script, "--frames", "1500");
        string run = Assert.Single(HeadlessRun.Execute(options, Startup.LoadScript(options)).Runs);
        string file = Path.Combine(_root, "taps-highlight.txt");
        File.Copy(Highlight, file);

        // As the command line plays it, in the frames the record tells.
        var replay = HeadlessRun.Execute(Options("--replay", file), null);

        Assert.Equal(new[] { "replay" + run["run".Length..] }, replay.Runs);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void The_bot_on_the_keys_without_dashes_intercepts_hazards_and_its_run_replays_with_the_same_hits_and_time(int seed)
    {
        var run = Play(Options("--scene", "Cyberpunk", "--seed", seed.ToString(CultureInfo.InvariantCulture)), keyBot: seed);
        Assert.StartsWith("run Cyberpunk ", run.Line);
        Assert.True(run.Interceptions > 0, "the bot met no hazard: the run tests little");

        // The run file holds the keys themselves: every seed replays exactly from it.
        string runFile = RunRecorder.RunPath(Data, 0);
        var verified = new StringWriter();
        var verify = Options("--verify", runFile);
        Assert.Equal(0, RunCheck.Run(verify, Startup.LoadRunFile("Run", runFile, verify)!, verified));
        Assert.Equal("verified" + run.Line["run".Length..] + Environment.NewLine, verified.ToString());

        // Seed 1's bot lets go of W for a frame where holding it reads alike to one decimal for the
        // next four frames: the highlight file cannot tell the two apart. The other seeds' can.
        if (seed == 1)
        {
            return;
        }
        string file = Path.Combine(_root, $"bot-{seed}.txt");
        File.Copy(Highlight, file);

        var replay = Play(Options("--replay", file));

        // The bot changes keys every few frames, and where two key choices give directions that read
        // alike to one decimal the file cannot tell them apart: the replay takes the reading with the
        // fewest key changes. The hits and the time stay the run's.
        Assert.Equal("replay" + run.Line["run".Length..], replay.Line);
        Assert.Equal(run.HitFrames, replay.HitFrames);
        Assert.InRange(replay.Interceptions, run.Interceptions - 1, run.Interceptions);
    }

    [Fact]
    public void The_command_line_replay_prints_one_replay_line_at_its_end_and_stops_there()
    {
        // Keys that press no button on the death screen, so the file left at the end is this run's.
        string script = Path.Combine(_root, "cli-keys.txt");
        File.WriteAllText(script, "1 640 360 0 W\n60 640 360 0 D\n150 640 360 0 S,A\n260 640 360 0 -\n");
        var options = Options("--scene", "Cyberpunk", "--seed", "9", "--input", script, "--frames", "2400");
        var recorded = HeadlessRun.Execute(options, Startup.LoadScript(options));
        string run = Assert.Single(recorded.Runs);
        string file = Path.Combine(_root, "cli.txt");
        File.Copy(Highlight, file);
        var printed = new StringWriter();

        var replayed = HeadlessRun.Execute(Options("--replay", file), null, printed);

        Assert.Equal(0, replayed.ExitCode);
        Assert.Equal(new[] { "replay" + run["run".Length..] }, replayed.Runs);
        Assert.Equal(replayed.Runs[0] + Environment.NewLine, printed.ToString());
        Assert.True(replayed.Frames < 2400, $"the replay ran {replayed.Frames} frames");
    }
}
