namespace Coreline.Platform.Objects;

/// <summary>
/// A part of a scene object. Components are added with <see cref="SceneObject.AddComponent{T}"/>
/// and live as long as their object.
/// </summary>
public abstract class Component
{
    private SceneObject? _object;

    /// <summary>The scene object this component is attached to.</summary>
    public SceneObject Object => _object ?? throw new System.InvalidOperationException($"{GetType().Name} is not attached to a scene object.");

    public Transform Transform => Object.Transform;

    public Engine Engine => Object.Engine;

    public string Name => _object?.Name ?? GetType().Name;

    /// <summary>Whether the component is on an object (a destroyed component has left it).</summary>
    public bool IsAttached => _object is not null;

    internal void Attach(SceneObject owner) => _object = owner;

    /// <summary>Called when the component joins the engine (a collider registers with physics, say).</summary>
    internal virtual void OnAttachedToEngine() { }

    /// <summary>Called when the component's object is destroyed.</summary>
    internal virtual void OnRemovedFromEngine() { }

    public T? GetComponent<T>() where T : class => Object.GetComponent<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}
