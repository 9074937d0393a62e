using System;
using System.Collections;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Stage;

/// <summary>
/// Plays a recorded run in the stage instead of the player and the pattern files: each hazard
/// spawns at its recorded time and place, and the ship follows the recorded steering. Nothing of
/// the run is kept: no highlight file is written and the player's progress stands still.
/// <para>
/// Timing follows the survival clock. A steering line was written in a frame step, before that
/// frame's time was added, so it is applied in the frame step in which the replay's clock shows the
/// same text; a spawn was made by a timed routine after the clock's own routine, so it is made there
/// too. Keyboard lines carry the direction rounded to one decimal: the exact directions are found
/// again from the whole log before it plays (<see cref="SteeringSolution"/>). Runs steered by the
/// keyboard without dashes therefore play exactly. What the file cannot
/// carry (a dash and its slow motion, a joystick's exact direction, a laser's area) makes the replay
/// approximate from that moment, and <see cref="ApproximateFrom"/> says when.
/// </para>
/// </summary>
/// <para>
/// A log that carries its run file (<see cref="ReplayLog.Run"/>) plays exactly instead: the stage was
/// built where the run's began, its own patterns run, and each frame is given the run's real time
/// and input (<see cref="TakeFrame"/>), so dashes, the joystick, the stick and pauses play as they were.
/// </para>
public sealed class ReplayPlayer : Behaviour, IFrameSource
{
    private RunFile? _run;
    private int _nextFrame;
    private Action<Engine>? _followRun;
    private ReplayLog _log = new();
    private int _nextSteering;
    private int _nextSpawn;
    private bool _joystickHeld;
    private SteeringSolution? _solution;
    private bool _keysLastFrame;
    private bool _routineStarted;
    private float _lastHp = float.NaN;
    private int _savedStreak;
    private int _savedDefenceStreak;
    private bool _savedMaxHp;
    private readonly List<float> _hits = new();

    public ReplayLog Log => _log;

    /// <summary>The map being replayed.</summary>
    public string MapName { get; private set; } = string.Empty;

    /// <summary>The replay's survival time.</summary>
    public float Time => StageManager.instance?.scoreManager?.TimeScore ?? 0f;

    /// <summary>The survival time from which the replay no longer follows the run exactly, or null while it does.</summary>
    public float? ApproximateFrom { get; private set; }

    /// <summary>Survival times at which the core was hit in this replay, in order.</summary>
    public IReadOnlyList<float> Hits => _hits;

    /// <summary>True once the replayed core has died and its clock stopped, or the log ran out without a death.</summary>
    public bool IsFinished { get; private set; }

    /// <summary>True when the replay finished because its core died (the time is then the run's final time).</summary>
    public bool EndedInDeath { get; private set; }

    protected override void OnCreate()
    {
        _log = ReplaySession.Take() ?? new ReplayLog();
        _run = _log.Run;
        _solution = _run is null ? SteeringSolution.Solve(_log.Steering) : null;
        MapName = GameManager.HasInstance && GameManager.instance.MapInformation is { } map ? map.mapName : Engine.Scenes.ActiveSceneName ?? string.Empty;
        ReplaySession.Current = this;
        // The streaks outlive a run; the replay's interceptions must not carry into the next real run.
        _savedStreak = NormalNode.DefenseStreak;
        _savedDefenceStreak = DefenceNode.DefenseStreak;
        _savedMaxHp = HoldAchivement.IsMaxHp;
        ProgressGuard.Frozen = true;
        if (_run is not null)
        {
            // The run's own streaks and time scale, as its stage began with them.
            NormalNode.DefenseStreak = _run.NormalStreak;
            DefenceNode.DefenseStreak = _run.DefenceStreak;
            HoldAchivement.IsMaxHp = _run.MaxHp;
            Engine.InputSource = this;
        }
        else
        {
            // A run starts at normal speed; a replay begun from a slowed moment must too.
            Engine.Time.Scale = 1f;
        }
        if (GetComponent<ReplaySaver>() is { } saver)
        {
            saver.WritesFile = false;
        }
        foreach (var problem in _log.Problems)
        {
            Engine.Log.Warning(problem);
        }
    }

    protected override void OnStart()
    {
        if (_run is not null)
        {
            // The run's own input steers the ship and dashes.
            return;
        }
        // The player's own steering and dash stay out of a replay (the mouse works the controls).
        if (Engine.FindFirst<VirtualJoyStick>(includeInactive: true) is { } joystick)
        {
            joystick.Enabled = false;
        }
        if (Engine.FindFirst<SpecialOperation>(includeInactive: true) is { } dash)
        {
            dash.Enabled = false;
        }
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Engine.InputSource, this))
        {
            Engine.InputSource = null;
        }
        if (_followRun is not null)
        {
            Engine.FrameAdvanced -= _followRun;
            _followRun = null;
        }
        ProgressGuard.Frozen = true;
        NormalNode.DefenseStreak = _savedStreak;
        DefenceNode.DefenseStreak = _savedDefenceStreak;
        HoldAchivement.IsMaxHp = _savedMaxHp;
        ProgressGuard.Frozen = false;
        if (ReferenceEquals(ReplaySession.Current, this))
        {
            ReplaySession.Current = null;
        }
    }

    protected override void OnFrame()
    {
        if (!_routineStarted)
        {
            // Started from the first frame step, the spawn routine runs after the survival clock's
            // routine every frame, as the pattern playback's steps did.
            _routineStarted = true;
            if (_run is null)
            {
                StartRoutine(Spawning());
            }
            else
            {
                _followRun = _ => FollowRun();
                Engine.FrameAdvanced += _followRun;
            }
        }
        if (_run is null)
        {
            Steer();
        }
    }

    /// <summary>
    /// The next frame of the run, until the core has died or the frames are played (the frame that
    /// left the run's stage is not on record, so the replay stays).
    /// </summary>
    public bool TakeFrame(ref float realDelta, ref InputFrame input)
    {
        if (_run is null || IsFinished || _nextFrame >= _run.Frames.Count)
        {
            return false;
        }
        var frame = _run.Frames[_nextFrame++];
        realDelta = frame.Delta;
        input = frame.Input;
        return true;
    }

    /// <summary>Notes the hits and the end of a run played from its run file, at the end of each frame as its recorder did.</summary>
    private void FollowRun()
    {
        var stage = StageManager.instance;
        if (stage?.scoreManager is { } score)
        {
            if (score.Hp < _lastHp)
            {
                _hits.Add(score.TimeScore);
            }
            _lastHp = score.Hp;
        }
        if (IsFinished)
        {
            return;
        }
        if (stage is { IsRunOver: true })
        {
            IsFinished = true;
            EndedInDeath = true;
        }
        else if (_nextFrame >= _run!.Frames.Count)
        {
            IsFinished = true;
        }
    }

    private void Steer()
    {
        var character = PlayerCharacterController.instance;
        float now = Time;
        Span<char> text = stackalloc char[32];
        var nowText = text[..ReplayText.FormatTime(now, text)];
        bool releasePending = _joystickHeld;
        _joystickHeld = false;
        _keysLastFrame = false;
        bool applied = false;
        var steering = _log.Steering;
        while (_nextSteering < steering.Count)
        {
            var frame = steering[_nextSteering];
            bool same = SameTime(nowText, now, frame.TimeText, frame.Time);
            bool overdue = !same && frame.Time < now;
            // Before the clock starts two frames show 0: their lines play one frame each.
            if ((!same && !overdue) || (same && applied && now == 0f))
            {
                break;
            }
            if (overdue)
            {
                MarkApproximate(frame.Time);
            }
            if (releasePending && !frame.HasJoystick)
            {
                // The frame after a drag's last line is the one in which the finger was lifted.
                character.MoveVector = Vector2.Zero;
            }
            releasePending = false;
            if (frame.HasJoystick)
            {
                character.MoveVector = frame.Joystick;
                _joystickHeld = true;
                MarkApproximate(frame.Time);
            }
            if (frame.HasKeyboard)
            {
                ApplyKeys(character, frame, _nextSteering);
                _keysLastFrame = true;
            }
            applied = true;
            _nextSteering++;
        }
        if (releasePending)
        {
            character.MoveVector = Vector2.Zero;
        }
    }

    /// <summary>
    /// Turns the ship as the keys of the recorded frame did: to the exact direction read back from
    /// the log (<see cref="SteeringSolution"/>), or, where no key choice gives the recorded text, to
    /// the recorded direction as it stands, from when the replay is approximate.
    /// </summary>
    private void ApplyKeys(PlayerCharacterController character, in ReplaySteering frame, int index)
    {
        if (_solution is not null && _solution.IsSolved(index))
        {
            character.SetMoveVectorExactly(_solution.After(index));
            return;
        }
        character.MoveVector = frame.Keyboard;
        MarkApproximate(frame.Time);
    }

    private IEnumerator Spawning()
    {
        yield return YieldInstructionCache.WaitFrame;
        while (true)
        {
            var stage = StageManager.instance;
            var score = stage?.scoreManager;
            float now = score?.TimeScore ?? 0f;
            SpawnDue(stage, now);
            if (score is not null)
            {
                if (score.Hp < _lastHp)
                {
                    _hits.Add(now);
                }
                _lastHp = score.Hp;
            }
            if (!IsFinished && stage is not null && stage.IsRunOver)
            {
                IsFinished = true;
                EndedInDeath = true;
            }
            else if (!IsFinished && _nextSpawn >= _log.Spawns.Count && _nextSteering >= _log.Steering.Count && now > _log.LastTime + 3f)
            {
                // The log has nothing more to play (a run left before its core died ends so).
                IsFinished = true;
            }
            yield return YieldInstructionCache.WaitFrame;
        }
    }

    private void SpawnDue(StageManager? stage, float now)
    {
        var creator = stage?.NodeCreator;
        Span<char> text = stackalloc char[32];
        var nowText = text[..ReplayText.FormatTime(now, text)];
        var spawns = _log.Spawns;
        while (_nextSpawn < spawns.Count)
        {
            var spawn = spawns[_nextSpawn];
            bool same = SameTime(nowText, now, spawn.TimeText, spawn.Time);
            if (!same && spawn.Time >= now)
            {
                break;
            }
            if (!same)
            {
                MarkApproximate(spawn.Time);
            }
            _nextSpawn++;
            if (creator is null || !creator.CreateNodeAt(spawn.Style, spawn.Position, out bool exact) || !exact)
            {
                MarkApproximate(spawn.Time);
            }
        }
    }

    /// <summary>
    /// The record's time and the replay's clock agree: the same text, or, for a run whose frames were
    /// paced from the record's times (a window's uneven frames), the same to within what seven digits hold.
    /// </summary>
    private static bool SameTime(ReadOnlySpan<char> nowText, float now, string recordedText, float recorded) =>
        nowText.SequenceEqual(recordedText) || MathF.Abs(recorded - now) <= MathF.Max(1f, now) * 2e-6f;

    /// <summary>
    /// The length of the next frame, so that the replay's clock meets the record's next time: frames
    /// of <paramref name="frameTime"/> when the record's times step by it (a headless run, whose frames
    /// all last 1/60 s), else, when the record's next time is about one frame away, the frame that
    /// meets it (a run in a window, whose frames vary a little). Frames without a line leave no
    /// time, so over them the replay keeps only near its run.
    /// </summary>
    public float NextFrameTime(float frameTime)
    {
        if (_run is not null)
        {
            return _nextFrame < _run.Frames.Count ? _run.Frames[_nextFrame].Delta : frameTime;
        }
        float scale = Engine.Time.Scale;
        var stage = StageManager.instance;
        if (scale <= 0f || stage is null || stage.IsRunOver || IsFinished)
        {
            return frameTime;
        }
        float now = Time;
        Span<char> text = stackalloc char[32];
        var nowText = text[..ReplayText.FormatTime(now, text)];
        float target = float.PositiveInfinity;
        var steering = _log.Steering;
        for (int i = _nextSteering; i < steering.Count && i < _nextSteering + 4; i++)
        {
            if (steering[i].Time > now && !SameTime(nowText, now, steering[i].TimeText, steering[i].Time))
            {
                target = steering[i].Time;
                break;
            }
        }
        var spawns = _log.Spawns;
        for (int i = _nextSpawn; i < spawns.Count && i < _nextSpawn + 4; i++)
        {
            if (spawns[i].Time > now && !SameTime(nowText, now, spawns[i].TimeText, spawns[i].Time))
            {
                target = MathF.Min(target, spawns[i].Time);
                break;
            }
        }
        if (float.IsPositiveInfinity(target))
        {
            return frameTime;
        }
        // The host's frame, which the engine slows by the game speed.
        float real = (target - now) / (scale * Engine.Time.Speed);
        // Within a thousandth of the usual frame the record stepped by it exactly. Further away, the
        // frames between are not on record and keep the usual length; but while keys were held in
        // the last frame, and so write a line every frame, a gap of a few frames is one long frame,
        // unless it is a whole number of usual frames: then the keys were let go for those frames.
        float longest = _keysLastFrame ? 4.5f : 1.5f;
        if (MathF.Abs(real - frameTime) <= frameTime * 1e-3f || real > frameTime * longest)
        {
            return frameTime;
        }
        float frames = real / frameTime;
        float whole = MathF.Round(frames);
        if (whole >= 2f && MathF.Abs(frames - whole) <= whole * 1e-3f)
        {
            return frameTime;
        }
        return MathF.Max(real, frameTime * 0.05f);
    }

    private void MarkApproximate(float time)
    {
        if (ApproximateFrom is null)
        {
            ApproximateFrom = MathF.Max(0f, time);
        }
    }
}
