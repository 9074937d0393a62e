using System;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>Opens and closes the language list; choosing a language does not close it.</summary>
public sealed class LanguageButton : SettingUI
{
    public SceneObject[] languageItems = Array.Empty<SceneObject>();

    private bool isOpen;

    public bool IsOpen => isOpen;

    public override void Execute()
    {
        MenuSounds.Tap();
        isOpen = !isOpen;
        foreach (var item in languageItems)
        {
            item.SetActive(isOpen);
        }
    }

    /// <summary>Closes the list if it is open (Escape or B over it).</summary>
    public void Close()
    {
        if (isOpen)
        {
            Execute();
        }
    }

    /// <summary>Makes the table filed under <paramref name="key"/> the current language.</summary>
    public void ChangeLanguage(string key) => Change(key);

    /// <summary>Makes the table filed under <paramref name="key"/> the current language (also for a choice outside any list).</summary>
    public static void Change(string key)
    {
        var manager = GameManager.instance;
        if (!manager.LanguageSettingDictionary.TryGetValue(key, out var table))
        {
            throw new System.Collections.Generic.KeyNotFoundException($"No language table has the key '{key}'.");
        }
        manager.currentLanguage = table;
    }
}
