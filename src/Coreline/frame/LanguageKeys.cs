using System.Collections.Generic;

namespace Coreline.Frame;

/// <summary>
/// The language keys the game's code looks up by itself (keys that scenes name are marked on their
/// fields with <see cref="LanguageKeyAttribute"/>). Every language table needs an entry of each.
/// </summary>
public static class LanguageKeys
{
    /// <summary>The customization screen's title for a locked entry.</summary>
    public const string Unlock = "Unlock";

    /// <summary>The map selector's condition line for a locked map.</summary>
    public const string LockedMapCondition = "Flame_Require";

    /// <summary>The death screen's best line, before the time.</summary>
    public const string Best = "Best";

    /// <summary>The death screen's line for a run that beat the map's best.</summary>
    public const string NewBest = "New_Best";

    /// <summary>The replay's name, over its timeline.</summary>
    public const string Replay = "Replay";

    /// <summary>The replay's notice from where it no longer follows the run exactly; "{0}" is that time.</summary>
    public const string ReplayApproximate = "Replay_Approximate";

    /// <summary>The replay's word for paused.</summary>
    public const string ReplayPaused = "Replay_Paused";

    /// <summary>The replay's line of keys: what the keyboard and the gamepad do in it.</summary>
    public const string ReplayKeys = "Replay_Keys";

    /// <summary>The map selector's daily best while today's daily run of the map is not played yet.</summary>
    public const string DailyNone = "Daily_None";

    /// <summary>Every key above, with what shows it, for the content checker's messages.</summary>
    public static readonly IReadOnlyList<(string Key, string Why)> UsedByCode = new[]
    {
        (Unlock, "the customization screen's title for a locked entry"),
        (LockedMapCondition, "the map selector's condition line for a locked map"),
        (Best, "the death screen's best line"),
        (NewBest, "the death screen's line for a run that beat the best"),
        (Replay, "the replay's name over its timeline"),
        (ReplayApproximate, "the replay's approximate notice"),
        (ReplayPaused, "the replay's paused word"),
        (ReplayKeys, "the replay's line of keys"),
        (DailyNone, "the map selector's daily best before today's daily run is played"),
    };
}
