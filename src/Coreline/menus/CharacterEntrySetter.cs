using System;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// What the colour and sprite buttons of the customization panel share: an entry of the
/// customization data shown on the button, framed as unlocked or locked; tapping an unlocked one
/// chooses it (and runs the panel's refresh), tapping a locked one raises <see cref="textConvertEvent"/>
/// with the entry's language key. The unlock flag is the one copied at the last refresh.
/// </summary>
public abstract class CharacterEntrySetter<TEntry> : SettingUI where TEntry : class
{
    public Sprite? unlockSprite;
    public Sprite? lockSprite;

    /// <summary>Language key of this entry's texts.</summary>
    [LanguageKey(Required = true)]
    public string key = "";

    public UniEvent<string> textConvertEvent = new();

    private bool isUnlock;
    private TEntry? characterSetting;
    private Action? executeEvent;

    public bool IsUnlock => isUnlock;

    public TEntry? Entry => characterSetting;

    /// <summary>The button's own image and its first child's image (their roles differ by kind).</summary>
    protected UiImage? OwnImage { get; private set; }

    protected UiImage? ChildImage { get; private set; }

    protected override void OnCreate() => FindParts();

    public void Setting(int index)
    {
        characterSetting = EntryAt(index);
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
        Show(characterSetting);
        isUnlock = IsEntryUnlocked(characterSetting);
        if (FrameImage is not null)
        {
            FrameImage.sprite = isUnlock ? unlockSprite : lockSprite;
        }
    }

    public override void Execute()
    {
        if (isUnlock && characterSetting is not null)
        {
            Choose(characterSetting);
            MenuSounds.Tap();
            executeEvent?.Invoke();
            AfterChosen();
        }
        else
        {
            MenuSounds.Locked();
            textConvertEvent.Invoke(key);
        }
    }

    /// <summary>Maintenance command: unlocks the entry, refreshes, runs the panel's refresh.</summary>
    public void Unlock() => SetUnlock(true);

    /// <summary>Maintenance command: locks the entry, refreshes, runs the panel's refresh.</summary>
    public void Lock() => SetUnlock(false);

    /// <summary>The entry at <paramref name="index"/> of this kind's list in the player data.</summary>
    protected abstract TEntry EntryAt(int index);

    protected abstract bool IsEntryUnlocked(TEntry entry);

    protected abstract void SetEntryUnlocked(TEntry entry, bool unlocked);

    /// <summary>Puts the entry on the button (a tint or a picture).</summary>
    protected abstract void Show(TEntry entry);

    /// <summary>Makes the entry the current choice.</summary>
    protected abstract void Choose(TEntry entry);

    /// <summary>Called after an unlocked entry was chosen and the panel refreshed.</summary>
    protected virtual void AfterChosen()
    {
    }

    /// <summary>The image that shows the unlocked or locked frame.</summary>
    protected abstract UiImage? FrameImage { get; }

    private void SetUnlock(bool unlocked)
    {
        if (characterSetting is not null)
        {
            SetEntryUnlocked(characterSetting, unlocked);
        }
        Setting();
        executeEvent?.Invoke();
    }

    // The panel may refresh a button before the button's own page has been shown.
    private void FindParts()
    {
        OwnImage ??= GetComponent<UiImage>();
        ChildImage ??= Transform.ChildCount > 0 ? Transform.GetChild(0).Object.GetComponent<UiImage>() : null;
    }
}
