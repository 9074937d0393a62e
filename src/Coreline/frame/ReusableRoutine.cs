using System.Collections;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// The one way the game writes a timed routine. A behaviour keeps one object of each of its routines
/// and starts it again and again (once per spawn, per hit, per flash), so that starting it allocates
/// nothing. A subclass writes its steps in <see cref="Next"/> as a switch on <see cref="Step"/>: each
/// call runs one step and returns the wait that ends it (a cached wait, a frame, a tween's
/// completion, a child routine) or <see cref="End"/>. The next call runs the following step, or the
/// one chosen with <see cref="GoTo"/> (a loop). <see cref="Restart"/> begins it again from its first
/// step, ending a run under way, and returns a handle that knows its run: a handle kept from an
/// earlier run neither sees nor stops a later one.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>Returned by <see cref="Next"/> when the routine is over.</summary>
    protected static readonly object End = new();

    private object? _current;
    private int _next;

    /// <summary>The step being run: 0 in the first call of <see cref="Next"/>.</summary>
    protected int Step { get; private set; }

    /// <summary>Counts the starts; a handle holds the count of its own start.</summary>
    internal int Generation { get; private set; }

    public object? Current => _current;

    /// <summary>Starts the routine from its first step, owned by <paramref name="owner"/>; a run under way ends first.</summary>
    public RoutineHandle Restart(Behaviour owner)
    {
        Reset();
        Generation++;
        owner.StartRoutine(this);
        return new RoutineHandle(this, owner, Generation);
    }

    public bool MoveNext()
    {
        Step = _next;
        _next = Step + 1;
        var next = Next();
        if (ReferenceEquals(next, End))
        {
            _current = null;
            return false;
        }
        _current = next;
        return true;
    }

    public void Reset()
    {
        Step = 0;
        _next = 0;
        _current = null;
    }

    /// <summary>Makes <paramref name="step"/> the step run after the current one's wait.</summary>
    protected void GoTo(int step) => _next = step;

    /// <summary>Runs the step numbered <see cref="Step"/>; returns its wait, or <see cref="End"/>.</summary>
    protected abstract object? Next();
}
