using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Time;

/// <summary>
/// The pooled state behind a <see cref="Tween"/> handle: what is driven, how, and how far it got.
/// A core is handed out again once its tween has finished and the pool has taken it back; the
/// generation tells the handles of its earlier lives apart from the current one.
/// <para>
/// Times are doubles counted from the moment the tween began (its delay included), so that the sum
/// of many 1/60 s frames lands on the durations content writes. Every value kind is carried in a
/// <see cref="Vector4"/> (a float in X, a colour as r, g, b, a) so one interpolation serves them all.
/// </para>
/// </summary>
internal sealed class TweenCore
{
    /// <summary>Tolerance of time comparisons: a tween of 0.5 s is done after thirty 1/60 s frames.</summary>
    internal const double Epsilon = 1e-6;

    internal readonly TweenEngine Owner;
    internal readonly List<Slot> Slots = new();

    internal int Generation;
    internal Phase State;

    /// <summary>Raised by Kill and Complete, so a render in progress can tell that it was cut short.</summary>
    internal int Version;

    internal bool InPool;
    internal Kind What;
    internal Channel Values;
    internal Target Drives;
    internal Delegate? Getter;
    internal Delegate? Setter;
    internal object? TargetObject;
    internal int PropertyId;
    internal Action? Call;
    internal Vector4 Start;
    internal Vector4 EndValue;
    internal bool Relative;
    internal bool FixedStart;
    internal bool StartCaptured;
    internal Ease Ease;
    internal float Delay;
    internal int Loops;
    internal LoopType LoopType;
    internal bool RealTime;
    internal SceneObject? Link;
    internal Action? UpdateCallback;
    internal Action? CompleteCallback;
    internal TweenWait? Wait;

    /// <summary>The owning sequence, for a tween appended to one.</summary>
    internal TweenCore? Parent;

    /// <summary>Time advanced so far (a tween that runs on its own).</summary>
    internal double Elapsed;

    /// <summary>Length of one repetition: the duration, or for a sequence the length of its layout.</summary>
    internal double Span;

    internal bool LaidOut;

    /// <summary>The repetition a sequence last drew; -1 before its first.</summary>
    internal long RenderedLoop;

    /// <summary>Inside a sequence: the local time last drawn in this repetition, NaN before it began.</summary>
    internal double LastLocal;

    /// <summary>Inside a sequence: the completion of this repetition has run.</summary>
    internal bool PassCompleted;

    internal TweenCore(TweenEngine owner) => Owner = owner;

    internal enum Phase : byte
    {
        Active,
        Completed,
        Killed,
    }

    internal enum Kind : byte
    {
        Value,
        Call,
        Sequence,
    }

    internal enum Channel : byte
    {
        Float,
        Vector2,
        Vector3,
        Color,
    }

    internal enum Target : byte
    {
        Delegates,
        Colour,
        Alpha,
        Scale,
        RotateZ,
        MaterialFloat,
    }

    internal enum SlotMode : byte
    {
        Append,
        Join,
        Interval,
    }

    /// <summary>One place in a sequence: a tween (or an interval) and the time at which it begins.</summary>
    internal struct Slot
    {
        public TweenCore? Core;
        public SlotMode Mode;
        public double Interval;
        public double At;
    }

    /// <summary>Delay plus every repetition; infinite for an endless tween.</summary>
    internal double TotalLength => Loops < 0 ? double.PositiveInfinity : Delay + Span * Loops;

    internal TweenCore Root
    {
        get
        {
            var core = this;
            while (core.Parent is not null)
            {
                core = core.Parent;
            }
            return core;
        }
    }

    /// <summary>Clears everything a previous life left, for a new tween.</summary>
    internal void Begin(Kind what, Ease ease)
    {
        Generation++;
        InPool = false;
        State = Phase.Active;
        What = what;
        Values = Channel.Float;
        Drives = Target.Delegates;
        Getter = null;
        Setter = null;
        TargetObject = null;
        PropertyId = 0;
        Call = null;
        Start = default;
        EndValue = default;
        Relative = false;
        FixedStart = false;
        StartCaptured = false;
        Ease = ease;
        Delay = 0f;
        Loops = 1;
        LoopType = LoopType.Restart;
        RealTime = false;
        Link = null;
        UpdateCallback = null;
        CompleteCallback = null;
        Parent = null;
        Elapsed = 0.0;
        Span = 0.0;
        LaidOut = false;
        RenderedLoop = -1;
        LastLocal = double.NaN;
        PassCompleted = false;
        Slots.Clear();
    }

    /// <summary>Drops every reference to game objects and delegates, so a pooled core keeps nothing alive.</summary>
    internal void ReleaseReferences()
    {
        Getter = null;
        Setter = null;
        TargetObject = null;
        Call = null;
        Link = null;
        UpdateCallback = null;
        CompleteCallback = null;
        Parent = null;
        Slots.Clear();
    }

    /// <summary>Reads the start value from the target, unless the caller gave one.</summary>
    internal void CaptureStart()
    {
        StartCaptured = true;
        if (!FixedStart && What == Kind.Value)
        {
            Start = Read();
        }
    }

    /// <summary>Places the tweens of a sequence one after the other (or side by side, for a join).</summary>
    internal void Layout()
    {
        if (LaidOut || What != Kind.Sequence)
        {
            return;
        }
        LaidOut = true;
        double cursor = 0.0;
        double lastStart = 0.0;
        for (int i = 0; i < Slots.Count; i++)
        {
            var slot = Slots[i];
            switch (slot.Mode)
            {
                case SlotMode.Interval:
                    slot.At = cursor;
                    cursor += slot.Interval;
                    break;
                case SlotMode.Append:
                    slot.Core!.Layout();
                    slot.At = cursor;
                    lastStart = cursor;
                    cursor += slot.Core.TotalLength;
                    break;
                case SlotMode.Join:
                    slot.Core!.Layout();
                    slot.At = lastStart;
                    cursor = Math.Max(cursor, lastStart + slot.Core.TotalLength);
                    break;
            }
            Slots[i] = slot;
        }
        Span = cursor;
    }

    /// <summary>The repetition that <see cref="Elapsed"/> falls in (0 during the delay).</summary>
    internal long CurrentLoop()
    {
        double t = Elapsed - Delay;
        if (t <= 0.0 || Span <= 0.0)
        {
            return 0;
        }
        long loop = (long)Math.Floor((t + Epsilon) / Span);
        return Loops >= 0 ? Math.Min(loop, Loops - 1) : loop;
    }

    /// <summary>
    /// Draws the tween at <paramref name="local"/> seconds from its beginning. Returns false while the
    /// delay still runs (nothing was drawn). <paramref name="root"/> and <paramref name="version"/>
    /// tell a sequence to stop drawing when a callback killed or completed the tween it belongs to.
    /// </summary>
    internal bool RenderAt(double local, TweenCore root, int version)
    {
        if (local < Delay - Epsilon)
        {
            return false;
        }
        double t = Math.Max(0.0, local - Delay);
        long loop;
        double within;
        if (Span <= 0.0)
        {
            loop = Loops < 0 ? 0 : Loops - 1;
            within = 0.0;
        }
        else if (Loops >= 0 && t >= Span * Loops - Epsilon)
        {
            loop = Loops - 1;
            within = Span;
        }
        else
        {
            // A time a hair short of a boundary counts as on it, as the finishing test does.
            loop = (long)Math.Floor((t + Epsilon) / Span);
            within = Math.Max(0.0, t - loop * Span);
        }
        RenderLoop(loop, within, root, version);
        return true;
    }

    /// <summary>Draws repetition <paramref name="loop"/> at <paramref name="within"/> seconds into it.</summary>
    internal void RenderLoop(long loop, double within, TweenCore root, int version)
    {
        bool forward = LoopType == LoopType.Restart || (loop & 1) == 0;
        if (What == Kind.Value)
        {
            double progress = Span <= 0.0 ? 1.0 : Math.Clamp(within / Span, 0.0, 1.0);
            ApplyAt(Easing.Evaluate(Ease, (float)(forward ? progress : 1.0 - progress)));
        }
        else if (What == Kind.Sequence)
        {
            RenderSequence(loop, within, forward, root, version);
        }
    }

    private void RenderSequence(long loop, double within, bool forward, TweenCore root, int version)
    {
        if (RenderedLoop != loop)
        {
            if (RenderedLoop >= 0)
            {
                // Close the repetition that was running, so its tweens reach their ends and complete.
                bool wasForward = LoopType == LoopType.Restart || (RenderedLoop & 1) == 0;
                RenderChildren(wasForward ? Span : 0.0, wasForward, root, version);
                if (root.Version != version)
                {
                    return;
                }
                if (LoopType == LoopType.Restart)
                {
                    Rewind();
                }
                else if (forward)
                {
                    ClearPassFlags();
                }
            }
            RenderedLoop = loop;
        }
        RenderChildren(forward ? within : Span - within, forward, root, version);
    }

    private void RenderChildren(double position, bool forward, TweenCore root, int version)
    {
        // Backwards, later tweens are drawn first, so the earliest one has the last word on a value.
        int count = Slots.Count;
        for (int n = 0; n < count; n++)
        {
            var slot = Slots[forward ? n : count - 1 - n];
            var child = slot.Core;
            if (child is null)
            {
                continue;
            }
            double local = position - slot.At;
            if (double.IsNaN(child.LastLocal) && local < 0.0)
            {
                continue;
            }
            double length = child.TotalLength;
            local = Math.Clamp(local, 0.0, length);
            if (local == child.LastLocal)
            {
                continue;
            }
            if (!child.StartCaptured)
            {
                child.CaptureStart();
            }
            child.LastLocal = local;
            if (child.RenderAt(local, root, version))
            {
                if (root.Version != version)
                {
                    return;
                }
                Owner.InvokeUpdate(child, root);
            }
            if (root.Version != version)
            {
                return;
            }
            if (forward && !child.PassCompleted && local >= length - Epsilon)
            {
                child.PassCompleted = true;
                Owner.InvokeEnd(child, root);
                if (root.Version != version)
                {
                    return;
                }
            }
        }
    }

    /// <summary>
    /// Puts every tween of the sequence that began in this repetition back on its start value, last
    /// first, so the next repetition begins where the first one did.
    /// </summary>
    private void Rewind()
    {
        for (int i = Slots.Count - 1; i >= 0; i--)
        {
            var child = Slots[i].Core;
            if (child is null || double.IsNaN(child.LastLocal))
            {
                continue;
            }
            if (child.What == Kind.Value && child.LastLocal >= child.Delay - Epsilon)
            {
                child.ApplyAt(0f);
            }
            else if (child.What == Kind.Sequence)
            {
                child.Rewind();
            }
            child.RenderedLoop = -1;
            child.LastLocal = double.NaN;
            child.PassCompleted = false;
        }
    }

    private void ClearPassFlags()
    {
        for (int i = 0; i < Slots.Count; i++)
        {
            var child = Slots[i].Core;
            if (child is not null)
            {
                child.PassCompleted = false;
                if (child.What == Kind.Sequence)
                {
                    child.ClearPassFlags();
                }
            }
        }
    }

    internal bool IsLinkedTo(SceneObject obj)
    {
        if (ReferenceEquals(Link, obj))
        {
            return true;
        }
        for (int i = 0; i < Slots.Count; i++)
        {
            if (Slots[i].Core?.IsLinkedTo(obj) == true)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Sets every tween of a sequence to the same end state as the sequence.</summary>
    internal void SetStateDeep(Phase state)
    {
        State = state;
        for (int i = 0; i < Slots.Count; i++)
        {
            Slots[i].Core?.SetStateDeep(state);
        }
    }

    /// <summary>Applies the value at eased progress <paramref name="eased"/> between start and end.</summary>
    internal void ApplyAt(float eased)
    {
        var to = Relative ? Start + EndValue : EndValue;
        // from*(1-e) + to*e lands exactly on both ends, which from + (to-from)*e does not.
        Apply(Start * (1f - eased) + to * eased);
    }

    private void Apply(Vector4 v)
    {
        switch (Drives)
        {
            case Target.Delegates:
                switch (Values)
                {
                    case Channel.Float:
                        ((Action<float>)Setter!)(v.X);
                        break;
                    case Channel.Vector2:
                        ((Action<Vector2>)Setter!)(new Vector2(v.X, v.Y));
                        break;
                    case Channel.Vector3:
                        ((Action<Vector3>)Setter!)(new Vector3(v.X, v.Y, v.Z));
                        break;
                    case Channel.Color:
                        ((Action<Color>)Setter!)(new Color(v.X, v.Y, v.Z, v.W));
                        break;
                }
                break;
            case Target.Colour:
                ((IColored)TargetObject!).Color = new Color(v.X, v.Y, v.Z, v.W);
                break;
            case Target.Alpha:
            {
                var colored = (IColored)TargetObject!;
                colored.Color = colored.Color.WithAlpha(v.X);
                break;
            }
            case Target.Scale:
                ((Transform)TargetObject!).LocalScale = new Vector3(v.X, v.Y, v.Z);
                break;
            case Target.RotateZ:
                ((Transform)TargetObject!).LocalRotation = v.X;
                break;
            case Target.MaterialFloat:
                ((Material)TargetObject!).SetFloat(PropertyId, v.X);
                break;
        }
    }

    private Vector4 Read()
    {
        switch (Drives)
        {
            case Target.Delegates:
                switch (Values)
                {
                    case Channel.Float:
                        return new Vector4(((Func<float>)Getter!)(), 0f, 0f, 0f);
                    case Channel.Vector2:
                    {
                        var v = ((Func<Vector2>)Getter!)();
                        return new Vector4(v.X, v.Y, 0f, 0f);
                    }
                    case Channel.Vector3:
                    {
                        var v = ((Func<Vector3>)Getter!)();
                        return new Vector4(v.X, v.Y, v.Z, 0f);
                    }
                    default:
                        return FromColor(((Func<Color>)Getter!)());
                }
            case Target.Colour:
                return FromColor(((IColored)TargetObject!).Color);
            case Target.Alpha:
                return new Vector4(((IColored)TargetObject!).Color.a, 0f, 0f, 0f);
            case Target.Scale:
            {
                var s = ((Transform)TargetObject!).LocalScale;
                return new Vector4(s.X, s.Y, s.Z, 0f);
            }
            case Target.RotateZ:
                return new Vector4(((Transform)TargetObject!).LocalRotation, 0f, 0f, 0f);
            default:
                return new Vector4(((Material)TargetObject!).GetFloat(PropertyId), 0f, 0f, 0f);
        }
    }

    internal static Vector4 FromColor(Color c) => new(c.r, c.g, c.b, c.a);
}
