using System.Collections;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>Starting and stopping timed routines, and the game's diagnostic log hook.</summary>
public static class SystemExtensions
{
    /// <summary>Starts <paramref name="routine"/> owned by <paramref name="owner"/>; its first step runs at once.
    /// Returns the routine itself, the handle by which it is stopped.</summary>
    public static IEnumerator Start(this IEnumerator routine, Behaviour owner) =>
        owner.Engine.Routines.Start(routine, owner);

    /// <summary>Ends the routine if it is running with that owner; otherwise nothing happens.</summary>
    public static void Stop(this IEnumerator? routine, Behaviour owner)
    {
        if (routine is not null && owner.IsAttached)
        {
            owner.Engine.Routines.Stop(routine, owner);
        }
    }

    /// <summary>The game's diagnostic log hook: it accepts any value and writes nothing anywhere.</summary>
    public static void Log<T>(T value)
    {
        _ = value;
    }
}
