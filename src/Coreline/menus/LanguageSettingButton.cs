using Coreline.Frame;

namespace Coreline.Menus;

/// <summary>One language choice: of the settings page's language list, or on its own (the map page's pair).</summary>
public sealed class LanguageSettingButton : SettingUI
{
    /// <summary>The key of a language table (its fileKey).</summary>
    [LanguageTable]
    public string key = "";

    private LanguageButton? button;

    /// <summary>Shown while this language is the current one.</summary>
    public Platform.Objects.SceneObject? selectedMark;

    protected override void OnCreate()
    {
        button = Object.GetComponentInParent<LanguageButton>();
    }

    protected override void OnFrame()
    {
        selectedMark?.SetActive(GameManager.instance.currentLanguage.fileKey == key);
    }

    public override void Execute()
    {
        MenuSounds.Tap();
        if (button is not null)
        {
            button.ChangeLanguage(key);
        }
        else
        {
            LanguageButton.Change(key);
        }
    }
}
