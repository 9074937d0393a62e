/*
 * Builds a small complete game content folder, runs the checker over it and compares the problems
 * it returns by file, line and message. The content lives as text in a path-to-text dictionary; a
 * test takes its own copy from Fixture, edits it, has Write put it on disk beside generated media
 * files, and then calls ContentChecker.Check on that folder. Expected line numbers are computed by
 * LineOf from the edited text, so the edit must come before the line is looked up and before the
 * folder is written. Most faults are table rows fed to one theory; pipes and links, damaged media
 * bytes and the command line have tests of their own.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Coreline.Authoring;
using Coreline.Desktop.Host;
using Coreline.Nodes;
using Coreline.Platform.Content;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Authoring;

/// <summary>
/// The content checker on the shipped content (clean) and on a small complete content folder with
/// one fault put in at a time: each fault must come back with its file and line.
/// </summary>
public sealed class ContentCheckerTests
{
    /// <summary>
    /// Problems are logged here before the asserts run, so a failing test shows everything the
    /// checker said and not just the entry that was missing.
    /// </summary>
    private readonly ITestOutputHelper _output;

    /// <summary>
    /// xUnit creates a new instance for each test case and passes in that case's own output sink,
    /// which is why the field can be readonly and nothing leaks between rows.
    /// </summary>
    public ContentCheckerTests(ITestOutputHelper output) => _output = output;

    /// <summary>
    /// The counters are Razor_Death plus MaxDefence_, Hold_ and Hold_MaxHp_ for each of the two
    /// maps, 1 + 3 × 2 = 7; a third map in the fixture would bring its own three. Blue2 and Blue5
    /// open the same reward with amounts that rise, 2 then 5, and the "amounts out of order" row
    /// breaks this by turning the 5 into 1. Two colours and one sprite match the two colour buttons
    /// and one sprite button of the StageSelect scene, so a colour added here needs a button there.
    /// </summary>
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

    /// <summary>
    /// Holds the same 16 keys as the English table, because a key present in just one of them is
    /// itself a reported problem. The fileKey, not the file name, is what identifies the table: the
    /// "no Korean table" row changes that value alone and leaves the path as it is. The
    /// descriptions are short since they are measured against the text boxes of the scene.
    /// </summary>
    private const string Korean = """
        {
          "fileKey": "Korean",
          "Items": [
            { "key": "Cyberpunk", "id": "C", "description": "사이버펑크" },
            { "key": "Flame", "id": "F", "description": "불꽃" },
            { "key": "Unlock", "id": "U", "description": "잠김" },
            { "key": "Flame_Require", "id": "R", "description": "2분" },
            { "key": "Best", "id": "B", "description": "최고" },
            { "key": "New_Best", "id": "N", "description": "갱신" },
            { "key": "Replay", "id": "R", "description": "다시 보기" },
            { "key": "Replay_Approximate", "id": "A", "description": "{0}초부터 근사" },
            { "key": "Replay_Paused", "id": "P", "description": "일시 정지" },
            { "key": "Replay_Keys", "id": "K", "description": "키" },
            { "key": "Daily_None", "id": "N", "description": "없음" },
            { "key": "Title", "id": "T", "description": "제목" },
            { "key": "Tip", "id": "T", "description": "팁" },
            { "key": "Color_Red", "id": "Red", "description": "빨강" },
            { "key": "Color_Blue", "id": "Blue", "description": "파랑" },
            { "key": "Sprite_Dot", "id": "Dot", "description": "점" }
          ]
        }
        """;

    /// <summary>
    /// Mirrors the Korean table key for key; add or rename an entry in both or the clean fixture
    /// stops being clean. The description "Title" is the text the width rows lengthen, because
    /// Caption in the StageSelect scene shows that key in a box 4 wide. It must stay the sole
    /// description with that exact wording, as the rows replace each occurrence they find.
    /// </summary>
    private const string English = """
        {
          "fileKey": "English",
          "Items": [
            { "key": "Cyberpunk", "id": "C", "description": "Cyberpunk" },
            { "key": "Flame", "id": "F", "description": "Flame" },
            { "key": "Unlock", "id": "U", "description": "Locked" },
            { "key": "Flame_Require", "id": "R", "description": "Two minutes" },
            { "key": "Best", "id": "B", "description": "Best" },
            { "key": "New_Best", "id": "N", "description": "New best" },
            { "key": "Replay", "id": "R", "description": "Replay" },
            { "key": "Replay_Approximate", "id": "A", "description": "approximate from {0} s" },
            { "key": "Replay_Paused", "id": "P", "description": "paused" },
            { "key": "Replay_Keys", "id": "K", "description": "keys" },
            { "key": "Daily_None", "id": "N", "description": "none" },
            { "key": "Title", "id": "T", "description": "Title" },
            { "key": "Tip", "id": "T", "description": "Tip" },
            { "key": "Color_Red", "id": "Red", "description": "Red" },
            { "key": "Color_Blue", "id": "Blue", "description": "Blue" },
            { "key": "Sprite_Dot", "id": "Dot", "description": "Dot" }
          ]
        }
        """;

    /// <summary>
    /// The doubled dollar sign makes {{name}} the interpolation and leaves single braces as plain
    /// JSON. The name ties several files together: it must be a key in both language tables, for
    /// the map selector's title, and the file name of a stage under Scenes/00.Scenes. Both maps
    /// point at the same two pattern files, so a change to a pattern is checked for both stages.
    /// </summary>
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

    /// <summary>
    /// A single pattern, so that deleting its text leaves a file with no pattern at all. Its spawn
    /// point 3 is the highest number in the clean patterns, and OneLaserArea therefore offers
    /// points 0 to 3.
    /// </summary>
    private const string SubPatterns = "3/0\n#1\n";

    /// <summary>
    /// The stage value leads to the counter Hold_ plus that name, so it has to match a RequireName
    /// in the player data; changing it to Fire makes the checker look for Hold_Fire. There is no
    /// NodeCreator or LaserNode here, and the fixture is still expected to be clean: spawn lines
    /// have points and areas to be compared with only once a fault row adds them.
    /// </summary>
    private static string Stage(string name) => $$"""
        {
          "objects": [
            { "name": "Stage",
              "components": [ { "type": "HoldAchivement", "stage": "{{name}}" } ] }
          ]
        }
        """;

    /// <summary>
    /// The layout is clean by small margins that the menu rows use up. Left covers x from -2.5 to
    /// -1.5 and Right from 1.5 to 2.5. Here covers -0.5 to 0.5 and There 0 to 1 at the same height,
    /// which is allowed because PageA and PageB are alternative pages of the scene manager. The
    /// camera shows 5 units up and down, so Here moved to y 4.8 reaches 5.3 and leaves the screen.
    /// Inactive objects count too: PageB and its Popup start hidden, yet rows expect their overlaps
    /// to be found.
    /// </summary>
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
            { "name": "English", "components": [ { "type": "LanguageSettingButton", "key": "English" } ] },
            { "name": "Main Camera", "components": [ { "type": "Camera", "orthographicSize": 5, "minHalfWidth": 8.9 } ] },
            { "name": "Pages", "components": [ { "type": "StageSelectSceneManager", "sceneCanvasArray": ["@/PageA", "@/PageB"] } ] },
            { "name": "Left", "layer": "SettingUI", "position": [-2, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
            { "name": "Right", "layer": "SettingUI", "position": [2, 0], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
            { "name": "PageA", "children": [
              { "name": "Here", "layer": "SettingUI", "position": [0, 3], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] } ] },
            { "name": "PageB", "active": false, "children": [
              { "name": "There", "layer": "SettingUI", "position": [0.5, 3], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
              { "name": "Popup", "active": false, "position": [0, -3], "children": [
                { "name": "Close", "layer": "SettingUI", "components": [ { "type": "CircleCollider2D", "radius": 0.5 } ] } ] } ] },
            { "name": "Caption", "components": [
              { "type": "UiText", "size": [4, 1], "fontSize": 0.5 },
              { "type": "LocalizedText", "key": "Title" } ] }
          ]
        }
        """;

    /// <summary>
    /// Used once, by the first object of the StageSelect scene. That reference keeps the checker
    /// from warning about an unused template, and faults in here must be reported against this path
    /// and not against the scene that pulls it in.
    /// </summary>
    private const string Label = """
        {
          "name": "Label",
          "components": [
            { "type": "UiText" },
            { "type": "LocalizedText", "key": "Title" }
          ]
        }
        """;

    /// <summary>
    /// The rows break its links one at a time: the default state and the target of a transition
    /// must name an existing state, and a transition needs a trigger or an exit time to be left by.
    /// The second clip's length of 0.5 differs from the first one's 1, so an edit can reach
    /// states[1] alone.
    /// </summary>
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

    /// <summary>
    /// Returns a new dictionary on each call, so a test may remove or rewrite entries without
    /// touching another test's content. Keys are paths relative to the content root with forward
    /// slashes, the same form in which problems name their file, so one string serves both to find
    /// the text and to match the report. The paths carry meaning: a stage scene is found by its
    /// map's name, and templates by the path a scene writes.
    /// </summary>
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

    private const string TwoSpawnPoints = """
        { "name": "P0" }, { "name": "P1" },
            { "name": "Creator", "components": [ { "type": "NodeCreator", "generatePositions": ["@/P0", "@/P1"] } ] },
            { "name": "Stage",
        """;

    /// <summary>
    /// Spliced in the same way as TwoSpawnPoints. Four points cover the 0, 2 and 3 the patterns ask
    /// for, which leaves the laser line as the fault: with one area the valid range is 0 to 0, and
    /// 1/1 asks for area 1.
    /// </summary>
    private const string OneLaserArea = """
        { "name": "P0" }, { "name": "P1" }, { "name": "P2" }, { "name": "P3" },
            { "name": "Creator", "components": [ { "type": "NodeCreator", "generatePositions": ["@/P0", "@/P1", "@/P2", "@/P3"] } ] },
            { "name": "A0", "components": [ { "type": "LaserArea" } ] },
            { "name": "Laser", "components": [ { "type": "LaserNode", "areas": ["@/A0"] } ] },
            { "name": "Stage",
        """;

    /// <summary>
    /// Turns the dictionary into a real folder, since the checker takes a root path. The caller
    /// owns the result and must keep it in a using declaration that outlives the check.
    /// </summary>
    private static TempContent Write(Dictionary<string, string> files)
    {
        var content = new TempContent();
        // The media files are made here and not in the dictionary because they are binary. The
        // picture's path has to be the one PlayerData names as the Dot sprite, and the three paths
        // are also the ones MediaFaults damages. They must be valid as written, since the clean
        // test expects no problem from them.
        content.Write("Sprites/dot.png", MediaFiles.WholePng(4, 4));
        content.Write("Audio/tap.wav", MediaFiles.Wav(22050, 1, 16, 4410));
        content.Write("Audio/Music/theme.qoa", MediaFiles.WholeQoa(12000, 2, 44100));
        // Runs last, so an entry of the dictionary with the path of a media file would be written
        // after it.
        foreach (var (path, text) in files)
        {
            content.Write(path, text);
        }
        return content;
    }

    /// <summary>
    /// Guards the real game data and not the fixture. Warnings are allowed and only logged; a
    /// problem marked as an error fails the test.
    /// </summary>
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

    /// <summary>
    /// The baseline the fault tests stand on: if the untouched fixture gave a problem, a row could
    /// pass because of it and not because of its own edit. Unlike the test of the shipped content,
    /// this one tolerates no warning either.
    /// </summary>
    [Fact]
    public void The_small_fixture_is_clean()
    {
        using var content = Write(Fixture());
        // Converted to strings so that a failure prints the problems as readable text.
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
        { "negative wait", "Maps/Patterns/main.txt", "#0.5", "#-0.5", "Maps/Patterns/main.txt", "#-0.5", "the wait '#-0.5' is negative" },
        { "long wait", "Maps/Patterns/main.txt", "#0.5", "#5000", "Maps/Patterns/main.txt", "#5000", "longer than a run can last" },
        { "no pattern", "Maps/Patterns/sub.txt", "3/0\n#1\n", "", "Maps/Patterns/sub.txt", null, "holds no pattern" },

        // Spawn lines against the stage's spawn points and laser areas (a stage with two points; one with a laser of one area).
        { "spawn point", "Scenes/00.Scenes/Flame.json", "{ \"name\": \"Stage\",", TwoSpawnPoints, "Maps/Patterns/main.txt", "2/0", "'2/0' asks for spawn point 2, but Scenes/00.Scenes/Flame.json has spawn points 0 to 1; the stage has no such point and the spawn fails" },
        { "laser area", "Scenes/00.Scenes/Flame.json", "{ \"name\": \"Stage\",", OneLaserArea, "Maps/Patterns/main.txt", "1/1", "'1/1' asks for laser area 1, but the lasers of Scenes/00.Scenes/Flame.json have areas 0 to 0; the laser does nothing" },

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
        { "soft overlay of a part of the screen", "Scenes/01.StageSelectScene.json", "{ \"type\": \"UiText\" },\n      { \"type\": \"TipText\"", "{ \"type\": \"UiImage\",\n        \"softOverlay\": true },\n      { \"type\": \"TipText\"", "Scenes/01.StageSelectScene.json", "\"softOverlay\"", "UiImage.softOverlay of Tip does nothing without \"fullScreen\": true" },
        { "unused template", "Scenes/01.StageSelectScene.json", "{ \"template\": \"Templates/Label\" },", "", "Templates/Label.json", null, "no scene uses this template" },
        { "duplicate key", "Scenes/00.Scenes/Flame.json", "\"name\": \"Stage\",", "\"name\": \"Stage\",\n      \"name\": \"Again\",", "Scenes/00.Scenes/Flame.json", "\"Again\"", "the key 'name' is written twice in one object (at objects[0].name)" },
        { "duplicate field", "Templates/Label.json", "{ \"type\": \"UiText\" }", "{ \"type\": \"UiText\",\n      \"text\": \"a\", \"text\": \"b\" }", "Templates/Label.json", "\"text\": \"b\"", "the key 'text' is written twice in one object (at components[0].text)" },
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

        // Numbers beyond a float's range and counts beyond the bounds: errors where they are written, not infinity or a hang.
        { "position overflow", "Scenes/00.Scenes/Flame.json", "\"name\": \"Stage\",", "\"name\": \"Stage\", \"position\": [1e39, 0],", "Scenes/00.Scenes/Flame.json", "1e39", "1e39 is beyond the range of a number" },
        { "rotation overflow", "Scenes/00.Scenes/Flame.json", "\"name\": \"Stage\",", "\"name\": \"Stage\",\n      \"rotation\": -1e39,", "Scenes/00.Scenes/Flame.json", "-1e39", "-1e39 is beyond the range of a number" },
        { "field overflow", "Scenes/00.Scenes/Flame.json", "\"components\": [ {", "\"components\": [ { \"type\": \"Camera\",\n        \"orthographicSize\": 1e39 }, {", "Scenes/00.Scenes/Flame.json", "orthographicSize", "1e39 is beyond the range of a number" },
        { "vector overflow", "Scenes/00.Scenes/Flame.json", "\"components\": [ {", "\"components\": [ { \"type\": \"Camera\",\n        \"background\": [0, 0, 1e39] }, {", "Scenes/00.Scenes/Flame.json", "background", "1e39 is beyond the range of a number" },
        { "record overflow", "Maps/02.Flame.json", "\"highScore\": 0", "\"highScore\": 1e39", "Maps/02.Flame.json", "1e39", "1e39 is beyond the range of a number" },
        { "inline record overflow", "Animations/Pulse.json", "\"length\": 0.5", "\"length\": 5e38", "Animations/Pulse.json", "5e38", "5e38 is beyond the range of a number here (at most about 3.4e38) (at $.states[1].clip.length)" },
        { "count", "Scenes/01.StageSelectScene.json", "{ \"template\": \"Templates/Label\" }", "{ \"template\": \"Templates/Label\",\n      \"count\": 50000000 }", "Scenes/01.StageSelectScene.json", "50000000", "\"count\" is 50000000; at most 10000" },
        { "record list", "PlayerSetting/Language/Korean.json", "\"Items\": [", "\"Items\": [" + string.Concat(Enumerable.Repeat("{ \"key\": \"k\" }, ", 10_001)), "PlayerSetting/Language/Korean.json", "\"Items\"", "more than 10000 items" },

        // Menus: hit areas shown together are apart and on the screen in every window shape; texts fit their boxes.
        { "overlap", "Scenes/01.StageSelectScene.json", "\"position\": [2, 0]", "\"position\": [-1.2, 0.3]", "Scenes/01.StageSelectScene.json", "\"Right\"", "the hit area of Right overlaps that of Left at 16:9" },
        { "page over an always-shown button", "Scenes/01.StageSelectScene.json", "\"position\": [0.5, 3]", "\"position\": [2.5, 0.5]", "Scenes/01.StageSelectScene.json", "\"There\"", "the hit area of PageB/There overlaps that of Right" },
        { "popup over a button of its page", "Scenes/01.StageSelectScene.json", "\"position\": [0, -3]", "\"position\": [0.3, 3]", "Scenes/01.StageSelectScene.json", "\"Close\"", "the hit area of PageB/Popup/Close overlaps that of PageB/There" },
        { "off the side of a tall window", "Scenes/01.StageSelectScene.json", "\"position\": [-2, 0]", "\"position\": [-8.7, 0]", "Scenes/01.StageSelectScene.json", "\"Left\"", "the hit area of Left reaches outside the screen at 16:9" },
        { "off the top of a wide window", "Scenes/01.StageSelectScene.json", "\"position\": [0, 3]", "\"position\": [0, 4.8]", "Scenes/01.StageSelectScene.json", "\"Here\"", "the hit area of PageA/Here reaches outside the screen at 16:9" },
        { "text too wide in one table", "PlayerSetting/Language/English.json", "\"description\": \"Title\"", "\"description\": \"A title much too long for it\"", "PlayerSetting/Language/English.json", "A title much", "text too wide: 'A title much too long for it'" },
        { "Korean text too wide", "PlayerSetting/Language/Korean.json", "\"description\": \"제목\"", "\"description\": \"아주 긴 제목입니다\"", "PlayerSetting/Language/Korean.json", "아주", "text too wide" },
        // Every text must fit at each text size a player can choose: on one line at 100 %, two lines too many at a larger size.
        { "English text too wide at 125 %", "PlayerSetting/Language/English.json", "\"description\": \"Title\"", "\"description\": \"A much wider title\"", "PlayerSetting/Language/English.json", "A much wider", "text too wide: 'A much wider title' takes 2 line(s), 1.38 high, at font size 0.63 (text size 125%) in the width 4 of Caption" },
        { "Korean text too wide at 150 %", "PlayerSetting/Language/Korean.json", "\"description\": \"제목\"", "\"description\": \"제목이 꽤 긴 편\"", "PlayerSetting/Language/Korean.json", "꽤", "text too wide: '제목이 꽤 긴 편' takes 2 line(s), 1.65 high, at font size 0.75 (text size 150%)" },
        // A text naming a key: a placeholder the game does not fill, and one filled with the widest names an action may take.
        { "unknown key placeholder", "PlayerSetting/Language/English.json", "\"description\": \"Title\"", "\"description\": \"Press {Jump}\"", "PlayerSetting/Language/English.json", "{Jump}", "unknown placeholder '{Jump}'" },
        { "key placeholders at their widest", "PlayerSetting/Language/English.json", "\"description\": \"Title\"", "\"description\": \"{Dash} or {Pause}\"", "PlayerSetting/Language/English.json", "{Dash} or", "text too wide: 'RightControl or LeftControl'" },
        { "tip lines too tall", "Scenes/01.StageSelectScene.json", "{ \"type\": \"UiText\" },\n      { \"type\": \"TipText\"", "{ \"type\": \"UiText\", \"size\": [200, 40] },\n      { \"type\": \"TipText\"", "Scenes/01.StageSelectScene.json", "\"Tip\"", "text too tall: the two lines of Tip" },

        // Animations.
        { "default state", "Animations/Pulse.json", "\"defaultState\": \"Idle\"", "\"defaultState\": \"Idel\"", "Animations/Pulse.json", "defaultState", "the default state 'Idel' is not a state" },
        { "transition", "Animations/Pulse.json", "\"to\": \"Burst\"", "\"to\": \"Bust\"", "Animations/Pulse.json", "Bust", "leads to 'Bust'" },
        { "clip shorter than the code's charge", "Animations/ArrowNode.json", "\"length\": 3.5", "\"length\": 3.0", "Animations/ArrowNode.json", "\"length\"", "the clip of 'Charge' lasts 3 s, but ArrowNode.ScalingTime times it as 3.5 s" },
        { "clip the code times is gone", "Animations/ArrowNode.json", "\"name\": \"Charge\"", "\"name\": \"Load\"", "Animations/ArrowNode.json", "\"states\"", "no state 'Charge': ArrowNode.ScalingTime (3.5 s) times its clip" },
        { "transition without a way out", "Animations/Pulse.json", "\"trigger\": \"burst\", ", "", "Animations/Pulse.json", "\"from\": \"Idle\"", "neither a trigger nor an exit time" },
    };

    /// <summary>
    /// Runs one row of Faults: edit the fixture, work out the expected line, write, check, and look
    /// for a problem that agrees in file, line and message together. Rows for plain syntax errors
    /// pass an empty message, which any text contains, so those are judged by file and line alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Faults))]
    public void Each_fault_is_reported_with_its_file_and_line(string name, string file, string find, string? replace, string expectFile, string? at, string message)
    {
        var files = Fixture();
        if (replace is null)
        {
            // A deleted file ignores the row's find text. Its path must not be the one whose line
            // is looked up below, because the entry is gone; such a row names another file or
            // gives no marker.
            files.Remove(file);
        }
        else
        {
            // Without this check a find text that no longer occurs would make the replacement do
            // nothing, and the row would fail later with a misleading message. It also catches
            // drift from the code: the rows looking for "length": 3.5 match only while
            // ArrowNode.ScalingTime is 3.5, as the Arrow text is built from that constant.
            Assert.Contains(find, files[file], StringComparison.Ordinal);
            // Replaces each occurrence, not just the first, so a find text must be long enough to
            // be unique when one place is meant. Rows that span lines also depend on the exact
            // indentation of the JSON constants.
            files[file] = files[file].Replace(find, replace, StringComparison.Ordinal);
        }
        int line = at is null ? 0 : LineOf(files[expectFile], at);
        using var content = Write(files);

        var problems = ContentChecker.Check(content.Root);

        var shown = string.Join("\n", problems);
        _output.WriteLine(shown);
        // One match is enough, since a single edit can cause several problems. Renaming the Korean
        // key Flame to Fire, for example, takes away a map title and also makes the two tables
        // differ. The severity is not compared here, so a row may describe an error or a warning.
        Assert.True(problems.Any(p => p.File == expectFile && p.Line == line && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{name}: expected {expectFile}:{line}: ...{message}... among:\n{shown}");
    }

    /// <summary>
    /// Two ways to spoil the scene: the first row drops the comma between two objects, the second
    /// writes the key name twice in one object. In both cases the text still names Templates/Label,
    /// and the checker has to count that as a use.
    /// </summary>
    [Theory]
    [InlineData("{ \"template\": \"Templates/Label\" },", "{ \"template\": \"Templates/Label\" }")]
    [InlineData("{ \"template\": \"Templates/Label\" },", "{ \"template\": \"Templates/Label\", \"name\": 1, \"name\": 2 },")]
    public void A_scene_that_does_not_parse_still_uses_its_templates(string find, string replace)
    {
        var files = Fixture();
        files["Scenes/01.StageSelectScene.json"] = files["Scenes/01.StageSelectScene.json"].Replace(find, replace, StringComparison.Ordinal);
        using var content = Write(files);

        var problems = ContentChecker.Check(content.Root);

        _output.WriteLine(string.Join("\n", problems));
        // Proves that the edit really broke the scene; without it, a replacement that matched
        // nothing would let the next assertion pass on clean content.
        Assert.Contains(problems, p => p.IsError && p.File == "Scenes/01.StageSelectScene.json" && p.Line > 0);
        // A false warning here would tell an author to delete a template that is needed as soon as
        // the scene is repaired.
        Assert.DoesNotContain(problems, p => p.Message.Contains("no scene uses this template", StringComparison.Ordinal));
    }

    /// <summary>
    /// Covers the other outcome of a spawn point out of range. In the "spawn point" row, point 2 of
    /// a stage with two points makes the spawn fail; here point 7 of a stage with four is expected
    /// to be pulled back to point 3, and the message must say so.
    /// </summary>
    [Fact]
    public void A_spawn_point_beyond_the_last_one_in_play_is_reported_with_the_point_it_is_clamped_to()
    {
        var files = Fixture();
        files["Scenes/00.Scenes/Flame.json"] = files["Scenes/00.Scenes/Flame.json"].Replace("{ \"name\": \"Stage\",", OneLaserArea, StringComparison.Ordinal);
        files["Maps/Patterns/main.txt"] = MainPatterns.Replace("2/0", "7/0", StringComparison.Ordinal);
        using var content = Write(files);

        var problems = ContentChecker.Check(content.Root);

        // Filtering on "spawn point" leaves out the laser problem in the same file. Single then
        // also demands that the two maps sharing this pattern file do not produce the report
        // twice.
        var problem = Assert.Single(problems, p => p.File == "Maps/Patterns/main.txt" && p.Message.Contains("spawn point", StringComparison.Ordinal));
        Assert.Equal(LineOf(files["Maps/Patterns/main.txt"], "7/0"), problem.Line);
        Assert.Equal("'7/0' asks for spawn point 7, but Scenes/00.Scenes/Flame.json has spawn points 0 to 3; it spawns at point 3", problem.Message);
    }

    /// <summary>
    /// Puts three odd entries into a clean folder: a pipe where a map expects its pattern file, a
    /// pipe that nothing refers to, and a link inside Templates that leads back to Templates. The
    /// checker has to finish and name them.
    /// </summary>
    [Fact]
    public void Pipes_and_links_in_the_content_are_named_once_each_and_never_waited_on()
    {
        using var content = Write(Fixture());
        OddFiles.Fifo(Path.Combine(content.Root, "Maps/Patterns/sub.txt"));
        OddFiles.Fifo(Path.Combine(content.Root, "Sprites/pipe.png"));
        OddFiles.Link(Path.Combine(content.Root, "Templates/again"), ".");

        // The check goes through OddFiles.Returns and is not called directly, because opening a
        // named pipe for reading blocks until something writes to it, and nothing here does.
        var problems = OddFiles.Returns(() => ContentChecker.Check(content.Root));

        _output.WriteLine(string.Join("\n", problems));
        const string Pipe = "Maps/Patterns/sub.txt: is a named pipe (FIFO), not a regular file";
        Assert.Contains(problems, p => p.IsError && p.File == "Maps/01.Cyberpunk.json" && p.Line == LineOf(Map("Cyberpunk", 0), "subPatternFile") && p.Message.StartsWith(Pipe, StringComparison.Ordinal));
        Assert.Contains(problems, p => p.IsError && p.File == "Sprites/pipe.png" && p.Message.Contains("named pipe", StringComparison.Ordinal));
        // Following the link would lead to Templates/again/again and so on without end. A single
        // problem with exactly the path Templates/again/ shows that the walk stopped at the link;
        // it is a warning, not an error.
        var loop = Assert.Single(problems, p => p.File.StartsWith("Templates/again", StringComparison.Ordinal));
        Assert.Equal("Templates/again/", loop.File);
        Assert.False(loop.IsError);
    }

    /// <summary>A picture or sound replaced by a damaged copy, and a piece of the message that must name it.</summary>
    public static TheoryData<string, string, string> MediaFaults => new()
    {
        { "png cut short", "Sprites/dot.png", "the file is cut short" },
        { "png header only", "Sprites/dot.png", "before the IEND chunk" },
        { "png too large", "Sprites/dot.png", "the header says 5000x64 pixels" },
        { "wav byte rate", "Audio/tap.wav", "the byte rate is 22050, but 22050 Hz in blocks of 2 bytes make 44100" },
        { "wav data past the end", "Audio/tap.wav", "the file is cut short" },
        { "wav half a block", "Audio/tap.wav", "not whole blocks of 2 bytes" },
        { "qoa cut short", "Audio/Music/theme.qoa", "the file is cut short" },
    };

    /// <summary>
    /// Damages one generated media file on disk after the folder is written, so the rest of the
    /// content stays clean. The damage name selects the bytes, and a row without a case of its own
    /// throws instead of passing unnoticed.
    /// </summary>
    [Theory]
    [MemberData(nameof(MediaFaults))]
    public void A_damaged_picture_or_sound_is_reported_with_its_file(string damage, string file, string message)
    {
        using var content = Write(Fixture());
        string full = Path.Combine(content.Root, file);
        var bytes = File.ReadAllBytes(full);
        // Offsets follow the formats. A PNG's signature and IHDR chunk take 33 bytes, so 40 bytes
        // end inside the head of the next chunk. In a plain WAV header the byte rate is at 28 and
        // the data length at 40. The 22050 put at 28 contradicts 22050 Hz × 2 bytes = 44100. For
        // half a block the file loses one byte and its declared length becomes 4409, an odd number
        // that blocks of 2 bytes cannot fill, so the length is at fault and not a missing end.
        bytes = damage switch
        {
            "png cut short" => bytes[..40],
            "png header only" => MediaFiles.Png(4, 4),
            "png too large" => MediaFiles.WholePng(5000, 64),
            "wav byte rate" => Patched(bytes, 28, 22050),
            "wav data past the end" => bytes[..^100],
            "wav half a block" => Patched(bytes[..^1], 40, 4409),
            "qoa cut short" => bytes[..^8],
            _ => throw new ArgumentException(damage),
        };
        // Has to happen before the check, which reads the folder and knows nothing of the array in
        // memory.
        File.WriteAllBytes(full, bytes);

        var problems = ContentChecker.Check(content.Root);

        var shown = string.Join("\n", problems);
        Assert.True(problems.Any(p => p.IsError && p.File == file && p.Message.Contains(message, StringComparison.Ordinal)),
            $"{damage}: expected {file}: ...{message}... among:\n{shown}");
    }

    /// <summary>
    /// Overwrites four bytes in place and returns the same array, so that it can be used as an
    /// expression in the switch. The array passed in is changed; the half-block case hands over a
    /// slice, which for an array is a new copy.
    /// </summary>
    private static byte[] Patched(byte[] bytes, int offset, int value)
    {
        BitConverter.TryWriteBytes(bytes.AsSpan(offset), value);
        return bytes;
    }

    private static int LineOf(string text, string marker)
    {
        int at = text.IndexOf(marker, StringComparison.Ordinal);
        // IndexOf gives -1 for a missing marker, which would make the slice below throw; this
        // reports the marker by name instead.
        Assert.True(at >= 0, $"'{marker}' is not in the file");
        return text.AsSpan(0, at).Count('\n') + 1;
    }

    /// <summary>
    /// Tests the layer above the checker: the text it prints, the order of the lines, the closing
    /// summary and the exit code.
    /// </summary>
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
        // Compares all lines but the last exactly, order included. The Fonts warning belongs to
        // this run and not to ContentChecker.Check, which returns nothing for the same fixture
        // although that has no Fonts folder either. Errors carry no label, while warnings are
        // marked as such.
        Assert.Equal(new[]
        {
            "Fonts/: warning: no .ttf or .otf font here: the game draws its texts with the system's fonts where it finds them (put NanumGothic.ttf here, with its licence)",
            "Maps/Patterns/main.txt:3: the wait '#soon' is not a number of seconds; reading stops here: this pattern and the rest of the file are dropped (and the sub file too, for a main file)",
            "Maps/Patterns/main.txt:9: warning: '5/9' asks for node style 9; only 0 and 1 spawn anything",
        }, lines[..^1]);
        // Only the end of the summary is compared, since what comes before it is not the point
        // here. The two warnings are the missing font and the node style; the one error is the
        // wait, and it is what makes the exit code 1.
        Assert.EndsWith(": 1 error(s), 2 warning(s)", lines[^1].TrimEnd('\r'), StringComparison.Ordinal);

        var clean = new StringWriter();
        // With no --content argument the run has to settle on a content folder by itself, and must
        // return 0 for it.
        Assert.Equal(0, ContentCheckRun.Run(DesktopOptions.Parse(new[] { "--check-content" }), clean));
    }
}
