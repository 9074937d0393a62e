using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// A sprite button of the customization panel: its first child's image shows the sprite (a locked
/// one is shown as well), its own image is the frame. Choosing one leaves the text lines as they are.
/// </summary>
public sealed class CharacterSpriteSetter : CharacterEntrySetter<CharacterSpriteInformation>
{
    protected override UiImage? FrameImage => OwnImage;

    protected override CharacterSpriteInformation EntryAt(int index) =>
        GameManager.instance.playerData.characterSetting.CharacterSprites[index];

    protected override bool IsEntryUnlocked(CharacterSpriteInformation entry) => entry.IsUnlock;

    protected override void SetEntryUnlocked(CharacterSpriteInformation entry, bool unlocked) => entry.IsUnlock = unlocked;

    protected override void Show(CharacterSpriteInformation entry)
    {
        if (ChildImage is not null)
        {
            ChildImage.sprite = entry.CharacterSprite;
        }
    }

    protected override void Choose(CharacterSpriteInformation entry) =>
        GameManager.instance.playerData.characterSetting.selectSprite = entry;
}
