using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class PatternPlaybackTests : IDisposable
{
    private const string Nodes =
        """{ "template": "Templates/Nodes/NormalNode", "count": 8 }, { "template": "Templates/Nodes/ArrowNode", "count": 6 }""";

    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly List<(long Frame, string Line)> _spawns = new();

    public void Dispose() => _host.Dispose();

    private List<string> Lines => TestStage.Find<ReplaySaver>(_host, "Stage").replayInformation;

    private PatternReader Reader => TestStage.Find<PatternReader>(_host, "Stage");

    private void Load(string main, string sub) =>
        TestStage.Load(_host, Nodes, stageComponents: """, { "type": "PatternReader" }""", main: main, sub: sub, defaultHp: 1000f);

    /// <summary>Runs frames and notes the frame of every spawn line.</summary>
    private void Run(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            _host.Step();
            for (int n = _spawns.Count; n < Lines.Count; n++)
            {
                _spawns.Add((_host.Engine.Time.FrameCount, Lines[n]));
            }
        }
    }

    private long[] SpawnFrames => _spawns.Select(s => s.Frame).ToArray();

    [Theory]
    // The step of line 3 starts in frame 3 and waits 0.5 s (30 frames) until frame 33.
    [InlineData(false, new long[] { 2, 3, 34 })]
    // A daily run's timeline: the wait ends 0.5 s after the playback began in frame 1, in frame 31,
    // whatever frames the spawn lines before it took; the spawn after it a frame later.
    [InlineData(true, new long[] { 2, 3, 32 })]
    public void Spawn_lines_follow_each_other_frame_by_frame_and_a_spawn_after_a_wait_comes_one_frame_after_it(bool daily, long[] frames)
    {
        if (daily)
        {
            DailyRun.Prepare(_host.Engine, "2027-01-05", "Test");
        }
        Load("0/0\n1/0\n#0.5\n2/0", "#5");
        Run(60);
        Assert.Equal(frames, SpawnFrames);
        Assert.Equal(daily ? 0.5 : double.NaN, Reader.ScheduledTime);
    }

    [Fact]
    public void On_the_timeline_slow_motion_and_long_frames_move_no_spawn_off_the_sum_of_its_waits()
    {
        DailyRun.Prepare(_host.Engine, "2027-01-05", "Test");
        Load("#0.3\n0/0\n#0.45\n1/0\n#0.25\n2/0", "#0.7\n3/0");
        var scheduled = new List<double>();
        var late = new List<(double By, double TwoFrames)>();
        _host.Step();
        // The playback began in the first frame.
        double origin = _host.Engine.Time.ScaledClock;
        double before = 0;
        for (int frame = 2; frame <= 400; frame++)
        {
            // Slow motion now and then, and hitches: frame times no wait is a whole number of.
            _host.Engine.Time.Scale = frame % 50 < 20 ? 0.1f : 1f;
            _host.Step(frame % 97 == 0 ? 0.25f : 1f / 60f * 1.07f);
            double delta = _host.Engine.Time.DeltaTime;
            for (int n = _spawns.Count; n < Lines.Count; n++)
            {
                _spawns.Add((_host.Engine.Time.FrameCount, Lines[n]));
                scheduled.Add(Reader.ScheduledTime);
                late.Add((_host.Engine.Time.ScaledClock - origin - Reader.ScheduledTime, before + delta));
            }
            before = delta;
        }
        // 0.3, 0.75, 1.0, then the sub pattern's 1.7; the next cycle 1.4 s after that.
        Assert.Equal(new[] { 0.3, 0.75, 1.0, 1.7, 3.4, 3.85, 4.1, 4.8 }, scheduled.Take(8).Select(t => Math.Round(t, 6)));
        // Each comes in the frame after the one that reached its time: never early, and later by
        // less than those two frames.
        Assert.All(late, l => Assert.InRange(l.By, -1e-6, l.TwoFrames));
    }

    [Theory]
    [InlineData(false, new long[] { 2, 63, 64, 65, 150 })] // the next cycle begins after the 1.4 s pause
    [InlineData(true, new long[] { 2, 63, 64, 65 })]       // the core dies after frame 2
    public void A_death_mid_pattern_lets_the_cycle_finish_and_starts_no_other(bool dies, long[] frames)
    {
        Load("0/0\n#1\n1/0", "2/0\n3/0");
        Run(2);
        if (dies)
        {
            TestStage.Score.Hp = 0f;
        }
        Run(400);
        // A live run goes on with further cycles; a dead one has spawned all it ever will.
        Assert.Equal(frames, dies ? SpawnFrames : SpawnFrames[..frames.Length]);
    }

    [Theory]
    [InlineData("", "0/0", 0)]      // no main pattern: nothing at all
    [InlineData(",,", "1/0", 0)]
    [InlineData("0/0", "", 1)]      // no sub pattern: one main pattern, then playback stops
    [InlineData("0/0", ",", 1)]
    public void An_empty_pattern_list_stops_the_playback_where_it_needs_one(string main, string sub, int spawns)
    {
        Load(main, sub);
        Run(600);
        Assert.Equal(spawns, _spawns.Count);
        Assert.Contains(_host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("pattern", StringComparison.Ordinal));
    }

    [Fact]
    public void Patterns_held_back_with_from_come_only_once_the_run_has_lasted_that_long()
    {
        Load("0/0,//@from 20\n0/1", "#0.1");
        Run(60 * 32);
        var times = _spawns.Select(s => (Time: float.Parse(s.Line[(s.Line.IndexOf('&') + 1)..], CultureInfo.InvariantCulture), s.Line)).ToList();
        Assert.All(times.Where(t => t.Time < 20f), t => Assert.StartsWith("NodeCreate:0#", t.Line, StringComparison.Ordinal));
        Assert.Contains(times, t => t.Line.StartsWith("NodeCreate:1#", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(new[] { 0f, 30f, 60f }, 0f, "0")]
    [InlineData(new[] { 0f, 30f, 60f }, 29.99f, "0")]
    [InlineData(new[] { 0f, 30f, 60f }, 30f, "0 1")]       // from 30 s on, inclusive
    [InlineData(new[] { 0f, 30f, 60f }, 75f, "0 1 2")]
    [InlineData(new[] { 10f, 10f, 40f }, 0f, "0 1")]       // none allowed yet: the earliest ones
    [InlineData(new[] { 10f, 10f, 40f }, 40f, "0 1 2")]
    public void The_draw_takes_the_patterns_the_run_time_allows(float[] from, float time, string drawn)
    {
        Load("0/0", "0/0");
        var patterns = from.Select(f => new PatternData { From = f }).ToList();
        TestStage.Score.TimeScore = time;
        var seen = new SortedSet<int>();
        for (int i = 0; i < 200; i++)
        {
            seen.Add(patterns.IndexOf(Reader.Pick(patterns)));
        }
        Assert.Equal(drawn, string.Join(" ", seen));
    }

    [Theory]
    // A wait that cannot be read stops the reading: in the main file the sub file is not read at all.
    [InlineData("0/0,\n1/0\n#abc\n2/0", "3/0", TestStage.MainFile + ":3:", 1, 0)]
    [InlineData("0/0", "1/0,\n#x", TestStage.SubFile + ":2:", 1, 1)]
    public void An_unreadable_wait_is_logged_with_its_file_and_line(string main, string sub, string where, int mains, int subs)
    {
        Load(main, sub);
        var warning = Assert.Single(_host.Engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("is not a number", StringComparison.Ordinal));
        Assert.StartsWith(where, warning.Message, StringComparison.Ordinal);
        Assert.Equal(mains, Reader.mainPatterns.Count);
        Assert.Equal(subs, Reader.subPatterns.Count);
    }
}
