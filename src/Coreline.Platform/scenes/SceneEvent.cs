using System;
using System.Collections.Generic;
using Coreline.Platform.Content;

namespace Coreline.Platform.Scenes;

/// <summary>
/// An event whose listeners are wired in the scene data: each listener is an operation of some
/// component, called in list order. The scene loader fills the list; the game itself never adds
/// or removes listeners at run time.
/// </summary>
[NotRecord]
public class SceneEvent
{
    private readonly List<Action> _listeners = new();

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (for the scene loader and for tests that build scenes in code).</summary>
    public void AddListener(Action listener) => _listeners.Add(listener);

    /// <summary>Calls every listener in list order.</summary>
    public void Invoke()
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i]();
        }
    }
}

/// <summary>An event with one argument; a listener receives the value or a fixed value of its own.</summary>
[NotRecord]
public class SceneEvent<T>
{
    private readonly List<Action<T>> _listeners = new();

    public int ListenerCount => _listeners.Count;

    /// <summary>Adds a listener (for the scene loader and for tests that build scenes in code).</summary>
    public void AddListener(Action<T> listener) => _listeners.Add(listener);

    /// <summary>Calls every listener in list order with <paramref name="value"/>.</summary>
    public void Invoke(T value)
    {
        for (int i = 0; i < _listeners.Count; i++)
        {
            _listeners[i](value);
        }
    }
}
