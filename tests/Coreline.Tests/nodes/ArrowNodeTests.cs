using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Physics;
using Xunit;

namespace Coreline.Tests.Nodes;

public sealed class ArrowNodeTests : System.IDisposable
{
    // Straight above the core: the head flies down the y axis.
    private static readonly Vector2 Above = new(0f, 3.3f);
    private static readonly Vector2 OnThePath = new(0f, 1.5f);

    private readonly TestStage _stage = new("Cyberpunk");

    public void Dispose() => _stage.Dispose();

    /// <summary>
    /// The collider is off while the arrow charges and on from the frame it fires, so its state
    /// tells the tests which phase the arrow is in.
    /// </summary>
    private static CircleCollider2D Collider(ArrowNode arrow) => arrow.Object.GetComponent<CircleCollider2D>()!;

    [Fact]
    public void It_fires_in_the_frame_its_three_and_a_half_second_charge_ends()
    {
        var arrow = _stage.Spawn<ArrowNode>(Above);
        int frames = 0;
        // The limit keeps an arrow that never fires from hanging the run; the count then ends at
        // 400 and the assertion fails.
        while (!Collider(arrow).Enabled && frames < 400)
        {
            _stage.Step();
            frames++;
        }

        // 3.5 s is 210 frames, and the routine fires in the frame the fill's tween completes. Written out
        // in frames, not taken from the constant, so a charge of 3.0 s fails here.
        Assert.Equal(210, frames);
    }

    [Fact]
    public void While_charging_its_collider_is_off_and_an_after_image_across_it_does_nothing()
    {
        // A streak above zero is needed here, or its reset by the hit at the end could not be
        // seen.
        NormalNode.DefenseStreak = 3;
        _stage.Place(Above);
        var arrow = _stage.Spawn<ArrowNode>(Above);
        // The character sits on the arrow for most of the charge, leaving after-images there.
        for (int i = 0; i < 150; i++)
        {
            _stage.Step();
            Assert.False(Collider(arrow).Enabled);
            Assert.False(arrow.IsInteraction);
        }
        // Parked after 150 of the 210 charging frames, so the character is gone well before the
        // collider turns on and the head can reach the core.
        _stage.Park();
        // Play counts are compared with a value taken beforehand, so sounds played earlier do not
        // matter.
        int stopped = _stage.Plays(ClipTag.arrowDefence);
        Assert.True(_stage.RunUntil(() => arrow.IsInteraction, 200));

        Assert.Equal(stopped, _stage.Plays(ClipTag.arrowDefence));
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.Equal(0, NormalNode.DefenseStreak);
        Assert.True(_stage.RunUntil(() => !arrow.Object.ActiveSelf, 60));
    }

    [Fact]
    public void Its_path_to_the_core_shows_through_the_charge_and_goes_when_it_fires()
    {
        _stage.Park();
        var arrow = _stage.Spawn<ArrowNode>(Above);
        var path = arrow.pathLine!;
        _stage.Step();
        Assert.True(path.Enabled);
        Assert.Equal(new Vector3(arrow.Transform.position(), 0f), path.GetPosition(0));
        Assert.Equal(Vector3.Zero, path.GetPosition(1));
        // Not to be mistaken for the line it fires: no glow, and less opaque than that line's head.
        var fired = arrow.Object.GetComponent<LineRenderer>()!;
        Assert.True(path.glow == 0f && fired.glow > 0f);
        Assert.True(path.startColor.a < fired.endColor.a && path.endColor.a < fired.endColor.a);
        Assert.True(_stage.RunUntil(() => Collider(arrow).Enabled, 240));
        Assert.False(path.Enabled);
        Assert.True(_stage.RunUntil(() => !arrow.Object.ActiveSelf, 240));
        Assert.False(path.Enabled);
    }

    [Fact]
    public void An_after_image_on_its_path_stops_the_head_and_the_flare_plays_again_before_the_reset()
    {
        _stage.Place(OnThePath);
        var arrow = _stage.Spawn<ArrowNode>(Above);
        var animator = arrow._animator!;
        int stopped = _stage.Plays(ClipTag.arrowDefence);
        Assert.True(_stage.RunUntil(() => Collider(arrow).Enabled, 240));
        // The destroy trigger, first set when the arrow fires.
        _stage.Step();
        Assert.Equal("Destroy", animator.CurrentState);

        // How far the first flare had got at the end of the frame before the contact.
        float before = 0f;
        // The condition also records: each frame without contact overwrites the value, so what
        // remains is the flare's progress just before the head was stopped.
        Assert.True(_stage.RunUntil(() =>
        {
            if (arrow.IsInteraction)
            {
                return true;
            }
            before = animator.NormalizedTime;
            return false;
        }, 60));
        // Guards the comparison further down. Had the flare barely begun, a restart could not be
        // told from one that simply went on.
        Assert.True(before > 0.2f, $"the flare had only reached {before}");
        // Point 1 of the arrow's own line is the flying head. It must have stopped between the
        // after-image and the place where the arrow started.
        var head = arrow.Object.GetComponent<LineRenderer>()!.GetPosition(1);
        Assert.InRange(head.Y, OnThePath.Y, Above.Y);
        Assert.Equal(stopped + 1, _stage.Plays(ClipTag.arrowDefence));
        Assert.Equal(1, NormalNode.DefenseStreak);

        // The second destroy trigger started the flare over.
        Assert.Equal("Destroy", animator.CurrentState);
        Assert.True(animator.NormalizedTime < before, $"the flare went on from {before} to {animator.NormalizedTime}");
        _stage.Park();
        int frames = 0;
        // Counts the frames from the contact to the reset, during which the head must not move. 90
        // % of 0.4 s is 0.36 s, about 22 frames, hence the range checked after the loop.
        while (arrow.Object.ActiveSelf && frames < 120)
        {
            _stage.Step();
            frames++;
            Assert.Equal(head, arrow.Object.GetComponent<LineRenderer>()!.GetPosition(1));
        }
        // 90 % of the restarted 0.4 s flare, not of the first one.
        Assert.InRange(frames, 19, 24);
        Assert.Equal(3f, TestStage.Score.Hp);
    }

    [Fact]
    public void An_after_image_and_the_core_touched_in_one_step_count_once()
    {
        // Starting at 4 gives the two outcomes different results: 5 after an interception and 0
        // after a hit.
        NormalNode.DefenseStreak = 4;
        // Close enough to the core that the head's collider overlaps it when the arrow fires.
        var spot = new Vector2(0.5f, 0f);
        _stage.Place(spot);
        var arrow = _stage.Spawn<ArrowNode>(spot);
        int stopped = _stage.Plays(ClipTag.arrowDefence);
        int explosions = _stage.Plays(ClipTag.nodeExplosion);
        Assert.True(_stage.RunUntil(() => arrow.IsInteraction, 240));
        _stage.Park();
        Assert.True(_stage.RunUntil(() => !arrow.Object.ActiveSelf, 60));

        bool intercepted = _stage.Plays(ClipTag.arrowDefence) == stopped + 1;
        bool hit = TestStage.Score.Hp == 2f;
        // Which contact is handled first is left open. Exactly one may count, so both together
        // fail just as neither does.
        Assert.True(intercepted ^ hit, $"intercepted {intercepted}, hit {hit}");
        Assert.Equal(intercepted ? 5 : 0, NormalNode.DefenseStreak);
        Assert.True(TestStage.Score.Hp >= 2f);
        // A single explosion is expected for either outcome; a second one would mean that both
        // contacts were handled.
        Assert.Equal(explosions + 1, _stage.Plays(ClipTag.nodeExplosion));
    }

    [Fact]
    public void An_arrow_on_the_core_resets_the_streak_in_the_middle_of_a_run_of_interceptions()
    {
        // Spawned first so that its 210 charging frames cover the three interceptions, and its hit
        // then falls on a streak of 3.
        var arrow = _stage.Spawn<ArrowNode>(Above);
        for (int i = 0; i < 3; i++)
        {
            Intercept(_stage.Spawn<NormalNode>(new Vector2(4f, 1.5f)));
        }
        Assert.Equal(3, NormalNode.DefenseStreak);
        Assert.True(_stage.RunUntil(() => arrow.IsInteraction, 400));
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.Equal(0, NormalNode.DefenseStreak);
        // The next interception must count from zero, giving 1 and not 4.
        Intercept(_stage.Spawn<NormalNode>(new Vector2(4f, 1.5f)));
        Assert.Equal(1, NormalNode.DefenseStreak);
    }

    /// <summary>
    /// Lets the node run for 20 frames, then puts the character where the node is by then. It waits
    /// until the node is inactive, so the next call starts with the former node finished and the
    /// character parked.
    /// </summary>
    private void Intercept(NormalNode node)
    {
        _stage.Run(20);
        _stage.Place(node.Transform.position());
        Assert.True(_stage.RunUntil(() => node.IsInteraction, 10));
        _stage.Park();
        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, 200));
    }

    [Fact]
    public void Killing_the_head_again_at_the_reset_leaves_a_later_arrow_flying()
    {
        _stage.Place(OnThePath);
        var first = _stage.Spawn<ArrowNode>(Above);
        _stage.Run(20);
        // Fires a third of a second after the first, between the first one's stop and its reset.
        var second = _stage.Spawn<ArrowNode>(new Vector2(6f, 0f));
        Assert.True(_stage.RunUntil(() => first.IsInteraction, 300));
        Assert.True(first.Object.ActiveSelf);
        Assert.True(_stage.RunUntil(() => !first.Object.ActiveSelf, 60));
        // A precondition of the test: if the second arrow were still charging, the extra reset
        // below would have no flight to disturb.
        Assert.True(Collider(second).Enabled, "the second arrow had not fired before the first one's reset");
        Assert.False(second.IsInteraction);

        // The first arrow has already reset itself, so this is a second reset on a finished
        // object. It must not stop the flight that now belongs to the other arrow.
        first.ResetObject();
        Assert.True(_stage.RunUntil(() => second.IsInteraction, 60), "the second head stopped flying");
        // Only the second arrow landed; the first was stopped by the after-image, so health falls
        // from 3 to 2 and no further.
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.False(first.Object.ActiveSelf);
        Assert.False(Collider(first).Enabled);
    }
}
