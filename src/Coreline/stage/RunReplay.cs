using System;
using System.Collections.Generic;
using Coreline.Nodes;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Plays a run file again: a fresh engine is put back where the stage began (the random stream,
/// the clocks, the streaks, the game speed and the settings that change play), the map's stage is built, and each
/// recorded frame is stepped with its own real time and input. The game is deterministic, so the
/// run plays again exactly, whatever steered it; the survival time and the frames of the hits are
/// noted as the run's were, and <see cref="MismatchFrame"/> says where the two part.
/// </summary>
public sealed class RunReplay
{
    private readonly Engine _engine;
    private readonly RunFile _file;
    private readonly RunTrace _trace = new();
    private readonly Action<Engine> _onFrame;
    private int _next;

    private RunReplay(Engine engine, RunFile file)
    {
        _engine = engine;
        _file = file;
        _onFrame = Observe;
    }

    public RunFile File => _file;

    /// <summary>The replayed survival time so far.</summary>
    public float Time => _trace.Time;

    /// <summary>Frames in which the replayed core was hit (counted from the stage's first frame, as in the file).</summary>
    public IReadOnlyList<long> Hits => _trace.Hits;

    /// <summary>Frames played so far.</summary>
    public int FramesPlayed => _next;

    public bool IsFinished => _next >= _file.Frames.Count;

    /// <summary>
    /// Puts <paramref name="engine"/>, which has built no scene yet, where the run began and builds
    /// its stage. Content faults throw as a scene load does.
    /// </summary>
    public static RunReplay Begin(Engine engine, RunFile file)
    {
        var replay = new RunReplay(engine, file);
        engine.Scenes.ResumeAtNextLoad(file.Start);
        DailyRun.Follow(engine, file);
        FrameSteppedPatterns.AtNextStage(engine, file.Format);
        NormalNode.DefenseStreak = file.NormalStreak;
        DefenceNode.DefenseStreak = file.DefenceStreak;
        HoldAchivement.IsMaxHp = file.MaxHp;
        // The run plays at its own speed, whatever this engine's settings say.
        engine.Services.Get<Frame.GameState>().SpeedAsked = file.Speed;
        foreach (var (key, value) in file.Settings)
        {
            engine.Settings.SetString(key, value);
        }
        engine.Scenes.LoadSceneNow(ReplaySession.SceneOf(file.Map));
        engine.FrameAdvanced += replay._onFrame;
        return replay;
    }

    /// <summary>Steps the next recorded frame; false once every frame has been played.</summary>
    public bool Step()
    {
        if (IsFinished)
        {
            return false;
        }
        var frame = _file.Frames[_next++];
        _engine.Step(frame.Delta, frame.Input);
        if (IsFinished)
        {
            _engine.FrameAdvanced -= _onFrame;
        }
        return true;
    }

    /// <summary>Plays every frame left.</summary>
    public void PlayToEnd()
    {
        while (Step())
        {
        }
    }

    private void Observe(Engine engine) => _trace.Note(_next);

    /// <summary>
    /// Once played: null when the replay ended at the recorded time with the recorded hits, else the
    /// first frame at which it is known to differ (a hit that came elsewhere, or the last frame).
    /// </summary>
    public long? MismatchFrame()
    {
        long? markFrame = null;
        for (int i = 0; i < Math.Max(_file.Marks.Count, _trace.Marks.Count); i++)
        {
            if (i >= _file.Marks.Count || i >= _trace.Marks.Count || _file.Marks[i] != _trace.Marks[i])
            {
                markFrame = (i + 1L) * RunTrace.MarkEvery;
                break;
            }
        }
        var _hits = _trace.Hits;
        var recorded = _file.Hits;
        for (int i = 0; i < Math.Max(recorded.Count, _hits.Count); i++)
        {
            long? mine = i < _hits.Count ? _hits[i] : null;
            long? theirs = i < recorded.Count ? recorded[i] : null;
            if (mine != theirs)
            {
                return Math.Min(Math.Min(mine ?? long.MaxValue, theirs ?? long.MaxValue), markFrame ?? long.MaxValue);
            }
        }
        if (markFrame is not null)
        {
            return markFrame;
        }
        if (BitConverter.SingleToUInt32Bits(Time) != BitConverter.SingleToUInt32Bits(_file.EndTime) || _next != _file.Frames.Count)
        {
            return Math.Max(1, _next);
        }
        return null;
    }
}
