/*
 * Builds a sweep or a spinner in a bare host, runs a counted number of frames and compares the
 * angle with the share of the duration that has passed. Objects are created inactive, given their
 * component and settings, and activated last, because the motion is timed from activation. xUnit
 * creates a new instance of the class for each test, so each one has its own host, which Dispose
 * closes.
 */
using System;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>The radial sweep and the rotator, checked at moments of 1/60 s frames.</summary>
public sealed class AnimatorTests : IDisposable
{
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Runs only the difference, so tests can name absolute frames: from 60 to 120 it runs 60.
    /// Targets must not go down, as that would ask for a negative number of frames.
    /// </summary>
    private void RunTo(ref int frame, int target)
    {
        _host.Run(target - frame);
        frame = target;
    }

    /// <summary>
    /// Returns the object still inactive, so the caller can add listeners before the sweep begins.
    /// </summary>
    private (RadialFill Fill, UiImage Image) MakeFill(float duration, Material? shared = null)
    {
        var obj = _host.Engine.CreateObject("Sweep", active: false);
        var image = obj.AddComponent<UiImage>();
        image.material = shared;
        var fill = obj.AddComponent<RadialFill>();
        fill.target = image;
        fill.duration = duration;
        return (fill, image);
    }

    [Fact]
    public void A_radial_fill_sweeps_from_empty_to_full_and_says_so_once()
    {
        var shared = new Material("RadialArc");
        // A marker value: the sweep starts at 0 on its own material, so a write to the shared one
        // would show as a change from 90.
        shared.SetFloat(RadialFill.Arc1, 90f);
        var (fill, image) = MakeFill(2f, shared);
        int completed = 0;
        fill.onComplete.AddListener(() => completed++);

        fill.Object.SetActive(true);
        Assert.NotSame(shared, image.material); // its own material
        Assert.Equal(90f, shared.GetFloat(RadialFill.Arc1));
        Assert.Equal(0f, fill.Arc);
        int frame = 0;
        RunTo(ref frame, 60);
        // 60 frames are 1 s of the 2 s, half of 360 degrees.
        Assert.Equal(180f, fill.Arc, 2);
        Assert.Equal(0, completed);
        RunTo(ref frame, 120);
        Assert.Equal(360f, fill.Arc, 2);
        Assert.Equal(1, completed);
        RunTo(ref frame, 240);
        // Compared without a tolerance: twice the duration has passed, and the arc must rest at
        // exactly 360.
        Assert.Equal(360f, fill.Arc);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void Showing_a_radial_fill_again_restarts_the_sweep()
    {
        var (fill, _) = MakeFill(2f);
        int completed = 0;
        fill.onComplete.AddListener(() => completed++);
        fill.Object.SetActive(true);
        _host.Run(90);
        // 90 frames are 1.5 s of 2 s, three quarters of the circle. The sweep is hidden before its
        // end, so the single completion counted below belongs to the second run.
        Assert.Equal(270f, fill.Arc, 2);

        fill.Object.SetActive(false);
        fill.Object.SetActive(true);
        // No frame runs between showing and checking, so the activation itself must reset the arc.
        Assert.Equal(0f, fill.Arc);
        _host.Run(60);
        Assert.Equal(180f, fill.Arc, 2);
        _host.Run(60);
        Assert.Equal(360f, fill.Arc, 2);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void A_rotator_turns_pauses_and_starts_again_from_where_it_began()
    {
        var obj = _host.Engine.CreateObject("Spinner", active: false);
        obj.Transform.LocalRotation = 10f;
        var rotator = obj.AddComponent<Rotator>();
        rotator.angle = 90f;
        rotator.duration = 0.5f;
        rotator.interval = 1f;
        obj.SetActive(true);

        int frame = 0;
        // frame -> rotation: a quarter turn in 0.5 s, still for 1 s, then the same again from 10
        (int Frame, float Degrees)[] moments =
        {
            (15, 55f), (30, 100f), (60, 100f), (89, 100f), (105, 55f), (120, 100f), (179, 100f), (195, 55f),
        };
        // One round is 30 frames of turning and 60 of rest. Frame 105 is therefore 15 frames into
        // the second round: 10 + 90 * 15 / 30 = 55.
        foreach (var (at, degrees) in moments)
        {
            RunTo(ref frame, at);
            Assert.True(MathF.Abs(degrees - obj.Transform.LocalRotation) < 0.01f, $"frame {at}: {obj.Transform.LocalRotation} degrees, expected {degrees}");
        }
    }

    [Fact]
    public void A_rotator_to_the_right_turns_clockwise()
    {
        var obj = _host.Engine.CreateObject("Spinner", active: false);
        var rotator = obj.AddComponent<Rotator>();
        rotator.angle = 360f;
        rotator.duration = 1f;
        rotator.direction = Rotator.Right;
        obj.SetActive(true);
        _host.Run(15);
        // 15 of 60 frames make a quarter of 360 degrees, and clockwise counts as negative.
        Assert.Equal(-90f, obj.Transform.LocalRotation, 2);
    }
}
