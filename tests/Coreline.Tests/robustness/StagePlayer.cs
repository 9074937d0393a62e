using System;
using System.Numerics;
using Coreline.Menus;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// Plays a stage of the shipped content the way a player would: presses and releases at a screen
/// point, double taps, keys, the pause panel's and death screen's buttons, and an interception of a
/// normal node as the character's contact makes it. Every press goes through the input of the next
/// frame, so the game sees it as it would from the host.
/// </summary>
internal sealed class StagePlayer
{
    /// <summary>A point of the screen away from every button: the left middle of the play field.</summary>
    public static readonly Vector2 OpenField = new(320f, 300f);

    public StagePlayer(TestHost host) => Host = host;

    public TestHost Host { get; }

    public Engine Engine => Host.Engine;

    public float TimeScale => Engine.Time.Scale;

    public StageManager Stage => StageManager.instance ?? throw new InvalidOperationException("No stage is running.");

    /// <summary>Loads a stage; with <paramref name="quiet"/> its pattern playback stays off, so only what the test spawns runs.</summary>
    public void Load(string stage, bool quiet)
    {
        Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        if (quiet)
        {
            Engine.FindFirst<PatternReader>()!.Enabled = false;
        }
        Engine.FindFirst<Coreline.Player.SpecialOperation>()!.dash.AddListener(_ => Dashes++);
        Host.Run(5);
    }

    /// <summary>Dashes made since the stage was loaded.</summary>
    public int Dashes { get; private set; }

    /// <summary>A finger on the object at <paramref name="path"/>, where it is drawn, then lifted.</summary>
    public void Touch(string path)
    {
        var target = Engine.Find(path) ?? throw new InvalidOperationException($"No object at {path}.");
        var screen = Engine.MainCamera!.WorldToScreenPoint(target.Transform.Position);
        Press(new Vector2(screen.X, screen.Y));
        Release();
    }

    public void Frames(int count) => Host.Run(count);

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
        Stage.NodeCreator!.CreateNode(0, 0);
        var node = Engine.FindAll<NormalNode>(includeInactive: true).Find(n => n.Object.ActiveInHierarchy && !n.IsInteraction)
            ?? throw new InvalidOperationException($"No normal node came out ({before} were busy).");
        Host.Step();
        var at = Coreline.Player.PlayerCharacterController.instance.Transform.Position;
        var character = new Vector2(at.X, at.Y);
        node.Interaction();
        node.ShowEffect(character);
        Host.Step();
        return node;
    }

    /// <summary>Steps until <paramref name="done"/> holds, at most <paramref name="limit"/> frames.</summary>
    public void Until(Func<bool> done, string what, int limit = 2000)
    {
        for (int i = 0; i < limit && !done(); i++)
        {
            Host.Step();
        }
        Assert.True(done(), $"{what} did not happen within {limit} frames.");
    }

    /// <summary>Gives the core health enough for any test: an unattended run dies in seconds.</summary>
    public static void KeepCoreAlive()
    {
        var score = StageManager.instance!.scoreManager!;
        score.defaultHp = 1_000_000f;
        score.Hp = score.defaultHp;
    }

    /// <summary>The core's last hit.</summary>
    public void Die()
    {
        Stage.scoreManager!.Hp = 0f;
        Host.Step();
    }

    public PauseHandler PausePanel => Engine.FindFirst<PauseHandler>(includeInactive: true) ?? throw new InvalidOperationException("No pause panel.");
}
