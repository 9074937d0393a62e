using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// The tweening facility, reached as <see cref="Engine.Tweens"/>: tweens that drive a value from its
/// current value to an end value over a duration with an ease, sequences of them, and delayed calls.
/// Rules the game relies on:
/// <list type="bullet">
/// <item>The engine advances every tween once per frame, after the timed routines, in the order the
/// tweens were created. Tweens run in scaled time unless set to real time; a time scale of 0 stands
/// them still, while real-time tweens and delayed calls go on.</item>
/// <item>A tween created before the tween phase of a frame advances in that frame; one created inside
/// a tween callback starts with the next frame. A tween of duration 0 completes at its first advance.</item>
/// <item>At each advance the value is applied, then the update callback runs. On completion: the end
/// value, the update callback, then the completion callback.</item>
/// <item>The start value is read when the tween is created (inside a sequence: when the sequence first
/// reaches it).</item>
/// <item>Tweens are not stopped by deactivating an object; a tween linked to an object is killed
/// when that object is destroyed.</item>
/// </list>
/// Tween states are pooled: a frame in which tweens merely run allocates nothing, and neither does
/// creating one through the helpers once the pool is warm.
/// </summary>
public sealed class TweenEngine
{
    private readonly Engine _engine;
    private readonly List<TweenCore> _active = new();
    private readonly List<TweenCore> _retired = new();
    private readonly Queue<TweenCore> _free = new();

    // States that have held a sequence keep their slot list; a new sequence takes one of those first,
    // so filling it allocates nothing either.
    private readonly Queue<TweenCore> _freeSequences = new();

    internal TweenEngine(Engine engine) => _engine = engine;

    /// <summary>The ease of every tween that names none. Its built-in value is quadratic ease-out.</summary>
    public Ease DefaultEase { get; set; } = Ease.OutQuad;

    /// <summary>Tweens, sequences and delayed calls still running (tweens inside sequences not counted).</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            for (int i = 0; i < _active.Count; i++)
            {
                var core = _active[i];
                if (core.State == TweenCore.Phase.Active && core.Parent is null)
                {
                    count++;
                }
            }
            return count;
        }
    }

    /// <summary>Tween states made so far, in use or pooled (for the benchmarks).</summary>
    internal int CreatedCount { get; private set; }

    /// <summary>A tween of a float from the getter's current value to <paramref name="endValue"/>.</summary>
    public Tween To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Value(TweenCore.Channel.Float, getter, setter, new Vector4(endValue, 0f, 0f, 0f), duration);
    }

    /// <summary>A tween of a 2D vector from the getter's current value to <paramref name="endValue"/>.</summary>
    public Tween To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Value(TweenCore.Channel.Vector2, getter, setter, new Vector4(endValue.X, endValue.Y, 0f, 0f), duration);
    }

    /// <summary>A tween of a 3D vector from the getter's current value to <paramref name="endValue"/>.</summary>
    public Tween To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Value(TweenCore.Channel.Vector3, getter, setter, new Vector4(endValue, 0f), duration);
    }

    /// <summary>A tween of a colour (all four channels) from the getter's current value to <paramref name="endValue"/>.</summary>
    public Tween To(Func<Color> getter, Action<Color> setter, Color endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return Value(TweenCore.Channel.Color, getter, setter, TweenCore.FromColor(endValue), duration);
    }

    /// <summary>
    /// Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds, of real time unless
    /// <paramref name="realTime"/> is false. Killing it first means the call never happens; completing it
    /// makes the call at once.
    /// </summary>
    public Tween DelayedCall(float delay, Action callback, bool realTime = true)
    {
        ArgumentNullException.ThrowIfNull(callback);
        var core = Rent(TweenCore.Kind.Call);
        core.Call = callback;
        core.Span = Seconds(delay);
        core.RealTime = realTime;
        core.StartCaptured = true;
        return new Tween(core);
    }

    /// <summary>An empty sequence, to be filled with Append, Join and AppendInterval before its first frame.</summary>
    public Sequence Sequence()
    {
        var core = Rent(TweenCore.Kind.Sequence);
        core.StartCaptured = true;
        return new Sequence(new Tween(core));
    }

    /// <summary>Kills every running tween, sequence and delayed call; no completion runs.</summary>
    public void KillAll()
    {
        for (int i = 0; i < _active.Count; i++)
        {
            Kill(_active[i]);
        }
    }

    /// <summary>Advances every tween. Called by the engine once per frame, after the timed routines.</summary>
    internal void Advance(float scaledDelta, float realDelta)
    {
        // States that finished in the previous frame go back to the pool only now, after the routines
        // of this frame had their look: a routine waiting on one of them sees it done, not reused.
        for (int i = 0; i < _retired.Count; i++)
        {
            var core = _retired[i];
            (core.Slots.Capacity > 0 ? _freeSequences : _free).Enqueue(core);
        }
        _retired.Clear();

        // Tweens created by the callbacks below are appended past this count and wait for the next frame.
        int count = _active.Count;
        for (int i = 0; i < count; i++)
        {
            var core = _active[i];
            if (core.State != TweenCore.Phase.Active || core.Parent is not null)
            {
                continue;
            }
            Step(core, core.RealTime ? realDelta : scaledDelta);
        }
        Compact();
    }

    /// <summary>Kills the tweens linked to an object that is being destroyed. Called by the engine.</summary>
    internal void KillLinkedTo(SceneObject obj)
    {
        for (int i = 0; i < _active.Count; i++)
        {
            var core = _active[i];
            if (core.State == TweenCore.Phase.Active && core.Parent is null && core.IsLinkedTo(obj))
            {
                Kill(core);
            }
        }
    }

    internal Tween Drive(TweenCore.Target target, TweenCore.Channel channel, object targetObject, int propertyId,
        Vector4 endValue, float duration)
    {
        var core = RentValue(target, targetObject, propertyId, endValue, duration);
        core.Values = channel;
        return Started(core);
    }

    /// <summary>Like <see cref="Drive"/>, with the start value given rather than read.</summary>
    internal Tween DriveFrom(TweenCore.Target target, object targetObject, int propertyId, Vector4 from,
        Vector4 endValue, float duration)
    {
        var core = RentValue(target, targetObject, propertyId, endValue, duration);
        core.Start = from;
        core.FixedStart = true;
        core.StartCaptured = true;
        core.ApplyAt(0f);
        return new Tween(core);
    }

    private TweenCore RentValue(TweenCore.Target target, object targetObject, int propertyId, Vector4 endValue, float duration)
    {
        var core = Rent(TweenCore.Kind.Value);
        core.Drives = target;
        core.TargetObject = targetObject;
        core.PropertyId = propertyId;
        core.EndValue = endValue;
        core.Span = Seconds(duration);
        return core;
    }

    internal void Kill(TweenCore core)
    {
        if (core.State != TweenCore.Phase.Active || core.Parent is not null)
        {
            return;
        }
        core.Version++;
        core.SetStateDeep(TweenCore.Phase.Killed);
    }

    internal void Complete(TweenCore core)
    {
        if (core.State != TweenCore.Phase.Active || core.Parent is not null)
        {
            return;
        }
        Finish(core);
    }

    internal void SetLink(TweenCore core, SceneObject? target)
    {
        core.Link = target;
        if (target is not null && target.Destroyed)
        {
            // The object is gone already: its destruction will not come again to end the tween.
            Kill(core.Root);
        }
    }

    /// <summary>Timing of a tween inside a sequence is fixed once the sequence has laid itself out.</summary>
    internal bool AcceptsTimingChange(TweenCore core)
    {
        if (core.Parent is null || !core.Parent.LaidOut)
        {
            return true;
        }
        _engine.Log.Warning("Tween timing not changed: its sequence has already begun.");
        return false;
    }

    internal void RefuseEndlessChild(TweenCore core)
    {
        core.Loops = 1;
        _engine.Log.Warning("An endless tween inside a sequence plays once; set the loops on the sequence.");
    }

    internal bool AddToSequence(TweenCore sequence, Tween tween, TweenCore.SlotMode mode, float interval)
    {
        if (sequence.What != TweenCore.Kind.Sequence || sequence.LaidOut)
        {
            _engine.Log.Warning("Nothing added: the sequence has already begun.");
            return false;
        }
        var slot = new TweenCore.Slot { Mode = mode };
        if (mode == TweenCore.SlotMode.Interval)
        {
            slot.Interval = Seconds(interval);
            sequence.Slots.Add(slot);
            return true;
        }
        var child = tween.Live;
        if (child is null || child.Parent is not null)
        {
            _engine.Log.Warning("Nothing added to the sequence: the tween is over or belongs to a sequence already.");
            return false;
        }
        for (var up = sequence; up is not null; up = up.Parent)
        {
            if (up == child)
            {
                _engine.Log.Warning("Nothing added: a sequence cannot contain itself.");
                return false;
            }
        }
        if (child.Loops < 0)
        {
            RefuseEndlessChild(child);
        }
        child.Parent = sequence;
        child.Elapsed = 0.0;
        child.LastLocal = double.NaN;
        child.RenderedLoop = -1;
        child.PassCompleted = false;
        // Read again when the sequence reaches it, unless the caller fixed the start value.
        child.StartCaptured = child.FixedStart || child.What != TweenCore.Kind.Value;
        slot.Core = child;
        sequence.Slots.Add(slot);
        return true;
    }

    /// <summary>Runs a tween's update callback; an exception in it is logged and kills the tween.</summary>
    internal void InvokeUpdate(TweenCore core, TweenCore root)
    {
        var callback = core.UpdateCallback;
        if (callback is null)
        {
            return;
        }
        try
        {
            callback();
        }
        catch (Exception exception)
        {
            _engine.Log.Exception("Tween update callback", exception);
            Kill(root);
        }
    }

    /// <summary>Runs what a tween does at its end: a delayed call's call, then the completion callback.</summary>
    internal void InvokeEnd(TweenCore core, TweenCore root)
    {
        var call = core.Call;
        var callback = core.CompleteCallback;
        try
        {
            call?.Invoke();
            callback?.Invoke();
        }
        catch (Exception exception)
        {
            _engine.Log.Exception("Tween completion callback", exception);
            Kill(root);
        }
    }

    private Tween Value(TweenCore.Channel channel, Delegate getter, Delegate setter, Vector4 endValue, float duration)
    {
        var core = Rent(TweenCore.Kind.Value);
        core.Values = channel;
        core.Getter = getter;
        core.Setter = setter;
        core.EndValue = endValue;
        core.Span = Seconds(duration);
        return Started(core);
    }

    /// <summary>Reads the start value of a new value tween; if the getter throws, the core goes back to the pool first.</summary>
    private Tween Started(TweenCore core)
    {
        try
        {
            core.CaptureStart();
        }
        catch
        {
            Kill(core);
            throw;
        }
        return new Tween(core);
    }

    private TweenCore Rent(TweenCore.Kind what)
    {
        var preferred = what == TweenCore.Kind.Sequence ? _freeSequences : _free;
        var other = what == TweenCore.Kind.Sequence ? _free : _freeSequences;
        TweenCore core;
        if (preferred.Count > 0)
        {
            core = preferred.Dequeue();
        }
        else if (other.Count > 0)
        {
            core = other.Dequeue();
        }
        else
        {
            core = new TweenCore(this);
            CreatedCount++;
        }
        core.Begin(what, DefaultEase);
        _active.Add(core);
        return core;
    }

    private void Step(TweenCore core, float delta)
    {
        int version = core.Version;
        try
        {
            core.Layout();
            bool due = core.Loops >= 0 && core.Elapsed + delta >= core.TotalLength - TweenCore.Epsilon;
            if (delta <= 0f && !due)
            {
                // Frozen (time scale 0): nothing moves, so nothing is drawn and no update runs.
                return;
            }
            core.Elapsed += delta;
            if (due)
            {
                Finish(core);
                return;
            }
            if (core.RenderAt(core.Elapsed, core, version) && core.Version == version)
            {
                InvokeUpdate(core, core);
            }
        }
        catch (Exception exception)
        {
            _engine.Log.Exception("Tween", exception);
            Kill(core);
        }
    }

    /// <summary>Completion: end value, update callback, completion callback. Kill and Complete are no-ops from here on.</summary>
    private void Finish(TweenCore core)
    {
        core.Version++;
        core.SetStateDeep(TweenCore.Phase.Completed);
        int version = core.Version;
        try
        {
            core.Layout();
            long loop = core.Loops >= 0 ? core.Loops - 1 : core.CurrentLoop();
            core.RenderLoop(loop, core.Span, core, version);
        }
        catch (Exception exception)
        {
            _engine.Log.Exception("Tween", exception);
        }
        InvokeUpdate(core, core);
        InvokeEnd(core, core);
    }

    /// <summary>Drops finished tweens and appended ones from the running list, keeping creation order.</summary>
    private void Compact()
    {
        int write = 0;
        for (int read = 0; read < _active.Count; read++)
        {
            var core = _active[read];
            // Appended tweens live on in their sequence; a retired sequence already took its own along.
            if (core.Parent is not null || core.InPool)
            {
                continue;
            }
            if (core.State != TweenCore.Phase.Active)
            {
                Retire(core);
                continue;
            }
            _active[write++] = core;
        }
        if (write < _active.Count)
        {
            _active.RemoveRange(write, _active.Count - write);
        }
    }

    private void Retire(TweenCore core)
    {
        if (core.InPool)
        {
            throw new InvalidOperationException("A tween state was returned to the pool twice.");
        }
        core.InPool = true;
        for (int i = 0; i < core.Slots.Count; i++)
        {
            var child = core.Slots[i].Core;
            if (child is not null)
            {
                Retire(child);
            }
        }
        core.ReleaseReferences();
        _retired.Add(core);
    }

    private static double Seconds(float seconds) => float.IsFinite(seconds) && seconds > 0f ? seconds : 0.0;
}
