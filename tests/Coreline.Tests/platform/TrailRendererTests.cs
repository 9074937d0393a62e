/*
 * Drives a TrailRenderer inside a real engine and inspects its Points, which run from the oldest
 * at index 0 to the newest at the end. Make builds the object with its settings applied, and Move
 * shifts it and steps the engine frame by frame. The expected counts and widths rest on a step of
 * 1/60 second, so a change of the host's frame time would shift them.
 */
using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class TrailRendererTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The object is created inactive so that setUp runs before the trail first becomes active.
    /// Time and capacity are then in force from the first frame.
    /// </summary>
    private TrailRenderer Make(Action<TrailRenderer> setUp)
    {
        var obj = _host.Engine.CreateObject("Player", active: false);
        var trail = obj.AddComponent<TrailRenderer>();
        setUp(trail);
        obj.SetActive(true);
        return trail;
    }

    private void Move(TrailRenderer trail, float dx, int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            // Moves before stepping, so the frame sees the new position and the newest point can
            // be compared with At afterwards.
            trail.Transform.LocalPosition += new Vector3(dx, 0f, 0f);
            _host.Step();
        }
    }

    private static Vector2 At(TrailRenderer trail) => new(trail.Transform.Position.X, trail.Transform.Position.Y);

    [Fact]
    public void Points_are_left_as_the_object_moves_and_the_newest_sits_on_it()
    {
        // Ten seconds outlast the whole test, so no point is lost to age here.
        var trail = Make(t => t.time = 10f);
        Assert.Equal(0, trail.Points.Length);
        Move(trail, 0.02f, 30);

        var points = trail.Points;
        Assert.True(points.Length >= 10, $"{points.Length} points for 0.6 units");
        Assert.Equal(At(trail), points[^1].Position);
        // The first point comes with the first step, after the first move of 0.02, and not at
        // activation.
        Assert.Equal(0.02f, points[0].Position.X, 5);
        // Leaves out the newest point, which sits on the object and may be closer than the
        // minimum. Between the others the gap can overshoot by less than one move of 0.02, with
        // 1e-5 for rounding.
        for (int i = 1; i < points.Length - 1; i++)
        {
            float gap = points[i].Position.X - points[i - 1].Position.X;
            Assert.InRange(gap, trail.minVertexDistance - 1e-5f, trail.minVertexDistance + 0.02f + 1e-5f);
        }

        int before = points.Length;
        _host.Run(30); // standing still leaves nothing new
        Assert.Equal(before, trail.Points.Length);
    }

    [Fact]
    public void Points_age_out_after_their_time_and_a_still_object_keeps_only_the_newest()
    {
        var trail = Make(t => t.time = 0.25f);
        Move(trail, 0.1f, 60);
        var points = trail.Points;
        // One point a frame, each kept for 0.25 s (15 frames).
        Assert.InRange(points.Length, 14, 16);
        Assert.True(points[0].Position.X > At(trail).X - 0.1f * 16, "a point outlived its time");

        // After 8 still frames about half of the 15 frames' worth is left. After 16 all but the
        // newest have expired, and that one stays however long the object rests.
        _host.Run(8);
        Assert.True(trail.Points.Length > 1);
        _host.Run(8);
        Assert.Equal(1, trail.Points.Length);
        Assert.Equal(At(trail), trail.Points[0].Position);
        _host.Run(60);
        Assert.Equal(1, trail.Points.Length);
    }

    [Fact]
    public void Width_and_colour_run_from_the_start_values_at_the_newest_point_to_the_end_values()
    {
        // Twenty frames take a third of a second, less than the 0.5 allowed, so the first point is
        // still there at the end.
        var trail = Make(t =>
        {
            t.time = 0.5f;
            t.startWidth = 1f;
            t.endWidth = 0f;
            t.startColor = Color.White;
            t.endColor = Color.Clear;
        });
        Move(trail, 0.1f, 20);
        var points = trail.Points;
        Assert.Equal(1f, points[^1].Width);
        Assert.Equal(Color.White, points[^1].Color);
        for (int i = 1; i < points.Length; i++)
        {
            Assert.True(points[i - 1].Width < points[i].Width, "older points are thinner");
            Assert.True(points[i - 1].Color.a < points[i].Color.a, "older points are fainter");
        }
        // The oldest point was left 19 frames ago.
        Assert.Equal(1f - 19f / 60f / 0.5f, points[0].Width, 3);
        Assert.Equal(points[0].Width, points[0].Color.a, 4);
    }

    [Fact]
    public void A_full_ring_drops_the_oldest_point()
    {
        var trail = Make(t =>
        {
            t.time = 10f;
            t.capacity = 8;
        });
        // 300 frames are 5 seconds, within the 10 allowed, so only the capacity can remove points.
        Move(trail, 0.1f, 300);
        var points = trail.Points;
        Assert.Equal(8, points.Length);
        Assert.Equal(At(trail), points[^1].Position);
        // Eight points, one a frame, put the oldest seven moves of 0.1 behind the object.
        Assert.Equal(At(trail).X - 0.7f, points[0].Position.X, 3);
    }

    [Fact]
    public void With_emitting_off_the_trail_ages_away_and_clear_or_reactivation_starts_afresh()
    {
        var trail = Make(t => t.time = 0.2f);
        Move(trail, 0.1f, 10);
        trail.emitting = false;
        int before = trail.Points.Length;
        Move(trail, 0.1f, 3);
        Assert.True(trail.Points.Length < before);
        // Fifteen frames without emitting exceed the 0.2 s (12 frames), and here the newest point
        // goes too, unlike on a resting object that still emits.
        Move(trail, 0.1f, 12);
        Assert.Equal(0, trail.Points.Length);

        trail.emitting = true;
        Move(trail, 0.1f, 5);
        trail.Clear();
        // Checked before any step: Clear takes effect at once.
        Assert.Equal(0, trail.Points.Length);
        trail.Transform.LocalPosition = new Vector3(50f, 0f, 0f); // a teleport draws no streak
        _host.Step();
        Assert.Equal(new Vector2(50f, 0f), Assert.Single(trail.Points.ToArray()).Position);

        Move(trail, 0.1f, 5);
        trail.Object.SetActive(false);
        // Moved while inactive, so a point kept from before would join the two places with a
        // streak.
        trail.Transform.LocalPosition = new Vector3(-20f, 0f, 0f);
        trail.Object.SetActive(true);
        Assert.Equal(0, trail.Points.Length);
        _host.Step();
        Assert.Equal(new Vector2(-20f, 0f), Assert.Single(trail.Points.ToArray()).Position);
    }
}
