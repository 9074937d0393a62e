/*
 * Checks the place an object is drawn at against the place the simulation holds for it. StepMover
 * moves in physics steps and records the positions around the latest one; the tests then run
 * frames and compare DrawnPosition with that record. Many tests slow time to a tenth, so that
 * several frames pass between two steps and the two places differ. The remaining cases cover
 * places set from outside a step, reactivation, children and trails.
 */
using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class DrawnMotionTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>Moves one unit along x every physics step and remembers the positions around its last step.</summary>
    private sealed class StepMover : Behaviour
    {
        public Vector3 Before;
        public Vector3 After;
        public int Steps;

        /// <summary>
        /// Before is read afresh from the transform instead of carried over from After, so it shows
        /// whether a place set between two steps became the start of this one.
        /// </summary>
        protected override void OnPhysicsStep()
        {
            Before = Transform.Position;
            Transform.Position = Before + Vector3.UnitX;
            After = Transform.Position;
            Steps++;
        }
    }

    /// <summary>
    /// The start is off the origin on both axes, so a drawn place that wrongly starts from zero
    /// shows up.
    /// </summary>
    private StepMover MakeMover()
    {
        var mover = _host.Make<StepMover>("Mover");
        mover.Transform.Position = new Vector3(-3f, 1f, 0f);
        return mover;
    }

    [Theory]
    // frame delta, time scale
    [InlineData(1f / 60f, 1f)]
    [InlineData(1f / 60f, 0.1f)]
    [InlineData(1f / 144f, 1f)]
    [InlineData(1f / 30f, 1f)]
    [InlineData(1f / 240f, 0.1f)]
    public void What_physics_steps_move_is_drawn_between_its_last_two_physics_positions_and_advances_every_frame(float delta, float scale)
    {
        var mover = MakeMover();
        _host.Engine.Time.Scale = scale;
        _host.Run(5, delta);
        // With short or slowed frames the first five may not reach a physics step. Until one has
        // run, Before and After are both zero and the comparisons below would fail.
        while (mover.Steps == 0)
        {
            _host.Step(delta);
        }
        float previous = mover.Transform.DrawnPosition.X;
        for (int frame = 0; frame < 200; frame++)
        {
            _host.Step(delta);
            var drawn = mover.Transform.DrawnPosition;
            Assert.Equal(mover.After, mover.Transform.Position);
            Assert.Equal(mover.Before.Y, drawn.Y);
            Assert.InRange(drawn.X, mover.Before.X, mover.After.X);
            // Linear blend by how far time has come towards the next step: from -3 to -2 with a
            // StepFraction of 0.25 it gives -2.75.
            float expected = mover.Before.X + _host.Engine.Time.StepFraction * (mover.After.X - mover.Before.X);
            Assert.Equal(expected, drawn.X, 4);
            // The simulated place stands still in most of these frames; the drawn one never does.
            Assert.True(drawn.X > previous, $"frame {frame}: drawn at {drawn.X}, before at {previous}");
            previous = drawn.X;
        }
    }

    [Fact]
    public void A_place_set_outside_a_physics_step_is_drawn_at_once_and_the_next_step_starts_there()
    {
        var mover = MakeMover();
        _host.Engine.Time.Scale = 0.1f;
        _host.Run(20);
        Assert.True(mover.Steps > 0);
        // Makes sure the drawn place is lagging before the teleport; if both were equal, the
        // checks below would prove nothing.
        Assert.NotEqual(mover.Transform.Position, mover.Transform.DrawnPosition);

        var teleport = new Vector3(5f, -2f, 0f);
        mover.Transform.Position = teleport;
        Assert.Equal(teleport, mover.Transform.DrawnPosition);
        int steps = mover.Steps;
        // Checks before each frame, so every frame up to the next physics step is covered; the
        // loop ends right after the frame in which that step ran.
        while (mover.Steps == steps)
        {
            Assert.Equal(teleport, mover.Transform.DrawnPosition);
            _host.Step();
        }
        // After the next step it is drawn from the new place on, never from the old one.
        var drawn = mover.Transform.DrawnPosition;
        Assert.Equal(teleport, mover.Before);
        // The step moves from 5 to 6, so any x below 5 would mean a blend with the old place near
        // -3.
        Assert.InRange(drawn.X, teleport.X, teleport.X + 1f);
        Assert.Equal(teleport.Y, drawn.Y);
    }

    [Fact]
    public void An_object_switched_off_and_on_again_in_place_is_drawn_where_it_is()
    {
        var mover = MakeMover();
        _host.Engine.Time.Scale = 0.1f;
        _host.Run(20);
        var obj = mover.Object;
        var at = mover.Transform.Position;
        // The drawn place has to differ here, or the reactivation below would have nothing to
        // reset.
        Assert.NotEqual(at, mover.Transform.DrawnPosition);

        // A pool reuses it in the same frame, at the place it was left at.
        obj.SetActive(false);
        obj.SetActive(true);
        Assert.Equal(at, mover.Transform.DrawnPosition);
    }

    [Fact]
    public void A_child_is_drawn_with_its_parent_and_a_trail_follows_the_drawn_place()
    {
        var mover = MakeMover();
        var child = _host.Engine.CreateObject("Halo", mover.Transform).Transform;
        child.LocalPosition = new Vector3(0f, 0.5f, 0f);
        var trail = _host.Engine.CreateObject("Trail", mover.Transform).AddComponent<TrailRenderer>();
        _host.Engine.Time.Scale = 0.1f;
        _host.Run(17);

        // The parent is neither turned nor scaled, so its drawing offset applies to the child
        // unchanged.
        var offset = mover.Transform.DrawnPosition - mover.Transform.Position;
        Assert.NotEqual(Vector3.Zero, offset);
        Assert.Equal(child.Position + offset, child.DrawnPosition);
        // The last point is the trail's head. The trail object sits at its parent's origin, so its
        // drawn place is the mover's.
        var head = trail.Points[^1].Position;
        var drawn = trail.Transform.DrawnPosition;
        Assert.Equal(new Vector2(drawn.X, drawn.Y), head);
    }

    /// <summary>
    /// The position is set between frames, not in a physics step, so there is nothing to blend and
    /// the drawn place must match exactly after each frame.
    /// </summary>
    [Fact]
    public void Something_moved_each_frame_is_drawn_where_it_is()
    {
        var obj = _host.Engine.CreateObject("Tweened");
        for (int i = 0; i < 10; i++)
        {
            obj.Transform.Position += new Vector3(0.3f, 0f, 0f);
            _host.Step();
            Assert.Equal(obj.Transform.Position, obj.Transform.DrawnPosition);
        }
    }
}
