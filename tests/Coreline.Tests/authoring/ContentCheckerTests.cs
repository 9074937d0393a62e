using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Coreline.Authoring;
using Coreline.Desktop;
using Coreline.Nodes;
using Coreline.Platform.Content;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Authoring;

/// <summary>
/// The content checker on the shipped content (clean) and on a small complete content folder with
/// one fault put in at a time: each fault must come back with its file and line.
/// </summary>
[Collection(EngineCollection.Name)]
public sealed class ContentCheckerTests
{
    private readonly ITestOutputHelper _output;

    public ContentCheckerTests(ITestOutputHelper output) => _output = output;

    private const string PlayerData = """
        {
          "characterSetting": {
            "CharacterColors": [
              { "KeyName": "Red", "IsUnlock": true, "ColorValue": "#FF0000" },
              { "KeyName": "Blue", "IsUnlock": false, "ColorValue": "#0000FF" }
            ],
            "CharacterSprites": [
              { "KeyName": "Dot", "IsUnlock": true, "CharacterSprite": "Sprites/dot.png" }
            ]
          },
          "AchieveRequire": {
            "achieveRequires": [
              { "RequireName": "Razor_Death", "Amount": 0 },
              { "RequireName": "MaxDefence_Cyberpunk", "Amount": 0 },
              { "RequireName": "MaxDefence_Flame", "Amount": 0 },
              { "RequireName": "Hold_Cyberpunk", "Amount": 0 },
              { "RequireName": "Hold_Flame", "Amount": 0 },
              { "RequireName": "Hold_MaxHp_Cyberpunk", "Amount": 0 },
              { "RequireName": "Hold_MaxHp_Flame", "Amount": 0 }
            ]
          },
          "AchieveData": {
            "Achieves": [
              { "AchieveName": "Flame", "Require": "Hold_Cyberpunk", "Amount": 2, "OpenRewardName": "Flame" },
              { "AchieveName": "Blue2", "Require": "Razor_Death", "Amount": 2, "OpenRewardName": "Blue" },
              { "AchieveName": "Blue5", "Require": "Razor_Death", "Amount": 5, "OpenRewardName": "Blue" }
            ]
          }
        }
        """;

    private const string Korean = """
        {
          "fileKey": "Korean",
          "Items": [
            { "key": "Cyberpunk", "id": "C", "description": "사이버펑크" },
            { "key": "Flame", "id": "F", "description": "불꽃" },
            { "key": "Unlock", "id": "U", "description": "잠김" },
            { "key": "Flame_Require", "id": "R", "description": "2분" },
            { "key": "Title", "id": "T", "description": "제목" },
            { "key": "Tip", "id": "T", "description": "팁" },
            { "key": "Color_Red", "id": "Red", "description": "빨강" },
            { "key": "Color_Blue", "id": "Blue", "description": "파랑" },
            { "key": "Sprite_Dot", "id": "Dot", "description": "점" }
          ]
        }
        """;

    private const string English = """
        {
          "fileKey": "English",
          "Items": [
            { "key": "Cyberpunk", "id": "C", "description": "Cyberpunk" },
            { "key": "Flame", "id": "F", "description": "Flame" },
            { "key": "Unlock", "id": "U", "description": "Locked" },
            { "key": "Flame_Require", "id": "R", "description": "Two minutes" },
            { "key": "Title", "id": "T", "description": "Title" },
            { "key": "Tip", "id": "T", "description": "Tip" },
            { "key": "Color_Red", "id": "Red", "description": "Red" },
            { "key": "Color_Blue", "id": "Blue", "description": "Blue" },
            { "key": "Sprite_Dot", "id": "Dot", "description": "Dot" }
          ]
        }
        """;

    private static string Map(string name, int index) => $$"""
        {
          "mapName": "{{name}}",
          "index": {{index}},
          "mainPatternFile": "Maps/Patterns/main.txt",
          "subPatternFile": "Maps/Patterns/sub.txt",
          "highScore": 0,
          "isUnlock": true
        }
        """;

    private const string MainPatterns = "// main patterns\n0/0\n#1.5\n1/1\n,\n// second\n2/0\n#0.5\n";

    private const string SubPatterns = "3/0\n#1\n";

    private static string Stage(string name) => $$"""
        {
          "objects": [
            { "name": "Stage",
              "components": [ { "type": "HoldAchivement", "stage": "{{name}}" } ] }
          ]
        }
        """;

    private const string StageSelect = """
        {
          "objects": [
            { "template": "Templates/Label" },
            { "name": "Tip", "components": [
              { "type": "UiText" },
              { "type": "TipText", "key": "Tip", "key2Exists": true, "key2": "Title" } ] },
            { "name": "Panel",
              "components": [ { "type": "CharacterViewController" },
                { "type": "FocusGroup", "controls": ["@./Red", "@./Blue"] } ],
              "children": [
                { "name": "Red", "components": [ { "type": "CharacterColorSetter", "key": "Color_Red" } ] },
                { "name": "Blue", "components": [ { "type": "CharacterColorSetter", "key": "Color_Blue" } ] },
                { "name": "Dot", "components": [ { "type": "CharacterSpriteSetter", "key": "Sprite_Dot" } ] }
              ] },
            { "name": "Korean", "components": [ { "type": "LanguageSettingButton", "key": "Korean" } ] },
            { "name": "English", "components": [ { "type": "LanguageSettingButton", "key": "English" } ] }
          ]
        }
        """;

    private const string Label = """
        {
          "name": "Label",
          "components": [
            { "type": "UiText" },
            { "type": "LocalizedText", "key": "Title" }
          ]
        }
        """;

    private const string Pulse = """
        {
          "defaultState": "Idle",
          "states": [
            { "name": "Idle", "loop": true, "clip": { "length": 1 } },
            { "name": "Burst", "loop": false, "clip": { "length": 0.5 } }
          ],
          "transitions": [
            { "from": "Idle", "trigger": "burst", "to": "Burst" }
          ]
        }
        """;

    /// <summary>The arrow's animation, whose charge clip the code times by its own constant.</summary>
    private static readonly string Arrow = $$"""
        {
          "defaultState": "Charge",
          "states": [
            { "name": "Charge", "loop": false, "clip": {
              "length": {{ArrowNode.ScalingTime.ToString(CultureInfo.InvariantCulture)}} } }
          ]
        }
        """;

    private static Dictionary<string, string> Fixture() => new()
    {
        ["PlayerSetting/PlayerData.json"] = PlayerData,
        ["PlayerSetting/Language/Korean.json"] = Korean,
        ["PlayerSetting/Language/English.json"] = English,
        ["Maps/01.Cyberpunk.json"] = Map("Cyberpunk", 0),
        ["Maps/02.Flame.json"] = Map("Flame", 1),
        ["Maps/Patterns/main.txt"] = MainPatterns,
        ["Maps/Patterns/sub.txt"] = SubPatterns,
        ["Scenes/01.StageSelectScene.json"] = StageSelect,
        ["Scenes/00.Scenes/Cyberpunk.json"] = Stage("Cyberpunk"),
        ["Scenes/00.Scenes/Flame.json"] = Stage("Flame"),
        ["Templates/Label.json"] = Label,
        ["Animations/Pulse.json"] = Pulse,
        ["Animations/ArrowNode.json"] = Arrow,
    };

    private static TempContent Write(Dictionary<string, string> files)
    {
        var content = new TempContent();
        content.Write("Sprites/dot.png", MediaFiles.Png(4, 4));
        foreach (var (path, text) in files)
        {
            content.Write(path, text);
        }
        return content;
    }

    [Fact]
    public void The_shipped_content_has_no_error()
    {
        var problems = ContentChecker.Check(ContentLocator.Find());
        foreach (var problem in problems)
        {
            _output.WriteLine(problem.ToString());
        }
        Assert.DoesNotContain(problems, p => p.IsError);
    }

    [Fact]
    public void The_small_fixture_is_clean()
    {
        using var content = Write(Fixture());
        Assert.Empty(ContentChecker.Check(content.Root).Select(p => p.ToString()));
    }

    /// <summary>
    /// One fault per row: the file changed, the text replaced (or the file deleted when the
    /// replacement is null), the file the problem must name, the text whose line it must name (null
    /// for a whole-file or folder problem), and a piece of its message.
    /// </summary>
    public static TheoryData<string, string, string, string?, string, string?, string> Faults => new()
    {
        // Pattern files: an unreadable spawn line, an unreadable wait, a comma in a comment, a style that spawns nothing.
        { "spawn line", "Maps/Patterns/main.txt", "1/1", "1-1", "Maps/Patterns/main.txt", "1-1", "neither a spawn line" },
        { "wait", "Maps/Patterns/main.txt", "#0.5", "#0.5s", "Maps/Patterns/main.txt", "#0.5s", "reading stops here" },
        { "comma in a comment", "Maps/Patterns/main.txt", "// second", "// second, and last", "Maps/Patterns/main.txt", "// second", "a pattern without a step" },
        { "node style", "Maps/Patterns/sub.txt", "3/0", "3/2", "Maps/Patterns/sub.txt", "3/2", "node style 2" },
        { "no pattern", "Maps/Patterns/sub.txt", "3/0\n#1\n", "", "Maps/Patterns/sub.txt", null, "holds no pattern" },

        // Language tables: keys the code asks for, keys the scenes ask for, the same keys everywhere.
        { "code key", "PlayerSetting/Language/English.json", "\"key\": \"Unlock\"", "\"key\": \"Unlocked\"", "PlayerSetting/Language/English.json", "\"Items\"", "has no entry 'Unlock'" },
        { "map title key", "PlayerSetting/Language/Korean.json", "\"key\": \"Flame\",", "\"key\": \"Fire\",", "PlayerSetting/Language/Korean.json", "\"Items\"", "has no entry 'Flame': the map selector's title" },
        { "tip key", "PlayerSetting/Language/English.json", "\"key\": \"Tip\"", "\"key\": \"Tips\"", "Scenes/01.StageSelectScene.json", "\"TipText\"", "TipText.key 'Tip' is not in PlayerSetting/Language/English.json" },
        { "template key", "Templates/Label.json", "\"Title\"", "\"Titel\"", "Templates/Label.json", "\"Titel\"", "LocalizedText.key 'Titel' is not in" },
        { "setter key", "Scenes/01.StageSelectScene.json", "\"Color_Blue\"", "\"Color_Bleu\"", "Scenes/01.StageSelectScene.json", "\"Color_Bleu\"", "CharacterColorSetter.key 'Color_Bleu'" },
        { "setter without key", "Scenes/01.StageSelectScene.json", ", \"key\": \"Sprite_Dot\"", "", "Scenes/01.StageSelectScene.json", "CharacterSpriteSetter", "names no language key" },
        { "tables differ", "PlayerSetting/Language/Korean.json", "\"Items\": [", "\"Items\": [\n    { \"key\": \"Extra\", \"id\": \"E\", \"description\": \"E\" },", "PlayerSetting/Language/English.json", "\"Items\"", "has no entry 'Extra' (PlayerSetting/Language/Korean.json has one)" },
        { "duplicate key", "PlayerSetting/Language/English.json", "{ \"key\": \"Sprite_Dot\"", "{ \"key\": \"Tip\", \"id\": \"T\", \"description\": \"Again\" },\n    { \"key\": \"Sprite_Dot\"", "PlayerSetting/Language/English.json", "\"Again\"", "already in this table" },
        { "no Korean table", "PlayerSetting/Language/Korean.json", "\"fileKey\": \"Korean\"", "\"fileKey\": \"Hangul\"", "PlayerSetting/Language/", null, "no table has the fileKey \"Korean\"" },
        { "duplicate fileKey", "PlayerSetting/Language/English.json", "\"fileKey\": \"English\"", "\"fileKey\": \"Korean\"", "PlayerSetting/Language/Korean.json", "\"fileKey\"", "already taken by PlayerSetting/Language/English.json" },
        { "language button", "Scenes/01.StageSelectScene.json", "\"key\": \"Korean\"", "\"key\": \"Klingon\"", "Scenes/01.StageSelectScene.json", "Klingon", "names no language table" },
        { "table without a button", "Scenes/01.StageSelectScene.json", "\"key\": \"Korean\"", "\"key\": \"English\"", "PlayerSetting/Language/Korean.json", "{", "no language button offers the table 'Korean'" },

        // Scenes and templates: unknown types, fields and paths, as a load would find them.
        { "unknown type", "Scenes/01.StageSelectScene.json", "\"CharacterViewController\"", "\"CharacterViewControler\"", "Scenes/01.StageSelectScene.json", "CharacterViewControler", "CharacterViewControler" },
        { "unknown field", "Scenes/01.StageSelectScene.json", "\"key2Exists\"", "\"key2Exist\"", "Scenes/01.StageSelectScene.json", "key2Exist", "TipText has no field 'key2Exist'" },
        { "bad reference", "Scenes/01.StageSelectScene.json", "{ \"type\": \"CharacterViewController\" }", "{ \"type\": \"CharacterViewController\",\n        \"characterImage\": \"@/Nowhere\" }", "Scenes/01.StageSelectScene.json", "@/Nowhere", "no object at '@/Nowhere'" },
        { "missing template", "Scenes/01.StageSelectScene.json", "Templates/Label", "Templates/Lable", "Scenes/01.StageSelectScene.json", "Templates/Lable", "Templates/Lable" },
        { "focus on a label", "Scenes/01.StageSelectScene.json", "\"@./Blue\"]", "\"@./Blue\", \"@/Tip:UiText\"]", "Scenes/01.StageSelectScene.json", "@/Tip:UiText", "FocusGroup.controls of Panel: '@/Tip:UiText' has no button" },
        { "unused template", "Scenes/01.StageSelectScene.json", "{ \"template\": \"Templates/Label\" },", "", "Templates/Label.json", null, "no scene uses this template" },
        { "scene syntax", "Scenes/00.Scenes/Flame.json", "\"name\": \"Stage\",", "\"name\": \"Stage\"", "Scenes/00.Scenes/Flame.json", "\"components\"", "" },

        // Records: counters, achievements, maps, customization buttons.
        { "unknown Require", "PlayerSetting/PlayerData.json", "\"Require\": \"Razor_Death\", \"Amount\": 2", "\"Require\": \"Razor_Deaths\", \"Amount\": 2", "PlayerSetting/PlayerData.json", "Razor_Deaths", "needs the counter 'Razor_Deaths'" },
        { "missing counter", "PlayerSetting/PlayerData.json", "      { \"RequireName\": \"Hold_MaxHp_Flame\", \"Amount\": 0 }", "      { \"RequireName\": \"Hold_MaxHp_Fire\", \"Amount\": 0 }", "PlayerSetting/PlayerData.json", "\"achieveRequires\"", "no requirement counter 'Hold_MaxHp_Flame'" },
        { "stage counter", "Scenes/00.Scenes/Flame.json", "\"stage\": \"Flame\"", "\"stage\": \"Fire\"", "Scenes/00.Scenes/Flame.json", "\"stage\"", "'Hold_Fire'" },
        { "no Flame achievement", "PlayerSetting/PlayerData.json", "\"AchieveName\": \"Flame\"", "\"AchieveName\": \"Fire\"", "PlayerSetting/PlayerData.json", "\"Achieves\"", "no achievement is named \"Flame\"" },
        { "amounts out of order", "PlayerSetting/PlayerData.json", "\"Amount\": 5", "\"Amount\": 1", "PlayerSetting/PlayerData.json", "\"Amount\": 1,", "the unlock scan stops" },
        { "reward of nothing", "PlayerSetting/PlayerData.json", "\"Amount\": 5, \"OpenRewardName\": \"Blue\"", "\"Amount\": 5, \"OpenRewardName\": \"Green\"", "PlayerSetting/PlayerData.json", "\"Green\"", "opens 'Green'" },
        { "one map", "Maps/02.Flame.json", "", null, "Maps/", null, "1 map record(s)" },
        { "record syntax", "Maps/02.Flame.json", "\"index\": 1,", "\"index\": 1", "Maps/02.Flame.json", "mainPatternFile", "" },
        { "missing pattern file", "Maps/02.Flame.json", "Maps/Patterns/sub.txt", "Maps/Patterns/sib.txt", "Maps/02.Flame.json", "sib.txt", "Maps/Patterns/sib.txt" },
        { "no stage scene", "Scenes/00.Scenes/Flame.json", "", null, "Maps/02.Flame.json", "\"mapName\"", "no stage scene for the map 'Flame'" },
        { "buttons", "PlayerSetting/PlayerData.json", "      { \"KeyName\": \"Blue\"", "      { \"KeyName\": \"Green\", \"IsUnlock\": false, \"ColorValue\": \"#00FF00\" },\n      { \"KeyName\": \"Blue\"", "Scenes/01.StageSelectScene.json", "\"Panel\"", "2 colour button(s) for 3 colours" },

        // Animations.
        { "default state", "Animations/Pulse.json", "\"defaultState\": \"Idle\"", "\"defaultState\": \"Idel\"", "Animations/Pulse.json", "defaultState", "the default state 'Idel' is not a state" },
        { "transition", "Animations/Pulse.json", "\"to\": \"Burst\"", "\"to\": \"Bust\"", "Animations/Pulse.json", "Bust", "leads to 'Bust'" },
        { "clip shorter than the code's charge", "Animations/ArrowNode.json", "\"length\": 3.5", "\"length\": 3.0", "Animations/ArrowNode.json", "\"length\"", "the clip of 'Charge' lasts 3 s, but ArrowNode.ScalingTime times it as 3.5 s" },
        { "clip the code times is gone", "Animations/ArrowNode.json", "\"name\": \"Charge\"", "\"name\": \"Load\"", "Animations/ArrowNode.json", "\"states\"", "no state 'Charge': ArrowNode.ScalingTime (3.5 s) times its clip" },
        { "transition without a way out", "Animations/Pulse.json", "\"trigger\": \"burst\", ", "", "Animations/Pulse.json", "\"from\": \"Idle\"", "neither a trigger nor an exit time" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_file_and_line(string name, string file, string find, string? replace, string expectFile, string? at, string message)
    {
        var files = Fixture();
        if (replace is null)
        {
            files.Remove(file);
        }
        else
        {
            Assert.Contains(find, files[file], StringComparison.Ordinal);
            files[file] = files[file].Replace(find, replace, StringComparison.Ordinal);
        }
        int line = at is null ? 0 : LineOf(files[expectFile], at);
        using var content = Write(files);

        var problems = ContentChecker.Check(content.Root);

        var shown = string.Join("\n", problems);
        _output.WriteLine(shown);
        Assert.True(problems.Any(p => p.File == expectFile && p.Line == line && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{name}: expected {expectFile}:{line}: ...{message}... among:\n{shown}");
    }

    private static int LineOf(string text, string marker)
    {
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        Assert.True(at >= 0, $"'{marker}' is not in the file");
        return text.AsSpan(0, at).Count('\n') + 1;
    }

    [Fact]
    public void The_command_line_prints_one_line_a_problem_and_fails_on_errors()
    {
        var files = Fixture();
        files["Maps/Patterns/main.txt"] = MainPatterns.Replace("#1.5", "#soon", StringComparison.Ordinal) + "5/9\n";
        using var content = Write(files);

        var output = new StringWriter();
        int code = ContentCheckRun.Run(DesktopOptions.Parse(new[] { "--check-content", "--content", content.Root }), output);

        var lines = output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Equal(1, code);
        Assert.Equal(new[]
        {
            "Maps/Patterns/main.txt:3: the wait '#soon' is not a number of seconds; reading stops here: this pattern and the rest of the file are dropped (and the sub file too, for a main file)",
            "Maps/Patterns/main.txt:9: warning: '5/9' asks for node style 9; only 0 and 1 spawn anything",
        }, lines[..^1]);
        Assert.EndsWith(": 1 error(s), 1 warning(s)", lines[^1].TrimEnd('\r'), StringComparison.Ordinal);

        var clean = new StringWriter();
        Assert.Equal(0, ContentCheckRun.Run(DesktopOptions.Parse(new[] { "--check-content" }), clean));
    }
}
