using System.Globalization;
using System.Linq;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Tests.Stage;

/// <summary>
/// A small stage scene on the real content, held in memory as "Scenes/00.Scenes/Test.json" so that
/// Retry reloads it: the game manager, a camera, a HUD (health bar and frame, time text, flash
/// image), a death screen, a character without picture, and the stage object with the stage
/// manager's partners and four spawn points. It plays a third map record, "Test", whose pattern
/// files are held in memory too.
/// </summary>
internal static class TestStage
{
    public const string SceneName = "00.Scenes/Test";
    public const string MainFile = "Maps/Patterns/Test.main.txt";
    public const string SubFile = "Maps/Patterns/Test.sub.txt";

    /// <summary>World positions of the spawn points (their z is not 0 on purpose: a spawn must put the node at z = 0).</summary>
    public static readonly float[][] SpawnPoints =
    {
        new[] { 0f, 3.3f, 2f },
        new[] { 6f, 0f, 2f },
        new[] { 0f, -3.3f, 2f },
        new[] { -6f, 0f, 2f },
    };

    /// <summary>
    /// Puts the map and the scene in memory and loads it. <paramref name="nodes"/> are the children of
    /// the hazard container, <paramref name="stageComponents"/> extra components of the stage object
    /// (each entry starting with a comma), <paramref name="roots"/> extra root objects (likewise).
    /// </summary>
    public static void Load(
        TestHost host,
        string nodes = "",
        string stageComponents = "",
        string roots = "",
        string main = "0/0",
        string sub = "0/0",
        float highScore = 0f,
        float defaultHp = 3f)
    {
        var resources = host.Engine.Resources;
        resources.Put(MainFile, main);
        resources.Put(SubFile, sub);
        resources.Put("Maps/03.Test.json", $$"""
            { "mapName": "Test", "mainPatternFile": "{{MainFile}}", "subPatternFile": "{{SubFile}}",
              "audioClip": "Audio/Music/cyberpunk.qoa", "highScore": {{Number(highScore)}} }
            """);
        resources.Put("Scenes/" + SceneName + ".json", Json(nodes, stageComponents, roots, defaultHp));
        host.Engine.Scenes.LoadSceneNow(SceneName);
    }

    public static StageManager Stage => StageManager.instance!;

    public static ScoreManager Score => Stage.scoreManager!;

    public static SceneObject Find(TestHost host, string path) => host.Engine.Find(path)!;

    public static T Find<T>(TestHost host, string path) where T : class => Find(host, path).GetComponent<T>()!;

    private static string Number(float value) => value.ToString("R", CultureInfo.InvariantCulture);

    private static string Json(string nodes, string stageComponents, string roots, float defaultHp)
    {
        string spawns = string.Join(", ", SpawnPoints.Select((p, i) =>
            $$"""{ "name": "Spawn{{i}}", "position": [{{Number(p[0])}}, {{Number(p[1])}}, {{Number(p[2])}}] }"""));
        return $$"""
        { "objects": [
          { "template": "Templates/GameManager" },
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
          { "name": "Hud", "children": [
            { "name": "HpFrame", "components": [ { "type": "UiImage" } ] },
            { "name": "HpBar", "components": [ { "type": "UiImage" } ] },
            { "name": "Time", "components": [ { "type": "UiText" } ] },
            { "name": "Flash", "components": [ { "type": "UiImage", "color": "#FFFFFF00" } ] } ] },
          { "name": "DeathScreen", "active": false,
            "components": [ { "type": "DeathUIController", "uiImages": ["@./Panel"], "scoreText": "@./Score", "bestText": "@./Best" } ],
            "children": [
              { "name": "Panel", "components": [ { "type": "UiImage", "color": "#FFFFFF00" } ] },
              { "name": "Score", "components": [ { "type": "UiText", "color": "#FFFFFF00" } ] },
              { "name": "Best", "components": [ { "type": "UiText", "color": "#FFFFFF00" } ] } ] },
          { "name": "Player", "components": [ { "type": "PlayerCharacterController" } ] },
          { "name": "Stage",
            "components": [
              { "type": "StageManager", "hpBarImage": "@/Hud/HpBar", "hpBarFrame": "@/Hud/HpFrame", "timeScoreText": "@/Hud/Time",
                "deathUIController": "@/DeathScreen", "coreDeathAnimation": "@./CoreDeath" },
              { "type": "ScoreManager", "defaultHp": {{Number(defaultHp)}} },
              { "type": "NodeCreator", "nodesObject": "@./Nodes", "generatePositions": ["@./Spawn0", "@./Spawn1", "@./Spawn2", "@./Spawn3"] },
              { "type": "ReplaySaver" },
              { "type": "CameraFlash", "flashImage": "@/Hud/Flash", "interactionFlashDuration": 0.5, "damagedFlashDuration": 0.5,
                "defaultColor": "#FFFFFF00", "interactionColor": "#00FF0080", "damagedColor": "#FF000080" },
              { "type": "CameraShake" }
              {{stageComponents}}
            ],
            "children": [
              {{spawns}},
              { "name": "Nodes", "position": [0, 0, 1], "children": [ {{nodes}} ] },
              { "name": "CoreDeath", "active": false, "components": [ { "type": "ParticleEffect", "playOnEnable": false } ] }
            ] }
          {{roots}}
        ] }
        """;
    }
}
