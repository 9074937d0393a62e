using System.Text.Json.Serialization;
using Coreline.Platform.Objects;

namespace Coreline.Progression;

/// <summary>One unlockable character colour.</summary>
public sealed class CharacterColorInformation
{
    /// <summary>Whether the colour may be chosen.</summary>
    public bool IsUnlock { get; set; }

    /// <summary>The tint applied to the character.</summary>
    public Color ColorValue { get; set; } = Color.White;

    /// <summary>Reward key: an achievement whose reward name equals it unlocks this colour.</summary>
    [JsonInclude]
    public string KeyName { get; private set; } = "";
}
