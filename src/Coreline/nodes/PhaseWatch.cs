using Coreline.Platform.Animation;

namespace Coreline.Nodes;

/// <summary>
/// Tells when an animation's phase (the fractional part of its state's normalized time) has reached a
/// threshold. A long frame can make the phase jump past the threshold and wrap to the next loop; a
/// wrap of the same state since the watch began counts as having reached it, so a node never misses
/// its moment and never loses its pool slot.
/// </summary>
public struct PhaseWatch
{
    private string? _state;
    private int _loops;
    private bool _begun;

    /// <summary>Starts watching from the controller's current state and loop.</summary>
    public void Begin(AnimationController animator)
    {
        _state = animator.CurrentState;
        _loops = animator.StateLoops;
        _begun = true;
    }

    /// <summary>True once the phase is at or above <paramref name="threshold"/>, or the watched state has wrapped.</summary>
    public bool Reached(AnimationController animator, float threshold)
    {
        if (!_begun || animator.CurrentState != _state)
        {
            Begin(animator);
        }
        return animator.Phase >= threshold || animator.StateLoops > _loops;
    }
}
