using System.Collections;
using Coreline.Platform.Physics;

namespace Coreline.Platform.Objects;

/// <summary>
/// A component with an enabled flag and lifecycle steps that the engine calls. Rules of use:
/// <list type="bullet">
/// <item><see cref="OnCreate"/> runs once, the first time the object is active in the hierarchy (at
/// once, inside the activation call or the scene load).</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> run when the behaviour starts or stops being
/// active and enabled.</item>
/// <item><see cref="OnStart"/> runs once, before the behaviour's first frame step.</item>
/// <item><see cref="OnFrame"/> runs every frame, <see cref="OnPhysicsStep"/> every physics step, both in
/// the order in which the behaviours were added (scene description order), while active and enabled.</item>
/// <item><see cref="OnTriggerContact"/> runs when a collider of this object begins to overlap another.</item>
/// <item><see cref="OnDestroyed"/> runs at the end of the frame in which the object was destroyed,
/// for behaviours that were created.</item>
/// </list>
/// An exception thrown by a step is logged with the object and component name and abandons that step only.
/// </summary>
public abstract class Behaviour : Component
{
    private bool _enabled = true;

    internal LifeStage Life = LifeStage.Added;
    internal int Order;
    internal BehaviourHooks Hooks = null!;
    internal int RunningRoutines;

    /// <summary>Place in the engine's list of components it advances itself (-1 for others).</summary>
    internal int AdvanceSlot = -1;
    internal bool EnableNotified;

    public LifeStage LifeStage => Life;

    /// <summary>Enabled behaviours receive frame and physics steps. Disabling does not end routines.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }
            _enabled = value;
            if (IsAttached)
            {
                Object.Engine.BehaviourEnabledChanged(this);
            }
        }
    }

    /// <summary>Its object is active in the hierarchy and it is enabled.</summary>
    public bool IsActiveAndEnabled => _enabled && IsAttached && Object.ActiveInHierarchy;

    /// <summary>Runs once, the first time the object is active in the hierarchy.</summary>
    protected virtual void OnCreate() { }

    /// <summary>Runs each time the behaviour becomes active and enabled (after <see cref="OnCreate"/>).</summary>
    protected virtual void OnEnable() { }

    /// <summary>Runs each time the behaviour stops being active and enabled.</summary>
    protected virtual void OnDisable() { }

    /// <summary>Runs once, before the first frame step.</summary>
    protected virtual void OnStart() { }

    /// <summary>Runs every frame while active and enabled.</summary>
    protected virtual void OnFrame() { }

    /// <summary>Runs every physics step (0.02 s of scaled time) while active and enabled.</summary>
    protected virtual void OnPhysicsStep() { }

    /// <summary>A collider of this object began to overlap <paramref name="other"/>.</summary>
    protected virtual void OnTriggerContact(Collider2D other) { }

    /// <summary>Runs when the object is destroyed (end of frame), if <see cref="OnCreate"/> ran.</summary>
    protected virtual void OnDestroyed() { }

    internal void RunCreate() => OnCreate();
    internal void RunEnable() => OnEnable();
    internal void RunDisable() => OnDisable();
    internal void RunStart() => OnStart();
    internal void RunFrame() => OnFrame();
    internal void RunPhysicsStep() => OnPhysicsStep();
    internal void RunTriggerContact(Collider2D other) => OnTriggerContact(other);
    internal void RunDestroyed() => OnDestroyed();

    /// <summary>Starts a timed routine owned by this behaviour; its first step runs at once.</summary>
    public IEnumerator StartRoutine(IEnumerator routine) => Engine.Routines.Start(routine, this);

    /// <summary>Ends the routine if it runs with this behaviour as owner; otherwise does nothing.</summary>
    public void StopRoutine(IEnumerator? routine)
    {
        if (routine is not null)
        {
            Engine.Routines.Stop(routine, this);
        }
    }
}
