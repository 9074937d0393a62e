/*
 * Starts the engine in a test host and checks what the game manager, the player data and the
 * per-scene singletons look like after a launch, a scene change or a failed start. Some tests load
 * scenes by name from a host with no content folder given; the others build a small folder with
 * Content, damage it in one named way if asked, and load its "Start" scene. After a load or a
 * destroy, each test runs at least one frame before it looks at the result. GameManager.instance
 * is static, so a test has to read it again after a new host starts.
 */
using System;
using System.Linq;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Frame;

public sealed class StartupTests
{
    /// <summary>
    /// One object with a GameManager component and nothing else, so loading this scene runs the
    /// manager's start up against whatever Content wrote.
    /// </summary>
    private const string ManagerScene = """{ "objects": [ { "name": "GameManager", "components": [ { "type": "GameManager" } ] } ] }""";

    /// <summary>A per-scene singleton of the test's own.</summary>
    public sealed class Probe : Singleton<Probe>
    {
        /// <summary>
        /// Reads the stored field directly. Going through instance would search the scene and fill
        /// the field again, which would hide whether it had been cleared.
        /// </summary>
        public static Probe? Stored => _instance;
    }

    /// <summary>
    /// The smallest content the manager starts from: two language tables, two maps and player data
    /// with the given numbers of sprites and colours and the achievement "Flame"; then one fault.
    /// </summary>
    private static TempContent Content(int sprites = 1, int colours = 1, string fault = "")
    {
        // Joins count records with commas, so a count of 2 for "sprite" gives the names S0 and S1,
        // and a count of 0 gives an empty string and with it an empty JSON array. A member other
        // than "sprite" produces colour records.
        string Entries(int count, string member) => string.Join(", ", Enumerable.Range(0, count).Select(i =>
            member == "sprite" ? $$"""{ "KeyName": "S{{i}}" }""" : $$"""{ "KeyName": "C{{i}}", "ColorValue": "#102030" }"""));
        // The wrong name differs by a single letter, so a start up that accepted a name merely
        // beginning with "Flame" would not report the fault.
        string flame = fault == "no achievement Flame" ? "Flames" : "Flame";
        // Each fault changes one value and leaves the rest valid, so the message can only come
        // from that value. For the shared key it is English.json that claims "Korean", which makes
        // Korean.json the second table with that key and the file named in the message.
        var content = new TempContent()
            .Write("Scenes/Start.json", ManagerScene)
            .Write("PlayerSetting/Language/English.json",
                $$"""{ "fileKey": "{{(fault == "two tables with one key" ? "Korean" : "English")}}", "Items": [ { "key": "Unlock", "id": "Locked", "description": "Unlock" } ] }""")
            .Write("PlayerSetting/Language/Korean.json",
                $$"""{ "fileKey": "{{(fault == "no Korean table" ? "Hangul" : "Korean")}}", "Items": [ { "key": "Unlock", "id": "잠김", "description": "잠금 해제" } ] }""")
            .Write("Maps/01.A.json", """{ "mapName": "A", "isUnlock": true }""")
            .Write("PlayerSetting/PlayerData.json", $$"""
                { "characterSetting": {
                    "CharacterSprites": [ {{Entries(fault == "no sprite" ? 0 : sprites, "sprite")}} ],
                    "CharacterColors": [ {{Entries(fault == "no colour" ? 0 : colours, "colour")}} ] },
                  "AchieveRequire": { "achieveRequires": [ { "RequireName": "Hold_A", "Amount": 0 } ] },
                  "AchieveData": { "Achieves": [ { "AchieveName": "{{flame}}", "Require": "Hold_A", "Amount": 2, "OpenRewardName": "B" } ] } }
                """);
        // The second map is written unless the fault is "one map"; the achievement's reward "B" is
        // this map's name.
        if (fault != "one map")
        {
            content.Write("Maps/02.B.json", """{ "mapName": "B", "isUnlock": true }""");
        }
        return content;
    }

    /// <summary>
    /// The second scene brings a manager of its own. The earlier one has to survive as the same
    /// object, together with the language, map and sprite set on it.
    /// </summary>
    [Fact]
    public void A_scene_with_its_own_manager_keeps_the_earlier_one_and_the_players_choices()
    {
        using var host = new TestHost(inMemorySettings: true);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(5);
        var manager = GameManager.instance;
        var english = manager.LanguageSettingDictionary["English"];
        var flame = manager.Maps[1];
        var sprite = manager.playerData.characterSetting.CharacterSprites[2];
        // English and the third sprite both differ from what a launch chooses, Korean and the
        // first sprite, so a manager that started afresh would be noticed.
        manager.currentLanguage = english;
        manager.MapInformation = flame;
        manager.playerData.characterSetting.selectSprite = sprite;

        host.Engine.Scenes.LoadScene("00.Scenes/Flame");
        host.Step();

        Assert.Same(manager, GameManager.instance);
        // Assert.Single returns the one element it found, so this line checks both that no second
        // manager is left and that the remaining one is the earlier. Inactive objects are
        // included, because a duplicate that was only switched off would otherwise be missed.
        Assert.Same(manager, Assert.Single(host.Engine.FindAll<GameManager>(includeInactive: true)));
        Assert.Same(english, manager.currentLanguage);
        Assert.Same(flame, manager.MapInformation);
        Assert.Same(sprite, manager.playerData.characterSetting.selectSprite);
        Assert.Single(host.Engine.FindAll<SoundManager>(includeInactive: true));
        Assert.Single(host.Engine.FindAll<TouchManager>(includeInactive: true));
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    /// <summary>
    /// Language, choices and unlocks made in one launch must not reach the next when the settings
    /// are held in memory.
    /// </summary>
    [Fact]
    public void Every_launch_starts_in_Korean_with_the_authored_records()
    {
        // The block disposes the first host before the second is created, so the two launches do
        // not overlap.
        using (var first = new TestHost(inMemorySettings: true))
        {
            first.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            first.Step();
            var manager = GameManager.instance;
            manager.currentLanguage = manager.LanguageSettingDictionary["English"];
            var setting = manager.playerData.characterSetting;
            setting.selectSprite = setting.CharacterSprites[1];
            setting.Unlock("Spark");
            // Shows that Unlock("Spark") did open this very record; without it the final check
            // that the sprite is locked could pass with nothing having been changed.
            Assert.True(setting.CharacterSprites[1].IsUnlock);
        }
        using var second = new TestHost(inMemorySettings: true);
        second.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        second.Step();
        var again = GameManager.instance;
        Assert.Equal("Korean", again.currentLanguage.fileKey);
        var fresh = again.playerData.characterSetting;
        Assert.Same(fresh.CharacterSprites[0], fresh.selectSprite);
        Assert.Same(fresh.CharacterColors[^1], fresh.selectColor);
        Assert.False(fresh.CharacterSprites[1].IsUnlock);
    }

    /// <summary>
    /// The columns are the number of sprites, the number of colours and the expected index of each
    /// choice. The colour index is the count less one: 4 colours give index 3, and a single one
    /// gives 0.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0, 3)] // first sprite, last colour
    [InlineData(1, 1, 0, 0)]
    [InlineData(2, 7, 0, 6)]
    public void Without_a_choice_the_first_sprite_and_the_last_colour_are_chosen(int sprites, int colours, int sprite, int colour)
    {
        using var content = Content(sprites, colours);
        using var host = new TestHost(content.Root, inMemorySettings: true);
        host.Engine.Scenes.LoadSceneNow("Start");
        host.Step();

        // Checked before the manager is used, so that a stopped start up shows its own message and
        // not a failure further on.
        Assert.Null(host.Engine.FatalError);
        var setting = GameManager.instance.playerData.characterSetting;
        Assert.Same(setting.CharacterSprites[sprite], setting.selectSprite);
        Assert.Same(setting.CharacterColors[colour], setting.selectColor);
    }

    /// <summary>
    /// Each fault text must match a comparison in Content exactly; a misspelt one would leave the
    /// content whole and start up would succeed. The message is the expected beginning of the fatal
    /// error, and null means that start up must go through.
    /// </summary>
    [Theory]
    [InlineData("", null)] // the fixture itself is sound
    [InlineData("no Korean table", "PlayerSetting/Language: no language table has the fileKey \"Korean\"")]
    [InlineData("two tables with one key", "PlayerSetting/Language/Korean.json: a language table with the key 'Korean'")]
    [InlineData("one map", "Maps: 1 map record(s) found")]
    [InlineData("no sprite", "PlayerSetting/PlayerData.json: characterSetting needs at least one entry")]
    [InlineData("no colour", "PlayerSetting/PlayerData.json: characterSetting needs at least one entry")]
    [InlineData("no achievement Flame", "PlayerSetting/PlayerData.json: AchieveData has no achievement named \"Flame\"")]
    public void Broken_content_stops_start_up_with_one_message_naming_the_file(string fault, string? message)
    {
        using var content = Content(fault: fault);
        using var host = new TestHost(content.Root, inMemorySettings: true);
        host.Engine.Scenes.LoadSceneNow("Start");
        // Several frames run so that an error logged again on a later frame would push the count
        // above one.
        host.Run(3);

        if (message is null)
        {
            Assert.Null(host.Engine.FatalError);
            Assert.Equal(0, host.Engine.Log.ErrorCount);
            // Map B is written with isUnlock true and still ends up locked, because its
            // achievement asks for an amount of 2 on Hold_A and the record stands at 0.
            Assert.False(GameManager.instance.Maps[1].isUnlock, "the second map follows the locked achievement");
            return;
        }
        Assert.StartsWith(message, host.Engine.FatalError, StringComparison.Ordinal);
        Assert.Equal(1, host.Engine.Log.ErrorCount);
        // The log and FatalError must carry the same text. Single throws unless exactly one entry
        // has the error level.
        Assert.Equal(host.Engine.FatalError, host.Engine.Log.Entries.Single(e => e.Level == LogLevel.Error).Message);
    }

    /// <summary>
    /// Follows the stored field through a destroy, a new object and the destroy of an unrelated
    /// instance.
    /// </summary>
    [Fact]
    public void A_destroyed_per_scene_singleton_clears_its_instance_and_the_next_scene_finds_its_own()
    {
        using var host = new TestHost(inMemorySettings: true);
        var first = host.Make<Probe>("First");
        Assert.Same(first, Probe.instance);

        host.Engine.Destroy(first.Object);
        host.Step();
        // The field is checked first, before any access to instance could store an object again.
        Assert.Null(Probe.Stored);
        Assert.False(Probe.HasInstance);

        var second = host.Make<Probe>("Second");
        Assert.Same(second, Probe.instance);

        // Destroying another instance clears the stored one too, whichever it is; the next access finds it again.
        var stray = host.Make<Probe>("Stray");
        host.Engine.Destroy(stray.Object);
        host.Step();
        Assert.Null(Probe.Stored);
        Assert.Same(second, Probe.instance);
    }

    /// <summary>
    /// Loading the same stage twice must replace the character, and the static instance must follow
    /// to the new one.
    /// </summary>
    [Fact]
    public void The_character_of_a_reloaded_stage_is_the_new_scenes()
    {
        using var host = new TestHost(inMemorySettings: true);
        host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        host.Step();
        var first = PlayerCharacterController.instance;
        host.Engine.Scenes.LoadScene("00.Scenes/Cyberpunk");
        host.Step();
        var second = PlayerCharacterController.instance;
        Assert.NotSame(first, second);
        Assert.False(second.Object.IsDestroyed);
        // Together with the check for NotSame, this shows that the first character is gone from
        // the engine and not just replaced in the static field.
        Assert.Single(host.Engine.FindAll<PlayerCharacterController>(includeInactive: true));
    }
}
