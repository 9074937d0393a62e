using System;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Animation;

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
public sealed partial class AnimationController : Behaviour, IFrameAdvance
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
            var saved = _states[s].Saved;
            for (int i = 0; i < tracks.Length; i++)
            {
                tracks[i].Restore(saved[i]);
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
}
