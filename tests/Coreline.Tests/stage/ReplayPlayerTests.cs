/*
 * Plays a run in the real scene with held keys, turns its recorded lines into a ReplayLog and
 * plays that back through ReplaySession, comparing times, hits, health and position with the run.
 * The lines are copied out before playback begins, because the replay gets a stage of its own. For
 * the same reason the tests fetch StageManager.instance and ReplaySession.Current again after each
 * start or seek. The first test goes through the buttons of the death screen instead, and the last
 * one only parses text.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>The recorded run played back in the real stage: what it leaves alone, where it says it is approximate, seeking.</summary>
public sealed class ReplayPlayerTests : IDisposable
{
    private readonly TestHost _host = new(seed: 11);
    private readonly Finger _finger;

    public ReplayPlayerTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// File number 0 is the one that the run in this scene writes when it is left.
    /// </summary>
    private string HighlightPath => ReplaySaver.HighlightPath(_host.Engine.DataDirectory, 0);

    /// <summary>Steps until the death screen shows (its Replay button can be pressed).</summary>
    private void RunUntilTheDeathScreen()
    {
        // The limit is 7200 frames, two minutes at 60 a second. The assertion after the loop tells
        // a death from running out of frames.
        for (int i = 0; i < 60 * 120 && !_finger.Find("DeathScreen").ActiveInHierarchy; i++)
        {
            _host.Step();
        }
        Assert.True(_finger.Find("DeathScreen").ActiveInHierarchy, "the core never died");
        _host.RunSeconds(0.5f);
    }

    private ReplayPlayer RunReplayToItsEnd()
    {
        // The pattern also matches null, so the loop keeps stepping while no session exists. A
        // replay that reaches the limit is returned unfinished, so the caller has to check how it
        // ended.
        for (int i = 0; i < 60 * 120 && ReplaySession.Current is not { IsFinished: true }; i++)
        {
            _host.Step();
        }
        return ReplaySession.Current ?? throw new InvalidOperationException("no replay plays");
    }

    /// <summary>
    /// Clears the input first, so keys of an earlier call are released. The new keys stay down
    /// after the call, until the input is changed again.
    /// </summary>
    private static void Hold(TestHost host, int frames, params Key[] keys)
    {
        host.Input = default;
        foreach (var key in keys)
        {
            host.Input.SetKey(key, true);
        }
        host.Run(frames);
    }

    [Fact]
    public void The_death_screens_replay_plays_the_run_again_and_leaves_its_file_progress_and_streaks_as_they_were()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        Hold(_host, 150, Key.W);
        Hold(_host, 100, Key.D);
        _host.Input = default;
        RunUntilTheDeathScreen();
        // Everything needed from the run is read here, before the replay button replaces its
        // stage.
        var map = GameManager.instance.MapInformation!;
        float runTime = StageManager.instance!.scoreManager!.TimeScore;
        var runLines = _host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray();

        // What the replay must not touch: a lower best than the run's, a streak, the counters.
        map.highScore = 1f;
        // The streak is static and outlives the scene change, so the replay has to leave it as it
        // was for the 7 to be found again at the end.
        NormalNode.DefenseStreak = 7;
        var counters = GameManager.instance.playerData.AchieveRequire;
        int razor = counters.achieveDictionary["Razor_Death"].Amount;

        _finger.Tap("DeathScreen/Replay");
        _host.Step();
        Assert.True(StageManager.instance!.IsReplay);
        // Leaving the run wrote its highlight file, as any scene change does.
        string written = File.ReadAllText(HighlightPath);
        // Each line ends in a bare "\n", the last one included.
        Assert.Equal(string.Concat(Array.ConvertAll(runLines, line => line + "\n")), written);

        // Counted while the replay is on, so it must have no effect. The same call after going
        // home must add one, which shows that counting was only held back.
        counters.AddValueToRequire("Razor_Death", 1);
        var player = RunReplayToItsEnd();
        Assert.True(player.EndedInDeath);
        Assert.Null(player.ApproximateFrom);
        // Compared without a tolerance: run and replay both step in even frames, so the times must
        // agree exactly.
        Assert.Equal(runTime, player.Time);
        Assert.Equal(1f, map.highScore);
        Assert.Equal(razor, counters.achieveDictionary["Razor_Death"].Amount);

        // Its death screen claims no new best: the map's best stands.
        _host.RunSeconds(1.5f);
        Assert.Equal(GameManager.instance.Text(LanguageKeys.Best) + " 1.00", _finger.Find("DeathScreen/Best").GetComponent<UiText>()!.text);

        // Home: the replay's scene goes without writing a file; the streak is the one before it.
        _finger.Tap("DeathScreen/Home");
        _host.Run(2);
        Assert.Null(ReplaySession.Current);
        // Compared with the text saved when the run was left, so a second write with other lines
        // would show.
        Assert.Equal(written, File.ReadAllText(HighlightPath));
        Assert.Equal(7, NormalNode.DefenseStreak);
        counters.AddValueToRequire("Razor_Death", 1);
        Assert.Equal(razor + 1, counters.achieveDictionary["Razor_Death"].Amount);
    }

    [Fact]
    public void A_dash_makes_the_replay_approximate_from_about_its_moment_and_the_joystick_from_its_first_line()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        Hold(_host, 120, Key.W);
        // A double tap while A is held: press, release, press and hold (slow motion), release (dash).
        var pointer = new Vector2(640f, 200f);
        _host.Input = default;
        _host.Input.SetKey(Key.A, true);
        _host.Input.Pointer = pointer;
        // Taken before the taps. The release that dashes comes 39 frames later, 0.65 s even at
        // full speed, and so within the one second allowed below.
        float dashAt = StageManager.instance!.scoreManager!.TimeScore;
        foreach (bool down in new[] { true, false, true })
        {
            _host.Input.PrimaryDown = down;
            _host.Run(3);
        }
        _host.Run(30);
        _host.Input.PrimaryDown = false;
        _host.Run(2);
        // Normal speed again shows that the release ended the slow motion.
        Assert.Equal(1f, _host.Engine.Time.Scale);
        Hold(_host, 120, Key.S);
        var lines = _host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray();

        ReplaySession.BeginNow(_host.Engine, ReplayLog.FromLines(lines), "Cyberpunk");
        _host.Input = default;
        // Ten seconds of playback reach well past the dash, which came less than three seconds
        // into the run.
        _host.Run(600);
        var approximate = ReplaySession.Current!.ApproximateFrom;
        Assert.NotNull(approximate);
        Assert.InRange(approximate!.Value, dashAt - 0.05f, dashAt + 1f);

        // Sorting by time puts the added line at its place among the recorded ones. Each line is
        // parsed alone, so its LastTime is its own time.
        var joystick = new List<string>(lines) { ReplayText.JoystickLine(new Vector2(0.6f, 0.8f), 0.5f) };
        joystick.Sort((a, b) => ReplayLog.Parse(a).LastTime.CompareTo(ReplayLog.Parse(b).LastTime));
        ReplaySession.BeginNow(_host.Engine, ReplayLog.FromLines(joystick.ToArray()), "Cyberpunk");
        _host.Run(60);
        // The dash comes after at least two seconds, so 0.5 can only stem from the joystick line.
        // The tolerance is a little over one frame.
        Assert.Equal(0.5f, ReplaySession.Current!.ApproximateFrom!.Value, 0.02f);
    }

    [Fact]
    public void A_seek_plays_from_the_start_to_the_same_state_as_watching_up_to_that_moment()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        // The three holds last 490 frames, about 8.2 s, so the record covers the 6 s that is
        // sought.
        Hold(_host, 90, Key.W, Key.A);
        Hold(_host, 200, Key.S);
        Hold(_host, 200, Key.D);
        var log = ReplayLog.FromLines(_host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray());
        _host.Input = default;

        ReplaySession.BeginNow(_host.Engine, log, "Cyberpunk");
        while (ReplaySession.Current!.Time < 6f)
        {
            _host.Step();
        }
        // Read before any seek, since a seek starts the playback anew and puts other objects
        // behind these static instances.
        var watched = (ReplaySession.Current.Time, PlayerCharacterController.instance.Transform.position(), StageManager.instance!.scoreManager!.Hp);

        // Seeking back and then forward again ends in the same place.
        var player = ReplaySession.SeekTo(_host.Engine, 2f, HeadlessHost.FrameTime)!;
        // A seek stops at the first frame that reaches the target, so it may overshoot by up to
        // one frame.
        Assert.InRange(player.Time, 2f, 2f + 1f / 60f);
        player = ReplaySession.SeekTo(_host.Engine, 6f, HeadlessHost.FrameTime)!;
        // Exact equality holds because the seek steps with the same frame time as the watching did
        // and so passes through the same frames.
        Assert.Equal(watched, (player.Time, PlayerCharacterController.instance.Transform.position(), StageManager.instance!.scoreManager!.Hp));
        Assert.Null(player.ApproximateFrom);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void A_run_in_uneven_frames_with_a_key_always_held_replays_within_a_frame_of_its_hits_and_its_time(int seed)
    {
        // A window's frames: 1/60 s give or take a tenth, and now and then a hitch.
        var random = new Random(seed);
        // About one frame in forty is a hitch of 0.05 s, three normal frames long. The others
        // range from 0.015 to about 0.0183 s.
        float Frame() => random.Next(40) == 0 ? 0.05f : (1f / 60f) * (0.9f + 0.2f * (float)random.NextDouble());
        Key[][] holds = { new[] { Key.W }, new[] { Key.D }, new[] { Key.S, Key.A }, new[] { Key.A }, new[] { Key.W, Key.D }, new[] { Key.Space } };
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        var hits = new List<float>();
        var score = StageManager.instance!.scoreManager!;
        float hp = score.Hp;
        for (int frame = 0; frame < 60 * 120 && !StageManager.instance!.IsRunOver; frame++)
        {
            // Clearing and pressing happen between two steps, so no frame passes without a key
            // held.
            if (frame % 45 == 0)
            {
                _host.Input = default;
                foreach (var key in holds[random.Next(holds.Length)])
                {
                    _host.Input.SetKey(key, true);
                }
            }
            _host.Step(Frame());
            // A hit is seen as a drop in health between two frames, so several in one frame count
            // once. Health is stored each frame, so a rise is not mistaken for anything.
            if (score.Hp < hp)
            {
                hits.Add(score.TimeScore);
            }
            hp = score.Hp;
        }
        float runTime = score.TimeScore;
        var log = ReplayLog.FromLines(_host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray());
        _host.Input = default;

        ReplaySession.BeginNow(_host.Engine, log, "Cyberpunk");
        var replayHits = new List<float>();
        // The score of the run belongs to the old stage; the replay's own must be fetched, with
        // its starting health.
        score = StageManager.instance!.scoreManager!;
        hp = score.Hp;
        var player = ReplaySession.Current!;
        for (int frame = 0; frame < 60 * 120 && !player.IsFinished; frame++)
        {
            // The player chooses the length of each step from the record; the normal frame time is
            // handed in with the request.
            _host.Step(player.NextFrameTime(HeadlessHost.FrameTime));
            if (score.Hp < hp)
            {
                replayHits.Add(score.TimeScore);
            }
            hp = score.Hp;
        }

        // Paced by the record's times, the replay keeps within a frame of its run.
        Assert.True(player.EndedInDeath);
        Assert.Equal(runTime, player.Time, 1f / 60f);
        // The counts must agree first, because the loop pairs the hits by index.
        Assert.Equal(hits.Count, replayHits.Count);
        for (int i = 0; i < hits.Count; i++)
        {
            Assert.Equal(hits[i], replayHits[i], 1f / 60f);
        }
    }

    [Fact]
    public void Lines_that_cannot_be_read_are_named_with_their_line_and_the_rest_still_plays()
    {
        // The file name only goes into the problem texts; the log is read from the string.
        var log = ReplayLog.Parse(
            "NodeCreate:0#(0.4, 4.1)&0.01666667\n" +
            "PlayerInput:(0.0, 1.0)&0\n" +
            "PlayerInput:(0.0, 1.0)&0\n" +           // a second frame at the same time
            "PlayerInput[(0.6, 0.8)]&0.1\n" +
            "PlayerInput:(0.7, 0.7)&0.1\n" +           // the same frame as the joystick line before it
            "NodeCreate:1#(2.9, -0.4)\n" +             // no time
            "PlayerInput:(zero, 1.0)&0.2\n" +
            "Hello\n" +
            "\n" +
            "NodeCreate:1#(2.9, -0.4)&15.25\n", "Highlight_00.txt");

        // Lines count from 1. The blank ninth line is reported, but the line break that ends the
        // text does not make an eleventh.
        Assert.Equal(new[] { "Highlight_00.txt:6: a spawn line must read NodeCreate:style#(x, y)&time",
            "Highlight_00.txt:7: a steering line must read PlayerInput[(x, y)]&time or PlayerInput:(x, y)&time",
            "Highlight_00.txt:8: not a spawn or steering line", "Highlight_00.txt:9: an empty line" }, log.Problems);
        Assert.Equal(new[] { new Vector2(0.4f, 4.1f), new Vector2(2.9f, -0.4f) }, log.Spawns.ConvertAll(s => s.Position));
        // The time is also kept as it was written, so 0.01666667 is not lost to rounding or
        // reformatting.
        Assert.Equal(new[] { "0.01666667", "15.25" }, log.Spawns.ConvertAll(s => s.TimeText));
        // Four readable steering lines make three frames. The two keyboard lines at time 0 stay
        // apart, while the joystick and keyboard lines at 0.1 join into one.
        Assert.Equal(3, log.Steering.Count);
        Assert.Equal((false, true, "0"), (log.Steering[1].HasJoystick, log.Steering[1].HasKeyboard, log.Steering[1].TimeText));
        Assert.Equal((true, new Vector2(0.6f, 0.8f), true, "(0.7, 0.7)"), (log.Steering[2].HasJoystick, log.Steering[2].Joystick, log.Steering[2].HasKeyboard, log.Steering[2].KeyboardText));
        Assert.Equal(15.25f, log.LastTime);
    }
}
