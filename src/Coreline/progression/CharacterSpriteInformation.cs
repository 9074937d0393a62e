using System.Text.Json.Serialization;
using Coreline.Platform.Content;

namespace Coreline.Progression;

/// <summary>One unlockable character picture.</summary>
public sealed class CharacterSpriteInformation
{
    /// <summary>Whether the sprite may be chosen.</summary>
    public bool IsUnlock { get; set; }

    /// <summary>The character's picture.</summary>
    [JsonInclude]
    public Sprite? CharacterSprite { get; private set; }

    /// <summary>Reward key, as for colours.</summary>
    [JsonInclude]
    public string KeyName { get; private set; } = "";
}
