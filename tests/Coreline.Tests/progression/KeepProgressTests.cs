/*
 * Plays one session, closes the engine and starts another over the same folders to see which
 * progress survives, depending on the switch in the settings. Launch opens an engine on the stage
 * select scene, Switch taps the setting there, and Play earns an unlock, a best time and some
 * choices before it returns to that scene. The first engine is normally disposed before the second
 * starts, and GameManager.instance has to be read again after each launch. Later tests work on the
 * progress file itself: damaged, shared with another copy, or holding impossible times.
 */
using System;
using System.Globalization;
using System.IO;
using System.Linq;
using Coreline.Authoring;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Progression;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Progression;

/// <summary>
/// The "Keep progress" switch across a relaunch: two engines, one after the other, over the same
/// configuration and data folders, played through the real scenes.
/// </summary>
public sealed class KeepProgressTests : IDisposable
{
    /// <summary>
    /// A new GUID for each test instance keeps runs from finding each other's settings or progress.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", "keep-" + Guid.NewGuid().ToString("N"));

    private string Config => Path.Combine(_root, "config");

    private string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try
        {
            // The hosts are already disposed here, since their using scopes end with the test
            // method. An I/O failure, a missing folder included, must not turn a finished test
            // into a failed one.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private TestHost Launch()
    {
        var host = new TestHost(configDir: Config, dataDir: Data);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        return host;
    }

    private static void Switch(TestHost host, string which)
    {
        var finger = new Finger(host);
        // The paths exist in the stage select scene, so that scene must be showing. The last tap
        // returns to the map page, where callers go on.
        finger.Tap("PageBar/SettingsTab");
        finger.Tap("Pages/Settings/Keep/" + which);
        host.Run(2);
        finger.Tap("PageBar/MapTab");
    }

    /// <summary>A session that opens Flame, sets a best time on Cyberpunk, picks Magenta and English; returns the best time.</summary>
    private static float Play(TestHost host)
    {
        var manager = GameManager.instance;
        // Two minutes held on Cyberpunk is what opens Flame, the second map, as the next assertion
        // confirms.
        Assert.True(DebugCommands.Run(host.Engine, "counter Hold_Cyberpunk 2"));
        Assert.True(manager.Maps[1].isUnlock);
        var character = manager.playerData.characterSetting;
        character.selectColor = character.CharacterColors.Single(c => c.KeyName == "Magenta");
        manager.currentLanguage = manager.LanguageSettingDictionary["English"];
        host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        // 150 frames of 1/60 s are 2.5 seconds, which is why the best time below must exceed 2.
        host.Run(150);
        // Losing all health ends the run; the frames after it give the game time to record the
        // best time, which is read only then.
        StageManager.instance!.scoreManager!.Hp = 0f;
        host.Run(100);
        float best = manager.Maps[0].highScore;
        Assert.True(best > 2f);
        // Going back matters to callers that tap the settings switch after playing.
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        return best;
    }

    [Fact]
    public void With_the_switch_on_a_relaunch_shows_the_open_map_the_best_time_and_the_choices()
    {
        float best;
        // The block closes the first engine before the file is checked and the second launch reads
        // it.
        using (var first = Launch())
        {
            Assert.False(ProgressKeeper.IsSwitchedOn(first.Engine.Settings));
            Switch(first, "On");
            Assert.True(ProgressKeeper.IsSwitchedOn(first.Engine.Settings));
            best = Play(first);
        }
        Assert.True(File.Exists(Path.Combine(Data, ProgressKeeper.FileName)));

        using var second = Launch();
        var manager = GameManager.instance;
        Assert.True(manager.Maps[1].isUnlock);
        // Compared without tolerance: the time must come back from the file as the very same
        // float.
        Assert.Equal(best, manager.Maps[0].highScore);
        Assert.Equal("English", manager.currentLanguage.fileKey);
        Assert.Equal("Magenta", manager.playerData.characterSetting.selectColor!.KeyName);
        Assert.Equal(2, manager.playerData.AchieveRequire.achieveDictionary["Hold_Cyberpunk"].Amount);
        var finger = new Finger(second);
        Assert.Equal(best.ToString("F2", CultureInfo.InvariantCulture), finger.Find("Pages/Map/Best").GetComponent<UiText>()!.text);
        // The map page shows Flame open: its own picture, no condition.
        finger.Tap("Pages/Map/Next");
        Assert.Same(manager.Maps[1], second.Engine.FindFirst<Coreline.Menus.MapController>()!.CurrentMapInformation);
        Assert.Same(manager.Maps[1].mapSprite, finger.Find("Pages/Map/Picture").GetComponent<UiImage>()!.sprite);
        Assert.Equal("", finger.Find("Pages/Map/Condition").GetComponent<UiText>()!.text);
    }

    [Theory]
    [InlineData(false)] // never switched on
    [InlineData(true)]  // on while playing, then off before the launch ends: the file stays, unused
    public void With_the_switch_off_nothing_carries_over(bool onWhilePlaying)
    {
        using (var first = Launch())
        {
            if (onWhilePlaying)
            {
                Switch(first, "On");
            }
            Play(first);
            if (onWhilePlaying)
            {
                Switch(first, "Off");
            }
        }
        // Switching off does not delete the file, so it exists exactly when the switch was on for
        // a while. The checks below then show that its content is ignored.
        Assert.Equal(onWhilePlaying, File.Exists(Path.Combine(Data, ProgressKeeper.FileName)));

        using var second = Launch();
        var manager = GameManager.instance;
        Assert.False(manager.Maps[1].isUnlock);
        Assert.Equal(0f, manager.Maps[0].highScore);
        Assert.Equal(GameManager.DefaultLanguage, manager.currentLanguage.fileKey);
        Assert.Equal("Cyan", manager.playerData.characterSetting.selectColor!.KeyName);
        Assert.Equal(0, manager.playerData.AchieveRequire.achieveDictionary["Hold_Cyberpunk"].Amount);
        Assert.Equal("0.00", new Finger(second).Find("Pages/Map/Best").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void A_damaged_progress_file_is_set_aside_with_a_warning_and_the_launch_starts_fresh()
    {
        using (var first = Launch())
        {
            Switch(first, "On");
        }
        string file = Path.Combine(Data, ProgressKeeper.FileName);
        // The file must go first, because a directory cannot be created under the name of an
        // existing file.
        File.Delete(file);
        Directory.CreateDirectory(file); // not a file at all

        using var second = Launch();
        Assert.False(GameManager.instance.Maps[1].isUnlock);
        Assert.Contains(second.Engine.Log.Entries, e => e.Message.Contains("Progress file", StringComparison.Ordinal) && e.Message.Contains(file, StringComparison.Ordinal));
        // What is set aside here is a directory, so either kind of entry with the .bak ending is
        // accepted.
        Assert.True(Directory.Exists(file + ".bak") || File.Exists(file + ".bak"));
        // The game goes on and keeps saving in a fresh file.
        DebugCommands.Run(second.Engine, "counter Hold_Cyberpunk 2");
        second.Run(2);
        // File.Exists is false for a directory, so this also proves that a real file has taken its
        // place.
        Assert.True(File.Exists(file));
    }

    [Fact]
    public void A_run_without_a_data_folder_of_its_own_leaves_the_kept_progress_alone()
    {
        // The player keeps progress; a tool run reads their settings but was given no data folder.
        using (var player = Launch())
        {
            Switch(player, "On");
            Assert.True(DebugCommands.Run(player.Engine, "counter Hold_Cyberpunk 1"));
            player.Run(2);
        }
        string file = Path.Combine(Data, ProgressKeeper.FileName);
        string before = File.ReadAllText(file);
        DateTime written = File.GetLastWriteTimeUtc(file);

        using (var tool = new TestHost(configDir: Config, dataDir: Data, noDataFiles: true))
        {
            tool.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            tool.Run(2);
            // The switch reads as on, so it is the missing data folder, not the setting, that
            // keeps progress out of this run.
            Assert.True(ProgressKeeper.IsSwitchedOn(tool.Engine.Settings));
            // Nothing of the player's is restored into the tool's run, and what it unlocks is not saved.
            Assert.Equal(0, GameManager.instance.playerData.AchieveRequire.achieveDictionary["Hold_Cyberpunk"].Amount);
            // The value differs from the player's 1, so a save that slipped through would change
            // the text compared below.
            Assert.True(DebugCommands.Run(tool.Engine, "counter Hold_Cyberpunk 2"));
            tool.Run(2);
        }

        Assert.Equal(before, File.ReadAllText(file));
        // The time is checked as well because rewriting the same text would leave the content
        // equal.
        Assert.Equal(written, File.GetLastWriteTimeUtc(file));
    }

    private string ProgressFile => Path.Combine(Data, ProgressKeeper.FileName);

    /// <summary>The progress file as it stands on the disk.</summary>
    private Coreline.Platform.Settings.SettingsStore OnDisk() =>
        Coreline.Platform.Settings.SettingsStore.OpenFile(Data, ProgressKeeper.FileName, "Progress", new Coreline.Platform.Objects.EngineLog { WriteToConsole = false });

    [Fact]
    public void A_save_keeps_what_another_copy_of_the_game_saved_meanwhile()
    {
        using var first = Launch();
        Switch(first, "On");
        Assert.True(File.Exists(ProgressFile));
        // A second copy on the same folders saves its own progress: a better time, a shape, a counter.
        var other = OnDisk();
        other.SetFloat("Best.Cyberpunk", 50f);
        other.SetInt("Sprite.Blade", 1);
        other.SetInt("Counter.Hold_Cyberpunk", 5);
        other.SetString("Language", "English");
        // The flush puts these values on the disk while the first copy is still running and has
        // not seen them.
        other.Flush();

        // This copy then saves what it did: a smaller counter and a colour.
        Assert.True(DebugCommands.Run(first.Engine, "counter Hold_Cyberpunk 2"));
        first.Run(2);

        // A new store is opened so that the values come from the disk and not from the one written
        // above.
        var merged = OnDisk();
        Assert.Equal(50f, merged.GetFloat("Best.Cyberpunk"));
        Assert.Equal(1, merged.GetInt("Sprite.Blade"));
        // Of two counter values the larger stays: 5 from the other copy against 2 from this one.
        // Flame is open because this copy's counter of 2 unlocked it.
        Assert.Equal(5, merged.GetInt("Counter.Hold_Cyberpunk"));
        Assert.Equal(1, merged.GetInt("Open.Flame"));
        // The choices are the last saver's own.
        Assert.Equal(GameManager.DefaultLanguage, merged.GetString("Language"));
    }

    /// <summary>
    /// The limit lies between the last two values: 99999.5 is kept and 100001 is dropped. The first
    /// is near the largest float, yet still finite, so a check for infinity alone would let it
    /// pass.
    /// </summary>
    [Theory]
    [InlineData("3.4E+38", 0f, true)]
    [InlineData("100001", 0f, true)]
    [InlineData("99999.5", 99999.5f, false)]
    public void A_best_time_longer_than_any_run_reads_as_no_best_with_one_warning(string stored, float best, bool warned)
    {
        using (var first = Launch())
        {
            Switch(first, "On");
        }
        // The lines are added after the first engine has closed, so its own saving cannot
        // overwrite them.
        File.AppendAllText(ProgressFile, $"f Best.Cyberpunk={stored}\nf Best.Flame={stored}\n");

        using var second = Launch();

        Assert.Equal(best, GameManager.instance.Maps[0].highScore);
        Assert.Equal(best, GameManager.instance.Maps[1].highScore);
        // Two maps hold a bad time, but the warning must appear once for both.
        Assert.Equal(warned ? 1 : 0, second.Engine.Log.Entries.Count(e => e.Message.Contains("longer than any run", StringComparison.Ordinal)));
    }
}
