using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// One run of a <see cref="ReusableRoutine"/>, as <see cref="ReusableRoutine.Restart"/> returned it.
/// Once the routine has been started again, the handle of the earlier run reads as not running and
/// stopping it does nothing. The default handle stands for no run.
/// </summary>
public readonly struct RoutineHandle
{
    private readonly ReusableRoutine? _routine;
    private readonly Behaviour? _owner;
    private readonly int _generation;

    internal RoutineHandle(ReusableRoutine routine, Behaviour owner, int generation)
    {
        _routine = routine;
        _owner = owner;
        _generation = generation;
    }

    /// <summary>True while this run goes on.</summary>
    public bool IsRunning =>
        _routine is not null && _owner is { IsAttached: true } && _routine.Generation == _generation
        && _owner.Engine.Routines.IsRunning(_routine, _owner);

    /// <summary>Ends this run; does nothing when it is over or the routine has been started again since.</summary>
    public void Stop()
    {
        if (IsRunning)
        {
            _owner!.StopRoutine(_routine);
        }
    }
}
