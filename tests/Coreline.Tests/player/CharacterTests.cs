/*
 * Tests the player character on a full stage: steering, the limits of the view, dashes, timed
 * speed changes, contact with tagged objects and the chosen look. Movement tests set the position
 * and MoveVector, call Move or Dash directly and read the transform, with no frame in between.
 * Speed changes and contacts need time or physics, so those tests run the stage for some frames.
 */
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Physics;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class CharacterTests : System.IDisposable
{
    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    private PlayerCharacterController Player => _stage.Player;

    /// <summary>The world extent of the middle 80 % of the view, on each axis.</summary>
    private Vector2 Bound
    {
        get
        {
            // The view runs from 0 to 1, so 0.9 lies 0.4 from the centre, and both sides together
            // make 0.8. Tests apply the result as plus and minus around the world origin.
            var camera = _stage.Engine.MainCamera!;
            var corner = camera.ViewportToWorldPoint(new Vector3(0.9f, 0.9f, 0f)) - camera.Transform.Position;
            return new Vector2(corner.X, corner.Y);
        }
    }

    [Fact]
    public void Without_a_direction_a_step_neither_moves_nor_turns()
    {
        var start = new Vector3(1.25f, -0.5f, 0f);
        Player.Transform.Position = start;
        Player.Transform.LocalRotation = 33f;
        // Too short to count as a direction: the setter stores zero instead of scaling it up to
        // full length.
        Player.MoveVector = new Vector2(1e-6f, 0f);
        Assert.Equal(Vector2.Zero, Player.MoveVector);
        Player.Move();
        Assert.Equal(start, Player.Transform.Position);
        Assert.Equal(33f, Player.Transform.LocalRotation);
    }

    [Theory]
    // start x, start y, direction x, direction y: the bound stops the first axis, the other moves on
    [InlineData(7.0f, 0f, 1f, 1f)]
    [InlineData(-7.0f, 1f, -1f, -0.5f)]
    [InlineData(2f, 3.9f, 0.3f, 1f)]
    [InlineData(-1f, -3.95f, -0.6f, -1f)]
    public void A_target_past_a_bound_stops_on_that_axis_only_and_the_character_faces_the_free_target(float x, float y, float dx, float dy)
    {
        var bound = Bound;
        Player.Transform.Position = new Vector3(x, y, 0.4f);
        // The speed is the distance of one Move call, not a rate per second, so the target below
        // is half a unit along the direction.
        Player.moveSpeed = 0.5f;
        Player.MoveVector = new Vector2(dx, dy);
        // Read back because the setter brings the vector to unit length: (1, 1) becomes about
        // (0.707, 0.707), and from x = 7 the target is about 7.354.
        var direction = Player.MoveVector;
        var target = new Vector2(x, y) + 0.5f * direction;

        Player.Move();

        var p = Player.Transform.Position;
        Assert.Equal(0f, p.Z);
        Assert.Equal(System.Math.Clamp(target.X, -bound.X, bound.X), p.X, 4);
        Assert.Equal(System.Math.Clamp(target.Y, -bound.Y, bound.Y), p.Y, 4);
        // Guards the test data: with a target inside the bounds the clamps above would change
        // nothing and prove nothing.
        Assert.True(System.MathF.Abs(target.X) > bound.X || System.MathF.Abs(target.Y) > bound.Y, "the case does not reach a bound");
        // The facing follows the steering even though the bound has bent the actual path.
        Assert.True(Vector2.Distance(direction, Player.Transform.Up) < 1e-4f, $"faces {Player.Transform.Up}, steering {direction}");
    }

    [Fact]
    public void A_dash_moves_along_the_direction_inside_the_bounds_and_keeps_depth_zero()
    {
        Player.Transform.Position = new Vector3(0f, 0f, 2f);
        Player.MoveVector = new Vector2(0f, -1f);
        Player.Dash(1.6f);
        Assert.Equal(new Vector3(0f, -1.6f, 0f), Player.Transform.Position);
        // Far beyond the view, so the dash has to end on the lower bound.
        Player.Dash(50f);
        Assert.Equal(-Bound.Y, Player.Transform.Position.Y, 4);
        Assert.Equal(0f, Player.Transform.Position.Z);
    }

    [Fact]
    public void A_dash_without_a_direction_only_turns_towards_its_own_position()
    {
        var start = new Vector3(2f, 1f, 0f);
        Player.Transform.Position = start;
        Player.Transform.LocalRotation = 10f;
        Player.Dash(1.6f);
        Assert.Equal(start, Player.Transform.Position);
        // Unlike Move, which leaves the rotation alone without a direction, Dash still sets it: 10
        // becomes 90 although the position stays.
        Assert.Equal(90f, Player.Transform.LocalRotation);
    }

    /// <summary>
    /// Speeding up multiplies, 4 x 2 = 8. Slowing down takes off twice the speed divided by the
    /// argument: 4 - 8/4 = 2, 4 - 8/2 = 0 and 4 - 8/1 = -4, so a small argument reverses the
    /// movement.
    /// </summary>
    [Theory]
    [InlineData(true, 2f, 8f)]
    [InlineData(false, 4f, 2f)]
    [InlineData(false, 2f, 0f)]
    [InlineData(false, 1f, -4f)]
    public void A_speed_change_lasts_a_second_and_a_half(bool faster, float speed, float during)
    {
        Player.moveSpeed = 4f;
        Player.Transform.Position = new Vector3(-3f, 0f, 0f);
        if (faster)
        {
            Player.SpeedAcceleration(speed);
        }
        else
        {
            Player.SpeedDecelration(speed);
        }
        Assert.Equal(during, Player.moveSpeed);
        // One step along +x moves by the changed speed: against the steering when it is negative.
        Player.MoveVector = new Vector2(1f, 0f);
        Player.Move();
        Player.MoveVector = Vector2.Zero;
        Assert.Equal(-3f + during, Player.Transform.Position.X);

        // A second and a half is 90 frames; checking at 85 and 95 leaves some slack around the
        // exact end.
        _stage.Run(85);
        Assert.Equal(during, Player.moveSpeed);
        _stage.Run(10);
        Assert.Equal(4f, Player.moveSpeed);
    }

    [Fact]
    public void A_speed_change_ending_after_a_stop_leaves_minus_its_change()
    {
        Player.moveSpeed = 4f;
        Player.SpeedAcceleration(2f);
        Player.SpeedDecelration(4f);
        // Each change was worked out from the speed at its own start: +4, then -(2 x 8 / 4).
        Assert.Equal(4f, Player.moveSpeed);
        // Sets the speed to zero but does not cancel the changes still running, whose ends are
        // later subtracted from that zero.
        Player.MoveStop();
        _stage.Run(95);
        // Both changes come off at their ends, the +4 and the -4.
        Assert.Equal(0f, Player.moveSpeed);

        Player.moveSpeed = 4f;
        Player.SpeedAcceleration(2f);
        Player.MoveStop();
        _stage.Run(95);
        // With only the speed-up pending, 0 - 4 is left.
        Assert.Equal(-4f, Player.moveSpeed);
    }

    /// <summary>A hazard that only records what the character asks of it.</summary>
    private sealed class ProbeNode : Node
    {
        public readonly List<string> Calls = new();

        public override void Interaction() => Calls.Add("Interaction");

        /// <summary>
        /// The invariant culture and two fixed decimals keep the text the same on machines that
        /// write a decimal comma.
        /// </summary>
        public override void ShowEffect(Vector2 position) => Calls.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"ShowEffect {position.X:F2} {position.Y:F2}"));
    }

    /// <summary>
    /// The probes differ only in tag: all have the same collider and a ProbeNode, so a difference
    /// in recorded calls can only come from the tag.
    /// </summary>
    private ProbeNode Probe(string tag, Vector2 at)
    {
        var obj = _stage.Engine.CreateObject("Probe " + tag);
        obj.Tag = tag;
        obj.Transform.Position = new Vector3(at, 0f);
        obj.AddComponent<CircleCollider2D>().radius = 0.3f;
        return obj.AddComponent<ProbeNode>();
    }

    [Fact]
    public void Every_contact_with_a_node_tagged_object_asks_for_its_interaction_and_effect()
    {
        var at = new Vector2(3f, -1f);
        var node = Probe("Node", at);
        var others = new[] { Probe("Core", at), Probe("AfterImage", at), Probe("Untagged", at) };
        // Parking ends the contact, so the second placement is a new one. The pair of calls must
        // come once per contact, not once per frame of overlap.
        for (int i = 0; i < 2; i++)
        {
            _stage.Place(at);
            _stage.Run(3);
            _stage.Park();
            _stage.Run(3);
        }
        Assert.Equal(new[] { "Interaction", "ShowEffect 3.00 -1.00", "Interaction", "ShowEffect 3.00 -1.00" }, node.Calls);
        foreach (var other in others)
        {
            Assert.Empty(other.Calls);
        }
    }

    [Fact]
    public void The_character_takes_the_chosen_sprite_and_colour_when_the_stage_is_made()
    {
        var setting = GameManager.instance.playerData.characterSetting;
        var renderer = Player.SpriteRenderer!;
        // Compares references, so the renderer must hold the very sprite of the selected setting
        // and not an equal copy.
        Assert.Same(setting.selectSprite!.CharacterSprite, renderer.sprite);
        Assert.Equal(setting.selectColor!.ColorValue, renderer.color);
    }
}
