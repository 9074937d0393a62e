using System.Text.Json.Serialization;

namespace Coreline.Progression;

/// <summary>One achievement: unlocks its reward once the named requirement counter reaches its amount.</summary>
public sealed class Achieve
{
    [JsonInclude]
    public string AchieveName { get; private set; } = "";

    /// <summary>Descriptive text; no screen shows it.</summary>
    [JsonInclude]
    public string AchieveDescription { get; private set; } = "";

    /// <summary>Name of the requirement counter that drives it.</summary>
    [JsonInclude]
    public string Require { get; private set; } = "";

    /// <summary>Threshold; -1 marks an achievement that no counter value unlocks.</summary>
    [JsonInclude]
    public int Amount { get; private set; }

    /// <summary>Reward key: colours and sprites with this key name, and the map of this name.</summary>
    [JsonInclude]
    public string OpenRewardName { get; private set; } = "";

    public bool IsUnlock { get; set; }
}
