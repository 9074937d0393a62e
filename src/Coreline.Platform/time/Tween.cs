using System;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// A handle to a running tween, made by <see cref="TweenEngine"/> or a helper of
/// <see cref="TweenExtensions"/>. Rules of use:
/// <list type="bullet">
/// <item>The tween behind a handle is pooled. Once it has finished and its state has been handed to
/// another tween, the old handle is stale: it reports neither active nor complete, and every call on it
/// does nothing. A <c>default(Tween)</c> behaves the same way.</item>
/// <item>The setters return the handle, so a tween reads as one chain. They change a tween that is
/// still active and do nothing on one that is over. Configure a tween before appending it to a
/// sequence: timing changes of an appended tween are refused once its sequence has begun.</item>
/// <item><see cref="Kill"/> and <see cref="Complete"/> do something only the first time, also when
/// called from the tween's own callbacks. A tween appended to a sequence is controlled through the
/// sequence: Kill and Complete on it do nothing, and it stays active as long as the sequence does.</item>
/// <item>Callbacks run on the main thread inside the tween phase of the frame (or inside the call to
/// Complete). An exception thrown by a callback is logged and kills the tween.</item>
/// </list>
/// </summary>
public readonly struct Tween
{
    private readonly TweenCore? _core;
    private readonly int _generation;

    internal Tween(TweenCore core)
    {
        _core = core;
        _generation = core.Generation;
    }

    /// <summary>The core, while it still belongs to this tween (in any state).</summary>
    internal TweenCore? Core => _core is not null && _core.Generation == _generation ? _core : null;

    /// <summary>The core, while this tween is active.</summary>
    internal TweenCore? Live => _core is not null && _core.Generation == _generation && _core.State == TweenCore.Phase.Active ? _core : null;

    /// <summary>Neither complete nor killed yet.</summary>
    public bool IsActive => Live is not null;

    /// <summary>Reached its end (on its own or through <see cref="Complete"/>); false after a kill.</summary>
    public bool IsComplete => Core is { State: TweenCore.Phase.Completed };

    /// <summary>Stops the tween where it is. The completion callback does not run.</summary>
    public void Kill()
    {
        var core = Live;
        if (core is not null)
        {
            core.Owner.Kill(core);
        }
    }

    /// <summary>
    /// Jumps to the end: applies the end value, runs the update callback once, then the completion
    /// callback. An endless tween ends at the end of the repetition it is in.
    /// </summary>
    public void Complete()
    {
        var core = Live;
        if (core is not null)
        {
            core.Owner.Complete(core);
        }
    }

    /// <summary>Runs after the value is applied, at every advance of the tween (replaces an earlier one).</summary>
    public Tween OnUpdate(Action? callback)
    {
        var core = Live;
        if (core is not null)
        {
            core.UpdateCallback = callback;
        }
        return this;
    }

    /// <summary>Runs once when the tween completes, after the last update (replaces an earlier one).</summary>
    public Tween OnComplete(Action? callback)
    {
        var core = Live;
        if (core is not null)
        {
            core.CompleteCallback = callback;
        }
        return this;
    }

    /// <summary>The curve of the tween (tweens that name none use <see cref="TweenEngine.DefaultEase"/>).</summary>
    public Tween SetEase(Ease ease)
    {
        var core = Live;
        if (core is not null)
        {
            core.Ease = ease;
        }
        return this;
    }

    /// <summary>
    /// Repeats the tween <paramref name="loops"/> times in all; -1 repeats it without end, and an
    /// endless tween never completes by itself. With <see cref="LoopType.Restart"/> each repetition
    /// starts again from the start value.
    /// </summary>
    public Tween SetLoops(int loops, LoopType type = LoopType.Restart)
    {
        var core = Live;
        if (core is not null && core.Owner.AcceptsTimingChange(core))
        {
            core.Loops = loops < 0 ? -1 : Math.Max(1, loops);
            core.LoopType = type;
            if (core.Parent is not null && core.Loops < 0)
            {
                core.Owner.RefuseEndlessChild(core);
            }
        }
        return this;
    }

    /// <summary>Makes the end value an offset from the start value (end = start + value).</summary>
    public Tween SetRelative(bool relative = true)
    {
        var core = Live;
        if (core is not null)
        {
            core.Relative = relative;
        }
        return this;
    }

    /// <summary>Runs the tween in real time, unaffected by the time scale (a time scale of 0 does not stop it).</summary>
    public Tween SetRealTime(bool realTime = true)
    {
        var core = Live;
        if (core is not null)
        {
            core.RealTime = realTime;
        }
        return this;
    }

    /// <summary>Waits this many seconds before the tween starts to move (once, not before every repetition).</summary>
    public Tween SetDelay(float seconds)
    {
        var core = Live;
        if (core is not null && core.Owner.AcceptsTimingChange(core))
        {
            core.Delay = float.IsFinite(seconds) && seconds > 0f ? seconds : 0f;
        }
        return this;
    }

    /// <summary>
    /// Kills the tween when <paramref name="target"/> is destroyed (not when it is deactivated). For a
    /// tween inside a sequence, the destruction kills the whole sequence. Null removes the link.
    /// </summary>
    public Tween SetLink(SceneObject? target)
    {
        var core = Live;
        if (core is not null)
        {
            core.Owner.SetLink(core, target);
        }
        return this;
    }

    /// <summary>
    /// A value a timed routine can yield: it resumes once this tween has completed or been killed
    /// (the next frame, for a tween that is already over).
    /// </summary>
    public object WaitForCompletion()
    {
        var core = Live;
        if (core is null)
        {
            return TweenWait.Finished;
        }
        core.Wait ??= new TweenWait(core);
        core.Wait.Generation = core.Generation;
        return core.Wait;
    }
}
