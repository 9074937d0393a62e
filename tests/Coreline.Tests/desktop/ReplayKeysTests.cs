using System;
using Coreline.Desktop.Host;
using Coreline.Desktop.Replay;
using Coreline.Menus;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The replay's controls from the keyboard and the gamepad, in the real stage, through the shared
/// host loop with scripted input lines and the viewer wired in as the window wires it.
/// </summary>
public sealed class ReplayKeysTests : IDisposable
{
    private readonly TestHost _host = new(seed: 5);
    private readonly ReplayViewer _viewer;

    public ReplayKeysTests() => _viewer = new ReplayViewer(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>The window's part of the loop, without the window: the viewer filters the input and paces the steps.</summary>
    private sealed class ViewerWindow : IHostWindow
    {
        private readonly ReplayViewer _viewer;

        public ViewerWindow(ReplayViewer viewer) => _viewer = viewer;

        public bool KeepsRunning => true;

        public float BeginFrame() => HeadlessHost.FrameTime;

        public InputFrame SampleInput() => default;

        public InputFrame Filter(InputFrame input) => _viewer.Handle(input, 1280, 720);

        public int StepsThisFrame() => _viewer.StepsThisFrame();

        public float StepTime(float frameTime) => _viewer.Active ? _viewer.NextFrameTime() : frameTime;

        public void AfterStep()
        {
        }

        public void EndFrame(bool last)
        {
        }
    }

    /// <summary>Runs the host loop over script lines whose frames count from 1.</summary>
    private void Play(string script)
    {
        // The pointer rests in the middle of the window, as a player's mouse does.
        var input = ScriptedInput.Parse(script.Replace(" 0 0 0 ", " 640 360 0 "), "test-script");
        new HostLoop(_host.Engine, DesktopOptions.Parse(Array.Empty<string>()), input, _host.Root, input.LastFrame)
            .Run(new ViewerWindow(_viewer));
    }

    /// <summary>Records a run on <paramref name="map"/> (steered right for its first frames) and begins its replay.</summary>
    private void Replay(string map, int frames)
    {
        _host.Engine.Scenes.LoadSceneNow("00.Scenes/" + map);
        _host.Input = new InputFrame { Pointer = new System.Numerics.Vector2(640f, 360f) };
        _host.Input.SetKey(Key.D, true);
        _host.Run(120);
        _host.Input.SetKey(Key.D, false);
        _host.Run(frames);
        var log = ReplayLog.FromLines(_host.Engine.FindFirst<ReplaySaver>()!.replayInformation.ToArray());
        ReplaySession.BeginNow(_host.Engine, log, map);
        Play("1 0 0 0 -");
        Assert.True(_viewer.Active);
    }

    [Fact]
    public void Space_or_A_plays_and_pauses_arrows_seek_digits_choose_the_speed_and_the_game_sees_none_of_them()
    {
        Replay("Cyberpunk", 1100);
        Assert.True(_viewer.Duration > 20f, $"a replay of {_viewer.Duration} s");

        Play("1 0 0 0 Space\n2 0 0 0 -");
        Assert.True(_viewer.Paused);
        Play("1 0 0 0 - pad=A\n2 0 0 0 -");
        Assert.False(_viewer.Paused);

        foreach (var (line, speed) in new[] { ("Digit3", 2), ("Digit1", 0), ("Up", 1), ("Digit4", 3), ("Up", 3), ("Down", 2), ("- pad=DPadDown", 1), ("Digit2", 1) })
        {
            Play($"1 0 0 0 {line}\n2 0 0 0 -");
            Assert.Equal(speed, _viewer.Speed);
        }

        float before = _viewer.Player!.Time;
        Play("1 0 0 0 Right\n2 0 0 0 -");
        Assert.InRange(_viewer.Player!.Time, before + ReplayViewer.SeekStep, before + ReplayViewer.SeekStep + 0.1f);
        // Two presses within one frame seek twice as far; the D-pad seeks as the keys do.
        before = _viewer.Player!.Time;
        Play("1 0 0 0 Right*2\n2 0 0 0 -");
        Assert.InRange(_viewer.Player!.Time, before + 2f * ReplayViewer.SeekStep, before + 2f * ReplayViewer.SeekStep + 0.1f);
        before = _viewer.Player!.Time;
        Play("1 0 0 0 - pad=DPadLeft\n2 0 0 0 -");
        Assert.InRange(_viewer.Player!.Time, before - ReplayViewer.SeekStep, before - ReplayViewer.SeekStep + 0.1f);
        Play("1 0 0 0 Left*9\n2 0 0 0 -");
        Assert.InRange(_viewer.Player!.Time, 0f, 0.1f);

        // Held, the controls' keys never reach the game: Space is no dash, and no key steers.
        Play("1-30 0 0 0 Space,Left,Digit2");
        Assert.False(_host.Engine.Input.IsKeyHeld(Key.Space));
        Assert.False(_host.Engine.Input.AnyKeyHeld);
        Assert.True(_viewer.Paused);
        Play("1 0 0 0 -");
        Assert.Equal(0, _host.Engine.Log.ErrorCount);
    }

    [Fact]
    public void With_the_pause_panel_open_the_keys_are_the_panels_and_escape_leaves_a_replay_without_a_death_for_home()
    {
        Replay("Cyberpunk", 60);
        Play("1 0 0 0 P\n2 0 0 0 -");
        Assert.True(PauseHandler.IsPaused);
        // Space presses the panel's focused Resume; the viewer's play and pause stay as they were.
        Play("1 0 0 0 Space\n2 0 0 0 -");
        Assert.False(PauseHandler.IsPaused);
        Assert.False(_viewer.Paused);

        // Escape leaves, also from a paused replay (this run ended without its core dying: home), and
        // does not open the pause panel; held on into the stage select scene, it is still not the game's.
        Play("1 0 0 0 Space\n2 0 0 0 -");
        Assert.True(_viewer.Paused);
        Play("1-20 0 0 0 Escape");
        Assert.Equal("01.StageSelectScene", _host.Engine.Scenes.ActiveSceneName);
        Assert.False(_host.Engine.Input.IsKeyHeld(Key.Escape));
        Assert.False(PauseHandler.IsPaused);
        Play("1 0 0 0 -\n2 0 0 0 Escape\n3 0 0 0 -");
        Assert.Null(ReplaySession.Current);
    }

    [Theory]
    [InlineData("Escape")]
    [InlineData("- pad=B")]
    public void Leaving_a_replay_whose_core_died_plays_it_to_its_death_screen_and_the_controls_go(string leave)
    {
        // Flame with no steering after the first two seconds: its core dies within 45 s (at most 40 s with no input at all).
        Replay("Flame", 2700);
        Play("1 0 0 0 Space\n2 0 0 0 -");
        Play($"1 0 0 0 {leave}\n2 0 0 0 -");
        Assert.False(_viewer.Active);
        Assert.True(_viewer.Player!.EndedInDeath);
        Assert.Equal(_viewer.Duration, _viewer.Player.Time, 3);

        // The death screen comes up as after the run, with the keys its own again.
        Play("1-120 0 0 0 -");
        Assert.True(_host.Engine.Find("DeathScreen")!.ActiveSelf);
        var focus = _host.Engine.FindFirst<MenuFocus>()!;
        Assert.Same(_host.Engine.Find("DeathScreen/Retry"), focus.Focused);
        // The frames played unseen kept the pointer where it was: it did not read as a move of the mouse.
        Assert.True(focus.RingShown);
        Play("1 0 0 0 Right\n2 0 0 0 -\n3 0 0 0 Enter\n4 0 0 0 -");
        // Replay again: the viewer takes over the new replay.
        Assert.True(_viewer.Active);
        Assert.Equal(0f, _viewer.Player!.Time, 2);
    }

    [Fact]
    public void A_replay_played_to_its_core_s_death_takes_its_bar_away()
    {
        Replay("Flame", 2700);
        Play("1 0 0 0 Digit4\n2-900 0 0 0 -");
        Assert.False(_viewer.Active);
        Assert.True(_viewer.Player!.IsFinished);
        Assert.True(_host.Engine.Find("DeathScreen")!.ActiveSelf);
    }
}
