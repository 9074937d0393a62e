using System;
using System.Text.Json.Serialization;

namespace Coreline.Progression;

/// <summary>
/// The unlockable character colours and sprites, and the player's current choice of one of each.
/// The choice is never authored and never stored: every launch begins with the first sprite and
/// the last colour (chosen by the game manager at start-up).
/// </summary>
public sealed class CharacterSetting
{
    [JsonInclude]
    public CharacterColorInformation[] CharacterColors { get; private set; } = Array.Empty<CharacterColorInformation>();

    [JsonInclude]
    public CharacterSpriteInformation[] CharacterSprites { get; private set; } = Array.Empty<CharacterSpriteInformation>();

    /// <summary>The chosen colour: one entry of <see cref="CharacterColors"/>.</summary>
    [JsonIgnore]
    public CharacterColorInformation? selectColor { get; set; }

    /// <summary>The chosen sprite: one entry of <see cref="CharacterSprites"/>.</summary>
    [JsonIgnore]
    public CharacterSpriteInformation? selectSprite { get; set; }

    /// <summary>Unlocks every sprite, then every colour, whose key name equals <paramref name="key"/> (exact).
    /// Key names need not be unique, so one key may unlock several entries; nothing is ever locked here.
    /// An entry without a key name never matches, not even an achievement without a reward name.</summary>
    public void Unlock(string key)
    {
        if (string.IsNullOrEmpty(key))
        {
            return;
        }
        foreach (var sprite in CharacterSprites)
        {
            if (string.Equals(sprite.KeyName, key, StringComparison.Ordinal))
            {
                sprite.IsUnlock = true;
            }
        }
        foreach (var color in CharacterColors)
        {
            if (string.Equals(color.KeyName, key, StringComparison.Ordinal))
            {
                color.IsUnlock = true;
            }
        }
    }

    /// <summary>Maintenance command for the content author: locks every sprite and colour; the choice stays.</summary>
    public void AllLock()
    {
        foreach (var sprite in CharacterSprites)
        {
            sprite.IsUnlock = false;
        }
        foreach (var color in CharacterColors)
        {
            color.IsUnlock = false;
        }
    }
}
