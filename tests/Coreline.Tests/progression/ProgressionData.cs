using System;
using System.Collections.Generic;
using System.Text;
using Coreline.Frame;

namespace Coreline.Tests.Progression;

/// <summary>
/// Small player data records for progression tests, put in memory over the packaged one, and a scene
/// that holds only the game manager. The achievement named "Flame" is always present (start-up needs it).
/// </summary>
internal static class ProgressionData
{
    public const string ManagerOnly = """{ "objects": [ { "template": "Templates/GameManager" } ] }""";

    /// <summary>
    /// A player data record. <paramref name="achieves"/> lists "name:require:amount[:state[:reward]]":
    /// state "open" is authored unlocked (anything else locked); the reward key defaults to the name.
    /// </summary>
    public static string PlayerData(IEnumerable<string> achieves, IEnumerable<string> counters,
        string colourKeys = "Magenta", string spriteKeys = "Dart", bool flameUnlocked = false)
    {
        var json = new StringBuilder();
        json.Append("{ \"characterSetting\": { \"CharacterColors\": [");
        AppendList(json, colourKeys, key => $"{{ \"KeyName\": \"{key}\", \"IsUnlock\": false, \"ColorValue\": \"#FF2BD6\" }}");
        json.Append("], \"CharacterSprites\": [");
        AppendList(json, spriteKeys, key => $"{{ \"KeyName\": \"{key}\", \"IsUnlock\": false, \"CharacterSprite\": \"Sprites/character_0.png\" }}");
        json.Append("] }, \"AchieveRequire\": { \"achieveRequires\": [");
        bool first = true;
        foreach (var counter in counters)
        {
            json.Append(first ? "" : ", ").Append($"{{ \"RequireName\": \"{counter}\", \"Amount\": 0 }}");
            first = false;
        }
        json.Append("] }, \"AchieveData\": { \"Achieves\": [");
        json.Append($"{{ \"AchieveName\": \"Flame\", \"Require\": \"Unused\", \"Amount\": 1, \"OpenRewardName\": \"None\", \"IsUnlock\": {(flameUnlocked ? "true" : "false")} }}");
        foreach (var achieve in achieves)
        {
            var parts = achieve.Split(':');
            bool open = parts.Length > 3 && parts[3] == "open";
            string reward = parts.Length > 4 ? parts[4] : parts[0];
            json.Append($", {{ \"AchieveName\": \"{parts[0]}\", \"Require\": \"{parts[1]}\", \"Amount\": {parts[2]}, \"OpenRewardName\": \"{reward}\", \"IsUnlock\": {(open ? "true" : "false")} }}");
        }
        json.Append("] } }");
        return json.ToString();
    }

    /// <summary>Puts the record in memory, loads the manager-only scene and runs its first frame (the start-up).</summary>
    public static GameManager Start(TestHost host, string playerData)
    {
        host.Engine.Resources.Put(GameManager.PlayerDataPath + ".json", playerData);
        host.Engine.Scenes.LoadFromJson(ManagerOnly, "Scenes/Progression.json");
        host.Step();
        var manager = GameManager.instance;
        if (!manager.IsReady || host.Engine.FatalError is not null)
        {
            throw new InvalidOperationException("The game manager did not start: " + host.Engine.FatalError);
        }
        return manager;
    }

    private static void AppendList(StringBuilder json, string keys, Func<string, string> entry)
    {
        var list = keys.Split(',');
        for (int i = 0; i < list.Length; i++)
        {
            json.Append(i == 0 ? "" : ", ").Append(entry(list[i]));
        }
    }
}
