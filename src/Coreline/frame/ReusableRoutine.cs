using System.Collections;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// A timed routine that its behaviour keeps and starts again and again (once per spawn, per hit, per
/// flash), so that starting it allocates nothing. A subclass writes its steps in <see cref="Next"/>:
/// each call runs one step and returns the wait that ends it (a cached wait, a frame, a tween's
/// completion) or <see cref="End"/>. <see cref="Step"/> counts the steps run since the start. It must
/// not be started again while it runs.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    /// <summary>Returned by <see cref="Next"/> when the routine is over.</summary>
    protected static readonly object End = new();

    private object? _current;

    /// <summary>Steps run since the start: 0 in the first call of <see cref="Next"/>.</summary>
    protected int Step { get; private set; }

    public object? Current => _current;

    /// <summary>Starts the routine from its first step, owned by <paramref name="owner"/>; returns it as its handle.</summary>
    public IEnumerator Restart(Behaviour owner)
    {
        Reset();
        return owner.StartRoutine(this);
    }

    public bool MoveNext()
    {
        var next = Next();
        Step++;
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
        _current = null;
    }

    /// <summary>Runs one step; returns its wait, or <see cref="End"/>.</summary>
    protected abstract object? Next();
}
