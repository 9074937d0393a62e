namespace Coreline.Platform.Time;

/// <summary>
/// A wait of N seconds of scaled time. It carries only its duration: the moment a wait began
/// belongs to the routine that waits, so one descriptor serves any number of routines at once.
/// </summary>
public sealed class WaitForSeconds
{
    public WaitForSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    public override string ToString() => $"WaitForSeconds({Seconds})";
}

/// <summary>A wait of N seconds of real time, unaffected by the time scale.</summary>
public sealed class WaitForRealSeconds
{
    public WaitForRealSeconds(float seconds) => Seconds = seconds;

    public float Seconds { get; }

    public override string ToString() => $"WaitForRealSeconds({Seconds})";
}

/// <summary>Something a routine can wait for until it reports done (a tween's completion).</summary>
public interface IRoutineWait
{
    /// <summary>True once the awaited thing has finished (or can no longer finish).</summary>
    bool IsDone { get; }
}
