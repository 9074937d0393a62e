/*
 * Checks how presses, moves and releases of the pointer become touch state, a swipe direction and
 * notifications to observers. Make sets the screen size and starts a touch manager, and must come
 * before the first Frame, which writes the pointer and button and steps the host once. The swipe
 * tests rely on the manager remembering the press point between frames, so the order of the Frame
 * calls is part of each case.
 */
using System.Numerics;
using Coreline.Platform.Input;
using Coreline.Player;
using Xunit;

namespace Coreline.Tests.Player;

public sealed class TouchManagerTests : System.IDisposable
{
    private static readonly Vector2 Down = new(300f, 200f);

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    private sealed class Observer : ITouchUpDownObserver
    {
        public int Downs;
        public int Ups;

        public void TouchUpNotify() => Ups++;

        public void TouchDownNotify() => Downs++;
    }

    /// <summary>A touch manager on a screen of the given size, started (its threshold taken).</summary>
    private TouchManager Make(int width = 1280, int height = 720)
    {
        // The size has to be set before the step below, because the manager takes its threshold
        // from the screen when it starts.
        _host.Engine.Screen.Resize(width, height);
        var manager = _host.Make<TouchManager>("Touch");
        _host.Step();
        return manager;
    }

    private void Frame(Vector2 pointer, bool down)
    {
        _host.Input.Pointer = pointer;
        _host.Input.PrimaryDown = down;
        _host.Step();
    }

    /// <summary>
    /// Whole-number division drops the remainder: 1087 / 8 is 135.875 and gives 135, while 1088
    /// gives 136. The height of 1920 would give 240, so a threshold taken from the wrong side would
    /// show.
    /// </summary>
    [Theory]
    [InlineData(1080, 135f)]
    [InlineData(1081, 135f)]
    [InlineData(1087, 135f)]
    [InlineData(1088, 136f)]
    [InlineData(1280, 160f)]
    public void The_swipe_threshold_is_an_eighth_of_the_screen_width_in_whole_pixels(int width, float threshold)
    {
        Assert.Equal(threshold, Make(width, 1920).minSwipeDistance);
    }

    [Fact]
    public void A_move_of_exactly_the_threshold_is_no_swipe_and_one_pixel_more_is()
    {
        var touch = Make(1080, 1920);
        Frame(Down, true);
        Assert.True(touch.IsTouch);
        Frame(Down + new Vector2(135f, 0f), true);
        Assert.False(touch.IsSwipe);
        Assert.Equal(Vector2.Zero, touch.SwipeDirection);
        // Distance and direction are measured from the press point: 136 exceeds 135, and the
        // direction is straight down although the finger came from the right.
        Frame(Down + new Vector2(0f, -136f), true);
        Assert.True(touch.IsSwipe);
        Assert.Equal(new Vector2(0f, -1f), touch.SwipeDirection);
    }

    [Fact]
    public void The_direction_follows_the_finger_beyond_the_threshold_and_stays_when_it_comes_back()
    {
        var touch = Make();
        Frame(Down, true);
        Frame(Down + new Vector2(300f, 0f), true);
        Assert.Equal(new Vector2(1f, 0f), touch.SwipeDirection);
        Frame(Down + new Vector2(300f, 300f), true);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(1f, 1f)), touch.SwipeDirection) < 1e-6f);
        // About 22 pixels from the press is far below the threshold of 160, so the last direction
        // is kept instead of being worked out anew.
        Frame(Down + new Vector2(-20f, 10f), true);
        Assert.True(touch.IsSwipe);
        Assert.True(Vector2.Distance(Vector2.Normalize(new Vector2(1f, 1f)), touch.SwipeDirection) < 1e-6f);

        Frame(Down + new Vector2(-20f, 10f), false);
        Assert.False(touch.IsTouch);
        Assert.False(touch.IsSwipe);
        Assert.Equal(Vector2.Zero, touch.SwipeDirection);
        // No camera here: world points are the screen points.
        Assert.Equal(Down, touch.TouchPosition);
        Assert.Equal(Down + new Vector2(-20f, 10f), touch.TouchUpPosition);
    }

    [Fact]
    public void A_cancelled_touch_changes_nothing_and_the_next_ended_touch_clears_the_state()
    {
        var touch = Make();
        var observer = new Observer();
        touch.AddObserver(observer);
        Frame(Down, true);
        Frame(Down + new Vector2(0f, 400f), true);
        Assert.True(touch.IsSwipe);

        // Frame can only press, hold or release, so the cancelled touch is set by hand and
        // ProcessTouch is called directly, without a host step.
        _host.Engine.Input.SetTouch(new Touch(0, Down + new Vector2(500f, 0f), new Vector2(500f, -400f), TouchPhase.Canceled));
        touch.ProcessTouch();
        Assert.True(touch.IsTouch);
        Assert.True(touch.IsSwipe);
        Assert.Equal(new Vector2(0f, 1f), touch.SwipeDirection);
        Assert.Equal((1, 0), (observer.Downs, observer.Ups));

        // The button was never released on this side; the next touch's end clears everything.
        Frame(Down, false);
        // The host's button was still down until this frame, so the release counts as a normal end
        // and brings the one up notification.
        Assert.False(touch.IsSwipe);
        Assert.Equal(Vector2.Zero, touch.SwipeDirection);
        Assert.Equal((1, 1), (observer.Downs, observer.Ups));
    }

    [Fact]
    public void No_touch_in_a_frame_changes_nothing()
    {
        var touch = Make();
        var observer = new Observer();
        touch.AddObserver(observer);
        _host.Input.Pointer = new Vector2(900f, 100f);
        _host.Run(5);
        Assert.False(touch.IsTouch);
        Assert.Equal(Vector2.Zero, touch.TouchPosition);
        Assert.Equal((0, 0), (observer.Downs, observer.Ups));
    }

    [Fact]
    public void An_observer_added_twice_hears_everything_twice_until_removed_once()
    {
        var touch = Make();
        var twice = new Observer();
        var once = new Observer();
        touch.AddObserver(twice);
        touch.AddObserver(once);
        touch.AddObserver(twice);
        Frame(Down, true);
        Frame(Down, false);
        Assert.Equal((2, 2), (twice.Downs, twice.Ups));
        Assert.Equal((1, 1), (once.Downs, once.Ups));

        // Removal takes out one entry, not every entry of that observer, and an observer that was
        // never added is ignored. Three entries become two, so the next touch adds one to each
        // count: 2 to 3 and 1 to 2.
        touch.DeleteObserver(twice);
        touch.DeleteObserver(new Observer());
        Frame(Down, true);
        Frame(Down, false);
        Assert.Equal((3, 3), (twice.Downs, twice.Ups));
        Assert.Equal((2, 2), (once.Downs, once.Ups));
        Assert.Equal(2, touch.ObserverCount);
    }
}
