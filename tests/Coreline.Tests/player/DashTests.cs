/*
 * Checks the touch dash by scripting the primary button frame by frame: two quick presses slow
 * time, and letting go of the second moves the character by the dash distance. Each test builds
 * its own Session, which owns a TestStage, and drives it through Hold, where input is set first
 * and the frames run after. The results are read back from the press count, the time scale and the
 * player's position. Frames last 1/60 s, so the frame counts passed to Hold decide whether two
 * presses fall inside the half-second window.
 */
using System.Numerics;
using Coreline.Menus;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class DashTests
{
    // Bottom left of the screen, away from every button.
    private static readonly Vector2 Press = new(200f, 150f);
    /// <summary>
    /// Differs from Press in X only, so dragging there steers along (1, 0) and a dash must leave Y
    /// unchanged.
    /// </summary>
    private static readonly Vector2 Right = Press + new Vector2(300f, 0f);

    /// <summary>
    /// Owns the stage, so a test's using declaration disposes it even when an assertion throws.
    /// </summary>
    private sealed class Session : System.IDisposable
    {
        public Session(string stage = "Cyberpunk")
        {
            Stage = new TestStage(stage);
            Dash = Stage.Engine.FindFirst<SpecialOperation>()!;
        }

        public TestStage Stage { get; }

        public SpecialOperation Dash { get; }

        public float Scale => Stage.Engine.Time.Scale;

        public Vector3 Position => Stage.Player.Transform.Position;

        /// <summary>Holds the primary button at <paramref name="pointer"/> (or lets it go) for some frames.</summary>
        public void Hold(bool down, int frames, Vector2? pointer = null)
        {
            // Button and pointer keep these values for all the frames run below; a press or
            // release is seen only as a change from the previous Hold.
            Stage.Host.Input.PrimaryDown = down;
            Stage.Host.Input.Pointer = pointer ?? Press;
            Stage.Run(frames);
        }

        public void Dispose() => Stage.Dispose();
    }

    [Theory]
    [InlineData("Cyberpunk")]
    [InlineData("Flame")]
    public void Presses_a_third_of_a_second_apart_slow_time_while_held_and_the_release_dashes(string stage)
    {
        using var s = new Session(stage);
        s.Hold(true, 5);
        // 5 frames held and 13 released put the next press 18 frames after the first: 18 / 60 =
        // 0.3 s.
        s.Hold(false, 13);
        Assert.Equal(1f, s.Scale);
        // The second press comes 0.3 s after the first.
        s.Hold(true, 1);
        Assert.Equal(s.Dash.timeScale, s.Scale);
        Assert.Equal(2, s.Dash.TouchCount);
        // Steering right while the second press is held, in slow motion.
        s.Hold(true, 40, Right);
        Assert.Equal(s.Dash.timeScale, s.Scale);
        Assert.Equal(new Vector2(1f, 0f), s.Stage.Player.MoveVector);

        // Taken right before the release, because the single frame that sees the button go up also
        // makes the jump.
        var before = s.Position;
        s.Hold(false, 1, Right);
        var moved = s.Position - before;
        Assert.Equal(1f, s.Scale);
        Assert.Equal(0, s.Dash.TouchCount);
        Assert.Equal(Vector2.Zero, s.Stage.Player.MoveVector);
        // The dash, and at most one slow physics step of ordinary steering before it.
        Assert.Equal(0f, moved.Y, 5);
        Assert.InRange(moved.X, s.Dash.dashDistance - 1e-4f, s.Dash.dashDistance + s.Stage.Player.moveSpeed + 1e-4f);
    }

    [Fact]
    public void Presses_more_than_half_a_second_apart_start_over_and_the_release_does_nothing()
    {
        using var s = new Session();
        s.Hold(true, 5);
        // 5 + 31 = 36 frames, or 0.6 s, pass since the first press, so the count has already
        // dropped to 0 before the next press makes it 1.
        s.Hold(false, 31);
        Assert.Equal(0, s.Dash.TouchCount);
        s.Hold(true, 1);
        Assert.Equal(1, s.Dash.TouchCount);
        Assert.Equal(1f, s.Scale);
        s.Hold(true, 5, Right);
        Assert.Equal(1f, s.Scale);
        AssertNoDash(s);
    }

    /// <summary>Releases the button and checks that the character moved no further than one ordinary step.</summary>
    private static void AssertNoDash(Session s)
    {
        // A dash follows the steering, so with a zero vector the small movement checked below
        // would prove nothing.
        Assert.NotEqual(Vector2.Zero, s.Stage.Player.MoveVector);
        var before = s.Position;
        s.Hold(false, 1, Right);
        Assert.Equal(1f, s.Scale);
        Assert.InRange((s.Position - before).Length(), 0f, s.Stage.Player.moveSpeed + 1e-4f);
    }

    [Fact]
    public void A_single_long_press_does_nothing()
    {
        using var s = new Session();
        s.Hold(true, 1);
        // Held for 4 s in all, far past the window, so the one press has expired and the count is
        // 0 by the time of the release.
        s.Hold(true, 240, Right);
        Assert.Equal(1f, s.Scale);
        AssertNoDash(s);
        Assert.Equal(0, s.Dash.TouchCount);
    }

    [Fact]
    public void Presses_and_releases_are_ignored_while_paused_and_a_held_second_press_dashes_after_resuming()
    {
        using var s = new Session();
        var pause = s.Stage.Engine.FindFirst<PauseHandler>(includeInactive: true)!;
        pause.Pause();
        s.Hold(true, 3);
        s.Hold(false, 3);
        s.Hold(true, 3);
        Assert.Equal(0, s.Dash.TouchCount);
        Assert.Equal(0f, s.Scale);
        // Let go before resuming, so that the next Hold is seen as a fresh press and not as one
        // carried over from the pause.
        s.Hold(false, 3);
        pause.Unpause();

        s.Hold(true, 3);
        s.Hold(false, 3);
        s.Hold(true, 3);
        Assert.Equal(2, s.Dash.TouchCount);
        pause.Pause();
        // The release falls inside the pause: it neither dashes nor clears the count, which stays
        // at 2 for the press after resuming.
        s.Hold(false, 3);
        Assert.Equal(2, s.Dash.TouchCount);
        Assert.Equal(0f, s.Scale);
        pause.Unpause();
        // Resuming gives normal speed, not the slow motion that was running when the pause began.
        Assert.Equal(1f, s.Scale);

        // This press comes 12 frames after the first one, paused frames included, so 0.2 s at
        // most; it counts as the third and slows time again.
        s.Hold(true, 1);
        Assert.Equal(3, s.Dash.TouchCount);
        Assert.Equal(s.Dash.timeScale, s.Scale);
        s.Hold(true, 20, Right);
        var before = s.Position;
        s.Hold(false, 1, Right);
        Assert.Equal(1f, s.Scale);
        Assert.True(s.Position.X - before.X >= s.Dash.dashDistance - 1e-4f, "no dash after resuming");
    }

    [Fact]
    public void After_the_core_died_presses_are_ignored()
    {
        using var s = new Session();
        TestStage.Score.Hp = 0f;
        // Confirms that zero Hp really put the stage in its death state, on which the rest of the
        // test depends.
        Assert.True(TestStage.Stage.IsDeath);
        s.Hold(true, 3);
        s.Hold(false, 3);
        s.Hold(true, 1);
        s.Hold(true, 3, Right);
        Assert.Equal(0, s.Dash.TouchCount);
        Assert.Equal(1f, s.Scale);
        // The character no longer moves by itself (its speed is 0); a dash would still jump.
        AssertNoDash(s);
    }
}
