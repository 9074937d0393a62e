using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Numerics;
using Coreline.Menus;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Desktop.Replay;

/// <summary>
/// The controls of a replay in the window: a timeline along the bottom that marks the spawns and the
/// hits on the core, play and pause, the speeds x0.5, x1, x2 and x4, and seeking by pressing or
/// dragging on the timeline (the replay then plays from its start, without drawing, up to that
/// moment). A replay steps the engine in its run's own frames, whatever the window's
/// rate (the lengths its run's frames had, as far as the record tells): a speed changes how many of them a drawn frame holds. When a replay begins, it is played once
/// to its end unseen, so the timeline knows its length and its hits. An unseen play-through takes
/// a slice of the run's frames each drawn frame (at least <see cref="SliceSteps"/>, then as many as
/// fit in <see cref="SliceTime"/>), so a long run never holds up the window: it goes on drawing, and
/// a close or a signal is served at once. Presses on the controls do not reach the game. Nothing here
/// draws; <see cref="ReplayOverlay"/> does.
/// <para>
/// From the keyboard and the gamepad: Space or A plays and pauses, Left and Right (or the D-pad's) seek
/// 5 s back and on, 1 to 4 choose the speed and Up and Down step it, Escape or B leaves: to the
/// run's death screen when it ended in one (the replay is played on to its end), else home. The keys
/// the controls take stay away from the game until they are let go; while the pause panel is open
/// they are the panel's. Once the replayed core has died the controls go, and the death screen has
/// the keys.
/// </para>
/// </summary>
internal sealed class ReplayViewer
{
    public static readonly float[] Speeds = { 0.5f, 1f, 2f, 4f };

    public const float PanelHeight = 62f;

    /// <summary>Seconds a press of Left or Right seeks.</summary>
    public const float SeekStep = 5f;

    private static readonly Key[] SpeedKeys = { Key.Digit1, Key.Digit2, Key.Digit3, Key.Digit4 };

    private static readonly ulong ControlKeys = InputFrame.Bit(Key.Space) | InputFrame.Bit(Key.Left) | InputFrame.Bit(Key.Right)
        | InputFrame.Bit(Key.Up) | InputFrame.Bit(Key.Down) | InputFrame.Bit(Key.Escape)
        | InputFrame.Bit(Key.Digit1) | InputFrame.Bit(Key.Digit2) | InputFrame.Bit(Key.Digit3) | InputFrame.Bit(Key.Digit4);

    private static readonly uint ControlButtons = InputFrame.Bit(PadButton.A) | InputFrame.Bit(PadButton.B)
        | InputFrame.Bit(PadButton.DPadLeft) | InputFrame.Bit(PadButton.DPadRight) | InputFrame.Bit(PadButton.DPadUp) | InputFrame.Bit(PadButton.DPadDown);

    /// <summary>Run frames an unseen play-through takes each drawn frame at least: a minute of the run.</summary>
    public const int SliceSteps = 3600;

    /// <summary>How long a drawn frame goes on playing unseen once it has played its slice.</summary>
    public static readonly TimeSpan SliceTime = TimeSpan.FromMilliseconds(40);

    private readonly Engine _engine;
    private readonly int? _stepsPerFrame;
    private readonly List<float> _hits = new();
    private ReplaySeek? _seek;
    private bool _measuring;
    private ReplayPlayer? _known;
    private float _stepDebt;
    private bool _wasDown;
    private bool _pressOnPanel;
    private ulong _keysBefore;
    private uint _buttonsBefore;
    private ulong _keysTaken;
    private uint _buttonsTaken;
    private bool _endsInDeath;
    private Vector2 _pointer;

    /// <summary>The input of the frames a seek plays unseen: nothing held, the pointer where it is.</summary>
    private InputFrame Idle => new() { Pointer = _pointer };

    /// <param name="stepsPerFrame">Run frames an unseen play-through takes each drawn frame, exactly (for tests); by default a slice and what fits in <see cref="SliceTime"/>.</param>
    public ReplayViewer(Engine engine, int? stepsPerFrame = null)
    {
        _engine = engine;
        _stepsPerFrame = stepsPerFrame;
    }

    /// <summary>True while a replay plays in the stage and its core has not died yet (then the death screen is up).</summary>
    public bool Active => ReplaySession.Current is { } player && _known is not null && !(player.IsFinished && player.EndedInDeath);

    public ReplayPlayer? Player => ReplaySession.Current;

    public bool Paused { get; set; }

    /// <summary>Index into <see cref="Speeds"/>.</summary>
    public int Speed { get; set; } = 1;

    /// <summary>The replay's length: the time its core died, or where its log ends.</summary>
    public float Duration { get; private set; }

    /// <summary>Hits on the core, as survival times, found when the replay began.</summary>
    public IReadOnlyList<float> Hits => _hits;

    /// <summary>From when the replay no longer follows the run exactly, found when it began; null for an exact replay.</summary>
    public float? ApproximateFrom { get; private set; }

    /// <summary>True while the timeline is being dragged; <see cref="DragTime"/> is where it would seek to.</summary>
    public bool Dragging { get; private set; }

    public float DragTime { get; private set; }

    /// <summary>Seeks done so far.</summary>
    public int Seeks { get; private set; }

    /// <summary>True while the replay is played unseen (for its timeline, or up to a moment sought).</summary>
    public bool Seeking => _seek is not null;

    /// <summary>
    /// Before a frame steps (<see cref="Handle"/> calls it): a replay just begun is first played to
    /// its end unseen, for its timeline, and then started again. <paramref name="pointer"/> is where
    /// the pointer is now; the unseen frames keep it there.
    /// </summary>
    public void BeginFrame(Vector2 pointer)
    {
        _pointer = pointer;
        if (_seek is not null)
        {
            Continue();
            return;
        }
        var current = ReplaySession.Current;
        if (current is null)
        {
            _known = null;
            return;
        }
        if (ReferenceEquals(current, _known))
        {
            return;
        }
        _known = null;
        _measuring = true;
        _seek = ReplaySession.BeginSeek(_engine, float.PositiveInfinity, HeadlessHost.FrameTime, Idle);
        Continue();
    }

    /// <summary>Plays this frame's slice of the unseen play-through, and ends it once it is done.</summary>
    private void Continue()
    {
        var seek = _seek!;
        if (!Slice(seek))
        {
            return;
        }
        _seek = null;
        _stepDebt = 0f;
        if (!_measuring)
        {
            _known = ReplaySession.Current;
            return;
        }
        _measuring = false;
        var end = seek.Player;
        _hits.Clear();
        if (end is not null)
        {
            _hits.AddRange(end.Hits);
            Duration = MathF.Max(end.Time, 0.01f);
            ApproximateFrom = end.ApproximateFrom;
            _endsInDeath = end.EndedInDeath;
            ReplaySession.BeginNow(_engine, end.Log, end.MapName);
        }
        _known = ReplaySession.Current;
        Paused = false;
        Speed = 1;
    }

    /// <summary>One drawn frame's share of a play-through; true once it is done.</summary>
    private bool Slice(ReplaySeek seek)
    {
        if (_stepsPerFrame is int steps)
        {
            return seek.Advance(steps);
        }
        if (seek.Advance(SliceSteps))
        {
            return true;
        }
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed < SliceTime)
        {
            if (seek.Advance(64))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>The length of the replay's next engine step: its run's frame there.</summary>
    public float NextFrameTime() => ReplaySession.Current?.NextFrameTime(HeadlessHost.FrameTime) ?? HeadlessHost.FrameTime;

    /// <summary>Engine steps in this drawn frame: none while paused, else the speed's share of frames.</summary>
    public int StepsThisFrame()
    {
        if (Seeking)
        {
            return 0;
        }
        if (!Active)
        {
            return 1;
        }
        if (Paused)
        {
            return 0;
        }
        _stepDebt += Speeds[Speed];
        int steps = (int)_stepDebt;
        _stepDebt -= steps;
        return steps;
    }

    /// <summary>
    /// Reads the pointer and the keys for the controls (<paramref name="input"/> has the origin at the
    /// bottom left) and returns the input the game should see: without the press while it works the
    /// controls, and without the keys they hold.
    /// </summary>
    public InputFrame Handle(InputFrame input, int width, int height)
    {
        BeginFrame(input.Pointer);
        input = HandleKeys(input);
        if (Seeking)
        {
            // The replay is being played through unseen: nothing reaches the game or the controls.
            _wasDown = input.PrimaryDown;
            input.PrimaryDown = false;
            return input;
        }
        if (!Active)
        {
            _wasDown = input.PrimaryDown;
            return input;
        }
        var layout = ReplayLayout.For(width, height);
        var p = new Vector2(input.Pointer.X, height - input.Pointer.Y);
        bool pressed = input.PrimaryDown && !_wasDown;
        bool released = !input.PrimaryDown && _wasDown;
        _wasDown = input.PrimaryDown;
        if (pressed && layout.Panel.Contains(p))
        {
            _pressOnPanel = true;
            if (layout.Play.Contains(p))
            {
                Paused = !Paused;
            }
            for (int i = 0; i < Speeds.Length; i++)
            {
                if (layout.Speed(i).Contains(p))
                {
                    Speed = i;
                }
            }
            if (layout.Bar.Grown(0f, 10f).Contains(p))
            {
                Dragging = true;
            }
        }
        if (Dragging)
        {
            DragTime = layout.TimeAt(p.X, Duration);
            if (released || !input.PrimaryDown)
            {
                Dragging = false;
                SeekTo(DragTime);
            }
        }
        bool masked = _pressOnPanel || (layout.Panel.Contains(p) && !input.PrimaryDown);
        if (released || !input.PrimaryDown)
        {
            _pressOnPanel = false;
        }
        if (masked)
        {
            input.PrimaryDown = false;
        }
        return input;
    }

    /// <summary>The keyboard's and the gamepad's controls; returns the input without the keys they hold.</summary>
    private InputFrame HandleKeys(InputFrame input)
    {
        ulong keysPressed = input.KeysDown & ~_keysBefore;
        uint buttonsPressed = input.PadButtonsDown & ~_buttonsBefore;
        _keysBefore = input.KeysDown;
        _buttonsBefore = input.PadButtonsDown;
        // A key the controls took stays theirs until it is let go, also once the replay is over.
        _keysTaken &= input.KeysDown;
        _buttonsTaken &= input.PadButtonsDown;
        if (Active && !PauseHandler.IsPaused)
        {
            int Presses(Key key, PadButton button) =>
                ((keysPressed & InputFrame.Bit(key)) != 0 ? 1 + input.ExtraPresses(key) : 0)
                + ((buttonsPressed & InputFrame.Bit(button)) != 0 ? 1 : 0);

            if (Presses(Key.Space, PadButton.A) % 2 == 1)
            {
                Paused = !Paused;
            }
            for (int i = 0; i < SpeedKeys.Length; i++)
            {
                if ((keysPressed & InputFrame.Bit(SpeedKeys[i])) != 0)
                {
                    Speed = i;
                }
            }
            Speed = Math.Clamp(Speed + Presses(Key.Up, PadButton.DPadUp) - Presses(Key.Down, PadButton.DPadDown), 0, Speeds.Length - 1);
            int seek = Presses(Key.Right, PadButton.DPadRight) - Presses(Key.Left, PadButton.DPadLeft);
            if (seek != 0 && Player is { } player)
            {
                SeekTo(player.Time + seek * SeekStep);
            }
            _keysTaken |= input.KeysDown & ControlKeys;
            _buttonsTaken |= input.PadButtonsDown & ControlButtons;
            if (Presses(Key.Escape, PadButton.B) > 0)
            {
                Leave();
            }
        }
        input.KeysDown &= ~_keysTaken;
        input.PadButtonsDown &= ~_buttonsTaken;
        for (ulong rest = _keysTaken; rest != 0; rest &= rest - 1)
        {
            input.ExtraKeyPresses[System.Numerics.BitOperations.TrailingZeroCount(rest)] = 0;
        }
        return input;
    }

    /// <summary>
    /// Leaves the replay: a run that ended in its core's death is played on to it, so its death
    /// screen comes up as after the run; any other goes home.
    /// </summary>
    public void Leave()
    {
        if (ReplaySession.Current is null)
        {
            return;
        }
        // The engine must step for either: to play the death on, or to carry out the scene load.
        Paused = false;
        if (_endsInDeath)
        {
            SeekTo(Duration);
            return;
        }
        StageManager.instance?.ReturnHome();
    }

    /// <summary>Plays the replay again from its start, unseen, up to <paramref name="seconds"/>: begun now, a slice a frame.</summary>
    public void SeekTo(float seconds)
    {
        if (ReplaySession.Current is null || _seek is not null)
        {
            return;
        }
        _measuring = false;
        _seek = ReplaySession.BeginSeek(_engine, Math.Clamp(seconds, 0f, Duration), HeadlessHost.FrameTime, Idle);
        Seeks++;
        Continue();
    }
}
