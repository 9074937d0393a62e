using System;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Menus;

/// <summary>
/// One of the two buttons of an on/off setting stored under <see cref="valueName"/> as "True" or
/// "False" (default true, or false with <see cref="offWhenUnset"/>). Each frame the icon shows the
/// stored state and the button shows whether it is the active one; pressing stores this button's own
/// <see cref="value"/>.
/// </summary>
public sealed class SwitchSetter : SettingUI
{
    public UiImage? iconImage;
    public Sprite[] iconSprite = Array.Empty<Sprite>();
    public UiImage? buttonImage;
    public Sprite[] buttonSprite = Array.Empty<Sprite>();
    public string valueName = "";
    public bool value;

    /// <summary>A setting that stays off until the player turns it on (keeping the progress).</summary>
    public bool offWhenUnset;

    /// <summary>
    /// The stored state: on unless it says "false" in any case; for an <see cref="offWhenUnset"/>
    /// setting, off unless it says "true".
    /// </summary>
    public bool StoredValue => offWhenUnset
        ? string.Equals(Engine.Settings.GetString(valueName, "false").Trim(), "true", StringComparison.OrdinalIgnoreCase)
        : CameraFlash.IsOn(Engine.Settings, valueName);

    protected override void OnFrame()
    {
        bool stored = StoredValue;
        if (iconImage is not null && iconSprite.Length >= 2)
        {
            iconImage.sprite = stored ? iconSprite[0] : iconSprite[1];
        }
        if (buttonImage is not null && buttonSprite.Length >= 2)
        {
            buttonImage.sprite = stored == value ? buttonSprite[0] : buttonSprite[1];
        }
    }

    public override void Execute()
    {
        MenuSounds.Tap();
        Engine.Settings.SetString(valueName, value ? "True" : "False");
    }
}
