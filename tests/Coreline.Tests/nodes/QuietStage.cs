using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;

namespace Coreline.Tests.Nodes;

/// <summary>
/// A real stage scene with its pattern playback held, so nothing spawns unless a test asks: the
/// hazards, the character, its after-image, the controls and the camera effects are the stage's
/// own. The character is parked in a corner, away from the spawn points and from every flight to the core.
/// </summary>
public sealed class QuietStage : IDisposable
{
    /// <summary>Top left, away from every spawn point and every flight to the core (a laser's top band covers it).</summary>
    public static readonly Vector2 Corner = new(-6.5f, 3.6f);

    public QuietStage(string stage, int seed = 1234)
    {
        Host = new TestHost(seed: seed);
        Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        // The tests count the core's health in hits out of three, whatever full health the stage
        // authors; the start of the first frame fills the health from it.
        Score.defaultHp = 3f;
        foreach (var reader in Engine.FindAll<PatternReader>(includeInactive: true))
        {
            reader.Enabled = false;
        }
        Park();
        Host.Step();
    }

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public StageManager Stage => StageManager.instance ?? throw new InvalidOperationException("no stage manager");

    public ScoreManager Score => Stage.scoreManager!;

    public NodeCreator Creator => Stage.NodeCreator!;

    public PlayerCharacterController Player => PlayerCharacterController.instance;

    public SoundManager Sound => GameManager.instance.soundManager!;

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

    public void Dispose() => Host.Dispose();
}
