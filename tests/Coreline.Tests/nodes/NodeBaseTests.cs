using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Xunit;

namespace Coreline.Tests.Nodes;

/// <summary>What a reset is for: the node goes back to its pool and its next spawn plays as a fresh node's does.</summary>
public sealed class NodeBaseTests
{
    private static readonly Vector2 At = new(4f, 1.5f);

    /// <summary>Frames from the spawn until the node is back in its pool.</summary>
    private static int Life(TestStage stage, Node node)
    {
        int frames = 0;
        while (node.Object.ActiveSelf && frames < 1000)
        {
            stage.Step();
            frames++;
        }
        Assert.False(node.Object.ActiveSelf, "the node never went back to its pool");
        return frames;
    }

    [Theory]
    [InlineData("normal")]
    [InlineData("arrow")]
    public void A_node_left_alone_costs_a_hit_each_spawn_and_its_second_life_lasts_as_long_as_its_first(string kind)
    {
        using var stage = new TestStage("Cyberpunk");
        Func<Node> spawn = kind == "normal" ? () => stage.Spawn<NormalNode>(At) : () => stage.Spawn<ArrowNode>(At);

        var first = spawn();
        int firstLife = Life(stage, first);
        Assert.Equal(2f, TestStage.Score.Hp);

        var second = spawn();
        Assert.Same(first, second);
        Assert.False(second.IsInteraction);
        Assert.Equal(firstLife, Life(stage, second));
        Assert.Equal(1f, TestStage.Score.Hp);
    }

    [Fact]
    public void An_intercepted_node_comes_back_ready_to_be_intercepted_again_and_a_reset_mid_burst_leaves_nothing_on_screen()
    {
        using var stage = new TestStage("Cyberpunk");
        var node = stage.Spawn<NormalNode>(At);
        Intercept(stage, node);
        int bursts = stage.Plays(ClipTag.nodeExplosion);
        Life(stage, node);

        Assert.Same(node, stage.Spawn<NormalNode>(At));
        // Back as it first came: drawn, and its ring playing from the start.
        Assert.True(node.Object.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.True(node._animator!.Enabled);
        Assert.True(node._animator.Phase < 0.1f);
        Intercept(stage, node);
        Assert.True(node.particle!.IsPlaying);
        Assert.True(stage.Plays(ClipTag.nodeExplosion) > bursts);
        Assert.Equal(3f, TestStage.Score.Hp);

        // Reset while the burst still plays: the pool takes the node back with nothing of it left shown.
        node.ResetObject();
        Assert.False(node.Object.ActiveSelf);
        Assert.False(node.particle.Object.ActiveSelf);
        Assert.False(node.effectObject!.ActiveSelf);
    }

    private static void Intercept(TestStage stage, NormalNode node)
    {
        stage.Run(20);
        stage.Place(At);
        Assert.True(stage.RunUntil(() => node.IsInteraction, 10), "the touch did not reach the node");
        stage.Park();
    }
}
