using System;

namespace Coreline.Platform.Time;

/// <summary>
/// The engine's clocks. Real frame time is capped so that a hitch plays as a short slowdown; scaled
/// time is real time multiplied by the global time scale. Inside a physics step the delta times
/// read as the fixed step, as a physics step's code expects.
/// <para>
/// <see cref="Speed"/> sets how fast both clocks run against the host's: below 1 the game runs slower
/// than the wall clock, its waits and tweens in real time included, so a slowed run plays as the
/// same run seen slower. The host's frame time is capped first, then slowed.
/// </para>
/// </summary>
public sealed class GameTime
{
    /// <summary>Length of one physics step, in seconds of scaled time.</summary>
    public const float FixedStep = 0.02f;

    /// <summary>Longest real frame time taken into account.</summary>
    public const float MaxFrameTime = 0.25f;

    private float _scale = 1f;
    private float _speed = 1f;
    private bool _inPhysicsStep;
    private float _frameDelta;
    private float _frameUnscaledDelta;

    /// <summary>The global time scale. 0 pauses scaled time; negative or non-finite values are refused.</summary>
    public float Scale
    {
        get => _scale;
        set
        {
            if (float.IsFinite(value) && value >= 0f)
            {
                _scale = value;
            }
        }
    }

    /// <summary>
    /// How fast the game's clocks run against the host's frame time: 1 normally. Values outside
    /// (0, 1] are refused. A change counts from the next frame.
    /// </summary>
    public float Speed
    {
        get => _speed;
        set
        {
            if (float.IsFinite(value) && value > 0f && value <= 1f)
            {
                _speed = value;
            }
        }
    }

    /// <summary>This frame's duration in scaled time (the fixed step inside a physics step).</summary>
    public float DeltaTime => _inPhysicsStep ? FixedStep : _frameDelta;

    /// <summary>This frame's duration in real time (capped, then slowed by <see cref="Speed"/>).</summary>
    public float UnscaledDeltaTime => _frameUnscaledDelta;

    /// <summary>Seconds of scaled time since the engine started.</summary>
    public double ScaledClock { get; private set; }

    /// <summary>Seconds of real time since the engine started (sum of the capped, slowed frame times).</summary>
    public double RealClock { get; private set; }

    /// <summary>Frames begun since the engine started; the first frame is 1.</summary>
    public long FrameCount { get; private set; }

    /// <summary>
    /// How much of the next physics step the scaled time of past frames already holds, from 0 to 1:
    /// what is drawn between the last two physics states is drawn that far from the older one.
    /// </summary>
    public float StepFraction { get; private set; }

    internal void SetStepFraction(double accumulated) =>
        StepFraction = (float)Math.Clamp(accumulated / FixedStep, 0.0, 1.0);

    internal void BeginFrame(float realDelta)
    {
        if (!float.IsFinite(realDelta) || realDelta < 0f)
        {
            realDelta = 0f;
        }
        _frameUnscaledDelta = Math.Min(realDelta, MaxFrameTime) * _speed;
        _frameDelta = _frameUnscaledDelta * _scale;
        FrameCount++;
        ScaledClock += _frameDelta;
        RealClock += _frameUnscaledDelta;
    }

    /// <summary>Sets both clocks (an engine put back where a recorded scene began).</summary>
    internal void SetClocks(double scaled, double real)
    {
        ScaledClock = scaled;
        RealClock = real;
    }

    internal void EnterPhysics() => _inPhysicsStep = true;
    internal void LeavePhysics() => _inPhysicsStep = false;
}
