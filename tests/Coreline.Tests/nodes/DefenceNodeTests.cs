/*
 * Follows a defence node from its appearance to its reset. An event in the appearance animation
 * switches the collider on and starts a line from the core towards the node. The attack ends when
 * the line's end comes near the node, which costs a point of health, or when an after-image on the
 * core stops it, which raises the streak. IsInteraction then marks the outcome as settled, and the
 * object is switched off half a second later. The tests use the enabled collider as the sign that
 * the attack has begun.
 */
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Nodes;

public sealed class DefenceNodeTests : System.IDisposable
{
    private static readonly Vector2 Above = new(0f, 3.3f);
    /// <summary>
    /// About 0.36 from the core, so it is already within the 0.5 at which the line counts as having
    /// reached the node.
    /// </summary>
    private static readonly Vector2 NextToTheCore = new(0.3f, 0.2f);

    private readonly TestStage _stage = new("Flame");

    public void Dispose() => _stage.Dispose();

    private static CircleCollider2D Collider(DefenceNode node) => node.Object.GetComponent<CircleCollider2D>()!;

    /// <summary>
    /// Point 1 is the moving end of the line. It rests at zero, the core's position, before the
    /// attack and after the reset.
    /// </summary>
    private static Vector3 LineEnd(DefenceNode node) => node.Object.GetComponent<LineRenderer>()!.GetPosition(1);

    [Fact]
    public void Its_appearance_animation_starts_the_attack()
    {
        var node = _stage.Spawn<DefenceNode>(Above);
        Assert.False(Collider(node).Enabled);
        Assert.True(node.node!.ActiveSelf);
        Assert.Equal(0f, node.Object.GetComponent<SpriteRenderer>()!.color.a);
        int frames = 0;
        while (!Collider(node).Enabled && frames < 200)
        {
            Assert.Equal(Vector3.Zero, LineEnd(node));
            _stage.Step();
            frames++;
        }
        // The event sits at 0.9 s of the 0.9 s appearance.
        Assert.InRange(frames, 54, 55);
        // The line's movement is looked for one frame after the collider came on.
        _stage.Step();
        Assert.NotEqual(Vector3.Zero, LineEnd(node));

        // Without its animation the node waits for ever.
        var still = _stage.Spawn<DefenceNode>(-Above);
        // With the animator off the event never arrives. 300 frames is over five times the 54 or
        // 55 the attack normally needs.
        still._animator!.Enabled = false;
        _stage.Run(300);
        Assert.False(Collider(still).Enabled);
        Assert.True(still.Object.ActiveSelf);
    }

    [Fact]
    public void The_line_reaching_the_node_hits_the_core_by_distance_alone()
    {
        // No collider tagged "Core" takes part.
        _stage.Engine.Find("Core")!.GetComponent<CircleCollider2D>()!.Enabled = false;
        var node = _stage.Spawn<DefenceNode>(Above);
        Assert.True(_stage.RunUntil(() => Collider(node).Enabled, 100));
        int damaged = _stage.Plays(ClipTag.coreDamaged);
        int frames = 0;
        // The line has to cover 2.8 of the 3.3 units to come within 0.5. At an even pace that
        // would be frame 64 of the tween's 75; the range checked below leaves room for easing.
        while (TestStage.Score.Hp == 3f && frames < 200)
        {
            _stage.Step();
            frames++;
        }
        Assert.Equal(2f, TestStage.Score.Hp);
        // The end is within 0.5 of the node well before the tween's 1.25 s are over.
        Assert.InRange(frames, 30, 70);
        Assert.True(node.IsInteraction);
        Assert.False(node.node!.ActiveSelf);
        // The node's own sound and the health's.
        Assert.Equal(damaged + 2, _stage.Plays(ClipTag.coreDamaged));
        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, 40));
        // Checked again after the reset, so a second hit from the same line would show.
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.Equal(Vector3.Zero, LineEnd(node));
        Assert.False(Collider(node).Enabled);
    }

    [Fact]
    public void A_node_spawned_next_to_the_core_hits_at_the_first_update()
    {
        var node = _stage.Spawn<DefenceNode>(NextToTheCore);
        Assert.True(_stage.RunUntil(() => Collider(node).Enabled, 100));
        // Switching the collider on does no damage by itself; the distance is first tested in the
        // update that follows.
        Assert.Equal(3f, TestStage.Score.Hp);
        _stage.Step();
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.True(node.IsInteraction);
    }

    [Fact]
    public void An_after_image_on_the_core_stops_the_line_as_it_starts()
    {
        _stage.Place(Vector2.Zero);
        // Gives the character time to leave after-images on the core before the node exists.
        _stage.Run(10);
        int stopped = _stage.Plays(ClipTag.arrowDefence);
        var node = _stage.Spawn<DefenceNode>(Above);
        Assert.True(_stage.RunUntil(() => Collider(node).Enabled, 100));
        Assert.True(_stage.RunUntil(() => node.IsInteraction, 3));

        Assert.Equal(stopped + 1, _stage.Plays(ClipTag.arrowDefence));
        Assert.Equal(1, DefenceNode.DefenseStreak);
        // The two node classes keep separate streaks, and stopping a line must not count towards
        // the other one.
        Assert.Equal(0, NormalNode.DefenseStreak);
        Assert.False(node.node!.ActiveSelf);
        var end = LineEnd(node);
        Assert.True(new Vector2(end.X, end.Y).Length() < 0.3f, $"the line got to {end}");
        // Twice the half second before the reset, so a line that kept going behind the scenes
        // could still cost health here.
        _stage.Run(60);
        Assert.Equal(3f, TestStage.Score.Hp);
        Assert.False(node.Object.ActiveSelf);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(0.1f, false)]
    [InlineData(0f, false)]
    [InlineData(0.1f, true)]
    [InlineData(0f, true)]
    public void The_reset_comes_half_a_second_of_real_time_after_the_outcome_whatever_the_time_scale(float scale, bool intercepted)
    {
        if (intercepted)
        {
            _stage.Place(Vector2.Zero);
            _stage.Run(10);
        }
        var node = _stage.Spawn<DefenceNode>(NextToTheCore);
        Assert.True(_stage.RunUntil(() => node.IsInteraction, 100));
        Assert.Equal(intercepted ? 3f : 2f, TestStage.Score.Hp);
        // Changed only once the outcome is settled, so the appearance and the line run at normal
        // speed and the loop below measures the wait alone.
        _stage.Engine.Time.Scale = scale;
        int frames = 0;
        while (node.Object.ActiveSelf && frames < 600)
        {
            _stage.Step();
            frames++;
        }
        // Half a second is 30 frames. A wait on scaled time would take about 300 frames at scale
        // 0.1, and at scale 0 it would run into the loop's limit of 600.
        Assert.InRange(frames, 29, 30);
        Assert.False(node.IsInteraction);
    }
}
