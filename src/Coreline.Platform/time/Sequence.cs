using System;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// A handle to a sequence: tweens and intervals played one after the other, as one tween. It converts
/// to a <see cref="Tween"/> (Kill, loops, link, waiting all work on that too). Rules of use:
/// <list type="bullet">
/// <item>Build it before its first frame: Append, Join and AppendInterval are refused once it has
/// begun to play.</item>
/// <item>Appended tweens belong to the sequence; they no longer run on their own. Each reads its start
/// value when the sequence first reaches it, so a tween that follows another on the same value starts
/// where that one ended.</item>
/// <item>Each repetition of a looping sequence starts again from the values at which the first one
/// began: every tween is put back on its start value before the next repetition begins.</item>
/// <item>Time runs evenly through a sequence; each tween in it keeps its own ease.</item>
/// </list>
/// </summary>
public readonly struct Sequence
{
    private readonly Tween _tween;

    internal Sequence(Tween tween) => _tween = tween;

    public static implicit operator Tween(Sequence sequence) => sequence._tween;

    public bool IsActive => _tween.IsActive;

    public bool IsComplete => _tween.IsComplete;

    /// <summary>Adds a tween after everything added so far.</summary>
    public Sequence Append(Tween tween)
    {
        var core = _tween.Live;
        if (core is not null)
        {
            core.Owner.AddToSequence(core, tween, TweenCore.SlotMode.Append, 0f);
        }
        return this;
    }

    /// <summary>Adds a tween that starts together with the tween appended last.</summary>
    public Sequence Join(Tween tween)
    {
        var core = _tween.Live;
        if (core is not null)
        {
            core.Owner.AddToSequence(core, tween, TweenCore.SlotMode.Join, 0f);
        }
        return this;
    }

    /// <summary>Adds a pause of <paramref name="seconds"/> after everything added so far.</summary>
    public Sequence AppendInterval(float seconds)
    {
        var core = _tween.Live;
        if (core is not null)
        {
            core.Owner.AddToSequence(core, default, TweenCore.SlotMode.Interval, seconds);
        }
        return this;
    }

    /// <summary>Adds a call that runs when the sequence gets there.</summary>
    public Sequence AppendCallback(Action callback)
    {
        var core = _tween.Live;
        if (core is not null)
        {
            var call = core.Owner.DelayedCall(0f, callback);
            if (!core.Owner.AddToSequence(core, call, TweenCore.SlotMode.Append, 0f))
            {
                // Refused: it must not go off on its own either.
                call.Kill();
            }
        }
        return this;
    }

    public void Kill() => _tween.Kill();

    public void Complete() => _tween.Complete();

    public Sequence OnUpdate(Action? callback)
    {
        _tween.OnUpdate(callback);
        return this;
    }

    public Sequence OnComplete(Action? callback)
    {
        _tween.OnComplete(callback);
        return this;
    }

    public Sequence SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        _tween.SetLoops(loops, type);
        return this;
    }

    public Sequence SetRealTime(bool realTime = true)
    {
        _tween.SetRealTime(realTime);
        return this;
    }

    public Sequence SetDelay(float seconds)
    {
        _tween.SetDelay(seconds);
        return this;
    }

    public Sequence SetLink(SceneObject? target)
    {
        _tween.SetLink(target);
        return this;
    }

    public object WaitForCompletion() => _tween.WaitForCompletion();
}
