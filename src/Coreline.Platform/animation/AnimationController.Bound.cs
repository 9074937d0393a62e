/*
 * Holds the playable forms of states, transitions, tracks and events, and the code that ties
 * tracks and events to live objects. BoundTrack.TryBind finds the target and captures its present
 * value; Apply then samples the keys and writes the target, and Restore puts the captured value
 * back. BoundEvent.TryBind searches the object and its ancestors for a handler and keeps it as a
 * delegate, which Invoke calls with the authored argument. These are mutable structs kept in
 * arrays: Apply remembers its key position in the struct, so it must run on the array element and
 * not on a copy.
 */
using System;
using System.Numerics;
using System.Reflection;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Platform.Animation;

// The bound forms of states, tracks and events.
public sealed partial class AnimationController
{
    /// <summary>
    /// Lives in the _states array and is reached by ref from the timing code. Exits is empty until
    /// Bind has gone through the transitions.
    /// </summary>
    private struct BoundState
    {
        public string Name;
        /// <summary>
        /// Seconds, finite and never negative, as BindState cleans it; 0 means the state has no
        /// duration.
        /// </summary>
        public float Length;
        public bool Loop;
        /// <summary>
        /// Finite, but may be negative; Run treats anything not above 0 as standing still.
        /// </summary>
        public float Speed;
        public BoundTrack[] Tracks;

        /// <summary>The value each track's property had when the controller bound, by track.</summary>
        public SavedValue[] Saved;
        /// <summary>
        /// Sorted by time, with events at the same time in authored order, so handlers can be
        /// called in array order.
        /// </summary>
        public BoundEvent[] Events;

        /// <summary>Transitions out of this state (its own and the any-state ones), in authored order.</summary>
        public BoundTransition[] Exits;
    }

    /// <summary>A transition out of a state; <see cref="ExitTime"/> is NaN without one, <see cref="Trigger"/> -1 without one.</summary>
    private readonly record struct BoundTransition(int To, int Trigger, float ExitTime);

    /// <summary>
    /// What a track writes. The single-axis members exist so that two tracks can drive different
    /// axes of one transform without overwriting each other.
    /// </summary>
    private enum Target : byte
    {
        Scale,
        ScaleX,
        ScaleY,
        Rotation,
        Position,
        PositionX,
        PositionY,
        Color,
        Alpha,
        Sprite,
        Active,
        FillAmount,
        Enabled,
    }

    /// <summary>What a track's property held before any evaluation, put back by <see cref="Rebind"/>.</summary>
    private struct SavedValue
    {
        /// <summary>
        /// Which field is filled depends on the track's target: Capture and Restore must use the
        /// same one for a given target, and the others stay at their defaults.
        /// </summary>
        public Vector3 Vector;
        public float Number;
        public Color Color;
        public Sprite? Sprite;
        public bool Flag;
    }

    /// <summary>
    /// A track tied to its target. Kept small (what the saved values need lies apart, in
    /// <see cref="SavedValue"/>): every playing controller walks its tracks each frame.
    /// </summary>
    private struct BoundTrack
    {
        /// <summary>
        /// The array of the clip itself, not a copy. TryBind checked that its times never decrease,
        /// and the search in Apply relies on that order.
        /// </summary>
        private AnimationKey[] _keys;
        private Transform _transform;

        // The component the track writes when it is not the transform: an IColored for colour and
        // alpha, a sprite renderer or UI image for sprites, a UI image for fill, a renderer or
        // collider for enabled.
        private Component? _component;
        private Target _target;
        /// <summary>
        /// Holds a key's value until the next key instead of blending. Forced on for sprites and
        /// the two on/off targets, which have nothing in between.
        /// </summary>
        private bool _step;

        // The key the last evaluation started its segment at: time mostly runs forward, so the next
        // search starts there rather than at the first key.
        private int _segment;

        /// <summary>Null when bound, else what is wrong with the track.</summary>
        public static string? TryBind(AnimationTrack track, Transform root, out BoundTrack bound, out SavedValue saved)
        {
            // Both results are set first because several paths return early. They are meaningful
            // only when null is returned; a failure at the component search leaves bound partly
            // filled.
            bound = default;
            saved = default;
            if (track is null)
            {
                return "the track is empty";
            }
            Target target;
            switch (track.property)
            {
                case AnimationTrack.Scale: target = Target.Scale; break;
                case AnimationTrack.ScaleX: target = Target.ScaleX; break;
                case AnimationTrack.ScaleY: target = Target.ScaleY; break;
                case AnimationTrack.Rotation: target = Target.Rotation; break;
                case AnimationTrack.Position: target = Target.Position; break;
                case AnimationTrack.PositionX: target = Target.PositionX; break;
                case AnimationTrack.PositionY: target = Target.PositionY; break;
                case AnimationTrack.Color: target = Target.Color; break;
                case AnimationTrack.Alpha: target = Target.Alpha; break;
                case AnimationTrack.Sprite: target = Target.Sprite; break;
                case AnimationTrack.Active: target = Target.Active; break;
                case AnimationTrack.FillAmount: target = Target.FillAmount; break;
                case AnimationTrack.Enabled: target = Target.Enabled; break;
                default: return $"unknown property '{track.property}'";
            }
            // An empty path means the controller's own object.
            var transform = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
            if (transform is null)
            {
                return $"there is no object at '{track.path}' under {root.Path}";
            }
            var keys = track.keys ?? Array.Empty<AnimationKey>();
            for (int i = 1; i < keys.Length; i++)
            {
                // Equal times are allowed and make a jump. The negated test also rejects NaN, for
                // which a plain less-than would be false and let the key through.
                if (!(keys[i].time >= keys[i - 1].time))
                {
                    return $"key {i} comes before the key ahead of it";
                }
            }
            bound = new BoundTrack
            {
                _target = target,
                _keys = keys,
                _step = track.step || target is Target.Sprite or Target.Active or Target.Enabled,
                _transform = transform,
            };
            var obj = transform.Object;
            switch (target)
            {
                case Target.Color:
                case Target.Alpha:
                    // GetComponent is asked for the interface, and the cast stores the result in
                    // the field shared by all component targets.
                    bound._component = obj.GetComponent<IColored>() as Component;
                    if (bound._component is null)
                    {
                        return $"{transform.Path} has no sprite renderer, UI image or UI text";
                    }
                    break;
                case Target.Sprite:
                    foreach (var component in obj.Components)
                    {
                        if (component is SpriteRenderer or UiImage)
                        {
                            bound._component = component;
                            // Leaves the foreach, not the switch, so the first match in component
                            // order is kept and the null check below still runs.
                            break;
                        }
                    }
                    if (bound._component is null)
                    {
                        return $"{transform.Path} has no sprite renderer or UI image";
                    }
                    break;
                case Target.FillAmount:
                    bound._component = obj.GetComponent<UiImage>();
                    if (bound._component is null)
                    {
                        return $"{transform.Path} has no UI image";
                    }
                    break;
                case Target.Enabled:
                    foreach (var component in obj.Components)
                    {
                        // Whichever comes first among the components wins: with a collider ahead
                        // of a renderer, the track toggles the collider alone.
                        if (component is Renderer or Collider2D)
                        {
                            bound._component = component;
                            break;
                        }
                    }
                    if (bound._component is null)
                    {
                        return $"{transform.Path} has no renderer or collider";
                    }
                    break;
            }
            // Must come after the component search, since Capture reads through _component. Bind
            // captures the tracks of all states before it enters one, so no saved value comes from
            // a pose of the asset being bound.
            saved = bound.Capture();
            return null;
        }

        /// <summary>
        /// These casts hold only for the targets whose search in TryBind stored a matching
        /// component; for transform targets _component is null.
        /// </summary>
        private readonly IColored Colored => (IColored)_component!;

        private readonly UiImage Image => (UiImage)_component!;

        private readonly Behaviour Toggle => (Behaviour)_component!;

        /// <summary>
        /// Reads the whole property even for a single-axis or alpha track, so several tracks on one
        /// property save the same value and the order of restoring them does not matter.
        /// </summary>
        private readonly SavedValue Capture()
        {
            var saved = default(SavedValue);
            switch (_target)
            {
                case Target.Scale:
                case Target.ScaleX:
                case Target.ScaleY:
                    saved.Vector = _transform.LocalScale;
                    break;
                case Target.Position:
                case Target.PositionX:
                case Target.PositionY:
                    saved.Vector = _transform.LocalPosition;
                    break;
                case Target.Rotation:
                    saved.Number = _transform.LocalRotation;
                    break;
                case Target.Color:
                case Target.Alpha:
                    saved.Color = Colored.Color;
                    break;
                case Target.Sprite:
                    // The search for sprites accepts two component types, so the type is tested
                    // here and again in SetSprite.
                    saved.Sprite = _component is SpriteRenderer renderer ? renderer.sprite : Image.sprite;
                    break;
                case Target.Active:
                    // The object's own flag, the counterpart of SetActive in Restore, rather than
                    // whether its parents are active.
                    saved.Flag = _transform.Object.ActiveSelf;
                    break;
                case Target.FillAmount:
                    saved.Number = Image.fillAmount;
                    break;
                case Target.Enabled:
                    saved.Flag = Toggle.Enabled;
                    break;
            }
            return saved;
        }

        /// <summary>
        /// Mirrors Capture case by case; a new target needs a case in both, and in Apply. The saved
        /// value has to be the one captured for this same track.
        /// </summary>
        public readonly void Restore(in SavedValue saved)
        {
            switch (_target)
            {
                case Target.Scale:
                case Target.ScaleX:
                case Target.ScaleY:
                    _transform.LocalScale = saved.Vector;
                    break;
                case Target.Position:
                case Target.PositionX:
                case Target.PositionY:
                    _transform.LocalPosition = saved.Vector;
                    break;
                case Target.Rotation:
                    _transform.LocalRotation = saved.Number;
                    break;
                case Target.Color:
                case Target.Alpha:
                    Colored.Color = saved.Color;
                    break;
                case Target.Sprite:
                    SetSprite(saved.Sprite);
                    break;
                case Target.Active:
                    _transform.Object.SetActive(saved.Flag);
                    break;
                case Target.FillAmount:
                    Image.fillAmount = saved.Number;
                    break;
                case Target.Enabled:
                    Toggle.Enabled = saved.Flag;
                    break;
            }
        }

        /// <summary>Writes the track's value at clip time <paramref name="time"/> to its target.</summary>
        public void Apply(float time)
        {
            var keys = _keys;
            // A track without keys binds without error and leaves its target alone.
            if (keys.Length == 0)
            {
                return;
            }
            // The segment [keys[index], keys[index + 1]) holding the time; before the first key the
            // first holds. Keys never go back in time, so when the time has not gone back before the
            // key of the last search, every key up to it is at or before the time too.
            int index = _segment;
            // Time went back, as when a clip loops, so the search starts over. With keys at 0, 1
            // and 2, a last segment of 2 and a time of 0.3, key 2 is after the time and the index
            // returns to 0.
            if (index >= keys.Length || (index > 0 && !(keys[index].time <= time)))
            {
                index = 0;
            }
            // Among keys at the same time the last one wins: with keys at 0, 1, 1 and 2, time 1
            // stops at index 2, so the value jumps there.
            while (index + 1 < keys.Length && keys[index + 1].time <= time)
            {
                index++;
            }
            _segment = index;
            ref readonly var from = ref keys[index];
            float t = 0f;
            // False for stepped tracks, before or on the first key, and past the last key. Then t
            // stays 0 and both ends are the same key, so its value is written unchanged.
            bool blend = !_step && index + 1 < keys.Length && time > from.time;
            if (blend)
            {
                float span = keys[index + 1].time - from.time;
                // Share of the segment already passed: between keys at 1 and 3, time 1.5 gives 0.5
                // / 2 = 0.25, and numbers 10 and 20 blend to 12.5.
                t = span > 0f ? (time - from.time) / span : 1f;
            }
            // Refs avoid copying whole keys, which carry a field for each kind of value.
            ref readonly var to = ref blend ? ref keys[index + 1] : ref from;

            switch (_target)
            {
                case Target.Scale:
                {
                    // One number drives all three axes, so a later ScaleX or ScaleY track on the
                    // same transform replaces its axis.
                    float v = Lerp(from.number, to.number, t);
                    _transform.LocalScale = new Vector3(v, v, v);
                    break;
                }
                case Target.ScaleX:
                {
                    // Reads the scale as it is now, not as saved, so what other tracks wrote this
                    // frame to Y and Z is kept.
                    var s = _transform.LocalScale;
                    _transform.LocalScale = new Vector3(Lerp(from.number, to.number, t), s.Y, s.Z);
                    break;
                }
                case Target.ScaleY:
                {
                    var s = _transform.LocalScale;
                    _transform.LocalScale = new Vector3(s.X, Lerp(from.number, to.number, t), s.Z);
                    break;
                }
                case Target.Rotation:
                    // Blends the plain numbers and does not look for the shorter way round: from
                    // 350 to 10 the halfway value is 180.
                    _transform.LocalRotation = Lerp(from.number, to.number, t);
                    break;
                case Target.Position:
                {
                    // Keys hold two coordinates, so the depth is carried over from the transform.
                    var p = _transform.LocalPosition;
                    var v = Vector2.Lerp(from.vector, to.vector, t);
                    _transform.LocalPosition = new Vector3(v.X, v.Y, p.Z);
                    break;
                }
                case Target.PositionX:
                {
                    var p = _transform.LocalPosition;
                    _transform.LocalPosition = new Vector3(Lerp(from.number, to.number, t), p.Y, p.Z);
                    break;
                }
                case Target.PositionY:
                {
                    var p = _transform.LocalPosition;
                    _transform.LocalPosition = new Vector3(p.X, Lerp(from.number, to.number, t), p.Z);
                    break;
                }
                case Target.Color:
                    Colored.Color = Color.Lerp(from.color, to.color, t);
                    break;
                case Target.Alpha:
                {
                    var colored = Colored;
                    // Changes alpha alone and keeps the colour now set. If a colour track drives
                    // the same component, the order counts: an alpha track after it wins, one
                    // before it has its alpha overwritten.
                    colored.Color = colored.Color.WithAlpha(Lerp(from.number, to.number, t));
                    break;
                }
                case Target.Sprite:
                    // From here the stepped targets take the starting key as it is; before the
                    // first key's time that is the first key.
                    SetSprite(from.sprite);
                    break;
                case Target.Active:
                    _transform.Object.SetActive(from.flag);
                    break;
                case Target.FillAmount:
                    Image.fillAmount = Lerp(from.number, to.number, t);
                    break;
                case Target.Enabled:
                    Toggle.Enabled = from.flag;
                    break;
            }
        }

        private readonly void SetSprite(Sprite? sprite)
        {
            if (_component is SpriteRenderer renderer)
            {
                renderer.sprite = sprite;
            }
            else
            {
                Image.sprite = sprite;
            }
        }

        /// <summary>
        /// Does not clamp; Apply passes a t from 0 to 1, and 0 gives exactly a.
        /// </summary>
        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    /// <summary>An event with its handler found once, so firing it needs no lookup.</summary>
    private struct BoundEvent
    {
        /// <summary>
        /// Clip time, clamped into 0 to the state's length by TryBind, which FireEvents needs in
        /// order to reach it.
        /// </summary>
        public float Time;
        public string Function;
        /// <summary>
        /// TryBindTo sets exactly one of the four delegates when it succeeds, and Invoke calls the
        /// one that is not null.
        /// </summary>
        private Action? _plain;
        private Action<float>? _withFloat;
        private Action<int>? _withInt;
        private Action<string>? _withString;
        private float _floatArg;
        private int _intArg;
        private string _stringArg;

        public static bool TryBind(AnimationEvent authored, Transform from, float length, out BoundEvent bound)
        {
            bound = default;
            if (authored is null || string.IsNullOrEmpty(authored.function))
            {
                return false;
            }
            // Walks from the object itself up to the root and stops at the first behaviour with a
            // fitting method, so a nearer handler hides those further up.
            for (var t = from; t is not null; t = t.Parent)
            {
                var components = t.Object.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Behaviour behaviour && TryBindTo(behaviour, authored, out bound))
                    {
                        // A time that is not finite becomes 0. Others are clamped: with a length
                        // of 1, an event at 1.5 fires at 1 instead of never.
                        float time = float.IsFinite(authored.time) ? authored.time : 0f;
                        bound.Time = Math.Clamp(time, 0f, length);
                        bound.Function = authored.function;
                        // Filled after TryBindTo, which resets the whole struct. A missing
                        // argument becomes 0 or the empty text, for handlers that take one the
                        // author did not give.
                        bound._floatArg = authored.floatArg ?? 0f;
                        bound._intArg = authored.intArg ?? 0;
                        bound._stringArg = authored.stringArg ?? "";
                        return true;
                    }
                }
            }
            return false;
        }

        /// <summary>
        /// Collects at most one method per accepted signature, then chooses, so the order in which
        /// reflection lists the overloads does not decide between them.
        /// </summary>
        private static bool TryBindTo(Behaviour behaviour, AnimationEvent authored, out BoundEvent bound)
        {
            bound = default;
            MethodInfo? plain = null;
            MethodInfo? withFloat = null;
            MethodInfo? withInt = null;
            MethodInfo? withString = null;
            foreach (var method in behaviour.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // A method with open type parameters is passed over because no delegate can be
                // made from it.
                if (method.Name != authored.function || method.ReturnType != typeof(void) || method.ContainsGenericParameters)
                {
                    continue;
                }
                var parameters = method.GetParameters();
                if (parameters.Length == 0)
                {
                    plain = method;
                }
                else if (parameters.Length == 1)
                {
                    var type = parameters[0].ParameterType;
                    if (type == typeof(float))
                    {
                        withFloat = method;
                    }
                    else if (type == typeof(int))
                    {
                        withInt = method;
                    }
                    else if (type == typeof(string))
                    {
                        withString = method;
                    }
                }
            }
            // The argument that was given picks its overload; otherwise the plain method, then any other.
            if (authored.floatArg.HasValue && withFloat is not null)
            {
                bound._withFloat = withFloat.CreateDelegate<Action<float>>(behaviour);
            }
            else if (authored.intArg.HasValue && withInt is not null)
            {
                bound._withInt = withInt.CreateDelegate<Action<int>>(behaviour);
            }
            else if (authored.stringArg is not null && withString is not null)
            {
                bound._withString = withString.CreateDelegate<Action<string>>(behaviour);
            }
            else if (plain is not null)
            {
                bound._plain = plain.CreateDelegate<Action>(behaviour);
            }
            else if (withFloat is not null)
            {
                bound._withFloat = withFloat.CreateDelegate<Action<float>>(behaviour);
            }
            else if (withInt is not null)
            {
                bound._withInt = withInt.CreateDelegate<Action<int>>(behaviour);
            }
            else if (withString is not null)
            {
                bound._withString = withString.CreateDelegate<Action<string>>(behaviour);
            }
            else
            {
                return false;
            }
            return true;
        }

        /// <summary>
        /// Does not catch what the handler throws; Fire does that. A default BoundEvent has no
        /// delegate and must not be invoked.
        /// </summary>
        public readonly void Invoke()
        {
            if (_plain is not null)
            {
                _plain();
            }
            else if (_withFloat is not null)
            {
                _withFloat(_floatArg);
            }
            else if (_withInt is not null)
            {
                _withInt(_intArg);
            }
            else
            {
                _withString!(_stringArg);
            }
        }
    }
}
