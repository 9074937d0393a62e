using Coreline.Frame;

namespace Coreline.Menus;

/// <summary>A touch button whose action is wired in the scene data (retry, home, resume, page arrows ...).</summary>
public sealed class EventButton : SettingUI
{
    public UniEvent onPress = new();

    /// <summary>Play the menu tap sound when pressed.</summary>
    public bool tapSound = true;

    public override void Execute()
    {
        if (tapSound)
        {
            MenuSounds.Tap();
        }
        onPress.Invoke();
    }
}
