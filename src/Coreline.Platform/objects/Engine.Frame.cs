using System;
using Coreline.Platform.Input;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;

namespace Coreline.Platform.Objects;

public sealed partial class Engine
{
    private double _physicsAccumulator;

    /// <summary>
    /// Runs one frame, always in this order: input is sampled; time advances (real time capped at
    /// 0.25 s, scaled by the time scale); zero or more physics steps of 0.02 s of scaled time, each
    /// followed by trigger detection; pending start steps, then every frame step in creation order;
    /// timed routines resume; tweens and delayed calls advance, and the routines waiting for a tween
    /// that just completed resume; then animations, particles, trails
    /// and audio; at the end of the frame, pending destructions, then a pending scene load.
    /// </summary>
    public void Step(float realDelta, InputFrame input)
    {
        if (IsDisposed)
        {
            throw new ObjectDisposedException(nameof(Engine));
        }
        MakeCurrent();
        if (InputSource is { } source && source.TakeFrame(ref realDelta, ref input))
        {
            // A recorded run stands in for the host's frame.
        }
        LastInput = input;
        LastRealDelta = realDelta;
        Input.Sample(input);
        Time.BeginFrame(realDelta);

        _physicsAccumulator += Time.DeltaTime;
        while (_physicsAccumulator >= GameTime.FixedStep - 1e-7)
        {
            _physicsAccumulator -= GameTime.FixedStep;
            RunPhysicsStep();
        }
        Time.SetStepFraction(_physicsAccumulator);

        RunPendingStarts();
        RunFrameSteps();
        Routines.ResumeAll();
        Tweens.Advance(Time.DeltaTime, Time.UnscaledDeltaTime);
        Routines.ResumeFinishedWaits();
        AdvanceEngineDriven();
        RaiseFrameAdvanced();

        ProcessDestroyQueue();
        Scenes.ProcessPendingLoad();
        // A scene just built may remove objects at once (a second game manager); they go before the next frame.
        ProcessDestroyQueue();
        Settings.FlushIfDirty();
    }

    /// <summary>
    /// Puts a fresh engine back where a recorded scene began (<see cref="SceneLoadPoint"/>): the random
    /// stream, the clocks and the time scale, and the input that the scene's first frame compares its own with.
    /// </summary>
    public void Resume(SceneLoadPoint point)
    {
        Random.Restore(point.Seed, point.RandomSamples);
        Time.SetClocks(point.ScaledClock, point.RealClock);
        Time.Scale = point.TimeScale;
        Input.Sample(point.Input);
        Input.Sample(point.Input);
        LastInput = point.Input;
    }

    /// <summary>While set, gives each frame's real time and input in place of the host's (a recorded run played again).</summary>
    public IFrameSource? InputSource { get; set; }

    /// <summary>The input the last frame was given, as the host passed it (a run file records it).</summary>
    public InputFrame LastInput { get; private set; }

    /// <summary>The real time the last frame was given, as the host passed it (before any cap).</summary>
    public float LastRealDelta { get; private set; }

    /// <summary>Drops the scaled time the physics has not used yet (a new scene starts on a whole step).</summary>
    internal void ResetPhysicsClock() => _physicsAccumulator = 0;

    private void RunPhysicsStep()
    {
        Time.EnterPhysics();
        try
        {
            int count = _physicsSteppers.Count;
            for (int i = 0; i < count; i++)
            {
                var behaviour = _physicsSteppers[i];
                if (behaviour.Life == LifeStage.Running && behaviour.IsActiveAndEnabled)
                {
                    behaviour.Transform.RecordStepStart();
                }
            }
            for (int i = 0; i < count; i++)
            {
                var behaviour = _physicsSteppers[i];
                if (behaviour.Life != LifeStage.Running || !behaviour.IsActiveAndEnabled)
                {
                    continue;
                }
                try
                {
                    behaviour.RunPhysicsStep();
                }
                catch (Exception exception)
                {
                    Log.Exception($"Physics step of {Describe(behaviour)}", exception);
                }
            }
            // The positions the steps left, before contacts react to them: a contact that moves an
            // object makes it a teleport, drawn at once.
            for (int i = 0; i < count; i++)
            {
                var behaviour = _physicsSteppers[i];
                if (behaviour.Life == LifeStage.Running && behaviour.IsActiveAndEnabled)
                {
                    behaviour.Transform.RecordStepEnd();
                }
            }
            Physics.DetectContacts();
        }
        finally
        {
            Time.LeavePhysics();
        }
    }

    private void RunPendingStarts()
    {
        if (_pendingStart.Count == 0)
        {
            return;
        }
        // Start steps may create objects whose own start waits for the next frame.
        int count = _pendingStart.Count;
        int write = 0;
        for (int i = 0; i < count; i++)
        {
            var behaviour = _pendingStart[i];
            if (behaviour.Life != LifeStage.Created)
            {
                continue;
            }
            if (!behaviour.IsActiveAndEnabled)
            {
                _pendingStart[write++] = behaviour;
                continue;
            }
            behaviour.Life = LifeStage.Starting;
            try
            {
                behaviour.RunStart();
            }
            catch (Exception exception)
            {
                Log.Exception($"Start step of {Describe(behaviour)}", exception);
            }
            if (behaviour.Life == LifeStage.Starting)
            {
                behaviour.Life = LifeStage.Running;
            }
        }
        // Keep the ones still waiting, then those added while this loop ran.
        for (int i = count; i < _pendingStart.Count; i++)
        {
            _pendingStart[write++] = _pendingStart[i];
        }
        _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    private void RunFrameSteps()
    {
        int count = _frameSteppers.Count;
        for (int i = 0; i < count; i++)
        {
            var behaviour = _frameSteppers[i];
            if (behaviour.Life != LifeStage.Running || !behaviour.IsActiveAndEnabled)
            {
                continue;
            }
            try
            {
                behaviour.RunFrame();
            }
            catch (Exception exception)
            {
                Log.Exception($"Frame step of {Describe(behaviour)}", exception);
            }
        }
    }

    private void AdvanceEngineDriven()
    {
        float scaled = Time.DeltaTime;
        float real = Time.UnscaledDeltaTime;
        int count = _advancers.Count;
        int words = (count + 63) >> 6;
        for (int w = 0; w < words; w++)
        {
            int first = w << 6;
            // Read again after every component: one that advanced may have woken a later one.
            ulong bits = _advanceAwake[w];
            while (bits != 0)
            {
                int bit = System.Numerics.BitOperations.TrailingZeroCount(bits);
                int i = first + bit;
                if (i >= count)
                {
                    break;
                }
                AdvanceOne(i, scaled, real);
                bits = bit == 63 ? 0 : _advanceAwake[w] & (ulong.MaxValue << (bit + 1));
            }
        }
    }

    private void AdvanceOne(int slot, float scaled, float real)
    {
        var advancer = _advancers[slot];
        var behaviour = (Behaviour)advancer;
        if (behaviour.Life is LifeStage.Added or LifeStage.Destroyed || !behaviour.IsActiveAndEnabled)
        {
            if (!behaviour.IsAttached || !behaviour.Object.ActiveInHierarchyFlag)
            {
                // Asleep until its object becomes active again.
                _advanceAwake[slot >> 6] &= ~(1UL << slot);
            }
            return;
        }
        try
        {
            advancer.Advance(scaled, real);
        }
        catch (Exception exception)
        {
            Log.Exception($"Update of {Describe(behaviour)}", exception);
        }
    }

    /// <summary>
    /// Raised once a frame after the tweens and the engine-driven components have advanced, before
    /// pending destructions and scene loads: the last moment of a frame that still sees every object.
    /// For tools that hold a state to the end of every frame (a measuring load, a recorder). A
    /// listener's exception is logged and the frame goes on.
    /// </summary>
    public event Action<Engine>? FrameAdvanced;

    private void RaiseFrameAdvanced()
    {
        if (FrameAdvanced is not { } listeners)
        {
            return;
        }
        try
        {
            listeners(this);
        }
        catch (Exception error)
        {
            Log.Error($"A frame-advanced listener failed: {error.Message}");
        }
    }

    /// <summary>Delivers a trigger contact to every behaviour of an object that handles contacts.</summary>
    internal void DeliverContact(SceneObject obj, Collider2D other)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour || !behaviour.Hooks.Contact)
            {
                continue;
            }
            if (behaviour.Life is LifeStage.Added or LifeStage.Destroying or LifeStage.Destroyed || !obj.ActiveInHierarchy)
            {
                continue;
            }
            try
            {
                behaviour.RunTriggerContact(other);
            }
            catch (Exception exception)
            {
                Log.Exception($"Trigger contact of {Describe(behaviour)} with {other.Transform.Path}", exception);
            }
        }
    }

    /// <summary>True if any behaviour of the object handles trigger contacts (pairs with none are not reported).</summary>
    internal static bool ListensForContacts(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { Hooks.Contact: true })
            {
                return true;
            }
        }
        return false;
    }
}
