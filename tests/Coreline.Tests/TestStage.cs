using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests;

/// <summary>
/// The tests' one stage fixture, three ways in:
/// <list type="bullet">
/// <item><c>new TestStage("Cyberpunk")</c>: a shipped stage on a host of its own with its pattern
/// playback held, so nothing spawns unless a test asks; the character is parked in a corner, away
/// from the spawn points and from every flight to the core, and the core has three hits of health.</item>
/// <item><c>new TestStage(host).Play("Cyberpunk", quiet)</c>: a shipped stage on the test's host,
/// played the way a player would: presses and releases at a screen point, double taps, keys, the
/// pause panel's and death screen's buttons, an interception of a normal node. Every press goes
/// through the input of the next frame, so the game sees it as it would from the host.</item>
/// <item><c>TestStage.Load(host, ...)</c>: a small stage scene on the real content, held in memory
/// as "Scenes/00.Scenes/Test.json" so that Retry reloads it: the game manager, a camera, a HUD
/// (health bar and frame, time text, flash image), a death screen, a character without picture,
/// and the stage object with the stage manager's partners and four spawn points. It plays a third
/// map record, "Test", whose pattern files are held in memory too.</item>
/// </list>
/// </summary>
internal sealed class TestStage : IDisposable
{
    /// <summary>Top left, away from every spawn point and every flight to the core (a laser's top band covers it).</summary>
    public static readonly Vector2 Corner = new(-6.5f, 3.6f);

    /// <summary>A point of the screen away from every button: the left middle of the play field.</summary>
    public static readonly Vector2 OpenField = new(320f, 300f);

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

    private readonly bool _ownsHost;

    /// <summary>A shipped stage, quiet, on a host of its own.</summary>
    public TestStage(string stage, int seed = 1234)
    {
        Host = new TestHost(seed: seed);
        _ownsHost = true;
        Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        // The tests count the core's health in hits out of three, whatever full health the stage
        // authors; the start of the first frame fills the health from it.
        Score.defaultHp = 3f;
        HoldPatterns();
        Park();
        Host.Step();
    }

    /// <summary>A player for stages on <paramref name="host"/>, which the test keeps.</summary>
    public TestStage(TestHost host) => Host = host;

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public float TimeScale => Engine.Time.Scale;

    public static StageManager Stage => StageManager.instance ?? throw new InvalidOperationException("No stage is running.");

    public static ScoreManager Score => Stage.scoreManager!;

    public NodeCreator Creator => Stage.NodeCreator!;

    public PlayerCharacterController Player => PlayerCharacterController.instance;

    public SoundManager Sound => GameManager.instance.soundManager!;

    /// <summary>Dashes made since <see cref="Play"/> loaded the stage.</summary>
    public int Dashes { get; private set; }

    public PauseHandler PausePanel => Engine.FindFirst<PauseHandler>(includeInactive: true) ?? throw new InvalidOperationException("No pause panel.");

    /// <summary>Loads a shipped stage; with <paramref name="quiet"/> its pattern playback stays off, so only what the test spawns runs.</summary>
    public void Play(string stage, bool quiet)
    {
        Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        if (quiet)
        {
            HoldPatterns();
        }
        Engine.FindFirst<SpecialOperation>()!.dash.AddListener(_ => Dashes++);
        Host.Run(5);
    }

    private void HoldPatterns()
    {
        foreach (var reader in Engine.FindAll<PatternReader>(includeInactive: true))
        {
            reader.Enabled = false;
        }
    }

    /// <summary>How often a tagged effect has been started so far.</summary>
    public int Plays(ClipTag tag) => Sound.sfxDictionary[tag].PlayCount;

    public int Requirement(string name) => GameManager.instance.playerData.AchieveRequire.achieveDictionary[name].Amount;

    public void SetRequirement(string name, int value) => GameManager.instance.playerData.AchieveRequire.achieveDictionary[name].Amount = value;

    /// <summary>The pool members of one kind, in pool order.</summary>
    public List<T> Pool<T>() where T : Node
    {
        var found = new List<T>();
        foreach (var node in Creator.normalNodes)
        {
            if (node is T t)
            {
                found.Add(t);
            }
        }
        foreach (var node in Creator.arrowNodes)
        {
            if (node is T t)
            {
                found.Add(t);
            }
        }
        return found;
    }

    /// <summary>Puts a free hazard at a world point and starts it, as the node creator does.</summary>
    public T Spawn<T>(Vector2 at) where T : Node
    {
        foreach (var node in Engine.FindAll<T>(includeInactive: true))
        {
            if (!node.Object.ActiveInHierarchy)
            {
                node.Transform.Position = new Vector3(at, 0f);
                node.Execute();
                return node;
            }
        }
        throw new InvalidOperationException("no free " + typeof(T).Name);
    }

    /// <summary>Stops the character and puts it at a world point (its after-image follows from the next frame).</summary>
    public void Place(Vector2 at)
    {
        Player.MoveVector = Vector2.Zero;
        Player.Transform.Position = new Vector3(at, 0f);
    }

    public void Park() => Place(Corner);

    public void Step(float frameTime = HeadlessHost.FrameTime) => Host.Step(frameTime);

    public void Run(int frames) => Host.Run(frames);

    /// <summary>Steps frames until <paramref name="condition"/> holds; false if it still fails after <paramref name="limit"/> frames.</summary>
    public bool RunUntil(Func<bool> condition, int limit = 2000)
    {
        for (int i = 0; i < limit; i++)
        {
            if (condition())
            {
                return true;
            }
            Host.Step();
        }
        return condition();
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames, and fails the test otherwise.</summary>
    public void Until(Func<bool> done, string what, int limit = 2000) =>
        Assert.True(RunUntil(done, limit), $"{what} did not happen within {limit} frames.");

    /// <summary>A finger on the object at <paramref name="path"/>, where it is drawn, then lifted.</summary>
    public void Touch(string path)
    {
        var target = Engine.Find(path) ?? throw new InvalidOperationException($"No object at {path}.");
        var screen = Engine.MainCamera!.WorldToScreenPoint(target.Transform.Position);
        Press(new Vector2(screen.X, screen.Y));
        Release();
    }

    public void Press(Vector2? at = null)
    {
        Host.Input.Pointer = at ?? OpenField;
        Host.Input.PrimaryDown = true;
        Host.Step();
    }

    public void Release()
    {
        Host.Input.PrimaryDown = false;
        Host.Step();
    }

    /// <summary>Press, release, press again within the double-tap time, and keep holding: the dash's slow motion.</summary>
    public void HoldDash()
    {
        Press();
        Release();
        Press();
    }

    public void Key(Key key)
    {
        Host.Input.SetKey(key, true);
        Host.Step();
        Host.Input.SetKey(key, false);
        Host.Step();
    }

    /// <summary>A button of the pause panel or the death screen, as the touch dispatch presses it.</summary>
    public void Button(string path)
    {
        var button = Engine.Find(path)?.GetComponent<EventButton>() ?? throw new InvalidOperationException($"No button at {path}.");
        button.Execute();
        Host.Step();
    }

    /// <summary>Spawns a normal node and intercepts it as a contact with the character does; returns the node.</summary>
    public NormalNode Burst()
    {
        var before = Engine.FindAll<NormalNode>(includeInactive: true).FindAll(n => n.Object.ActiveInHierarchy).Count;
        Creator.CreateNode(0, 0);
        var node = Engine.FindAll<NormalNode>(includeInactive: true).Find(n => n.Object.ActiveInHierarchy && !n.IsInteraction)
            ?? throw new InvalidOperationException($"No normal node came out ({before} were busy).");
        Host.Step();
        var at = Player.Transform.Position;
        var character = new Vector2(at.X, at.Y);
        node.Interaction();
        node.ShowEffect(character);
        Host.Step();
        return node;
    }

    /// <summary>Gives the core health enough for any test: an unattended run dies in seconds.</summary>
    public static void KeepCoreAlive()
    {
        Score.defaultHp = 1_000_000f;
        Score.Hp = Score.defaultHp;
    }

    /// <summary>The core's last hit.</summary>
    public void Die()
    {
        Score.Hp = 0f;
        Host.Step();
    }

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

    public void Dispose()
    {
        if (_ownsHost)
        {
            Host.Dispose();
        }
    }
}
