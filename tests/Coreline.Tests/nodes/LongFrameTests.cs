using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Animation;
using Coreline.Platform.Drawing;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Nodes;

/// <summary>
/// One long frame can carry an animation past the end of its cycle, so that its phase wraps from just
/// below a threshold to just above 0 without ever reading at or above it. Every node that waits for a
/// phase must still act at once and come back to its pool.
/// </summary>
public sealed class LongFrameTests
{
    /// <summary>
    /// Steps normal frames until <paramref name="animator"/> is at least at <paramref name="from"/>,
    /// then one frame long enough to carry its normalized time 2 % past the next whole number.
    /// </summary>
    private static void JumpOverTheEnd(TestStage stage, AnimationController animator, float from, float threshold)
    {
        Assert.True(stage.RunUntil(() => animator.Phase >= from, 2000), "the animation never got there");
        float phase = animator.Phase;
        Assert.True(phase < threshold, $"already at {phase}");
        float seconds = (1.02f - phase) * ClipLength(animator) / stage.Engine.Time.Scale;
        Assert.True(seconds <= GameTime.MaxFrameTime, $"a frame of {seconds} s is longer than the engine allows");
        int loops = animator.StateLoops;
        stage.Step(seconds);
        Assert.Equal(loops + 1, animator.StateLoops);
        Assert.True(animator.Phase < threshold, $"the long frame landed on {animator.Phase}, not past the wrap");
    }

    /// <summary>The current state's clip length in seconds, from the controller's asset.</summary>
    private static float ClipLength(AnimationController animator)
    {
        foreach (var state in animator.controller!.states)
        {
            if (state.name == animator.CurrentState)
            {
                return state.clip.length;
            }
        }
        throw new Xunit.Sdk.XunitException("no state " + animator.CurrentState);
    }

    [Fact]
    public void A_normal_node_whose_ring_closes_within_one_long_frame_still_fails_and_comes_back()
    {
        using var stage = new TestStage("Cyberpunk");
        var node = stage.Spawn<NormalNode>(new Vector2(4f, 1.5f));
        JumpOverTheEnd(stage, node._animator!, 0.95f, NormalNode.FailPhase);
        stage.Step();
        Assert.True(node.IsInteraction, "the failure was missed");
        Assert.True(node.Object.GetComponent<LineRenderer>()!.Enabled);
        Assert.True(stage.RunUntil(() => !node.Object.ActiveSelf, 40));
        Assert.Equal(2f, TestStage.Score.Hp);
    }

    [Fact]
    public void A_burst_that_ends_within_one_long_frame_still_frees_its_node()
    {
        using var stage = new TestStage("Cyberpunk");
        var node = stage.Spawn<NormalNode>(new Vector2(4f, 1.5f));
        stage.Run(30);
        stage.Place(node.Transform.position());
        Assert.True(stage.RunUntil(() => node.IsInteraction, 10));
        stage.Park();
        // Past the slow motion, at full speed again.
        Assert.True(stage.RunUntil(() => stage.Engine.Time.Scale == 1f, 120));
        JumpOverTheEnd(stage, node.childAniamtor!, 0.9f, NormalNode.BurstEndPhase);
        stage.Step();
        Assert.False(node.Object.ActiveSelf, "the burst's end was missed");
        Assert.False(node.effectObject!.ActiveSelf);
        Assert.Equal(3f, TestStage.Score.Hp);
    }

    [Fact]
    public void A_stopped_arrow_whose_flare_ends_within_one_long_frame_still_comes_back()
    {
        using var stage = new TestStage("Cyberpunk");
        stage.Place(new Vector2(0f, 1.5f));
        var arrow = stage.Spawn<ArrowNode>(new Vector2(0f, 3.3f));
        Assert.True(stage.RunUntil(() => arrow.IsInteraction, 400), "the after-image never stopped the arrow");
        stage.Park();
        // The reset routine starts watching one frame after the contact.
        stage.Step();
        JumpOverTheEnd(stage, arrow._animator!, 0.8f, ArrowNode.ResetPhase);
        stage.Step();
        Assert.False(arrow.Object.ActiveSelf, "the flare's end was missed");
        Assert.False(arrow.IsInteraction);
    }

    [Fact]
    public void A_death_node_whose_spin_ends_within_one_long_frame_still_attacks()
    {
        using var stage = new TestStage("Cyberpunk");
        var node = stage.Spawn<DeathNode>(new Vector2(-3f, -2f));
        JumpOverTheEnd(stage, node._animator!, 0.95f, DeathNode.AttackPhase);
        stage.Step();
        Assert.InRange(node.LastAttack, 0, 7);
        Assert.True(stage.RunUntil(() => !node.Object.ActiveSelf, 120), "the death node never came back");
    }
}
