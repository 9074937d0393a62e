using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Replay;
using Coreline.Platform.Input;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>The replay's controls in the window, driven by the pointer as the window reports it.</summary>
public sealed class ReplayViewerTests : IDisposable
{
    /// <summary>
    /// The window size given to both the layout and Handle. Height also turns a point from the top
    /// left into the pointer's upward y in At: 300 from the top becomes 420.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;

    private readonly TestHost _host = new(seed: 5);
    private readonly ReplayViewer _viewer;

    public ReplayViewerTests()
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        _host.Input.SetKey(Key.D, true);
        _host.Run(200);
        _host.Input = default;
        _host.Run(100);
        var log = ReplayLog.FromLines(_host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray());
        ReplaySession.BeginNow(_host.Engine, log, "Cyberpunk");
        _viewer = new ReplayViewer(_host.Engine);
        _viewer.BeginFrame(default);
    }

    public void Dispose() => _host.Dispose();

    /// <summary>The pointer at a point given from the top left, as the controls are laid out.</summary>
    private static InputFrame At(Vector2 topLeft, bool down) => new() { Pointer = new Vector2(topLeft.X, Height - topLeft.Y), PrimaryDown = down };

    private static Vector2 Centre(PixelRect rect) => new(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f);

    [Fact]
    public void A_replay_is_first_played_unseen_for_its_timeline_and_then_starts_from_the_beginning()
    {
        Assert.True(_viewer.Active);
        // The log ends three seconds after its last line: the core lived on, so its length is that.
        Assert.InRange(_viewer.Duration, 5f, 10f);
        Assert.Null(_viewer.ApproximateFrom);
        Assert.Equal(0f, _viewer.Player!.Time);
        _viewer.BeginFrame(default);
        Assert.Equal(0f, _viewer.Player!.Time);
    }

    [Fact]
    public void Speeds_give_the_recorded_frames_at_their_share_and_a_pause_none()
    {
        var steps = new List<int>();
        // Speed is an index, not a factor: 0 to 3 stand for half, normal, double and fourfold
        // pace.
        foreach (int speed in new[] { 0, 1, 2, 3 })
        {
            _viewer.Speed = speed;
            for (int i = 0; i < 4; i++)
            {
                steps.Add(_viewer.StepsThisFrame());
            }
        }
        // Four calls for each speed. Half speed cannot give half a frame, so it gives 0 and 1 in
        // turn, 2 frames in 4 calls.
        Assert.Equal(new[] { 0, 1, 0, 1, 1, 1, 1, 1, 2, 2, 2, 2, 4, 4, 4, 4 }, steps);
        _viewer.Paused = true;
        Assert.Equal(0, _viewer.StepsThisFrame());
    }

    [Fact]
    public void Presses_on_the_controls_work_them_and_do_not_reach_the_game_and_a_drag_on_the_timeline_seeks()
    {
        var layout = ReplayLayout.For(Width, Height);

        var x4 = Centre(layout.Speed(3));
        Assert.False(_viewer.Handle(At(x4, down: true), Width, Height).PrimaryDown);
        Assert.False(_viewer.Handle(At(x4, down: false), Width, Height).PrimaryDown);
        Assert.Equal(3, _viewer.Speed);
        _viewer.Handle(At(Centre(layout.Play), down: true), Width, Height);
        _viewer.Handle(At(Centre(layout.Play), down: false), Width, Height);
        Assert.True(_viewer.Paused);
        // Above the band the game has the pointer.
        Assert.True(_viewer.Handle(At(new Vector2(640f, 300f), down: true), Width, Height).PrimaryDown);
        _viewer.Handle(At(new Vector2(640f, 300f), down: false), Width, Height);

        float y = layout.Bar.Y + layout.Bar.Height / 2f;
        _viewer.Handle(At(new Vector2(layout.XAt(_viewer.Duration * 0.25f, _viewer.Duration), y), down: true), Width, Height);
        // Dragged above the band, the press stays the timeline's.
        var moved = _viewer.Handle(At(new Vector2(layout.XAt(_viewer.Duration * 0.5f, _viewer.Duration), 300f), down: true), Width, Height);
        Assert.False(moved.PrimaryDown);
        Assert.True(_viewer.Dragging);
        Assert.Equal(0, _viewer.Seeks);
        _viewer.Handle(At(new Vector2(layout.XAt(_viewer.Duration * 0.5f, _viewer.Duration), 300f), down: false), Width, Height);

        Assert.Equal(1, _viewer.Seeks);
        Assert.InRange(_viewer.Player!.Time, _viewer.Duration * 0.5f - 0.01f, _viewer.Duration * 0.5f + 1f / 60f);
        // The seek keeps the timeline: no second unseen play.
        float duration = _viewer.Duration;
        _viewer.BeginFrame(default);
        Assert.Equal(duration, _viewer.Duration);
        Assert.True(_viewer.Paused);
    }

    [Fact]
    public void An_unseen_play_through_takes_a_slice_a_frame_and_holds_the_replay_and_the_presses_meanwhile()
    {
        float duration = _viewer.Duration;
        var sliced = new ReplayViewer(_host.Engine, stepsPerFrame: 100);

        int frames = 0;
        do
        {
            // Handling a frame's input begins the frame: it plays that frame's slice first.
            var seen = sliced.Handle(At(new Vector2(640f, 300f), down: true), Width, Height);
            frames++;
            if (sliced.Seeking)
            {
                Assert.False(sliced.Active);
                Assert.Equal(0, sliced.StepsThisFrame());
                Assert.False(seen.PrimaryDown);
            }
        }
        while (sliced.Seeking && frames < 1000);

        // The log of about five seconds is some 300 of its frames and three seconds after its end.
        Assert.InRange(frames, 4, 10);
        Assert.True(sliced.Active);
        Assert.Equal(duration, sliced.Duration);
        Assert.Equal(0f, sliced.Player!.Time);

        sliced.SeekTo(duration * 0.5f);
        frames = 0;
        while (sliced.Seeking && frames < 1000)
        {
            sliced.BeginFrame(default);
            frames++;
        }
        Assert.InRange(frames, 1, 4);
        Assert.InRange(sliced.Player!.Time, duration * 0.5f - 0.01f, duration * 0.5f + 1f / 60f);
        Assert.Equal(duration, sliced.Duration);
    }
}
