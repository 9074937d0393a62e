/*
 * Checks how character, map and language records unlock, lock and look up their entries, without
 * loading a scene. The character and language tests put JSON text into the host's resources and
 * load it back as typed records, while the map test builds its objects directly. Character unlock
 * state is flattened into one string of open indices, so an entry opened by mistake fails a case
 * just as a missed one does. xUnit creates a new instance for each test case, so no case sees
 * another's host or records.
 */
using System;
using System.Collections.Generic;
using System.Linq;
using Coreline.Progression;
using Xunit;

namespace Coreline.Tests.Progression;

public sealed class RecordTests : IDisposable
{
    // Sprite 1 and colour 0 share a key, colours 1 and 2 share one, colour 3 starts unlocked, and
    // the last entry of each kind has no key at all.
    private const string Character = """
        { "CharacterSprites": [
            { "KeyName": "Dart" }, { "KeyName": "Shared" }, { "KeyName": "" } ],
          "CharacterColors": [
            { "KeyName": "Shared" }, { "KeyName": "Twin" }, { "KeyName": "Twin" }, { "KeyName": "Gold", "IsUnlock": true }, { "KeyName": "" } ] }
        """;

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>Reads a record through the resource loader, as the game does.</summary>
    private T Record<T>(string json) where T : class
    {
        // Put takes the path with its extension, Load without it. One fixed path is enough, as
        // each test reads a single record from its own host.
        _host.Engine.Resources.Put("Test/Record.json", json);
        return _host.Engine.Resources.Load<T>("Test/Record");
    }

    /// <summary>
    /// With nothing open in a list its part stays empty: only colour 3 open gives "sprites  colours
    /// 3", with two spaces.
    /// </summary>
    private static string Unlocked(CharacterSetting setting) =>
        "sprites " + string.Join(",", Indices(setting.CharacterSprites.Select(s => s.IsUnlock)))
        + " colours " + string.Join(",", Indices(setting.CharacterColors.Select(c => c.IsUnlock)));

    /// <summary>
    /// Closed entries become -1 and are dropped: false, true, false gives 1.
    /// </summary>
    private static IEnumerable<int> Indices(IEnumerable<bool> flags) => flags.Select((on, i) => on ? i : -1).Where(i => i >= 0);

    [Theory]
    [InlineData("Shared", "sprites 1 colours 0,3")]  // one key, a sprite and a colour
    [InlineData("Twin", "sprites  colours 1,2,3")]   // two colours with one key
    [InlineData("Gold", "sprites  colours 3")]       // already unlocked: nothing else changes
    [InlineData("shared", "sprites  colours 3")]     // exact, case-sensitive
    [InlineData("Nobody", "sprites  colours 3")]
    [InlineData("", "sprites  colours 3")]           // an entry without a key never matches
    public void Unlock_opens_every_entry_with_the_key(string key, string expected)
    {
        var setting = Record<CharacterSetting>(Character);
        setting.Unlock(key);
        Assert.Equal(expected, Unlocked(setting));
    }

    [Fact]
    public void AllLock_locks_everything_and_keeps_the_choice()
    {
        var setting = Record<CharacterSetting>(Character);
        // Opens sprite 1 and colour 0 beside the already open colour 3, so AllLock has entries of
        // both kinds to close.
        setting.Unlock("Shared");
        setting.selectSprite = setting.CharacterSprites[1];
        setting.selectColor = setting.CharacterColors[3];

        setting.AllLock();

        Assert.Equal("sprites  colours ", Unlocked(setting));
        // Compared by reference: the choice must still be the list's own entry, although that
        // entry is now locked.
        Assert.Same(setting.CharacterSprites[1], setting.selectSprite);
        Assert.Same(setting.CharacterColors[3], setting.selectColor);
    }

    [Theory]
    [InlineData("Flame", false, true)]
    [InlineData("Cyberpunk", true, false)]
    [InlineData("flame", false, false)]  // case-sensitive
    [InlineData("Flame ", false, false)] // exact
    [InlineData("", false, false)]
    public void A_map_unlocks_for_its_own_name_only(string key, bool cyberpunk, bool flame)
    {
        var maps = new[] { new MapInformation { mapName = "Cyberpunk" }, new MapInformation { mapName = "Flame" } };
        foreach (var map in maps)
        {
            map.Unlock(key);
        }
        Assert.Equal((cyberpunk, flame), (maps[0].isUnlock, maps[1].isUnlock));

        // Unlock never locks.
        maps[0].isUnlock = true;
        // maps[0] is "Cyberpunk", so this key does not match and must leave the flag set.
        maps[0].Unlock("Flame");
        Assert.True(maps[0].isUnlock);
    }

    [Fact]
    public void A_language_table_keeps_the_first_entry_of_a_repeated_key_also_when_initialized_twice()
    {
        var table = Record<LanguageSetting>("""
            { "fileKey": "English", "Items": [
                { "key": "Unlock", "id": "Locked", "description": "first" },
                { "key": "Start", "id": "Start", "description": "Start" },
                { "key": "Unlock", "id": "Locked", "description": "second" } ] }
            """);
        // Loading alone fills no dictionary; lookups need Initialize first.
        Assert.Empty(table.languageDictionary);

        table.Initialize();
        // The second call meets keys that already exist and must neither throw nor replace them.
        table.Initialize();

        // Three items hold two distinct keys.
        Assert.Equal(2, table.languageDictionary.Count);
        Assert.Same(table.Items[0], table.GetValue("Unlock"));
        Assert.Equal("first", table.GetValue("Unlock").description);
        Assert.Throws<KeyNotFoundException>(() => table.GetValue("unlock"));
    }
}
