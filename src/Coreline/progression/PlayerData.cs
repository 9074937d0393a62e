using System.Text.Json.Serialization;

namespace Coreline.Progression;

/// <summary>
/// The root of the player's progression: character customization, requirement counters and
/// achievements. Loaded once at start-up and shared by reference; never saved, so every launch
/// starts again from the authored values.
/// </summary>
public sealed class PlayerData
{
    [JsonInclude]
    public CharacterSetting characterSetting { get; private set; } = new();

    [JsonInclude]
    public AchieveRequireData AchieveRequire { get; private set; } = new();

    [JsonInclude]
    public AchieveData AchieveData { get; private set; } = new();
}
