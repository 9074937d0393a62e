using System;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The clock a stage's pattern playback keeps its steps on. Every step has a time on it, in
/// seconds of scaled time since the playback began: the time of the step before it plus the
/// step's own wait (the cycle's pause is a wait too), so the times of the spawns are the sums of
/// the waits whatever the frames were, and every player of a daily run meets each hazard at the
/// same moment. A step ends in the first frame whose scaled time has reached its time, but as
/// every wait does, never in the frame in which it began: spawn lines one after another still
/// come a frame apart, and a spawn after a wait line a frame after the wait's time. Those frames,
/// and what a frame overshoots a step's time by, belong to that step alone: the next one counts
/// from the step's time, not from its frame, so no delay adds up.
/// <para>
/// A hazard starts its cycle in the frame that spawns it, at its spawn point; none moves from there
/// in its first moments (each waits on its own animation, which starts with it), so nothing is
/// placed ahead for the part of a frame by which its spawn came after its time.
/// </para>
/// </summary>
public sealed class PatternTimeline
{
    // As the scheduler's scaled waits have it: a sum of float frame times within this of a step's
    // time has reached it (six frames of 1/60 s make 0.1 s).
    private const double Reached = 1e-6;

    private readonly Engine _engine;
    private double _origin;

    public PatternTimeline(Engine engine) => _engine = engine;

    /// <summary>The timeline's time of the last step begun: the sum of the waits so far.</summary>
    public double Time { get; private set; }

    /// <summary>The time the last spawn was scheduled for (NaN before the first).</summary>
    public double LastSpawn { get; private set; } = double.NaN;

    /// <summary>Starts the timeline at 0 now.</summary>
    public void Begin()
    {
        _origin = _engine.Time.ScaledClock;
        Time = 0.0;
        LastSpawn = double.NaN;
    }

    /// <summary>A step of <paramref name="wait"/> seconds begins: its time, which the next step counts from.</summary>
    public double Add(float wait)
    {
        // A negative wait takes no time; it never turns the timeline back.
        Time += Math.Max(0f, wait);
        return Time;
    }

    /// <summary>True once the scaled time since the timeline began has reached <paramref name="due"/>.</summary>
    public bool Ready(double due) => _engine.Time.ScaledClock - _origin >= due - Reached;

    /// <summary>A spawn scheduled for <paramref name="due"/> is being made.</summary>
    public void Spawned(double due) => LastSpawn = due;
}
