/*
 * Plays a normal node through its two endings on a loaded stage: a contact in time starts a burst
 * and raises the defence streak, while a ring that runs out draws a line to the core, costs health
 * and clears the streak. The tests spawn a node, step frames until the state they want is reached,
 * then read the node, its line, the sound counters and the score. The streak and the score are
 * reached through static members, so they belong to no single node. After a contact the character
 * is usually parked, so that it can't touch anything else.
 */
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Nodes;

public sealed class NormalNodeTests : System.IDisposable
{
    private static readonly Vector2 Spot = new(4f, 1.5f);

    private readonly TestStage _stage = new("Cyberpunk");

    /// <summary>
    /// xUnit builds a new instance for each test case and disposes it afterwards, so no case
    /// inherits another one's stage.
    /// </summary>
    public void Dispose() => _stage.Dispose();

    private static LineRenderer Line(NormalNode node) => node.Object.GetComponent<LineRenderer>()!;

    /// <summary>Touches the node with the character and steps until the contact has been handled.</summary>
    private void Touch(NormalNode node)
    {
        // Moving the character onto the node only sets up the contact; it is handled in a later
        // frame, hence the wait of up to 10 frames.
        _stage.Place(node.Transform.position());
        Assert.True(_stage.RunUntil(() => node.IsInteraction, 10), "the contact was never handled");
    }

    [Theory]
    [InlineData(0.3f)]
    [InlineData(0.98f)] // the last frames before the node would fail
    public void A_contact_before_the_fail_phase_bursts_the_node_and_it_can_no_longer_fail(float phase)
    {
        var node = _stage.Spawn<NormalNode>(Spot);
        Assert.True(_stage.RunUntil(() => node._animator!.Phase >= phase));
        Assert.False(node.IsInteraction);
        // The counter is cumulative, so the test compares against its value just before the
        // contact.
        int explosions = _stage.Plays(ClipTag.nodeExplosion);

        Touch(node);

        Assert.Equal(1, NormalNode.DefenseStreak);
        Assert.Equal(explosions + 1, _stage.Plays(ClipTag.nodeExplosion));
        Assert.True(node.effectObject!.ActiveSelf);
        Assert.False(node.Object.GetComponent<SpriteRenderer>()!.Enabled);
        _stage.Park();
        // The line is sampled in each of the 240 frames (4 s), because one that showed briefly
        // would be gone again by the end.
        bool lineSeen = false;
        for (int i = 0; i < 240; i++)
        {
            _stage.Step();
            lineSeen |= Line(node).Enabled;
        }
        Assert.False(lineSeen);
        Assert.False(node.Object.ActiveSelf);
        Assert.Equal(3f, TestStage.Score.Hp);
        Assert.Equal(1, NormalNode.DefenseStreak);
    }

    [Theory]
    [InlineData(0)]  // the frame right after the node failed
    [InlineData(12)] // the line halfway to the core
    public void A_contact_after_the_node_failed_is_ignored_and_the_core_is_still_hit(int framesAfter)
    {
        // Starting at 5 tells the outcomes apart: a counted contact would give 6, an ignored one
        // leaves 5, and the hit on the core gives 0.
        NormalNode.DefenseStreak = 5;
        var node = _stage.Spawn<NormalNode>(Spot);
        Assert.True(_stage.RunUntil(() => node.IsInteraction));
        Assert.True(Line(node).Enabled);
        // 12 frames are 0.2 s of the line's 0.45 s, so the late contact falls while the line is
        // still travelling.
        _stage.Run(framesAfter);
        int explosions = _stage.Plays(ClipTag.nodeExplosion);

        _stage.Place(node.Transform.position());
        _stage.Run(3);
        Assert.Equal(5, NormalNode.DefenseStreak);
        Assert.Equal(explosions, _stage.Plays(ClipTag.nodeExplosion));
        Assert.False(node.effectObject!.ActiveSelf);

        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, 60));
        Assert.Equal(2f, TestStage.Score.Hp);
        Assert.Equal(0, NormalNode.DefenseStreak);
        Assert.False(Line(node).Enabled);
    }

    [Fact]
    public void The_failure_line_runs_from_the_node_to_the_core_in_the_line_duration()
    {
        var node = _stage.Spawn<NormalNode>(Spot);
        Assert.True(_stage.RunUntil(() => node.IsInteraction));
        var line = Line(node);
        Assert.Equal(new Vector3(Spot, 0f), line.GetPosition(0));
        int frames = 0;
        // The largest float lets the first measured distance pass, whatever it is.
        float lastDistance = float.MaxValue;
        while (node.Object.ActiveSelf && frames < 120)
        {
            _stage.Step();
            frames++;
            if (node.Object.ActiveSelf)
            {
                // Point 1 is the moving end. Its distance from the world origin stands for its
                // distance from the core, and it may stay equal but not grow.
                float distance = new Vector2(line.GetPosition(1).X, line.GetPosition(1).Y).Length();
                Assert.True(distance <= lastDistance, "the line's end moved away from the core");
                lastDistance = distance;
            }
        }
        // 0.45 s at 60 frames a second, give or take the frame the tween starts in.
        Assert.InRange(frames, 26, 29);
        Assert.Equal(2f, TestStage.Score.Hp);
    }

    [Fact]
    public void The_streak_reports_15_and_20_only_and_a_set_value_may_lower_the_counter()
    {
        const string counter = "MaxDefence_Cyberpunk";
        for (int value = 0; value <= 25; value++)
        {
            // -1 marks the counter as untouched, so a streak of 14 must leave -1 while 15 must
            // write 15.
            _stage.SetRequirement(counter, -1);
            NormalNode.DefenseStreak = value;
            int expected = value is 15 or 20 ? value : -1;
            Assert.True(expected == _stage.Requirement(counter), $"streak {value}: counter {_stage.Requirement(counter)}");
        }
        // Setting 15 after 20 must leave 15: the counter takes the reported value and is not a
        // running maximum.
        NormalNode.DefenseStreak = 20;
        NormalNode.DefenseStreak = 15;
        Assert.Equal(15, _stage.Requirement(counter));
        var achieves = GameManager.instance.playerData.AchieveData;
        Assert.True(achieves.GetAchieve("Streak20"));
        Assert.True(achieves.GetAchieve("Streak15"));
    }

    [Fact]
    public void The_fifteenth_interception_in_a_row_reaches_the_requirement()
    {
        // One below the goal, so the single interception below makes 14 + 1 = 15.
        NormalNode.DefenseStreak = 14;
        var node = _stage.Spawn<NormalNode>(Spot);
        _stage.Run(10);
        Touch(node);
        Assert.Equal(15, NormalNode.DefenseStreak);
        Assert.Equal(15, _stage.Requirement("MaxDefence_Cyberpunk"));
    }

    [Fact]
    public void A_node_that_takes_no_health_still_sets_the_health_with_its_sound_and_flash()
    {
        // Health stays at 3 when nothing is deducted, so this flag, raised here and expected to be
        // cleared, shows that the health was set all the same.
        HoldAchivement.IsMaxHp = true;
        var flash = _stage.Engine.Find("Hud/Flash")!.GetComponent<UiImage>()!;
        var node = _stage.Spawn<NormalNode>(Spot);
        node._deducationHp = 0;
        int damaged = _stage.Plays(ClipTag.coreDamaged);
        Assert.True(_stage.RunUntil(() => node.IsInteraction));
        Assert.True(_stage.RunUntil(() => !node.Object.ActiveSelf, 60));

        Assert.Equal(3f, TestStage.Score.Hp);
        Assert.Equal(damaged + 1, _stage.Plays(ClipTag.coreDamaged));
        Assert.False(HoldAchivement.IsMaxHp);
        _stage.Run(3);
        Assert.True(flash.color.a > 0f, "no damage flash");
    }

    [Fact]
    public void The_burst_holds_slow_motion_for_a_tenth_of_its_cycle_and_frees_the_node_at_96_percent()
    {
        var node = _stage.Spawn<NormalNode>(Spot);
        _stage.Run(30);
        Touch(node);
        Assert.Equal(NormalNode.SlowMotionScale, _stage.Engine.Time.Scale);
        _stage.Park();

        var burst = node.childAniamtor!;
        // What the routine saw in each frame is the burst's phase at the end of the frame before.
        float seen = burst.Phase;
        int slowFrames = 0;
        for (int frame = 0; frame < 600 && node.Object.ActiveSelf; frame++)
        {
            _stage.Step();
            float scale = _stage.Engine.Time.Scale;
            // The node is freed in the frame after its burst was seen at or past the end phase, so
            // this frame is judged by the old phase and the loop ends.
            if (!node.Object.ActiveSelf)
            {
                Assert.True(seen >= NormalNode.BurstEndPhase, $"freed at phase {seen}");
                break;
            }
            Assert.True(seen < NormalNode.BurstEndPhase, $"still bursting at phase {seen}");
            // The comparison is strict: at exactly the end phase of the slow motion the time scale
            // is still the slow one.
            Assert.True((seen > NormalNode.SlowMotionEndPhase ? 1f : NormalNode.SlowMotionScale) == scale, $"scale {scale} at phase {seen}");
            if (scale < 1f)
            {
                slowFrames++;
            }
            seen = burst.Phase;
        }
        Assert.False(node.Object.ActiveSelf);
        Assert.False(node.effectObject!.ActiveSelf);
        Assert.Equal(1f, _stage.Engine.Time.Scale);
        // A tenth of the 0.5 s burst at a tenth of the speed: about half a second of real time.
        Assert.InRange(slowFrames, 28, 32);
    }

    [Fact]
    public void A_burst_node_is_free_and_starts_its_next_cycle_from_the_beginning()
    {
        var first = _stage.Spawn<NormalNode>(Spot);
        // A full second of ring time, so a second life that kept the old time would start far
        // beyond the 0.02 allowed below.
        _stage.Run(60);
        Touch(first);
        _stage.Park();
        Assert.True(_stage.RunUntil(() => !first.Object.ActiveSelf, 200));
        Assert.Equal(Vector3.Zero, first.Transform.LocalPosition);
        Assert.False(first.IsInteraction);

        // The opposite spot shows that the reused node takes its new position.
        var again = _stage.Spawn<NormalNode>(-Spot);
        Assert.Same(first, again);
        _stage.Step();
        Assert.True(again._animator!.Enabled);
        Assert.True(again.Object.GetComponent<SpriteRenderer>()!.Enabled);
        Assert.InRange(again._animator.NormalizedTime, 0f, 0.02f);
        // Left alone, the reused node must fail as a fresh one does and cost one hit, 3 - 1 = 2.
        Assert.True(_stage.RunUntil(() => again.IsInteraction, 200));
        Assert.True(_stage.RunUntil(() => !again.Object.ActiveSelf, 60));
        Assert.Equal(2f, TestStage.Score.Hp);
    }
}
