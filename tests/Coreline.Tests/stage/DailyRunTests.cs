using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The daily run: the same date and map give every player the same hazards at the same times
/// whatever they do (the engine's own seed and the steering differ), another date gives others,
/// each attempt of the day starts the same way, and an attempt's run file replays exactly.
/// </summary>
public sealed class DailyRunTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-daily", Guid.NewGuid().ToString("N"));

    public DailyRunTests() => Directory.CreateDirectory(_root);

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>Steering that differs with the seed: held keys, dashes, drags of the mouse joystick, idle stretches.</summary>
    private static InputFrame Steer(Random random, InputFrame input, ref int left)
    {
        if (left-- > 0)
        {
            if (input.PrimaryDown)
            {
                input.Pointer += new Vector2(random.NextSingle() * 30 - 15, random.NextSingle() * 30 - 15);
            }
            return input;
        }
        input = new InputFrame { Pointer = input.Pointer };
        left = random.Next(5, 60);
        Key[] keys = { Key.W, Key.A, Key.S, Key.D };
        switch (random.Next(5))
        {
            case 0:
            case 1:
                input.SetKey(keys[random.Next(4)], true);
                break;
            case 2:
                input.PrimaryDown = true;
                break;
            case 3:
                input.SetKey(Key.Space, true);
                input.SetKey(keys[random.Next(4)], true);
                break;
        }
        return input;
    }

    /// <summary>
    /// The spawn lines of the attempts at the daily run (a new list each attempt), each with "@" and
    /// the time it was scheduled for, played for <paramref name="frames"/> frames of <paramref name="frameTime"/>.
    /// </summary>
    private List<List<string>> Play(string date, string map, int engineSeed, int steerSeed, int frames, string? data = null,
        float frameTime = 1f / 60f, int format = RunFile.FormatVersion)
    {
        var attempts = new List<List<string>>();
        var options = new EngineOptions { Seed = engineSeed, InMemorySettings = true, DataDir = data, NoDataFiles = data is null };
        using var host = new HeadlessHost(options);
        void OnLoaded(string scene)
        {
            if (host.Engine.FindFirst<ReplaySaver>() is { } saver)
            {
                var spawns = new List<string>();
                attempts.Add(spawns);
                saver.Recorded += line =>
                {
                    if (line.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal))
                    {
                        double scheduled = host.Engine.FindFirst<PatternReader>()!.ScheduledTime;
                        spawns.Add(line + "@" + scheduled.ToString("R", System.Globalization.CultureInfo.InvariantCulture));
                    }
                };
            }
        }
        host.Engine.Scenes.SceneLoaded += OnLoaded;
        DailyRun.Prepare(host.Engine, date, map);
        FrameSteppedPatterns.AtNextStage(host.Engine, format);
        host.Engine.Scenes.LoadSceneNow(ReplaySession.SceneOf(map));
        var random = new Random(steerSeed);
        var input = new InputFrame { Pointer = new Vector2(640, 360) };
        int left = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            input = Steer(random, input, ref left);
            host.Input = input;
            host.Step(frameTime);
            if (StageManager.instance is { IsRunOver: true } stage && data is null)
            {
                // Straight into the next attempt of the day, as the death screen's retry does.
                stage.Retry();
            }
        }
        return attempts;
    }

    /// <summary>
    /// The shorter schedule is where the longer one began: the same hazards in the same order at the
    /// same places, each scheduled for exactly the same time (the sum of the waits before it), and
    /// each made in a frame at or just after it (the frame after the one that reached it, or a frame
    /// more for spawn lines in a row), whatever the frames and the slow motion. Says how many were compared.
    /// </summary>
    private static int AssertSameStart(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        int shared = Math.Min(a.Count, b.Count);
        for (int i = 0; i < shared; i++)
        {
            Assert.Equal(a[i][..a[i].IndexOf('&')], b[i][..b[i].IndexOf('&')]);
            Assert.Equal(a[i][(a[i].IndexOf('@') + 1)..], b[i][(b[i].IndexOf('@') + 1)..]);
            foreach (string spawn in new[] { a[i], b[i] })
            {
                int at = spawn.IndexOf('&');
                int scheduledAt = spawn.IndexOf('@');
                float made = float.Parse(spawn[(at + 1)..scheduledAt], System.Globalization.CultureInfo.InvariantCulture);
                double scheduled = double.Parse(spawn[(scheduledAt + 1)..], System.Globalization.CultureInfo.InvariantCulture);
                // The survival time is a sum of floats: a hundredth of a millisecond is its rounding.
                Assert.InRange(made - scheduled, -1e-5, 4.0 / 60.0);
            }
        }
        return shared;
    }

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void Two_players_of_one_day_meet_the_same_spawns_in_every_attempt_and_another_day_differs(string map)
    {
        var first = Play("2027-01-05", map, engineSeed: 1, steerSeed: 2, frames: 4000);
        // Another player, steering otherwise (and so slowed by other bursts and dashes), at 144 Hz.
        var second = Play("2027-01-05", map, engineSeed: 99, steerSeed: 31, frames: 9600, frameTime: 1f / 144f);
        var otherDay = Play("2027-01-06", map, engineSeed: 1, steerSeed: 2, frames: 4000);

        Assert.True(first.Count >= 2 || second.Count >= 2, "no second attempt was played");
        int compared = 0;
        foreach (var attempt in first)
        {
            foreach (var other in second)
            {
                compared = Math.Max(compared, AssertSameStart(attempt, other));
            }
        }
        Assert.True(compared >= 4, $"only {compared} spawns to compare");
        Assert.Throws<Xunit.Sdk.EqualException>(() => AssertSameStart(first[0], otherDay[0]));
    }

    [Fact]
    public void An_attempt_recorded_before_the_timeline_replays_exactly_with_the_timing_it_was_played_with()
    {
        // An attempt of format 2 (its patterns' waits counted from the frames), as a day's best kept
        // from before may be: its file says so, and it replays to its time and hits.
        string data = Path.Combine(_root, "data");
        // Short of the first death, so that the death screen's retry starts no attempt of today's format.
        var spawns = Play("2027-01-05", "Cyberpunk", engineSeed: 5, steerSeed: 8, frames: 900, data, format: 2);
        Assert.True(Assert.Single(spawns).Count >= 3, "too few spawns to tell the timings apart");
        Assert.All(spawns[0], line => Assert.EndsWith("@NaN", line));
        string path = RunRecorder.RunPath(data, 0);
        string text = File.ReadAllText(path);
        Assert.StartsWith("coreline-run 2\n", text, StringComparison.Ordinal);

        RunReplay Replay(string content)
        {
            using var engine = new Engine(new EngineOptions { Seed = 77, InMemorySettings = true, NoDataFiles = true });
            var replay = RunReplay.Begin(engine, RunFile.Parse(content, path));
            replay.PlayToEnd();
            return replay;
        }
        Assert.Null(Replay(text).MismatchFrame());
        // The format is what tells the two timings apart: read as format 3, the same frames part.
        Assert.NotNull(Replay("coreline-run 3\n" + text["coreline-run 2\n".Length..]).MismatchFrame());
    }

    [Fact]
    public void A_daily_attempt_s_run_file_names_its_day_and_replays_exactly()
    {
        string data = Path.Combine(_root, "data");
        Play("2027-01-05", "Cyberpunk", engineSeed: 5, steerSeed: 8, frames: 2400, data);
        string path = RunRecorder.RunPath(data, 0);
        var file = RunFile.Parse(File.ReadAllText(path), path);
        Assert.Equal("2027-01-05", file.Daily);
        Assert.Equal(DailyRun.Seed("2027-01-05", "Cyberpunk"), file.Start.Seed);

        using var engine = new Engine(new EngineOptions { Seed = 77, InMemorySettings = true, NoDataFiles = true });
        var replay = RunReplay.Begin(engine, file);
        replay.PlayToEnd();
        Assert.Null(replay.MismatchFrame());
        Assert.Equal(file.EndTime, replay.Time);

        var bad = File.ReadAllText(path).Replace("daily 2027-01-05", "daily 2027-02-30", StringComparison.Ordinal);
        var refused = Assert.ThrowsAny<Exception>(() => RunFile.Parse(bad, path));
        Assert.Contains("YYYY-MM-DD", refused.Message);
    }
}
