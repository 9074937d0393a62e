using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// A colour button of the customization panel: its own image is tinted with the colour, its first
/// child's image is the frame. Choosing an unlocked colour also raises <see cref="openTextConvertEvent"/>
/// with the key, so the panel names it.
/// </summary>
public sealed class CharacterColorSetter : CharacterEntrySetter<CharacterColorInformation>
{
    public UniEvent<string> openTextConvertEvent = new();

    protected override UiImage? FrameImage => ChildImage;

    protected override CharacterColorInformation EntryAt(int index) =>
        GameManager.instance.playerData.characterSetting.CharacterColors[index];

    protected override bool IsEntryUnlocked(CharacterColorInformation entry) => entry.IsUnlock;

    protected override void SetEntryUnlocked(CharacterColorInformation entry, bool unlocked) => entry.IsUnlock = unlocked;

    protected override void Show(CharacterColorInformation entry)
    {
        if (OwnImage is not null)
        {
            OwnImage.color = entry.ColorValue;
        }
    }

    protected override void Choose(CharacterColorInformation entry) =>
        GameManager.instance.playerData.characterSetting.selectColor = entry;

    protected override void AfterChosen() => openTextConvertEvent.Invoke(key);
}
