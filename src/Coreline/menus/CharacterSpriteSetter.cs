using System;
using Coreline.Frame;
using Coreline.Platform;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// A sprite button of the customization panel: its first child's image shows the sprite (a locked
/// one is shown as well), its own image is the frame. Tapping an unlocked one chooses it and leaves
/// the text lines as they are; tapping a locked one shows the unlock condition.
/// </summary>
public sealed class CharacterSpriteSetter : SettingUI
{
    private UiImage? characterImage;
    private UiImage? frameImage;

    public Sprite? unlockSprite;
    public Sprite? lockSprite;

    private bool isUnlock;

    public string key = "";

    private CharacterSpriteInformation? characterSetting;
    private Action? executeEvent;

    public UniEvent<string> textConvertEvent = new();

    public bool IsUnlock => isUnlock;

    public CharacterSpriteInformation? Entry => characterSetting;

    protected override void OnCreate() => FindParts();

    // The panel may refresh a button before the button's own page has been shown.
    private void FindParts()
    {
        frameImage ??= GetComponent<UiImage>();
        characterImage ??= Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<UiImage>() : null;
    }

    public void Setting(int index)
    {
        characterSetting = GameManager.instance.playerData.characterSetting.CharacterSprites[index];
        Setting();
    }

    public void Setting(int index, Action action)
    {
        Setting(index);
        executeEvent = action;
    }

    public void Setting()
    {
        FindParts();
        if (characterSetting is null)
        {
            return;
        }
        if (characterImage is not null)
        {
            characterImage.sprite = characterSetting.CharacterSprite;
        }
        isUnlock = characterSetting.IsUnlock;
        if (frameImage is not null)
        {
            frameImage.sprite = isUnlock ? unlockSprite : lockSprite;
        }
    }

    public override void Execute()
    {
        if (isUnlock && characterSetting is not null)
        {
            GameManager.instance.playerData.characterSetting.selectSprite = characterSetting;
            MenuSounds.Tap();
            executeEvent?.Invoke();
        }
        else
        {
            MenuSounds.Locked();
            textConvertEvent.Invoke(key);
        }
    }

    public void Unlock() => SetUnlock(true);

    public void Lock() => SetUnlock(false);

    private void SetUnlock(bool unlocked)
    {
        if (characterSetting is not null)
        {
            characterSetting.IsUnlock = unlocked;
        }
        Setting();
        executeEvent?.Invoke();
    }
}
