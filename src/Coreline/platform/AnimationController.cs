using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;

namespace Coreline.Platform;

/// <summary>
/// Plays the keyframed states of an <see cref="AnimatorAsset"/> on its object and the object's children.
/// Rules of use:
/// <list type="bullet">
/// <item>It binds when it is created (or when <see cref="controller"/> is first seen changed): tracks
/// find their targets by path, every animated property's value is captured for <see cref="Rebind"/>,
/// and event methods are found once. A track with an unknown property, a missing path or a target
/// without the right component is reported once, naming the object and the track, and ignored.</item>
/// <item>Each time it becomes active and enabled it starts the default state again and applies its
/// pose at time 0 at once, so nothing shows its authored values for a frame (triggers set meanwhile
/// are kept; <see cref="Rebind"/> clears them).</item>
/// <item>Each frame (scaled time unless <see cref="realTime"/>) the state's time grows by the frame
/// time x <see cref="speed"/> x the state's speed; exit-time transitions are taken when the normalized
/// time reaches them, with the time beyond carried into the next state; events whose time was passed
/// fire, once per loop each, also those a long frame jumps over; then a trigger set since the last
/// advance takes its transition, and the pose of the current state is applied.</item>
/// <item>A state entered during a frame (by <see cref="Play"/>, a trigger, activation) starts at that
/// frame's moment: the frame's own time does not count for it. Its normalized time reads 0 until the
/// next frame advances it.</item>
/// <item><see cref="NormalizedTime"/> is not wrapped: it keeps growing past 1 in looping states and
/// after a one-shot state's end (which holds its last pose).</item>
/// </list>
/// A disabled controller, or one on an inactive object, does not advance.
/// </summary>
public sealed class AnimationController : Behaviour, IFrameAdvance
{
    /// <summary>Most transitions taken in one advance (a cycle of zero-length states would never end).</summary>
    private const int MaxHopsPerAdvance = 16;

    /// <summary>Most loops of one state whose events fire in one advance.</summary>
    private const int MaxLoopsPerAdvance = 1000;

    public AnimatorAsset? controller;
    public float speed = 1f;
    public bool realTime;

    private AnimatorAsset? _bound;
    private BoundState[] _states = Array.Empty<BoundState>();
    private string[] _triggerNames = Array.Empty<string>();
    private bool[] _triggerSet = Array.Empty<bool>();
    private bool _anyTrigger;
    private int _default = -1;
    private int _current = -1;
    private double _time;
    private bool _fresh;
    private long _startFrame = -1;
    private int _generation;

    /// <summary>
    /// The current state's time divided by its clip's length: 0 at its start, 1 after one length, and
    /// growing on (2.5 is halfway through the third loop). A zero-length clip reads 1 at once.
    /// </summary>
    public float NormalizedTime
    {
        get
        {
            if (_current < 0)
            {
                return 0f;
            }
            float length = _states[_current].Length;
            return length > 0f ? (float)(_time / length) : 1f;
        }
    }

    /// <summary>The fractional part of <see cref="NormalizedTime"/>: 0 &lt;= phase &lt; 1.</summary>
    public float Phase
    {
        get
        {
            float n = NormalizedTime;
            return n - MathF.Floor(n);
        }
    }

    /// <summary>How many whole numbers the normalized time has passed in the current state (a wrap in one long frame counts too).</summary>
    public int StateLoops => (int)MathF.Floor(NormalizedTime);

    /// <summary>Name of the current state, or "" when there is none.</summary>
    public string CurrentState => _current >= 0 ? _states[_current].Name : "";

    /// <summary>Sets a trigger; the next advance takes a transition from the current state that waits for it, and clears it either way.</summary>
    public void SetTrigger(string name)
    {
        EnsureBound();
        int id = TriggerId(name);
        if (id >= 0)
        {
            _triggerSet[id] = true;
            _anyTrigger = true;
        }
    }

    public void ResetTrigger(string name)
    {
        EnsureBound();
        int id = TriggerId(name);
        if (id >= 0)
        {
            _triggerSet[id] = false;
        }
    }

    /// <summary>Jumps to the start of a state and applies its pose at time 0.</summary>
    public void Play(string state)
    {
        EnsureBound();
        int index = StateIndex(state);
        if (index < 0)
        {
            Engine.Log.Error($"Animation of {Transform.Path}: there is no state '{state}' to play.");
            return;
        }
        Enter(index);
        if (IsActiveAndEnabled)
        {
            ApplyPose();
        }
    }

    /// <summary>
    /// Puts every animated property back to the value it had when the controller first bound, clears
    /// the triggers and starts the default state again at time 0 (applying its pose when active). Pooled
    /// objects call it so that their next use starts from the beginning.
    /// </summary>
    public void Rebind()
    {
        EnsureBound();
        for (int s = 0; s < _states.Length; s++)
        {
            var tracks = _states[s].Tracks;
            for (int i = 0; i < tracks.Length; i++)
            {
                tracks[i].Restore();
            }
        }
        Array.Clear(_triggerSet);
        _anyTrigger = false;
        if (_default >= 0)
        {
            Enter(_default);
            if (IsActiveAndEnabled)
            {
                ApplyPose();
            }
        }
    }

    protected override void OnCreate() => EnsureBound();

    protected override void OnEnable()
    {
        EnsureBound();
        if (_default >= 0)
        {
            Enter(_default);
            ApplyPose();
        }
    }

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
        EnsureBound();
        if (_current < 0)
        {
            return;
        }
        double delta = (double)(realTime ? realDelta : scaledDelta) * speed;
        if (_startFrame == Engine.Time.FrameCount || !(delta > 0.0))
        {
            delta = 0.0;
        }
        if (!Run(delta))
        {
            // An event handler changed the state, rebound or turned the controller off: it has applied what it wanted.
            return;
        }
        if (_anyTrigger)
        {
            TakeTriggeredTransition();
        }
        ApplyPose();
    }

    // ---- time, transitions, events ----

    /// <summary>Moves the current state on by <paramref name="delta"/> seconds; false if an event handler took over.</summary>
    private bool Run(double delta)
    {
        for (int hop = 0; hop < MaxHopsPerAdvance; hop++)
        {
            ref var state = ref _states[_current];
            double stateSpeed = state.Speed > 0f ? state.Speed : 0.0;
            double t0 = _time;
            double t1 = t0 + delta * stateSpeed;
            int exit = FindExit(ref state, t1, out double exitAt);
            double until = exit >= 0 ? Math.Max(t0, exitAt) : t1;
            bool fresh = _fresh;
            _fresh = false;
            _time = until;
            if (!FireEvents(ref state, t0, until, fresh))
            {
                return false;
            }
            if (exit < 0)
            {
                return true;
            }
            if (stateSpeed > 0.0)
            {
                delta = Math.Max(0.0, delta - (until - t0) / stateSpeed);
            }
            Enter(state.Exits[exit].To);
        }
        return true;
    }

    /// <summary>The exit-time transition with the earliest exit time reached by clip time <paramref name="t1"/>, or -1.</summary>
    private static int FindExit(ref BoundState state, double t1, out double exitAt)
    {
        exitAt = 0.0;
        int found = -1;
        float best = float.MaxValue;
        double normalized = state.Length > 0f ? t1 / state.Length : 1.0;
        var exits = state.Exits;
        for (int i = 0; i < exits.Length; i++)
        {
            float at = exits[i].ExitTime;
            if (exits[i].Trigger < 0 && at <= normalized && at < best)
            {
                best = at;
                found = i;
            }
        }
        if (found >= 0)
        {
            exitAt = state.Length > 0f ? (double)best * state.Length : 0.0;
        }
        return found;
    }

    private void TakeTriggeredTransition()
    {
        ref var state = ref _states[_current];
        float normalized = NormalizedTime;
        var exits = state.Exits;
        for (int i = 0; i < exits.Length; i++)
        {
            var transition = exits[i];
            if (transition.Trigger >= 0 && _triggerSet[transition.Trigger]
                && (float.IsNaN(transition.ExitTime) || normalized >= transition.ExitTime))
            {
                Enter(transition.To);
                break;
            }
        }
        Array.Clear(_triggerSet);
        _anyTrigger = false;
    }

    /// <summary>
    /// Fires the events whose time lies in (t0, t1] of clip time, loop by loop; a state's first advance
    /// includes time 0 itself. False if a handler changed the state or turned the controller off.
    /// </summary>
    private bool FireEvents(ref BoundState state, double t0, double t1, bool fresh)
    {
        var events = state.Events;
        if (events.Length == 0)
        {
            return true;
        }
        int generation = _generation;
        double length = state.Length;
        if (length <= 0.0)
        {
            if (!fresh)
            {
                return true;
            }
            for (int i = 0; i < events.Length; i++)
            {
                if (!Fire(ref events[i], generation))
                {
                    return false;
                }
            }
            return true;
        }
        long firstLoop = 0;
        long lastLoop = 0;
        if (state.Loop)
        {
            firstLoop = (long)Math.Floor(t0 / length);
            lastLoop = (long)Math.Floor(t1 / length);
            firstLoop = Math.Max(firstLoop, lastLoop - MaxLoopsPerAdvance);
        }
        for (long loop = firstLoop; loop <= lastLoop; loop++)
        {
            double start = loop * length;
            for (int i = 0; i < events.Length; i++)
            {
                double at = start + events[i].Time;
                bool reached = at > t0 || (fresh && at >= t0);
                if (reached && at <= t1 && !Fire(ref events[i], generation))
                {
                    return false;
                }
            }
        }
        return true;
    }

    private bool Fire(ref BoundEvent bound, int generation)
    {
        try
        {
            bound.Invoke();
        }
        catch (Exception exception)
        {
            Engine.Log.Exception($"Animation event {bound.Function} of {Transform.Path}", exception);
        }
        return generation == _generation && IsActiveAndEnabled;
    }

    private void Enter(int state)
    {
        _current = state;
        _time = 0.0;
        _fresh = true;
        _startFrame = IsAttached ? Engine.Time.FrameCount : -1;
        _generation++;
    }

    private void ApplyPose()
    {
        if (_current < 0)
        {
            return;
        }
        ref var state = ref _states[_current];
        double length = state.Length;
        double time;
        if (length <= 0.0)
        {
            time = 0.0;
        }
        else if (state.Loop)
        {
            time = _time % length;
        }
        else
        {
            time = Math.Min(_time, length);
        }
        var tracks = state.Tracks;
        for (int i = 0; i < tracks.Length; i++)
        {
            tracks[i].Apply((float)time);
        }
    }

    private int TriggerId(string name)
    {
        for (int i = 0; i < _triggerNames.Length; i++)
        {
            if (string.Equals(_triggerNames[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    private int StateIndex(string name)
    {
        for (int i = 0; i < _states.Length; i++)
        {
            if (string.Equals(_states[i].Name, name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }

    // ---- binding ----

    private void EnsureBound()
    {
        if (!ReferenceEquals(controller, _bound) && IsAttached)
        {
            Bind();
        }
    }

    private void Bind()
    {
        _bound = controller;
        _generation++;
        _current = -1;
        _default = -1;
        _anyTrigger = false;
        if (controller is null)
        {
            _states = Array.Empty<BoundState>();
            _triggerNames = Array.Empty<string>();
            _triggerSet = Array.Empty<bool>();
            return;
        }
        var asset = controller;
        var states = asset.states ?? Array.Empty<AnimatorState>();
        _states = new BoundState[states.Length];
        for (int s = 0; s < states.Length; s++)
        {
            _states[s] = BindState(states[s]);
        }

        var triggers = new List<string>();
        var exits = new List<BoundTransition>[_states.Length];
        for (int s = 0; s < exits.Length; s++)
        {
            exits[s] = new List<BoundTransition>();
        }
        var transitions = asset.transitions ?? Array.Empty<AnimatorTransition>();
        for (int t = 0; t < transitions.Length; t++)
        {
            BindTransition(transitions[t], t, triggers, exits);
        }
        for (int s = 0; s < _states.Length; s++)
        {
            _states[s].Exits = exits[s].ToArray();
        }
        _triggerNames = triggers.ToArray();
        _triggerSet = new bool[_triggerNames.Length];

        _default = StateIndex(asset.defaultState ?? "");
        if (_default < 0 && _states.Length > 0)
        {
            Engine.Log.Error($"Animation of {Transform.Path}: the default state '{asset.defaultState}' does not exist; starting in '{_states[0].Name}'.");
            _default = 0;
        }
        if (_default >= 0)
        {
            Enter(_default);
        }
    }

    private BoundState BindState(AnimatorState state)
    {
        var clip = state.clip ?? new AnimationClipAsset();
        float length = float.IsFinite(clip.length) && clip.length > 0f ? clip.length : 0f;
        var tracks = new List<BoundTrack>();
        var clipTracks = clip.tracks ?? Array.Empty<AnimationTrack>();
        for (int i = 0; i < clipTracks.Length; i++)
        {
            string? problem = BoundTrack.TryBind(clipTracks[i], Transform, out var bound);
            if (problem is null)
            {
                tracks.Add(bound);
            }
            else
            {
                var track = clipTracks[i];
                Engine.Log.Error($"Animation of {Transform.Path}: state '{state.name}', track {i} ('{track.path}' {track.property}): {problem}; the track is ignored.");
            }
        }

        var events = new List<BoundEvent>();
        var clipEvents = clip.events ?? Array.Empty<AnimationEvent>();
        for (int i = 0; i < clipEvents.Length; i++)
        {
            var authored = clipEvents[i];
            if (BoundEvent.TryBind(authored, Transform, length, out var bound))
            {
                events.Add(bound);
            }
            else
            {
                Engine.Log.Error($"Animation of {Transform.Path}: state '{state.name}', event {i}: no behaviour of the object or its ancestors has a public method '{authored.function}' that returns nothing and takes nothing or one float, int or string; the event is ignored.");
            }
        }
        // Events fire in time order; a stable sort keeps the authored order of events at the same time.
        var sorted = events.ToArray();
        var order = new int[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => sorted[a].Time != sorted[b].Time ? sorted[a].Time.CompareTo(sorted[b].Time) : a.CompareTo(b));
        var inOrder = new BoundEvent[sorted.Length];
        for (int i = 0; i < order.Length; i++)
        {
            inOrder[i] = sorted[order[i]];
        }

        return new BoundState
        {
            Name = state.name ?? "",
            Length = length,
            Loop = state.loop,
            Speed = float.IsFinite(state.speed) ? state.speed : 0f,
            Tracks = tracks.ToArray(),
            Events = inOrder,
            Exits = Array.Empty<BoundTransition>(),
        };
    }

    private void BindTransition(AnimatorTransition transition, int index, List<string> triggers, List<BoundTransition>[] exits)
    {
        int to = StateIndex(transition.to ?? "");
        string from = transition.from ?? "*";
        int fromIndex = from == "*" ? -1 : StateIndex(from);
        string? problem = null;
        if (to < 0)
        {
            problem = $"it leads to '{transition.to}', which is not a state";
        }
        else if (from != "*" && fromIndex < 0)
        {
            problem = $"it leaves '{from}', which is not a state";
        }
        else if (transition.trigger is null && transition.exitTime is null)
        {
            problem = "it has neither a trigger nor an exit time";
        }
        if (problem is not null)
        {
            Engine.Log.Error($"Animation of {Transform.Path}: transition {index}: {problem}; the transition is ignored.");
            return;
        }
        int trigger = -1;
        if (transition.trigger is not null)
        {
            trigger = triggers.IndexOf(transition.trigger);
            if (trigger < 0)
            {
                trigger = triggers.Count;
                triggers.Add(transition.trigger);
            }
        }
        var bound = new BoundTransition(to, trigger, transition.exitTime ?? float.NaN);
        for (int s = 0; s < exits.Length; s++)
        {
            if (fromIndex < 0 || fromIndex == s)
            {
                exits[s].Add(bound);
            }
        }
    }

    private struct BoundState
    {
        public string Name;
        public float Length;
        public bool Loop;
        public float Speed;
        public BoundTrack[] Tracks;
        public BoundEvent[] Events;

        /// <summary>Transitions out of this state (its own and the any-state ones), in authored order.</summary>
        public BoundTransition[] Exits;
    }

    /// <summary>A transition out of a state; <see cref="ExitTime"/> is NaN without one, <see cref="Trigger"/> -1 without one.</summary>
    private readonly record struct BoundTransition(int To, int Trigger, float ExitTime);

    private enum Target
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

    /// <summary>A track tied to its target, with the value the property had before any evaluation.</summary>
    private struct BoundTrack
    {
        private Target _target;
        private AnimationKey[] _keys;
        private bool _step;
        private Transform _transform;
        private IColored? _colored;
        private SpriteRenderer? _spriteRenderer;
        private UiImage? _image;
        private Behaviour? _toggle;
        private Vector3 _savedVector;
        private float _savedNumber;
        private Color _savedColor;
        private Sprite? _savedSprite;
        private bool _savedFlag;

        /// <summary>Null when bound, else what is wrong with the track.</summary>
        public static string? TryBind(AnimationTrack track, Transform root, out BoundTrack bound)
        {
            bound = default;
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
            var transform = string.IsNullOrEmpty(track.path) ? root : root.Find(track.path);
            if (transform is null)
            {
                return $"there is no object at '{track.path}' under {root.Path}";
            }
            var keys = track.keys ?? Array.Empty<AnimationKey>();
            for (int i = 1; i < keys.Length; i++)
            {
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
                    bound._colored = obj.GetComponent<IColored>();
                    if (bound._colored is null)
                    {
                        return $"{transform.Path} has no sprite renderer, UI image or UI text";
                    }
                    break;
                case Target.Sprite:
                    foreach (var component in obj.Components)
                    {
                        if (component is SpriteRenderer renderer)
                        {
                            bound._spriteRenderer = renderer;
                            break;
                        }
                        if (component is UiImage image)
                        {
                            bound._image = image;
                            break;
                        }
                    }
                    if (bound._spriteRenderer is null && bound._image is null)
                    {
                        return $"{transform.Path} has no sprite renderer or UI image";
                    }
                    break;
                case Target.FillAmount:
                    bound._image = obj.GetComponent<UiImage>();
                    if (bound._image is null)
                    {
                        return $"{transform.Path} has no UI image";
                    }
                    break;
                case Target.Enabled:
                    foreach (var component in obj.Components)
                    {
                        if (component is Renderer or Collider2D)
                        {
                            bound._toggle = (Behaviour)component;
                            break;
                        }
                    }
                    if (bound._toggle is null)
                    {
                        return $"{transform.Path} has no renderer or collider";
                    }
                    break;
            }
            bound.Capture();
            return null;
        }

        private void Capture()
        {
            switch (_target)
            {
                case Target.Scale:
                case Target.ScaleX:
                case Target.ScaleY:
                    _savedVector = _transform.LocalScale;
                    break;
                case Target.Position:
                case Target.PositionX:
                case Target.PositionY:
                    _savedVector = _transform.LocalPosition;
                    break;
                case Target.Rotation:
                    _savedNumber = _transform.LocalRotation;
                    break;
                case Target.Color:
                case Target.Alpha:
                    _savedColor = _colored!.Color;
                    break;
                case Target.Sprite:
                    _savedSprite = _spriteRenderer is not null ? _spriteRenderer.sprite : _image!.sprite;
                    break;
                case Target.Active:
                    _savedFlag = _transform.Object.ActiveSelf;
                    break;
                case Target.FillAmount:
                    _savedNumber = _image!.fillAmount;
                    break;
                case Target.Enabled:
                    _savedFlag = _toggle!.Enabled;
                    break;
            }
        }

        public readonly void Restore()
        {
            switch (_target)
            {
                case Target.Scale:
                case Target.ScaleX:
                case Target.ScaleY:
                    _transform.LocalScale = _savedVector;
                    break;
                case Target.Position:
                case Target.PositionX:
                case Target.PositionY:
                    _transform.LocalPosition = _savedVector;
                    break;
                case Target.Rotation:
                    _transform.LocalRotation = _savedNumber;
                    break;
                case Target.Color:
                case Target.Alpha:
                    _colored!.Color = _savedColor;
                    break;
                case Target.Sprite:
                    SetSprite(_savedSprite);
                    break;
                case Target.Active:
                    _transform.Object.SetActive(_savedFlag);
                    break;
                case Target.FillAmount:
                    _image!.fillAmount = _savedNumber;
                    break;
                case Target.Enabled:
                    _toggle!.Enabled = _savedFlag;
                    break;
            }
        }

        /// <summary>Writes the track's value at clip time <paramref name="time"/> to its target.</summary>
        public readonly void Apply(float time)
        {
            var keys = _keys;
            if (keys.Length == 0)
            {
                return;
            }
            // The segment [keys[index], keys[index + 1]) holding the time; before the first key the first holds.
            int index = 0;
            while (index + 1 < keys.Length && keys[index + 1].time <= time)
            {
                index++;
            }
            ref readonly var from = ref keys[index];
            float t = 0f;
            bool blend = !_step && index + 1 < keys.Length && time > from.time;
            if (blend)
            {
                float span = keys[index + 1].time - from.time;
                t = span > 0f ? (time - from.time) / span : 1f;
            }
            ref readonly var to = ref blend ? ref keys[index + 1] : ref from;

            switch (_target)
            {
                case Target.Scale:
                {
                    float v = Lerp(from.number, to.number, t);
                    _transform.LocalScale = new Vector3(v, v, v);
                    break;
                }
                case Target.ScaleX:
                {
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
                    _transform.LocalRotation = Lerp(from.number, to.number, t);
                    break;
                case Target.Position:
                {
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
                    _colored!.Color = Color.Lerp(from.color, to.color, t);
                    break;
                case Target.Alpha:
                    _colored!.Color = _colored.Color.WithAlpha(Lerp(from.number, to.number, t));
                    break;
                case Target.Sprite:
                    SetSprite(from.sprite);
                    break;
                case Target.Active:
                    _transform.Object.SetActive(from.flag);
                    break;
                case Target.FillAmount:
                    _image!.fillAmount = Lerp(from.number, to.number, t);
                    break;
                case Target.Enabled:
                    _toggle!.Enabled = from.flag;
                    break;
            }
        }

        private readonly void SetSprite(Sprite? sprite)
        {
            if (_spriteRenderer is not null)
            {
                _spriteRenderer.sprite = sprite;
            }
            else
            {
                _image!.sprite = sprite;
            }
        }

        private static float Lerp(float a, float b, float t) => a + (b - a) * t;
    }

    /// <summary>An event with its handler found once, so firing it needs no lookup.</summary>
    private struct BoundEvent
    {
        public float Time;
        public string Function;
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
            for (var t = from; t is not null; t = t.Parent)
            {
                var components = t.Object.Components;
                for (int i = 0; i < components.Count; i++)
                {
                    if (components[i] is Behaviour behaviour && TryBindTo(behaviour, authored, out bound))
                    {
                        float time = float.IsFinite(authored.time) ? authored.time : 0f;
                        bound.Time = Math.Clamp(time, 0f, length);
                        bound.Function = authored.function;
                        bound._floatArg = authored.floatArg ?? 0f;
                        bound._intArg = authored.intArg ?? 0;
                        bound._stringArg = authored.stringArg ?? "";
                        return true;
                    }
                }
            }
            return false;
        }

        private static bool TryBindTo(Behaviour behaviour, AnimationEvent authored, out BoundEvent bound)
        {
            bound = default;
            MethodInfo? plain = null;
            MethodInfo? withFloat = null;
            MethodInfo? withInt = null;
            MethodInfo? withString = null;
            foreach (var method in behaviour.GetType().GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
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
