using System;
using System.Collections.Generic;

namespace Coreline.Platform.Objects;

/// <summary>
/// An object of a scene: a name, a tag, a layer, an own active flag, a transform with parent and
/// ordered children, and an ordered list of components. Objects are made by the engine
/// (<see cref="Engine.CreateObject"/>) or by a scene load.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();

    /// <summary>How many components the object has, kept here so that a check of it needs no look into the list.</summary>
    internal int ComponentCount;
    private bool _activeSelf;

    internal bool ActiveInHierarchyFlag;
    internal bool PendingDestroy;
    internal bool Destroyed;
    internal bool PersistentFlag;

    internal SceneObject(Engine engine, string name, bool active)
    {
        Engine = engine;
        Name = name;
        _activeSelf = active;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        ComponentCount = 1;
        CreationIndex = engine.NextObjectIndex();
    }

    public Engine Engine { get; }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public string Layer { get; set; } = "Default";

    public Transform Transform { get; }

    /// <summary>Order of creation across the engine's life.</summary>
    public int CreationIndex { get; }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents are active.</summary>
    public bool ActiveInHierarchy => ActiveInHierarchyFlag && !Destroyed;

    /// <summary>Destroyed, or to be destroyed at the end of this frame.</summary>
    public bool IsDestroyed => Destroyed || PendingDestroy;

    /// <summary>Survives scene loads.</summary>
    public bool IsPersistent
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
            {
                if (t.Object.PersistentFlag)
                {
                    return true;
                }
            }
            return false;
        }
    }

    public IReadOnlyList<Component> Components => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    /// <summary>
    /// Sets the own active flag. Activating runs the creation steps of behaviours that never ran them,
    /// at once, then their enable steps; deactivating runs disable steps and ends the routines owned
    /// by behaviours that stop being active.
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active || Destroyed)
        {
            return;
        }
        _activeSelf = active;
        Engine.RefreshActivation(this);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component type that can be added.", nameof(type));
        }
        var component = (Component)(Activator.CreateInstance(type)
            ?? throw new InvalidOperationException($"Could not create {type.Name}."));
        return AddComponent(component);
    }

    private Component AddComponent(Component component)
    {
        if (Destroyed)
        {
            throw new InvalidOperationException($"'{Name}' is destroyed.");
        }
        component.Attach(this);
        _components.Add(component);
        ComponentCount = _components.Count;
        Engine.ComponentAdded(component);
        return component;
    }

    /// <summary>The first component of type T on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match)
            {
                return match;
            }
        }
        return null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }
        return null;
    }

    /// <summary>
    /// The first component of type T on this object or its descendants in hierarchy order (depth first,
    /// object before children, children in order). Inactive objects count only when asked.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return null;
        }
        var own = GetComponent<T>();
        if (own is not null)
        {
            return own;
        }
        foreach (var child in Transform.ChildList)
        {
            var found = child.Object.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of type T on this object and its descendants, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Appends every component of type T here and below, in hierarchy order, to <paramref name="results"/>.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
        {
            return;
        }
        foreach (var component in _components)
        {
            if (component is T match)
            {
                results.Add(match);
            }
        }
        foreach (var child in Transform.ChildList)
        {
            child.Object.GetComponentsInChildren(results, includeInactive);
        }
    }

    /// <summary>The first component of type T on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.Object.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    public override string ToString() => Name;
}
