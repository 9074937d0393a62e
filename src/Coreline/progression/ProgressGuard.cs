using Coreline.Frame;

namespace Coreline.Progression;

/// <summary>
/// Holds the player's progress still while a recorded run is watched: with <see cref="Frozen"/> set,
/// requirement counters keep their values (so nothing unlocks) and best times do not rise. The flag
/// is the current engine's (<see cref="GameState"/>).
/// </summary>
public static class ProgressGuard
{
    public static bool Frozen
    {
        get => GameState.Current.ProgressFrozen;
        set => GameState.Current.ProgressFrozen = value;
    }
}
