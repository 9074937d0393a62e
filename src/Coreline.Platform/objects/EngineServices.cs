using System.Threading;

namespace Coreline.Platform.Objects;

/// <summary>
/// What the layers above the engine keep for the life of one engine (their state objects, their
/// singletons): one entry per type, empty until set. Two engines side by side keep two sets, so
/// nothing of one run leaks into another. A look-up is an array index, cheap enough for every frame.
/// </summary>
public sealed class EngineServices
{
    private static int _typeCount;

    private object?[] _entries = new object?[8];

    /// <summary>The entry of type T, or null when none is set.</summary>
    public T? Find<T>() where T : class
    {
        int slot = Slot<T>.Index;
        return slot < _entries.Length ? (T?)_entries[slot] : null;
    }

    /// <summary>The entry of type T, made with its parameterless constructor on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        var found = Find<T>();
        if (found is null)
        {
            found = new T();
            Set(found);
        }
        return found;
    }

    /// <summary>Sets (or with null clears) the entry of type T.</summary>
    public void Set<T>(T? value) where T : class
    {
        int slot = Slot<T>.Index;
        if (slot >= _entries.Length)
        {
            if (value is null)
            {
                return;
            }
            var grown = new object?[System.Math.Max(slot + 1, _entries.Length * 2)];
            _entries.CopyTo(grown, 0);
            _entries = grown;
        }
        _entries[slot] = value;
    }

    /// <summary>Every engine files T in the same place; the number is taken once per type, on any thread.</summary>
    private static class Slot<T>
    {
        public static readonly int Index = Interlocked.Increment(ref _typeCount) - 1;
    }
}
