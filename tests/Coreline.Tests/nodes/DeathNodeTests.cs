/*
 * Checks which direction a death node attacks, what triggers the attack and whom the strike hits.
 * The random draw and the lane geometry are tested on a node from Held, whose animator is stopped,
 * so that the test's own Attack calls are the only ones; the remaining tests leave the trigger to
 * the animation. LastAttack tells which direction was used, and a hit shows as health going from 3
 * to 2 once enough frames have been stepped.
 */
using System.Numerics;
using Coreline.Nodes;
using Xunit;

namespace Coreline.Tests.Nodes;

public sealed class DeathNodeTests : System.IDisposable
{
    private static readonly Vector2 Where = new(-3f, -2f);

    // The lane warns for 0.6 s, then strikes; the node is free 0.25 s later.
    private const int StrikeFrames = 40;
    /// <summary>
    /// Both numbers are waiting limits with room to spare: at 60 frames a second the warning takes
    /// 36 frames and the 0.25 s after the strike takes 15.
    /// </summary>
    private const int FreeFrames = 60;

    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    /// <summary>A running death node whose own animation will not attack.</summary>
    private DeathNode Held()
    {
        var node = _stage.Spawn<DeathNode>(Where);
        node._animator!.speed = 0f;
        return node;
    }

    [Fact]
    public void Attack_draws_its_direction_uniformly_from_the_eight()
    {
        var node = Held();
        const int draws = 8000;
        var counts = new int[8];
        for (int i = 0; i < draws; i++)
        {
            // No frame is stepped between the draws, so the loop samples the choice of direction
            // alone and no strike gets to run its course.
            node.Attack();
            counts[node.LastAttack]++;
        }
        // Chi-square with 7 degrees of freedom; 24.3 is its 99.9th percentile.
        double expected = draws / 8.0;
        // Each direction is expected 1000 times. A direction drawn 1050 times adds 50 * 50 / 1000
        // = 2.5 to the sum.
        double chi = 0;
        foreach (int count in counts)
        {
            Assert.True(count > 0);
            chi += (count - expected) * (count - expected) / expected;
        }
        Assert.True(chi < 24.3, $"counts {string.Join(", ", counts)}");
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_whose_animation_never_gets_there_never_attacks(bool withoutAnimation)
    {
        var node = _stage.Spawn<DeathNode>(Where);
        if (withoutAnimation)
        {
            node._animator = null;
        }
        else
        {
            node._animator!.speed = 0f;
        }
        _stage.Place(Vector2.Zero);
        // Three times the 200 frames within which a node with a running animation must attack.
        _stage.Run(600);
        // LastAttack stays at -1 until the first attack, which is why the animation test waits for
        // a value of 0 or more.
        Assert.Equal(-1, node.LastAttack);
        Assert.True(node.Object.ActiveSelf);
        Assert.False(node.Object.GetComponent<Coreline.Platform.Drawing.LineRenderer>()!.Enabled);
        Assert.Equal(3f, TestStage.Score.Hp);
    }

    [Fact]
    public void Its_own_animation_attacks_once_when_the_spin_is_done()
    {
        var node = _stage.Spawn<DeathNode>(Where);
        var animator = node._animator!;
        Assert.True(_stage.RunUntil(() => node.LastAttack >= 0, 200));
        Assert.True(animator.NormalizedTime >= DeathNode.AttackPhase);
        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, FreeFrames));
    }

    [Theory]
    [InlineData(0, 2f, 0f, true)]
    [InlineData(0, 3.5f, 0.4f, true)]
    [InlineData(0, 2f, 0.5f, false)]
    [InlineData(0, -2f, 0f, false)] // behind the core
    [InlineData(2, 5f, -0.3f, true)]
    [InlineData(3, 2f, 0.3f, true)]
    [InlineData(3, 2f, 0.6f, false)]
    [InlineData(4, 1f, 0f, true)]
    [InlineData(6, 3f, 0.44f, true)]
    [InlineData(7, 2f, 1.5f, false)]
    public void A_strike_hits_a_character_inside_its_lane_only(int direction, float along, float across, bool hit)
    {
        var node = Held();
        var d = DeathNode.Direction(direction);
        // The direction turned a quarter clockwise: straight up (0, 1) gives (1, 0). The row with
        // along 3.5 and across 0.4 therefore puts the character at (0.4, 3.5). Positions are
        // measured from the core, not from the node at Where, because the lane runs out from the
        // core.
        var side = new Vector2(d.Y, -d.X);
        _stage.Place(d * along + side * across);
        node.Attack(direction);
        Assert.Equal(direction, node.LastAttack);
        var lane = node.Object.GetComponent<Coreline.Platform.Drawing.LineRenderer>()!;
        Assert.True(lane.Enabled);
        _stage.Run(StrikeFrames);
        Assert.Equal(hit ? 2f : 3f, TestStage.Score.Hp);
        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, FreeFrames));
        Assert.False(lane.Enabled);
    }

    [Fact]
    public void The_eight_directions_turn_clockwise_from_straight_up()
    {
        var expected = new[]
        {
            new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(1f, 0f), new Vector2(1f, -1f),
            new Vector2(0f, -1f), new Vector2(-1f, -1f), new Vector2(-1f, 0f), new Vector2(-1f, 1f),
        };
        for (int k = 0; k < 8; k++)
        {
            // Diagonals are written as (1, 1) and scaled to about (0.707, 0.707), so Direction has
            // to return unit vectors. The strike test depends on that when it multiplies them by
            // distances.
            var want = Vector2.Normalize(expected[k]);
            Assert.True(Vector2.Distance(want, DeathNode.Direction(k)) < 1e-5f, $"direction {k}: {DeathNode.Direction(k)}");
        }
    }
}
