/*
 * Feeds pointer, button and key states into a running game frame by frame and checks the steering
 * that comes out: the player's direction, the joystick's place and the replay lines. A test sets
 * the input through Frame, which steps the stage once, and then reads the results from the live
 * components. Calls build on each other, since the direction and the touch carry over from one
 * frame to the next. A second class makes a short run in a hand-written scene that has no stage
 * manager.
 */
using System.Collections.Generic;
using System.Numerics;
using System.Text.RegularExpressions;
using Coreline.Frame;
using Coreline.Platform.Input;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class SteeringTests : System.IDisposable
{
    private static readonly Vector2 Press = new(400f, 300f);

    /// <summary>
    /// Matches the ampersand and number that end a replay line, with optional sign, fraction and
    /// exponent, so that PlayerInput:(1.0, 0.0)&amp;0.5 is compared without its time.
    /// </summary>
    private static readonly Regex Time = new(@"&-?\d+(\.\d+)?(E[-+]\d+)?$", RegexOptions.CultureInvariant);

    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no direction, touch or
    /// replay line leaks into the next one.
    /// </summary>
    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    private PlayerCharacterController Player => _stage.Player;

    private VirtualJoyStick Joystick => _stage.Engine.FindFirst<VirtualJoyStick>()!;

    private List<string> Lines => _stage.Engine.FindFirst<ReplaySaver>()!.replayInformation;

    private void Frame(Vector2 pointer, bool down, string keys = "")
    {
        // The ref local aliases the host's own input, so the writes below are what Step reads.
        ref var input = ref _stage.Host.Input;
        input.Pointer = pointer;
        input.PrimaryDown = down;
        // Clearing the keys first releases those of the frame before; a key stays down only if it
        // is named again.
        input.KeysDown = 0;
        foreach (var name in keys.Split(',', System.StringSplitOptions.RemoveEmptyEntries))
        {
            input.SetKey(System.Enum.Parse<Key>(name), true);
        }
        _stage.Step();
    }

    /// <summary>The replay lines of the last frame, without their times.</summary>
    private List<string> LinesOfLastFrame(int countBefore)
    {
        var found = new List<string>();
        // Lines is the live list, so the caller takes its count before the frame and the loop sees
        // just what was added since.
        for (int i = countBefore; i < Lines.Count; i++)
        {
            Assert.Matches(Time, Lines[i]);
            found.Add(Time.Replace(Lines[i], ""));
        }
        return found;
    }

    [Fact]
    public void The_press_frame_steers_nowhere_and_then_only_the_direction_counts()
    {
        Frame(Press, true);
        Assert.True(Joystick.IsActive);
        Assert.Equal(Vector2.Zero, Player.MoveVector);
        var centre = _stage.Engine.MainCamera!.ScreenToWorldPoint(new Vector3(Press, 0f));
        Assert.Equal(new Vector2(centre.X, centre.Y), Joystick.Transform.position());

        // One pixel and 800 pixels give the same unit vector: the distance from the press point is
        // normalised away.
        Frame(Press + new Vector2(1f, 0f), true);
        Assert.Equal(new Vector2(1f, 0f), Player.MoveVector);
        Frame(Press + new Vector2(800f, 0f), true);
        Assert.Equal(new Vector2(1f, 0f), Player.MoveVector);
        Frame(Press + new Vector2(-3f, -3f), true);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(-1f, -1f)), Player.MoveVector) < 1e-6f);
        var knob = Joystick.Transform.GetChild(0).position();
        // The knob sits one world unit from the centre although the finger is only about 4.2
        // pixels from the press point.
        Assert.Equal(1f, Vector2.Distance(knob, Joystick.Transform.position()), 5);

        Frame(Press, false);
        Assert.Equal(Vector2.Zero, Player.MoveVector);
        Assert.False(Joystick.IsActive);
        Assert.Equal(Joystick.Transform.position(), Joystick.Transform.GetChild(0).position());
    }

    /// <summary>
    /// The expected values fit keys applied one after another, each sum normalised. W and D from
    /// zero: W gives (0, 1) and D turns it to 45 degrees; in the next frame W turns it to 67.5 and
    /// D to 33.75 degrees, which is (0.83, 0.56). Of two opposed keys W beats S and A beats D, and
    /// a sum of zero stays zero.
    /// </summary>
    [Theory]
    // start direction, keys held, direction after one frame, after two
    [InlineData(0f, -1f, "W", 0f, 0f, 0f, 1f)]
    [InlineData(0f, 0f, "W,D", 0.70710677f, 0.70710677f, 0.8314696f, 0.55557024f)]
    [InlineData(0f, 0f, "W,S", 0f, 1f, 0f, 1f)]
    [InlineData(0f, 0f, "A,D", -1f, 0f, -1f, 0f)]
    [InlineData(1f, 0f, "W", 0.70710677f, 0.70710677f, 0.38268343f, 0.9238795f)]
    public void Held_keys_add_their_axes_to_the_direction_frame_by_frame(float x, float y, string keys, float x1, float y1, float x2, float y2)
    {
        Player.MoveVector = new Vector2(x, y);
        Frame(Vector2.Zero, false, keys);
        Assert.True(Vector2.Distance(new Vector2(x1, y1), Player.MoveVector) < 1e-6f, $"first frame {Player.MoveVector}");
        Frame(Vector2.Zero, false, keys);
        Assert.True(Vector2.Distance(new Vector2(x2, y2), Player.MoveVector) < 1e-6f, $"second frame {Player.MoveVector}");

        _stage.Place(Vector2.Zero);
        // Five frames without input must leave the direction alone: letting go of the keys does
        // not zero it, unlike letting go of the joystick.
        Player.MoveVector = new Vector2(x2, y2);
        for (int i = 0; i < 5; i++)
        {
            Frame(Vector2.Zero, false);
        }
        Assert.True(Vector2.Distance(new Vector2(x2, y2), Player.MoveVector) < 1e-6f, "releasing the keys changed the direction");
    }

    [Fact]
    public void Joystick_lines_come_only_past_the_swipe_threshold_and_before_the_keyboard_line()
    {
        int count = Lines.Count;
        Frame(Press, true);
        // The held button counts as a held key.
        Assert.Equal(new[] { "PlayerInput:(0.0, 0.0)" }, LinesOfLastFrame(count));

        count = Lines.Count;
        // 100 pixels already steer but are no swipe yet, so the bracketed joystick line is
        // missing; the 300 pixels below bring it.
        Frame(Press + new Vector2(100f, 0f), true);
        Assert.Equal(new[] { "PlayerInput:(1.0, 0.0)" }, LinesOfLastFrame(count));

        count = Lines.Count;
        Frame(Press + new Vector2(0f, 300f), true);
        Assert.Equal(new[] { "PlayerInput[(0.0, 1.0)]", "PlayerInput:(0.0, 1.0)" }, LinesOfLastFrame(count));

        // Back within the threshold the touch still counts as a swipe.
        count = Lines.Count;
        // The joystick first sets (-0.71, -0.71), then D adds (1, 0): (0.29, -0.71) normalised is
        // (0.38, -0.92), written as (0.4, -0.9).
        Frame(Press + new Vector2(-60f, -60f), true, "D");
        Assert.Equal(new[] { "PlayerInput[(-0.7, -0.7)]", "PlayerInput:(0.4, -0.9)" }, LinesOfLastFrame(count));

        count = Lines.Count;
        Frame(Press, false);
        Assert.Empty(LinesOfLastFrame(count));

        count = Lines.Count;
        Frame(Press, false, "S");
        Assert.Equal(new[] { "PlayerInput:(0.0, -1.0)" }, LinesOfLastFrame(count));

        count = Lines.Count;
        Frame(Press, false);
        Assert.Empty(LinesOfLastFrame(count));
    }

    [Fact]
    public void A_line_carries_the_survival_time_that_its_frame_step_reads()
    {
        _stage.Run(30);
        int count = Lines.Count;
        // The survival clock moves on after the frame steps.
        float time = TestStage.Score.TimeScore;
        Frame(Press, false, "A");
        Assert.Single(LinesOfLastFrame(count));
        Assert.Equal("PlayerInput:(-1.0, 0.0)&" + ReplayText.Time(time), Lines[^1]);
        Assert.True(TestStage.Score.TimeScore > time);
    }
}

public sealed class SteeringOutsideAStageTests
{
    private const string Scene = """
        { "objects": [
          { "template": "Templates/GameManager" },
          { "name": "Main Camera", "tag": "MainCamera", "position": [0, 0, -10],
            "components": [ { "type": "Camera", "orthographicSize": 5 } ] },
          { "name": "Player", "components": [ { "type": "PlayerCharacterController" } ] },
          { "name": "Joystick", "components": [ { "type": "SpriteRenderer" }, { "type": "VirtualJoyStick" } ],
            "children": [ { "name": "Knob", "components": [ { "type": "SpriteRenderer" } ] } ] }
        ] }
        """;

    [Fact]
    public void Without_a_stage_the_steering_still_writes_the_direction_and_nothing_fails()
    {
        using var host = new TestHost();
        host.Engine.Scenes.LoadFromJson(Scene, "Scenes/Steering.json");
        host.Step();
        Assert.Null(StageManager.instance);
        var player = PlayerCharacterController.instance;

        host.Input.Pointer = new Vector2(600f, 300f);
        host.Input.PrimaryDown = true;
        host.Step();
        host.Input.Pointer = new Vector2(600f, 700f);
        host.Step();
        Assert.True(GameManager.instance.touchManager!.IsSwipe);
        Assert.Equal(new Vector2(0f, 1f), player.MoveVector);
        host.Input.PrimaryDown = false;
        host.Input.SetKey(Key.A, true);
        // A gives exactly (-1, 0) only if the release cleared the upward direction; a leftover (0,
        // 1) would make it a diagonal.
        host.Run(2);
        Assert.Equal(new Vector2(-1f, 0f), player.MoveVector);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }
}
