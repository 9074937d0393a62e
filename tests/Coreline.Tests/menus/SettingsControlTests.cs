/*
 * Presses the controls on the settings and info pages and compares what they show with what they
 * store and what they change, such as volume, text size and language. Open loads the stage select
 * scene, runs two frames and taps a tab, after which the tests find components by their path. A
 * test that needs a stored value writes it before Open, because the controls take their starting
 * value from the store. The last test runs two hosts one after the other on one config directory
 * to see which choices survive a restart.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>The settings and info pages of the real stage select scene, pressed where their buttons are.</summary>
public sealed class SettingsControlTests : IDisposable
{
    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public SettingsControlTests() => _finger = new Finger(_host);

    public void Dispose() => _host.Dispose();

    private SettingsStore Settings => _host.Engine.Settings;

    /// <summary>
    /// Takes the name of a tab below PageBar. The two frames let the new scene settle before the
    /// first tap.
    /// </summary>
    private void Open(string tab)
    {
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
        _finger.Tap("PageBar/" + tab);
    }

    private SwitchSetter Switch(string path) => _finger.Find(path).GetComponent<SwitchSetter>()!;

    /// <summary>
    /// Both rows sit in the panel that the Access button opens, so each case taps Access before it
    /// reads or presses a switch.
    /// </summary>
    [Theory]
    [InlineData("Flash", "OnFlash")]
    [InlineData("Shake", "OnVibe")]
    public void A_pair_of_switches_shows_and_stores_its_setting(string row, string key)
    {
        Open("SettingsTab");
        _finger.Tap("Pages/Settings/Access");
        // The parameter is reused as a path: "Flash" becomes "AccessPanel/Flash", which gives
        // "Pages/Settings/AccessPanel/Flash/On".
        row = "AccessPanel/" + row;
        var on = Switch($"Pages/Settings/{row}/On");
        var off = Switch($"Pages/Settings/{row}/Off");
        // The icon is taken from the On switch but checked after pressing Off too, so either
        // switch must update it.
        var icon = on.iconImage!;
        // Nothing is stored yet, so the On state checked next is the default.
        Assert.False(Settings.HasKey(key));
        Assert.True(on.value);
        Assert.False(off.value);
        // Index 0 of iconSprite is the picture for on and index 1 for off. In buttonSprite, index
        // 0 marks the chosen button of the pair and index 1 the other one, so the two buttons must
        // always show opposite entries.
        Assert.Same(on.iconSprite[0], icon.sprite);
        Assert.Same(on.buttonSprite[0], on.buttonImage!.sprite);
        Assert.Same(off.buttonSprite[1], off.buttonImage!.sprite);

        _finger.Tap($"Pages/Settings/{row}/Off");
        // The setting is kept as the text "True" or "False", not as a number.
        Assert.Equal("False", Settings.GetString(key));
        Assert.Same(on.iconSprite[1], icon.sprite);
        Assert.Same(on.buttonSprite[1], on.buttonImage.sprite);
        Assert.Same(off.buttonSprite[0], off.buttonImage.sprite);

        _finger.Tap($"Pages/Settings/{row}/On");
        Assert.Equal("True", Settings.GetString(key));
        Assert.Same(on.iconSprite[0], icon.sprite);
        Assert.Same(on.buttonSprite[0], on.buttonImage.sprite);
        Assert.Same(off.buttonSprite[1], off.buttonImage.sprite);
    }

    [Theory]
    // stored value (-1: none), button, the value afterwards, the fraction raised (-1: none)
    [InlineData(-1, "Plus", 3, 0.6f)]
    [InlineData(-1, "Minus", 1, 0.2f)]
    [InlineData(1, "Minus", 0, 0f)]
    [InlineData(0, "Minus", 0, -1f)]  // below 0 is ignored
    [InlineData(4, "Plus", 4, -1f)]   // 5 is outside 0..4
    public void The_music_bar_steps_within_its_range_and_sets_the_music_volume(int stored, string button, int after, float raised)
    {
        if (stored >= 0)
        {
            Settings.SetInt("MusicSetting", stored);
        }
        Open("SettingsTab");
        var bar = _finger.Find("Pages/Settings/Music").GetComponent<ValueSetter>()!;
        // Without a stored value the bar starts at 2, so Plus leads to 3 and Minus to 1.
        int before = stored >= 0 ? stored : 2;
        Assert.Equal(before, bar.CurrentValue);
        AssertBlocks(bar, before);

        // Sentinels: an accepted write stores the key again and sets the volume through the event.
        Settings.DeleteKey("MusicSetting");
        var sound = GameManager.instance.soundManager!;
        // No step of the bar gives 0.9, as the steps lie at 0, 0.25, 0.5, 0.75 and 1, so a volume
        // still at 0.9 means the press was refused.
        sound.BGMVolume = 0.9f;
        _finger.Tap("Pages/Settings/Music/" + button);

        Assert.Equal(after, bar.CurrentValue);
        AssertBlocks(bar, after);
        if (raised >= 0f)
        {
            Assert.Equal(after, Settings.GetInt("MusicSetting", -1));
            // The raised fraction is the value divided by 5, and the factor 1.25 stretches it to
            // the full volume range: value 3 raises 0.6 and gives 0.75, value 1 raises 0.2 and
            // gives 0.25.
            Assert.Equal(raised * 1.25f, sound.BGMVolume, 5);
            Assert.Equal(sound.BGMVolume, sound.BGMSource!.volume);
        }
        else
        {
            // A refused step must not write at all, so the key deleted above stays missing.
            Assert.False(Settings.HasKey("MusicSetting"));
            Assert.Equal(0.9f, sound.BGMVolume);
        }
    }

    [Fact]
    public void The_effects_bar_changes_the_hazard_and_damage_sounds_not_only_the_menu_taps()
    {
        Open("SettingsTab");
        var sound = GameManager.instance.soundManager!;
        // These volumes belong to the default bar value 2, which is volume 0.5. Going to 0.75
        // multiplies each by 1.5, whatever level the source was authored at.
        float damaged = sound.coreDamaged!.volume;
        float laser = sound.laser!.volume;
        float tap = sound.SFXSource!.volume;
        _finger.Tap("Pages/Settings/Effects/Plus");  // 2 -> 3: 0.6 of the bar, volume 0.75
        Assert.Equal(0.75f, sound.SFXVolume, 5);
        Assert.Equal(damaged * 1.5f, sound.coreDamaged.volume, 5);
        Assert.Equal(laser * 1.5f, sound.laser.volume, 5);
        Assert.Equal(tap * 1.5f, sound.SFXSource.volume, 5);
        // Three presses take the bar from 3 down to 0, where the sources must be exactly silent.
        for (int i = 0; i < 3; i++)
        {
            _finger.Tap("Pages/Settings/Effects/Minus");
        }
        Assert.Equal(0f, sound.coreDamaged.volume);
        Assert.Equal(0f, sound.nodeExplosion!.volume);
        Assert.Equal(0f, sound.arrowDefence!.volume);
    }

    /// <summary>
    /// Block i is lit when i is below the value: 3 gives on, on, on, off, and 0 gives none.
    /// Comparing whole sequences also fixes the number of blocks at four. The icon has one picture
    /// for 0 and another for any other value.
    /// </summary>
    private static void AssertBlocks(ValueSetter bar, int value)
    {
        Assert.Equal(Enumerable.Range(0, 4).Select(i => i < value), bar.valueBlocks.Select(b => b.Object.ActiveSelf));
        Assert.Same(bar.iconSetting[value == 0 ? 0 : 1], bar.iconImage!.sprite);
    }

    [Fact]
    public void Tips_read_their_entries_and_a_second_key_goes_on_a_new_line()
    {
        Open("SettingsTab");
        var manager = GameManager.instance;
        // The expected text is built from the same table entries, so rewording a tip does not
        // break the test. The line break between the two entries is what is being checked.
        Assert.Equal(manager.Text("Tip_Settings") + "\n" + manager.Text("Tip_Volume"), _finger.Find("Pages/Settings/Tip").GetComponent<UiText>()!.text);
        _finger.Tap("PageBar/MapTab");
        Assert.Equal(manager.Text("Map_Hint"), _finger.Find("Pages/Map/Hint").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void The_credits_button_opens_and_a_second_press_closes_for_good()
    {
        Open("InfoTab");
        var panel = _finger.Find("Pages/Info/CreditsPanel");
        Assert.False(panel.ActiveSelf);

        _finger.Tap("Pages/Info/Credits");
        // Several frames pass before each check, so a panel that flips back just after the press
        // would be noticed.
        _host.Run(5);
        Assert.True(panel.ActiveSelf);
        Assert.Equal(GameManager.instance.Text("Credits_Body"), panel.Transform.Find("Text")!.Object.GetComponent<UiText>()!.text);

        _finger.Tap("Pages/Info/Credits");
        _host.Run(5);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void Open_credits_close_with_a_press_outside_them_or_with_escape_and_stay_open_for_a_press_inside()
    {
        Open("InfoTab");
        var panel = _finger.Find("Pages/Info/CreditsPanel");
        _finger.Tap("Pages/Info/Credits");
        _host.Run(2);
        Assert.True(panel.ActiveSelf);
        // The text lies within the panel, so this press must not count as one outside it.
        _finger.Tap("Pages/Info/CreditsPanel/Text");  // inside
        _host.Run(2);
        Assert.True(panel.ActiveSelf);
        _finger.Tap(new System.Numerics.Vector2(8f, 8f));  // the bottom-left corner of the window
        _host.Run(2);
        Assert.False(panel.ActiveSelf);

        _finger.Tap("Pages/Info/Credits");
        _host.Run(2);
        Assert.True(panel.ActiveSelf);
        _host.Input.SetKey(Coreline.Platform.Input.Key.Escape, true);
        // Escape is held for one frame and then released, which makes it a single press.
        _host.Run(1);
        _host.Input.SetKey(Coreline.Platform.Input.Key.Escape, false);
        _host.Run(2);
        Assert.False(panel.ActiveSelf);
        // Closed this way, the button opens them again with one press.
        _finger.Tap("Pages/Info/Credits");
        _host.Run(2);
        // If closing by Escape left the button believing the panel was still open, this press
        // would only close it again and the panel would stay hidden.
        Assert.True(panel.ActiveSelf);
    }

    [Fact]
    public void The_language_list_opens_closes_and_choosing_english_makes_it_current()
    {
        Open("SettingsTab");
        // Both entries are found while they are still hidden, so the same references serve for all
        // checks below.
        var items = new[] { _finger.Find("Pages/Settings/Language/Korean"), _finger.Find("Pages/Settings/Language/English") };
        Assert.All(items, i => Assert.False(i.ActiveSelf));

        _finger.Tap("Pages/Settings/Language");
        Assert.All(items, i => Assert.True(i.ActiveSelf));
        _finger.Tap("Pages/Settings/Language");
        Assert.All(items, i => Assert.False(i.ActiveSelf));

        _finger.Tap("Pages/Settings/Language");
        Assert.Equal("Korean", GameManager.instance.currentLanguage.fileKey);
        _finger.Tap("Pages/Settings/Language/English");
        // The current language must be the very entry held in the dictionary, not an equal copy.
        Assert.Same(GameManager.instance.LanguageSettingDictionary["English"], GameManager.instance.currentLanguage);
        Assert.All(items, i => Assert.True(i.ActiveSelf)); // choosing does not close the list
        // The marks beside the entries are checked one frame after the choice, which gives them
        // time to follow it.
        _host.Step();
        Assert.True(_finger.Find("Pages/Settings/Language/English/Selected").ActiveSelf);
        Assert.False(_finger.Find("Pages/Settings/Language/Korean/Selected").ActiveSelf);
    }

    [Fact]
    public void A_language_key_no_table_carries_fails_and_keeps_the_language()
    {
        Open("SettingsTab");
        var button = _finger.Find("Pages/Settings/Language").GetComponent<LanguageButton>()!;
        var before = GameManager.instance.currentLanguage;
        // Called directly because no button offers this key. The lookup has to fail before the
        // current language is replaced, or the next check would find a different one.
        Assert.Throws<KeyNotFoundException>(() => button.ChangeLanguage("Klingon"));
        Assert.Same(before, GameManager.instance.currentLanguage);
    }

    [Fact]
    public void Stored_settings_outlive_the_process_and_the_language_does_not()
    {
        // A directory name of its own keeps leftovers of other runs out of the first host's
        // settings.
        string config = Path.Combine(Path.GetTempPath(), "coreline-tests", "config-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first host is disposed at the end of this block, before the second one opens the
            // same directory, as when a process ends and another starts.
            using (var first = new TestHost(configDir: config))
            {
                var finger = new Finger(first);
                first.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
                first.Run(2);
                finger.Tap("PageBar/SettingsTab");
                finger.Tap("Pages/Settings/Access");
                finger.Tap("Pages/Settings/AccessPanel/Flash/Off");
                // Two steps up give a text scale of 1.5, and the single step down in game speed
                // gives 90 percent. Both are looked for again after the restart.
                finger.Tap("Pages/Settings/AccessPanel/TextSize/Plus");
                finger.Tap("Pages/Settings/AccessPanel/TextSize/Plus");
                finger.Tap("Pages/Settings/AccessPanel/GameSpeed/Minus");
                Assert.Equal(1.5f, first.Engine.Screen.TextScale);
                // Access is pressed again to leave its panel before the controls of the page
                // itself are tapped.
                finger.Tap("Pages/Settings/Access");
                finger.Tap("Pages/Settings/Music/Plus");
                finger.Tap("Pages/Settings/Language");
                finger.Tap("Pages/Settings/Language/English");
                Assert.Equal("English", GameManager.instance.currentLanguage.fileKey);
            }

            // Disposed when the try block ends, so the host is gone before the finally block
            // deletes its directory.
            using var second = new TestHost(configDir: config);
            var again = new Finger(second);
            second.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            second.Run(2);
            // Every text draws at the stored size from the first frame, before the settings are opened.
            Assert.Equal(1.5f, second.Engine.Screen.TextScale);
            again.Tap("PageBar/SettingsTab");
            again.Tap("Pages/Settings/Access");
            var on = again.Find("Pages/Settings/AccessPanel/Flash/On").GetComponent<SwitchSetter>()!;
            Assert.Same(on.iconSprite[1], on.iconImage!.sprite);
            var textSize = again.Find("Pages/Settings/AccessPanel/TextSize").GetComponent<ValueSetter>()!;
            // CurrentValue is the position on the bar and StoredValue the percentage it stands
            // for: position 2 is 150 here, but 90 for the game speed below.
            Assert.Equal((2, 150, "150%"), (textSize.CurrentValue, textSize.StoredValue, textSize.valueLabel!.text));
            var speed = again.Find("Pages/Settings/AccessPanel/GameSpeed").GetComponent<ValueSetter>()!;
            Assert.Equal((2, 90, "90%"), (speed.CurrentValue, speed.StoredValue, speed.valueLabel!.text));
            // The store holds the percentage and not the position, unlike MusicSetting, which
            // holds the position itself.
            Assert.Equal(90, second.Engine.Settings.GetInt("GameSpeed", -1));
            again.Tap("Pages/Settings/Access");
            Assert.Same(on.buttonSprite[1], on.buttonImage!.sprite);
            // One Plus from the default 2 was stored as 3, and the new host's sound manager must
            // already play it as 0.75.
            Assert.Equal(3, again.Find("Pages/Settings/Music").GetComponent<ValueSetter>()!.CurrentValue);
            Assert.Equal(0.75f, GameManager.instance.soundManager!.BGMVolume, 5);
            // English was chosen in the first host, yet the second starts in Korean, because the
            // language is not kept between runs.
            Assert.Equal("Korean", GameManager.instance.currentLanguage.fileKey);
        }
        finally
        {
            // Deleting a missing directory throws, which would hide the real error if the test
            // failed before anything was written.
            if (Directory.Exists(config))
            {
                Directory.Delete(config, recursive: true);
            }
        }
    }
}
