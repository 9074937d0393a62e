using System;
using System.IO;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Settings;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// A settings file with values no menu would store (hand edits, another build): the bars and the
/// volumes read them as the nearest step or the default, so every button still works.
/// </summary>
public sealed class StoredValueTests : IDisposable
{
    private readonly string _config = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));

    /// <summary>
    /// Runs after the test method has disposed its host. An IOException, which includes a missing
    /// directory, is swallowed so that cleanup does not fail a test; other exceptions still
    /// surface.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_config, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// The line has the form of a type letter, a key and a value. The caller owns the returned host
    /// and must dispose it.
    /// </summary>
    private TestHost StartWith(string line)
    {
        Directory.CreateDirectory(_config);
        File.WriteAllText(Path.Combine(_config, SettingsStore.FileName), line + "\n");
        var host = new TestHost(configDir: _config);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        new Finger(host).Tap("PageBar/SettingsTab");
        return host;
    }

    [Theory]
    // the stored line, the bar, the step it shows, the button pressed, the step afterwards
    [InlineData("i EffectsSetting=99", "Effects", 4, "Minus", 3)]
    [InlineData("i MusicSetting=-5", "Music", 0, "Plus", 1)]
    [InlineData("i MusicSetting=2147483647", "Music", 4, "Minus", 3)]
    public void A_stored_step_outside_the_bar_reads_as_the_nearest_end_and_the_buttons_work(string line, string bar, int shown, string button, int after)
    {
        using var host = StartWith(line);
        var finger = new Finger(host);
        var setter = finger.Find("Pages/Settings/" + bar).GetComponent<ValueSetter>()!;
        Assert.Equal(shown, setter.CurrentValue);

        finger.Tap($"Pages/Settings/{bar}/{button}");

        // The step counts from the clamped value: 2147483647 shows as 4, so Minus gives 3 and not
        // 2147483646. The stored number is replaced by 3 as well.
        Assert.Equal(after, setter.CurrentValue);
        Assert.Equal(after, host.Engine.Settings.GetInt(bar + "Setting", -1));
    }

    [Theory]
    // the stored line, the bar, the value it shows, the button pressed, the value afterwards
    [InlineData("i TextSize=999", "TextSize", 150, "Minus", 125)]
    [InlineData("i TextSize=-20", "TextSize", 100, "Plus", 125)]
    [InlineData("i TextSize=112", "TextSize", 100, "Plus", 125)]
    [InlineData("i GameSpeed=5", "GameSpeed", 70, "Plus", 80)]
    // Halfway between two speeds: the faster, as the stage reads it too.
    [InlineData("i GameSpeed=85", "GameSpeed", 90, "Minus", 80)]
    [InlineData("i GameSpeed=2147483647", "GameSpeed", 100, "Minus", 90)]
    public void A_stored_percent_that_is_none_of_the_bars_reads_as_the_nearest_and_the_buttons_work(string line, string bar, int shown, string button, int after)
    {
        using var host = StartWith(line);
        var finger = new Finger(host);
        finger.Tap("Pages/Settings/Access");
        var setter = finger.Find("Pages/Settings/AccessPanel/" + bar).GetComponent<ValueSetter>()!;
        Assert.Equal(shown, setter.StoredValue);
        // The bar shows what the game makes of the stored number.
        Assert.Equal(shown, bar == "TextSize" ? TextSize.Stored(host.Engine.Settings) : GameSpeed.Stored(host.Engine.Settings));
        if (bar == "TextSize")
        {
            Assert.Equal(shown / 100f, host.Engine.Screen.TextScale);
        }

        finger.Tap($"Pages/Settings/AccessPanel/{bar}/{button}");

        Assert.Equal(after, host.Engine.Settings.GetInt(bar, -1));
        Assert.Equal(after + "%", setter.valueLabel!.text);
    }

    [Theory]
    [InlineData("f BGM=1e308", "BGM")]
    [InlineData("f BGM=NaN", "BGM")]
    [InlineData("f SFX=-Infinity", "SFX")]
    [InlineData("f SFX=-0.25", "SFX")]
    public void A_stored_volume_that_is_not_finite_or_is_negative_reads_as_the_default(string line, string key)
    {
        using var host = StartWith(line);
        var sound = GameManager.instance.soundManager!;

        // 1e308 is an ordinary double but lies beyond the range of a float, so it counts as not
        // finite.
        Assert.Equal(0.5f, key == "BGM" ? sound.BGMVolume : sound.SFXVolume);
        Assert.Equal(0.5f, (key == "BGM" ? sound.BGMSource : sound.SFXSource)!.volume);
        // Flushing brings the file up to date, which lets the test see that the default has
        // replaced the bad value there too.
        host.Engine.Settings.Flush();
        Assert.Contains($"f {key}=0.5\n", File.ReadAllText(Path.Combine(_config, SettingsStore.FileName)), StringComparison.Ordinal);
    }
}
