namespace Coreline.Platform.Time;

/// <summary>
/// What <see cref="Tween.WaitForCompletion"/> hands a routine: done once the tween it was asked for
/// has completed or been killed. One lives with each pooled core and is reused with it; the
/// generation it was asked for keeps it done after the core moves on to another tween.
/// </summary>
internal sealed class TweenWait : IRoutineWait
{
    /// <summary>The wait for a tween that is already over: done from the start.</summary>
    internal static readonly TweenWait Finished = new(null);

    private readonly TweenCore? _core;
    internal int Generation;

    internal TweenWait(TweenCore? core) => _core = core;

    public bool IsDone => _core is null || _core.Generation != Generation || _core.State != TweenCore.Phase.Active;

    public override string ToString() => IsDone ? "WaitForCompletion(done)" : "WaitForCompletion";
}
