using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// Every text the stage select scene shows comes from the current language table, and a language
/// chosen on the settings page shows at once, on the page in view and on those shown later.
/// </summary>
public sealed class LanguageTests : IDisposable
{
    private static readonly string[] Tabs = { "MapTab", "CharacterTab", "SettingsTab", "InfoTab" };

    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public LanguageTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    /// <summary>Asserts that every text on screen is an entry of the table, or two joined by a line break; numbers aside.</summary>
    private void AssertShownIn(string fileKey)
    {
        var table = GameManager.instance.LanguageSettingDictionary[fileKey];
        // As shown: naming the default keys, and the controls table's cells one line of an entry each.
        var entries = new HashSet<string>(table.Items
            .SelectMany(i => new[] { i.description, i.id })
            .Select(t => KeyText.Fill(t, table, KeyBindings.Defaults, PadBindings.Defaults))
            .SelectMany(t => t.Split('\n').Append(t)), StringComparer.Ordinal);
        int checkedTexts = 0;
        foreach (var text in _host.Engine.FindAll<UiText>())
        {
            if (text.text.Length == 0 || double.TryParse(text.text, NumberStyles.Float, CultureInfo.InvariantCulture, out _))
            {
                continue;
            }
            Assert.True(IsEntryOrPair(entries, text.text), $"{text.Transform.Path} shows '{text.text}', which is not from the {fileKey} table");
            checkedTexts++;
        }
        // The character page has the fewest: its title and two labels (its unlock lines wait for a tap).
        Assert.True(checkedTexts >= 3, $"only {checkedTexts} texts on screen");
    }

    private static bool IsEntryOrPair(HashSet<string> entries, string text)
    {
        if (entries.Contains(text))
        {
            return true;
        }
        for (int i = text.IndexOf('\n'); i >= 0; i = text.IndexOf('\n', i + 1))
        {
            if (entries.Contains(text[..i]) && entries.Contains(text[(i + 1)..]))
            {
                return true;
            }
        }
        return false;
    }

    private void AssertEveryPageIn(string fileKey)
    {
        foreach (var tab in Tabs)
        {
            _finger.Tap("PageBar/" + tab);
            AssertShownIn(fileKey);
        }
    }

    private void Choose(string language)
    {
        _finger.Tap("PageBar/SettingsTab");
        var list = _finger.Find("Pages/Settings/Language/" + language);
        if (!list.ActiveSelf)
        {
            _finger.Tap("Pages/Settings/Language");
        }
        _finger.Down(_finger.ScreenOf("Pages/Settings/Language/" + language));
    }

    [Fact]
    public void The_texts_on_screen_follow_the_chosen_language_at_once()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        // Texts that a refresh writes: the locked map's condition, a locked colour's two lines, the credits.
        _finger.Tap("Pages/Map/Next");
        Assert.Equal("Flame", _host.Engine.FindFirst<MapController>()!.CurrentMapInformation!.mapName);
        _finger.Tap("PageBar/CharacterTab");
        _finger.Tap("Pages/Character/Colors/Mint");
        _finger.Tap("PageBar/InfoTab");
        _finger.Tap("Pages/Info/Credits");
        AssertEveryPageIn("Korean");
        Assert.Equal(GameManager.instance.Text("Flame_Require"), _finger.Find("Pages/Map/Condition").GetComponent<UiText>()!.text);

        Choose("English");
        AssertShownIn("English"); // in the frame of the touch itself
        _finger.Up();
        AssertEveryPageIn("English");
        var english = GameManager.instance.LanguageSettingDictionary["English"];
        Assert.Equal(english.GetValue("Flame").description, _finger.Find("Pages/Map/Name").GetComponent<UiText>()!.text);
        Assert.Equal(english.GetValue("Flame_Require").description, _finger.Find("Pages/Map/Condition").GetComponent<UiText>()!.text);
        Assert.Equal(english.GetValue("Color_Mint").description, _finger.Find("Pages/Character/UnlockCondition").GetComponent<UiText>()!.text);

        Choose("Korean");
        _finger.Up();
        AssertEveryPageIn("Korean");
    }

    [Fact]
    public void The_chosen_language_stays_through_a_stage_and_back()
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        Choose("English");
        _finger.Up();
        var manager = GameManager.instance;

        _finger.Tap("PageBar/MapTab");
        _finger.Tap("Pages/Map/Start");
        Assert.Equal("Cyberpunk", _host.Engine.Scenes.ActiveSceneName);
        Assert.Same(manager, GameManager.instance); // the stage's own copy of the manager removed itself
        Assert.Equal("English", manager.currentLanguage.fileKey);
        _finger.Tap("Hud/PauseButton");
        AssertShownIn("English");

        _finger.Tap("PausePanel/Home");
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        Assert.Same(manager, GameManager.instance);
        AssertEveryPageIn("English");
    }
}
