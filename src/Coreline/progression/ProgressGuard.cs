using Coreline.Platform.Objects;

namespace Coreline.Progression;

/// <summary>
/// Holds the player's progress still while a recorded run is watched: with <see cref="Frozen"/> set,
/// requirement counters keep their values (so nothing unlocks) and best times do not rise.
/// </summary>
public static class ProgressGuard
{
    static ProgressGuard()
    {
        ProcessWide.Register(static () => Frozen = false);
    }

    public static bool Frozen { get; set; }
}
