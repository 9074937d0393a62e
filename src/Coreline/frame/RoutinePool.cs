using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Routines of one kind that may run side by side for one owner (pitch slides that add up, speed
/// changes, camera shakes): a routine that is not running is taken again; a new one is made only
/// when all of them run, so a steady game allocates none.
/// </summary>
public sealed class RoutinePool<T> where T : ReusableRoutine
{
    private readonly List<T> _routines = new();
    private readonly Func<T> _make;

    public RoutinePool(Func<T> make) => _make = make;

    /// <summary>Routines made so far.</summary>
    public int Count => _routines.Count;

    /// <summary>A routine of the pool that does not run with <paramref name="owner"/>.</summary>
    public T Free(Behaviour owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (!owner.Engine.Routines.IsRunning(_routines[i], owner))
            {
                return _routines[i];
            }
        }
        var made = _make();
        _routines.Add(made);
        return made;
    }
}
