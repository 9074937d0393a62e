/*
 * Checks how writes to named counters unlock achievements, and how achievements open colours,
 * sprites and maps. Start turns a compact text into player data and launches a game manager with
 * it; the tests then write counters through the manager's requirement table and read back the
 * unlock flags. The last test works the other way round: it prepares a map file and an achievement
 * first and looks at what start-up makes of them.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using Coreline.Frame;
using Xunit;

namespace Coreline.Tests.Progression;

public sealed class AchievementTests : IDisposable
{
    private static readonly string[] Counters = { "R", "Q", "Razor_Death" };

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// An entry reads name:counter:threshold, optionally followed by open or shut and then a reward
    /// key, as in Opener:R:3:shut:Flame. An empty text gives no entries instead of one with an
    /// empty name.
    /// </summary>
    private GameManager Start(string achieves, string colourKeys = "Magenta", string spriteKeys = "Dart") =>
        ProgressionData.Start(_host, ProgressionData.PlayerData(achieves.Split(',', StringSplitOptions.RemoveEmptyEntries), Counters, colourKeys, spriteKeys));

    /// <summary>
    /// The Flame achievement is left out because the player data has it besides the entries a test
    /// lists. Names keep their authored order, which the expected strings rely on.
    /// </summary>
    private static string Unlocked(GameManager manager) =>
        string.Join(",", manager.playerData.AchieveData.Achieves.Where(a => a.AchieveName != "Flame" && a.IsUnlock).Select(a => a.AchieveName));

    [Theory]
    // achievements in authored order, values written to counter R in turn, unlocked afterwards
    [InlineData("A:R:5,B:R:10", "12", "A,B")]        // one write passes both thresholds
    [InlineData("A:R:5,B:R:10", "7", "A")]           // 5 <= 7 < 10
    [InlineData("A:R:5,B:R:10", "7,10", "A,B")]      // the threshold itself is reached (inclusive)
    [InlineData("A:R:5,B:R:10", "4", "")]            // 4 < 5
    [InlineData("B:R:10,A:R:5", "7", "")]            // the scan stops at the first one not reached
    [InlineData("X:R:-1,A:R:5", "100,100000", "")]   // -1 blocks everything after it, for good
    [InlineData("A:R:5,B:R:10", "12,0", "A,B")]      // lowering the counter locks nothing again
    [InlineData("A:R:50:open,B:R:5", "7", "A,B")]    // one already unlocked is stepped over
    [InlineData("A:R:5,C:Q:1", "12", "A")]           // only the written counter's achievements
    public void A_counter_write_runs_the_unlock_scan(string achieves, string writes, string unlocked)
    {
        var manager = Start(achieves);
        var requires = manager.playerData.AchieveRequire;
        int last = 0;
        foreach (var value in writes.Split(','))
        {
            last = int.Parse(value);
            // Each write stores the value and then scans. With 7,10 the first write unlocks A and
            // stops at B, since 7 < 10; the second steps over A and unlocks B, since 10 <= 10.
            requires.SetValueToRequire("R", last);
        }
        Assert.Equal(unlocked, Unlocked(manager));
        Assert.Equal(last, requires.achieveDictionary["R"].Amount);
    }

    [Fact]
    public void Adding_one_three_times_scans_with_one_two_and_three()
    {
        var manager = Start("L1:Razor_Death:1,L2:Razor_Death:2,L3:Razor_Death:3");
        var requires = manager.playerData.AchieveRequire;
        var seen = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            requires.AddValueToRequire("Razor_Death", 1);
            // The state is noted after each addition, so an unlock that came one step late or
            // early would show in its own entry.
            seen.Add($"{requires.achieveDictionary["Razor_Death"].Amount}:{Unlocked(manager)}");
        }
        Assert.Equal(new[] { "1:L1", "2:L1,L2", "3:L1,L2,L3" }, seen);
    }

    [Fact]
    public void A_reward_key_that_names_a_colour_a_sprite_and_a_map_unlocks_all_three()
    {
        // The reward key, not the achievement's name, selects what opens. Magenta and Dart do not
        // match it and must stay locked, hence false before true in both lists.
        var manager = Start("Opener:R:3:shut:Flame", colourKeys: "Magenta,Flame", spriteKeys: "Dart,Flame");
        var character = manager.playerData.characterSetting;
        var flameMap = manager.Maps.Single(m => m.mapName == "Flame");
        Assert.False(flameMap.isUnlock);

        manager.playerData.AchieveRequire.SetValueToRequire("R", 3);

        Assert.True(flameMap.isUnlock);
        Assert.Equal(new[] { false, true }, character.CharacterColors.Select(c => c.IsUnlock));
        Assert.Equal(new[] { false, true }, character.CharacterSprites.Select(s => s.IsUnlock));
    }

    [Theory]
    [InlineData("Nope")]
    [InlineData("razor_death")] // names are compared exactly
    public void A_counter_name_the_table_lacks_fails_and_changes_nothing(string name)
    {
        // With a threshold of 0 and a counter at 0, any scan would unlock L1. That it stays locked
        // shows the unknown name fails before a scan.
        var manager = Start("L1:Razor_Death:0");
        var requires = manager.playerData.AchieveRequire;

        Assert.Throws<KeyNotFoundException>(() => requires.SetValueToRequire(name, 5));
        Assert.Throws<KeyNotFoundException>(() => requires.AddValueToRequire(name, 5));

        Assert.All(requires.achieveRequires, r => Assert.Equal(0, r.Amount));
        Assert.Equal("", Unlocked(manager));
    }

    [Theory]
    // the "Flame" achievement at start, the second map's authored flag -> the map is open
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]  // authored open, but the achievement decides
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void The_flame_achievement_decides_the_second_map_at_start_up(bool flameUnlocked, bool authoredOpen, bool open)
    {
        string flameMap = File.ReadAllText(Path.Combine(_host.Engine.Resources.ContentRoot, "Maps", "02.Flame.json"));
        // Guards the replacement below: if the text were missing, Replace would change nothing and
        // the authored-open cases would test a closed map.
        Assert.Contains("\"isUnlock\": false", flameMap, StringComparison.Ordinal);
        // The changed map has to be in place before the start, when the manager loads its maps.
        _host.Engine.Resources.Put("Maps/02.Flame.json", flameMap.Replace("\"isUnlock\": false", $"\"isUnlock\": {(authoredOpen ? "true" : "false")}", StringComparison.Ordinal));

        var manager = ProgressionData.Start(_host, ProgressionData.PlayerData(Array.Empty<string>(), Counters, flameUnlocked: flameUnlocked));

        Assert.Equal("Flame", manager.Maps[1].mapName);
        Assert.Equal(open, manager.Maps[1].isUnlock);
        Assert.True(manager.Maps[0].isUnlock);
    }
}
