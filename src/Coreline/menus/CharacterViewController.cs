using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The customization panel: one button per sprite and per colour of the customization data, each
/// framed to show whether it is unlocked, and a preview of the character with the current choice.
/// </summary>
public sealed class CharacterViewController : Behaviour
{
    public CharacterColorSetter[] characterColorSetters = Array.Empty<CharacterColorSetter>();
    public CharacterSpriteSetter[] characterSpriteSetters = Array.Empty<CharacterSpriteSetter>();

    /// <summary>The preview.</summary>
    public UiImage? characterImage;

    private Action? _refresh;

    protected override void OnCreate()
    {
        characterColorSetters = Object.GetComponentsInChildren<CharacterColorSetter>(includeInactive: true).ToArray();
        characterSpriteSetters = Object.GetComponentsInChildren<CharacterSpriteSetter>(includeInactive: true).ToArray();
        _refresh = CharacterPreviewSetting;
    }

    protected override void OnStart()
    {
        var setting = GameManager.instance.playerData.characterSetting;
        // The loops run over the data: the panel needs at least as many buttons as entries.
        for (int i = 0; i < setting.CharacterColors.Length && i < characterColorSetters.Length; i++)
        {
            characterColorSetters[i].Setting(i, _refresh!);
        }
        for (int i = 0; i < setting.CharacterSprites.Length && i < characterSpriteSetters.Length; i++)
        {
            characterSpriteSetters[i].Setting(i, _refresh!);
        }
        CharacterPreviewSetting();
    }

    public void CharacterPreviewSetting()
    {
        if (characterImage is null)
        {
            return;
        }
        var setting = GameManager.instance.playerData.characterSetting;
        if (setting.selectSprite is { } sprite)
        {
            characterImage.sprite = sprite.CharacterSprite;
        }
        else
        {
            SystemExtensions.Log("A");
        }
        if (setting.selectColor is { } color)
        {
            characterImage.color = color.ColorValue;
        }
    }

    /// <summary>Maintenance command: unlocks every entry shown on the panel.</summary>
    public void AllUnlock()
    {
        foreach (var setter in characterColorSetters)
        {
            setter.Unlock();
        }
        foreach (var setter in characterSpriteSetters)
        {
            setter.Unlock();
        }
    }

    /// <summary>Maintenance command: locks every entry shown on the panel.</summary>
    public void AllLock()
    {
        foreach (var setter in characterColorSetters)
        {
            setter.Lock();
        }
        foreach (var setter in characterSpriteSetters)
        {
            setter.Lock();
        }
    }
}
