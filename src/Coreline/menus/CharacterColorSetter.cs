using System;
using Coreline.Frame;
using Coreline.Platform;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// A colour button of the customization panel: its own image is tinted with the colour, its first
/// child's image is the frame (unlocked or locked picture). Tapping an unlocked one chooses it;
/// tapping a locked one shows the unlock condition.
/// </summary>
public sealed class CharacterColorSetter : SettingUI
{
    private UiImage? colorImage;
    private UiImage? frameImage;

    public Sprite? unlockSprite;
    public Sprite? lockSprite;

    private bool isUnlock;

    /// <summary>Language key of this entry's texts.</summary>
    public string key = "";

    private CharacterColorInformation? characterSetting;
    private Action? executeEvent;

    public UniEvent<string> textConvertEvent = new();
    public UniEvent<string> openTextConvertEvent = new();

    public bool IsUnlock => isUnlock;

    public CharacterColorInformation? Entry => characterSetting;

    protected override void OnCreate() => FindParts();

    // The panel may refresh a button before the button's own page has been shown.
    private void FindParts()
    {
        colorImage ??= GetComponent<UiImage>();
        frameImage ??= Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<UiImage>() : null;
    }

    public void Setting(int index)
    {
        characterSetting = GameManager.instance.playerData.characterSetting.CharacterColors[index];
        Setting();
    }

    public void Setting(int index, Action action)
    {
        Setting(index);
        executeEvent = action;
    }

    /// <summary>Refreshes the button from its entry.</summary>
    public void Setting()
    {
        FindParts();
        if (characterSetting is null)
        {
            return;
        }
        if (colorImage is not null)
        {
            colorImage.color = characterSetting.ColorValue;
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
            GameManager.instance.playerData.characterSetting.selectColor = characterSetting;
            MenuSounds.Tap();
            executeEvent?.Invoke();
            openTextConvertEvent.Invoke(key);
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
