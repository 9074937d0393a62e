/*
 * Loads a small scene from JSON, sends touches at it and counts how often each button's Execute
 * runs. The constructor makes the host first, then the finger that works on it, then loads the
 * scene; xUnit builds a new instance for each test, so counts don't carry over. Tests aim by
 * object name or by a world point turned into screen coordinates. AllPresses puts the four counts
 * in one string, so a single comparison also catches a press that landed on the wrong button.
 */
using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// Touches reach buttons through the dispatch: a small scene with the manager, a camera, one
/// dispatcher and buttons of our own that count their presses.
/// </summary>
public sealed class TouchDispatchTests : IDisposable
{
    // A: a button; Over1 and Over2: two buttons on the same spot; Plain: a collider of the layer
    // without a button; Elsewhere: a button on another layer.
    private const string Scene = """
        { "objects": [
          { "template": "Templates/GameManager" },
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10], "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
          { "name": "Buttons", "components": [ { "type": "UIController" } ] },
          { "name": "A", "layer": "SettingUI", "position": [-4, 2],
            "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "CountedButton" } ] },
          { "name": "Over1", "layer": "SettingUI", "position": [0, 2],
            "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "CountedButton" } ] },
          { "name": "Over2", "layer": "SettingUI", "position": [0, 2],
            "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "CountedButton" } ] },
          { "name": "Plain", "layer": "SettingUI", "position": [4, 2], "components": [ { "type": "BoxCollider2D", "size": [1, 1] } ] },
          { "name": "Elsewhere", "position": [4, -2],
            "components": [ { "type": "BoxCollider2D", "size": [1, 1] }, { "type": "CountedButton" } ] }
        ] }
        """;

    private readonly TestHost _host = new(inMemorySettings: true);
    private readonly Finger _finger;

    public TouchDispatchTests()
    {
        _finger = new Finger(_host);
        Load();
    }

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The scene's component entries refer to this class by its name, so renaming it means changing
    /// the JSON too.
    /// </summary>
    public sealed class CountedButton : SettingUI
    {
        public int Presses;

        public override void Execute() => Presses++;
    }

    private void Load()
    {
        _host.Engine.Scenes.LoadFromJson(Scene, "Scenes/Dispatch.json");
        _host.Run(2);
    }

    /// <summary>
    /// Looks the button up on each call instead of keeping a reference, so after Load has run again
    /// it reads the button of the current scene.
    /// </summary>
    private int Presses(string name) => _finger.Find(name).GetComponent<CountedButton>()!.Presses;

    private string AllPresses() =>
        $"A={Presses("A")} Over1={Presses("Over1")} Over2={Presses("Over2")} Elsewhere={Presses("Elsewhere")}";

    [Fact]
    public void A_touch_that_begins_on_no_button_presses_nothing()
    {
        // An empty spot: A covers x from -4.5 to -3.5 and y from 1.5 to 2.5, and no other collider
        // reaches (-4, -2).
        _finger.Tap(_finger.ScreenOf(new Vector3(-4f, -2f, 0f)));
        _finger.Tap("Plain");     // the layer's collider, no button on it
        _finger.Tap("Elsewhere"); // a button off the layer
        // Begun beside a button and dragged onto it.
        _finger.Drag(_finger.ScreenOf(new Vector3(-4f, 0.5f, 0f)), _finger.ScreenOf("A") - _finger.ScreenOf(new Vector3(-4f, 0.5f, 0f)));
        _finger.Up();
        Assert.Equal("A=0 Over1=0 Over2=0 Elsewhere=0", AllPresses());
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void A_press_acts_at_touch_down_even_when_the_finger_is_dragged_away()
    {
        _finger.Down(_finger.ScreenOf("A"));
        // Checked before the finger is lifted, which ties the press to touch down and not to the
        // release.
        Assert.Equal(1, Presses("A"));
        for (int i = 1; i <= 10; i++)
        {
            _finger.MoveTo(_finger.ScreenOf("A") + new Vector2(40f * i, -25f * i));
        }
        _finger.Up();
        Assert.Equal("A=1 Over1=0 Over2=0 Elsewhere=0", AllPresses());
    }

    [Fact]
    public void Each_touch_presses_one_button_once()
    {
        _finger.Down(_finger.ScreenOf("Over1"));
        _host.Run(30); // held still
        _finger.Up();
        // Both buttons cover the same square, so the test accepts either one as the winner. The
        // sum of 1 rules out both being pressed, and also a repeat during the 30 held frames.
        Assert.Equal(1, Presses("Over1") + Presses("Over2"));

        _finger.Tap("A");
        _finger.Tap("A");
        Assert.Equal(2, Presses("A"));
        Assert.Equal(1, Presses("Over1") + Presses("Over2"));
    }

    [Fact]
    public void After_the_scene_is_loaded_again_a_touch_presses_once()
    {
        var touch = GameManager.instance.touchManager!;
        Assert.Equal(1, touch.ObserverCount);
        Load();
        Load();
        // The manager reference was taken before the two reloads. If each earlier scene had left
        // its observer registered, the count here would be 3.
        Assert.Equal(1, touch.ObserverCount);
        _finger.Tap("A");
        Assert.Equal(1, Presses("A"));
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }
}
