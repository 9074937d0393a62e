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

    /// <summary>The spawn lines of the attempts at the daily run (a new list each attempt), played for <paramref name="frames"/> frames.</summary>
    private List<List<string>> Play(string date, string map, int engineSeed, int steerSeed, int frames, string? data = null)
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
                        spawns.Add(line);
                    }
                };
            }
        }
        host.Engine.Scenes.SceneLoaded += OnLoaded;
        DailyRun.Prepare(host.Engine, date, map);
        host.Engine.Scenes.LoadSceneNow(ReplaySession.SceneOf(map));
        var random = new Random(steerSeed);
        var input = new InputFrame { Pointer = new Vector2(640, 360) };
        int left = 0;
        for (int frame = 0; frame < frames; frame++)
        {
            input = Steer(random, input, ref left);
            host.Input = input;
            host.Step(1f / 60f);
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
    /// same places, each at its time to within a few frames (a wait of the patterns ends in the
    /// first frame past it, and slow motion moves where the frames fall). Says how many were compared.
    /// </summary>
    private static int AssertSameStart(IReadOnlyList<string> a, IReadOnlyList<string> b)
    {
        int shared = Math.Min(a.Count, b.Count);
        for (int i = 0; i < shared; i++)
        {
            int at = a[i].IndexOf('&');
            Assert.Equal(a[i][..at], b[i][..(b[i].IndexOf('&'))]);
            float timeA = float.Parse(a[i][(at + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            float timeB = float.Parse(b[i][(b[i].IndexOf('&') + 1)..], System.Globalization.CultureInfo.InvariantCulture);
            Assert.True(Math.Abs(timeA - timeB) < 0.1f, $"spawn {i}: {a[i]} and {b[i]}");
        }
        return shared;
    }

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void Two_players_of_one_day_meet_the_same_spawns_in_every_attempt_and_another_day_differs(string map)
    {
        var first = Play("2027-01-05", map, engineSeed: 1, steerSeed: 2, frames: 4000);
        var second = Play("2027-01-05", map, engineSeed: 99, steerSeed: 31, frames: 4000);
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
