/*
 * Keeps the engine's register of scene objects and behaviours and drives their creation,
 * activation and destruction. Adding a component files a behaviour in the lists the frame code
 * walks, then creates and enables it, or leaves that to EndBatch while a batch is open. Changes of
 * parent or active state go through SetHierarchyActive, which runs enable or disable steps down
 * the tree. Destroy only queues; ProcessDestroyQueue runs the final steps, and Compact then drops
 * the dead entries. Each behaviour's Life and EnableNotified keep steps from repeating when a step
 * calls back into the engine.
 */
using System;
using System.Collections.Generic;
using Coreline.Platform.Audio;
using Coreline.Platform.Drawing;

namespace Coreline.Platform.Objects;

public sealed partial class Engine
{
    private readonly List<SceneObject> _roots = new();
    private readonly List<Behaviour> _behaviours = new();
    private readonly List<Behaviour> _frameSteppers = new();
    private readonly List<Behaviour> _physicsSteppers = new();
    /// <summary>
    /// Behaviours whose creation step has run but whose start step has not; a disabled or inactive
    /// one stays here across frames.
    /// </summary>
    private readonly List<Behaviour> _pendingStart = new();
    private readonly List<SceneObject> _pendingDestroy = new();
    /// <summary>
    /// Objects that turned active, or gained a behaviour while active, during a batch; one object
    /// may be entered several times.
    /// </summary>
    private readonly List<SceneObject> _deferredActivation = new();
    private readonly List<Camera> _cameras = new();
    private readonly List<Component> _drawables = new();
    private readonly List<IFrameAdvance> _advancers = new();

    // One bit per place in the list above, set for every component whose object may be active: the
    // bit is set whenever the object becomes active (and when the component is added) and cleared
    // only by the advancing walk when it finds the object inactive. Most pooled hazards' effects
    // wait inactive, and the walk passes over them without looking at them.
    private ulong[] _advanceAwake = new ulong[1];
    private readonly List<AudioSource> _audioSources = new();
    private readonly List<SceneObject> _destroyScratch = new();
    private int _objectCounter;
    private int _behaviourCounter;
    /// <summary>
    /// Number of open, possibly nested batches; above 0, creation and enable steps wait.
    /// </summary>
    private int _batchDepth;
    private bool _needsCompaction;

    /// <summary>Root objects of every loaded scene and the persistent objects, in creation order.</summary>
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Components the host draws (renderers, UI), in the order they were added.</summary>
    public IReadOnlyList<Component> Drawables => _drawables;

    public IReadOnlyList<AudioSource> AudioSources => _audioSources;

    internal int NextObjectIndex() => _objectCounter++;

    /// <summary>Makes a scene object, active unless asked otherwise, under <paramref name="parent"/> or at the root.</summary>
    public SceneObject CreateObject(string name, Transform? parent = null, bool active = true)
    {
        // The active flag is written directly below, with no enable steps: behaviours get theirs
        // from ComponentAdded as they are added.
        var obj = new SceneObject(this, name, active);
        if (parent is null)
        {
            _roots.Add(obj);
            obj.ActiveInHierarchyFlag = active;
        }
        else
        {
            obj.Transform.SetParentInternal(parent);
            obj.ActiveInHierarchyFlag = active && parent.Object.ActiveInHierarchy;
        }
        return obj;
    }

    /// <summary>
    /// Defers creation and enable steps until <see cref="EndBatch"/>, so a scene load can add every
    /// object and fill every field before the first creation step runs.
    /// </summary>
    public void BeginBatch() => _batchDepth++;

    /// <summary>Runs the creation and enable steps deferred since <see cref="BeginBatch"/>, in creation order.</summary>
    public void EndBatch()
    {
        if (_batchDepth == 0)
        {
            throw new InvalidOperationException("EndBatch without BeginBatch.");
        }
        // Only the outermost call runs the steps: after two BeginBatch calls, the first EndBatch
        // leaves the depth at 1 and returns.
        if (--_batchDepth > 0)
        {
            return;
        }
        // Creation steps may activate other objects or start new batches; take a snapshot.
        var deferred = _deferredActivation.ToArray();
        _deferredActivation.Clear();
        // Entries arrive in the order of activation or component adding, so creation order is
        // restored here. Repeated entries of one object end up side by side, and the checks in
        // CreateAndEnable keep its creation steps from running again.
        Array.Sort(deferred, static (a, b) => a.CreationIndex.CompareTo(b.CreationIndex));
        foreach (var obj in deferred)
        {
            // An earlier object's step may have deactivated this one; its steps then wait until
            // SetHierarchyActive next finds it active.
            if (obj.ActiveInHierarchy)
            {
                BecameActive(obj);
            }
        }
    }

    /// <summary>Marks an object (and its children) for destruction at the end of the frame.</summary>
    public void Destroy(SceneObject? obj)
    {
        if (obj is null || obj.Destroyed || obj.PendingDestroy)
        {
            return;
        }
        // The object keeps its place and its steps until the queue is processed; the flag stops a
        // second call from queuing it again.
        obj.PendingDestroy = true;
        _pendingDestroy.Add(obj);
    }

    /// <summary>Keeps an object (its root, in fact) alive across scene loads.</summary>
    public void MarkPersistent(SceneObject obj)
    {
        var root = obj.Transform;
        while (root.Parent is not null)
        {
            root = root.Parent;
        }
        // DestroySceneObjects tests this flag on roots alone, so a call for a child has to mark
        // its topmost ancestor.
        root.Object.PersistentFlag = true;
    }

    /// <summary>The first component of type T on an object of the loaded scenes, in hierarchy order.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var root in _roots)
        {
            if (root.IsDestroyed)
            {
                continue;
            }
            var found = root.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var root in _roots)
        {
            if (!root.IsDestroyed)
            {
                root.GetComponentsInChildren(results, includeInactive);
            }
        }
        return results;
    }

    /// <summary>The object at a slash-separated path from a root ("Stage/Nodes").</summary>
    public SceneObject? Find(string path)
    {
        // "Stage/Nodes" gives the root name "Stage" and passes "Nodes" to Transform.Find; without
        // a slash the root itself is the answer.
        int slash = path.IndexOf('/');
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in _roots)
        {
            if (root.IsDestroyed || root.Name != rootName)
            {
                continue;
            }
            if (slash < 0)
            {
                return root;
            }
            var found = root.Transform.Find(path[(slash + 1)..]);
            // A root with the right name but no such child does not end the search, since a later
            // root may share the name.
            if (found is not null)
            {
                return found.Object;
            }
        }
        return null;
    }

    internal void ComponentAdded(Component component)
    {
        // Every component gets this call, and gets it before any creation step; the rest concerns
        // behaviours alone.
        component.OnAttachedToEngine();
        if (component is Behaviour behaviour)
        {
            behaviour.Order = _behaviourCounter++;
            behaviour.Hooks = BehaviourHooks.For(behaviour.GetType());
            _behaviours.Add(behaviour);
            if (behaviour.Hooks.Frame)
            {
                _frameSteppers.Add(behaviour);
            }
            if (behaviour.Hooks.Physics)
            {
                _physicsSteppers.Add(behaviour);
            }
            if (behaviour is Camera camera)
            {
                _cameras.Add(camera);
            }
            if (behaviour is AudioSource source)
            {
                _audioSources.Add(source);
            }
            if (behaviour is IDrawable)
            {
                _drawables.Add(behaviour);
            }
            if (behaviour is IFrameAdvance advancer)
            {
                _advancers.Add(advancer);
                behaviour.AdvanceSlot = _advancers.Count - 1;
                WakeAdvancer(behaviour.AdvanceSlot);
            }
            if (component.Object.ActiveInHierarchy)
            {
                if (_batchDepth > 0)
                {
                    // The object is queued, not the behaviour: EndBatch goes through all its
                    // components, so fields can still be filled until then.
                    _deferredActivation.Add(component.Object);
                }
                else
                {
                    CreateAndEnable(behaviour);
                }
            }
        }
    }

    /// <summary>
    /// Brings the object's place in the root list in line with its new parent, then its active
    /// state. An object moved to the root goes to the end of the list, whatever its creation order;
    /// a move between two parents leaves the list alone.
    /// </summary>
    internal void ParentChanged(SceneObject obj)
    {
        bool isRoot = obj.Transform.Parent is null;
        int index = _roots.IndexOf(obj);
        if (isRoot && index < 0)
        {
            _roots.Add(obj);
        }
        else if (!isRoot && index >= 0)
        {
            _roots.RemoveAt(index);
        }
        RefreshActivation(obj);
    }

    internal void RefreshActivation(SceneObject obj)
    {
        // Having no parent counts as having an active one, so a root's state rests on its own
        // ActiveSelf.
        bool parentActive = obj.Transform.Parent?.Object.ActiveInHierarchy ?? true;
        SetHierarchyActive(obj, parentActive);
    }

    private void SetHierarchyActive(SceneObject obj, bool parentActive)
    {
        bool now = parentActive && obj.ActiveSelf && !obj.Destroyed;
        // No change here means none below, as descendants depend on their ancestors only through
        // this flag. A child with ActiveSelf false stays inactive when its parent turns on, and
        // its subtree is skipped.
        if (now == obj.ActiveInHierarchyFlag)
        {
            return;
        }
        // Set before the steps run, so that they see the new state and a nested call from one of
        // them compares against it.
        obj.ActiveInHierarchyFlag = now;
        if (now)
        {
            WakeAdvancers(obj);
            if (_batchDepth > 0)
            {
                _deferredActivation.Add(obj);
            }
            else
            {
                BecameActive(obj);
            }
        }
        else
        {
            BecameInactive(obj);
        }
        var children = obj.Transform.ChildList;
        // The count is read on each pass because steps may add or move children.
        for (int i = 0; i < children.Count; i++)
        {
            // A step above may have deactivated this object again; children follow the current state.
            SetHierarchyActive(children[i].Object, obj.ActiveInHierarchyFlag);
        }
    }

    private void BecameActive(SceneObject obj)
    {
        var components = obj.Components;
        // Steps may add components or deactivate the object, so both are checked on every pass. A
        // behaviour added by a step outside a batch was already handled by ComponentAdded and
        // repeats nothing here.
        for (int i = 0; i < components.Count; i++)
        {
            if (!obj.ActiveInHierarchy)
            {
                return;
            }
            if (components[i] is Behaviour behaviour)
            {
                CreateAndEnable(behaviour);
            }
        }
    }

    /// <summary>
    /// Takes a behaviour as far as its state allows: the creation step once in its life, then the
    /// enable step if it is enabled, active and not yet notified. Several paths may call it for the
    /// same behaviour, in any number.
    /// </summary>
    private void CreateAndEnable(Behaviour behaviour)
    {
        if (FatalError is not null)
        {
            // The game has stopped on broken content: nothing more is created, so its one message stands alone.
            return;
        }
        if (behaviour.Life == LifeStage.Added)
        {
            // Leaving Added before the step runs keeps a nested call from creating twice. Setting
            // Enabled inside the step has no immediate effect, because Creating is not among the
            // stages accepted below; the test after the step reads the final value.
            behaviour.Life = LifeStage.Creating;
            try
            {
                behaviour.RunCreate();
            }
            catch (Exception exception)
            {
                Log.Exception($"Creation step of {Describe(behaviour)}", exception);
            }
            // A step that threw still counts as run. If the stage was changed during the step, by
            // destruction for instance, it is not overwritten and no start is queued.
            if (behaviour.Life == LifeStage.Creating)
            {
                behaviour.Life = LifeStage.Created;
                _pendingStart.Add(behaviour);
            }
        }
        if (behaviour.Enabled && !behaviour.EnableNotified && behaviour.Object.ActiveInHierarchy
            && behaviour.Life is LifeStage.Created or LifeStage.Starting or LifeStage.Running)
        {
            // DisableNotify acts only while this is set, so enable and disable steps alternate,
            // starting with enable.
            behaviour.EnableNotified = true;
            if (behaviour.Hooks.Physics)
            {
                // Back from a pool or a pause of its own: drawn where it is, not swept from where it was.
                behaviour.Transform.ForgetSteps();
            }
            try
            {
                behaviour.RunEnable();
            }
            catch (Exception exception)
            {
                Log.Exception($"Enable step of {Describe(behaviour)}", exception);
            }
        }
    }

    private void BecameInactive(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is not Behaviour behaviour)
            {
                continue;
            }
            DisableNotify(behaviour);
            // Deactivating the object is reported to the routines; merely setting Enabled to
            // false, which goes through BehaviourEnabledChanged, is not.
            if (behaviour.RunningRoutines > 0)
            {
                Routines.OwnerDeactivated(behaviour);
            }
        }
    }

    private void DisableNotify(Behaviour behaviour)
    {
        if (!behaviour.EnableNotified)
        {
            return;
        }
        // Cleared before the step, so that a step which disables its own behaviour does not run
        // again.
        behaviour.EnableNotified = false;
        try
        {
            behaviour.RunDisable();
        }
        catch (Exception exception)
        {
            Log.Exception($"Disable step of {Describe(behaviour)}", exception);
        }
    }

    internal void BehaviourEnabledChanged(Behaviour behaviour)
    {
        // Nothing is due on an inactive object: CreateAndEnable reads Enabled when the object next
        // becomes active. Before creation and from destruction on, changes of the flag are ignored
        // too.
        if (!behaviour.Object.ActiveInHierarchy || behaviour.Life is LifeStage.Added or LifeStage.Destroying or LifeStage.Destroyed)
        {
            return;
        }
        if (behaviour.Enabled)
        {
            CreateAndEnable(behaviour);
        }
        else
        {
            DisableNotify(behaviour);
        }
    }

    /// <summary>Destroys pending objects now: disable and destruction steps, then removal.</summary>
    internal void ProcessDestroyQueue()
    {
        // Destruction steps may queue more objects, so rounds repeat until none are left. Each
        // round walks a copy, as adding to a list during its own foreach would throw.
        while (_pendingDestroy.Count > 0)
        {
            _destroyScratch.Clear();
            _destroyScratch.AddRange(_pendingDestroy);
            _pendingDestroy.Clear();
            foreach (var obj in _destroyScratch)
            {
                DestroyNow(obj);
            }
        }
        _destroyScratch.Clear();
        // DestroyNow leaves dead behaviours in the lists, so a single pass here clears up after
        // all the rounds.
        if (_needsCompaction)
        {
            Compact();
        }
    }

    /// <summary>Destroys every root that is not persistent, at once (a single-scene load).</summary>
    internal void DestroySceneObjects()
    {
        // A copy, because DestroyNow takes each root out of the list.
        var roots = _roots.ToArray();
        foreach (var root in roots)
        {
            if (!root.PersistentFlag)
            {
                DestroyNow(root);
            }
        }
        // Handles what the steps above queued, and compacts even when the queue is empty.
        ProcessDestroyQueue();
    }

    /// <summary>
    /// Unlike DestroySceneObjects, this does not spare persistent roots.
    /// </summary>
    private void DestroyEverything()
    {
        foreach (var root in _roots.ToArray())
        {
            DestroyNow(root);
        }
        ProcessDestroyQueue();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.Destroyed)
        {
            return;
        }
        // Children first leave the hierarchy's active state, then everyone gets the destruction step.
        var all = new List<SceneObject>();
        Collect(obj, all);
        // The whole tree is marked before any step runs. A step that destroys one of these objects
        // again then does nothing, and SetHierarchyActive can no longer turn one active.
        foreach (var item in all)
        {
            item.Destroyed = true;
        }
        // A separate pass, so that the disable steps of the whole tree come before its first
        // destruction step.
        foreach (var item in all)
        {
            var components = item.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is Behaviour behaviour)
                {
                    DisableNotify(behaviour);
                    if (behaviour.RunningRoutines > 0)
                    {
                        Routines.StopAll(behaviour);
                    }
                }
            }
            item.ActiveInHierarchyFlag = false;
        }
        foreach (var item in all)
        {
            var components = item.Components;
            for (int i = 0; i < components.Count; i++)
            {
                var component = components[i];
                // A behaviour whose object was never active is still Added: it becomes Destroyed
                // without a destruction step, as its creation step never ran.
                if (component is Behaviour behaviour && behaviour.Life is not (LifeStage.Added or LifeStage.Destroyed))
                {
                    behaviour.Life = LifeStage.Destroying;
                    try
                    {
                        behaviour.RunDestroyed();
                    }
                    catch (Exception exception)
                    {
                        Log.Exception($"Destruction step of {Describe(behaviour)}", exception);
                    }
                }
                if (component is Behaviour done)
                {
                    done.Life = LifeStage.Destroyed;
                }
                // Runs for plain components too, and after the destruction step of a behaviour.
                component.OnRemovedFromEngine();
            }
            Tweens.KillLinkedTo(item);
        }
        obj.Transform.DetachFromParentForDestroy();
        // Has no effect when the object was a child, since only parentless objects are listed.
        _roots.Remove(obj);
        _needsCompaction = true;
    }

    /// <summary>
    /// Lists a parent before its children, depth first, which is the order DestroyNow runs the
    /// steps in.
    /// </summary>
    private static void Collect(SceneObject obj, List<SceneObject> into)
    {
        into.Add(obj);
        foreach (var child in obj.Transform.ChildList)
        {
            Collect(child.Object, into);
        }
    }

    private void Compact()
    {
        _needsCompaction = false;
        _behaviours.RemoveAll(static b => b.Life == LifeStage.Destroyed);
        _frameSteppers.RemoveAll(static b => b.Life == LifeStage.Destroyed);
        _physicsSteppers.RemoveAll(static b => b.Life == LifeStage.Destroyed);
        _pendingStart.RemoveAll(static b => b.Life == LifeStage.Destroyed);
        _cameras.RemoveAll(static c => c.Life == LifeStage.Destroyed);
        _audioSources.RemoveAll(static s => s.Life == LifeStage.Destroyed);
        _drawables.RemoveAll(static d => d is Behaviour { Life: LifeStage.Destroyed });
        _advancers.RemoveAll(static a => a is Behaviour { Life: LifeStage.Destroyed });
        // Removal keeps the order but shifts places: with slot 1 of three gone, slot 2 becomes 1
        // and the old bits no longer match. All bits are cleared and every survivor is woken; the
        // advancing walk puts inactive ones back to sleep.
        Array.Clear(_advanceAwake);
        for (int i = 0; i < _advancers.Count; i++)
        {
            ((Behaviour)_advancers[i]).AdvanceSlot = i;
            WakeAdvancer(i);
        }
    }

    private void WakeAdvancer(int slot)
    {
        int word = slot >> 6;
        if (word >= _advanceAwake.Length)
        {
            // At least doubles: slot 64 needs word 1, so one word grows to two; slot 128 needs
            // word 2, so two grow to four.
            Array.Resize(ref _advanceAwake, Math.Max(word + 1, _advanceAwake.Length * 2));
        }
        // C# uses only the low six bits of the shift count for a ulong, so slot 70 sets bit 6 of
        // word 1.
        _advanceAwake[word] |= 1UL << slot;
    }

    private void WakeAdvancers(SceneObject obj)
    {
        var components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Behaviour { AdvanceSlot: >= 0 } behaviour)
            {
                WakeAdvancer(behaviour.AdvanceSlot);
            }
        }
    }

    /// <summary>
    /// Falls back to the type name alone because Transform throws on a component without an object,
    /// which would lose the log message.
    /// </summary>
    internal static string Describe(Behaviour behaviour) =>
        behaviour.IsAttached ? $"{behaviour.Transform.Path} ({behaviour.GetType().Name})" : behaviour.GetType().Name;
}
