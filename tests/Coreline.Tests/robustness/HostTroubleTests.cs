using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text.RegularExpressions;
using Coreline.Menus;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// What the machine around the game can do to it: take the window's focus while something is held,
/// shrink the window to nothing, refuse to let the data directory be written, run under a culture
/// that writes numbers its own way.
/// </summary>
public sealed class HostTroubleTests
{
    [Theory]
    [InlineData("key")] // W held: keyboard steering
    [InlineData("joystick")] // the primary button held and dragged
    [InlineData("dash")] // the second press of a double tap held: slow motion
    [InlineData("stick")] // the gamepad's left stick pushed: steering like the keys
    [InlineData("pad-dash")] // the gamepad's A pressed twice and held: slow motion
    public void After_the_focus_is_lost_nothing_reads_as_held(string held)
    {
        using var host = new TestHost(seed: 5);
        var player = new TestStage(host);
        player.Play("Cyberpunk", quiet: true);
        var joystick = host.Engine.FindFirst<VirtualJoyStick>()!;
        var replay = host.Engine.FindFirst<ReplaySaver>()!;
        switch (held)
        {
            case "key":
                host.Input.SetKey(Key.W, true);
                host.Run(20);
                break;
            case "joystick":
                player.Press();
                host.Input.Pointer += new Vector2(0f, 120f);
                host.Run(20);
                Assert.True(joystick.IsActive);
                break;
            case "stick":
                host.Input.LeftStick = new Vector2(0.9f, 0.3f);
                host.Run(20);
                break;
            case "pad-dash":
                host.Input.SetPadButton(PadButton.A, true);
                host.Step();
                host.Input.SetPadButton(PadButton.A, false);
                host.Step();
                host.Input.SetPadButton(PadButton.A, true);
                host.Run(20);
                Assert.Equal(NormalNode.SlowMotionScale, host.Engine.Time.Scale);
                break;
            default:
                player.HoldDash();
                host.Run(20);
                Assert.Equal(NormalNode.SlowMotionScale, host.Engine.Time.Scale);
                break;
        }
        Assert.True(host.Engine.Input.AnyKeyHeld || host.Engine.Input.LeftStick != Vector2.Zero);

        // The window loses its focus: the host never hears the key or button go up, so what it
        // reports as down stays down, but the frame says it is unfocused. The run pauses.
        host.Input.Unfocused = true;
        host.Run(3);
        AssertNothingHeld(host, joystick);
        Assert.True(PauseHandler.IsPaused);
        int lines = replay.replayInformation.Count;
        host.Run(60);
        Assert.Equal(lines, replay.replayInformation.Count);

        // Focus comes back with nothing held: still nothing reads as held, the pause panel waits,
        // and play goes on once it is resumed.
        host.Input = default;
        host.Run(3);
        AssertNothingHeld(host, joystick);
        var pause = host.Engine.FindFirst<PauseHandler>(includeInactive: true)!;
        Assert.True(pause.Object.ActiveSelf);
        pause.Unpause();
        float time = TestStage.Stage.scoreManager!.TimeScore;
        host.Run(60);
        Assert.Equal(time + 1f, TestStage.Stage.scoreManager!.TimeScore, 2);
        Assert.Equal(0, host.Engine.Log.ErrorCount);
    }

    private static void AssertNothingHeld(TestHost host, VirtualJoyStick joystick)
    {
        var input = host.Engine.Input;
        Assert.False(input.AnyKeyHeld);
        Assert.False(input.IsKeyHeld(Key.W));
        Assert.False(input.PrimaryHeld);
        Assert.False(input.IsPadButtonHeld(PadButton.A));
        Assert.Equal(Vector2.Zero, input.LeftStick);
        Assert.Equal(0, input.TouchCount);
        Assert.False(joystick.IsActive);
        Assert.False(GameManagerTouch().IsTouch);
        // Paused by the focus loss: no slow motion is left running under the pause.
        Assert.Equal(0f, host.Engine.Time.Scale);
    }

    private static TouchManager GameManagerTouch() => Coreline.Frame.GameManager.instance.touchManager!;

    [Theory]
    [InlineData("00.Scenes/Cyberpunk")]
    [InlineData("00.Scenes/Flame")]
    [InlineData("01.StageSelectScene")]
    public void A_window_without_area_for_600_frames_breaks_nothing_and_play_goes_on_after(string scene)
    {
        using var host = new TestHost(seed: 9);
        var engine = host.Engine;
        engine.Scenes.LoadSceneNow(scene);
        if (StageManager.instance is not null)
        {
            TestStage.KeepCoreAlive();
        }
        host.Run(60);

        // Minimised: the host reports a 0x0 surface and a pointer that may be anywhere, with a press now and then.
        engine.Screen.Resize(0, 0);
        for (int i = 0; i < 600; i++)
        {
            host.Input.Pointer = new Vector2(0f, 0f);
            host.Input.PrimaryDown = i % 97 < 3;
            host.Step();
        }
        host.Input = default;
        AssertAllFinite(engine);
        var camera = engine.MainCamera!;
        Assert.True(float.IsFinite(camera.ScreenToWorldPoint(new Vector3(0f, 0f, 0f)).X));

        engine.Screen.Resize(1280, 720);
        host.Run(30);
        AssertAllFinite(engine);
        Assert.Equal(0, engine.Log.ErrorCount);
        if (StageManager.instance is { } stage)
        {
            // The run went on: the clock counts and the hazards keep coming.
            var replay = engine.FindFirst<ReplaySaver>()!;
            float time = stage.scoreManager!.TimeScore;
            int spawns = replay.replayInformation.FindAll(l => l.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal)).Count;
            host.Run(600);
            Assert.Equal(time + 10f, stage.scoreManager!.TimeScore, 1);
            Assert.True(replay.replayInformation.FindAll(l => l.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal)).Count > spawns);
        }
        else
        {
            // The menu still answers: the start button starts the stage.
            var start = engine.Find("Pages/Map/Start")!.Transform.Position;
            var at = engine.MainCamera!.WorldToScreenPoint(start);
            var player = new TestStage(host);
            player.Press(new Vector2(at.X, at.Y));
            player.Release();
            Assert.NotNull(StageManager.instance);
        }
        AssertAllFinite(engine);
        Assert.Equal(0, engine.Log.ErrorCount);
    }

    private static void AssertAllFinite(Engine engine)
    {
        var transforms = engine.FindAll<Transform>(includeInactive: true);
        Assert.True(transforms.Count > 100, $"only {transforms.Count} objects");
        foreach (var transform in transforms)
        {
            var p = transform.Position;
            Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z), $"{transform.Path} is at {p}");
            var s = transform.LocalScale;
            Assert.True(float.IsFinite(s.X) && float.IsFinite(s.Y), $"{transform.Path} has the scale {s}");
        }
    }

    [Fact]
    public void A_data_directory_that_cannot_be_written_costs_the_highlight_and_run_files_and_a_log_line_each()
    {
        using var root = new TempContent();
        // A file where the data directory should be: nothing can be made below it, not even by root.
        root.Write("data", "not a folder");
        var options = new EngineOptions
        {
            DataDir = Path.Combine(root.Root, "data", "coreline"),
            ConfigDir = Path.Combine(root.Root, "config"),
            Seed = 3,
            LogToConsole = false,
        };
        using var host = new HeadlessHost(options);
        var engine = host.Engine;
        engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        TestStage.KeepCoreAlive();
        host.Run(600);
        int warnings = engine.Log.WarningCount;

        // Leaving the stage writes the highlight file and the run file, which both fail, a line each.
        engine.Find("DeathScreen/Retry")!.GetComponent<EventButton>()!.Execute();
        host.Step();
        Assert.Equal(warnings + 2, engine.Log.WarningCount);
        var lines = new[] { engine.Log.Entries[^2], engine.Log.Entries[^1] };
        Assert.All(lines, line => Assert.Equal(LogLevel.Warning, line.Level));
        Assert.Contains(lines, line => line.Message.Contains(ReplaySaver.HighlightPath(options.DataDir, 0), StringComparison.Ordinal));
        Assert.Contains(lines, line => line.Message.Contains(RunRecorder.RunPath(options.DataDir, 0), StringComparison.Ordinal));

        // The next run goes on as if nothing happened.
        Assert.NotNull(StageManager.instance);
        TestStage.KeepCoreAlive();
        host.Run(600);
        Assert.Equal(10f, StageManager.instance!.scoreManager!.TimeScore, 1);
        Assert.Equal(warnings + 2, engine.Log.WarningCount);
        Assert.Equal(0, engine.Log.ErrorCount);
        Assert.False(Directory.Exists(Path.Combine(root.Root, "data", "coreline")));
    }

    private static readonly Regex Line = new(
        @"^(NodeCreate:[01]#\(-?\d+\.\d, -?\d+\.\d\)|PlayerInput\[\(-?\d+\.\d, -?\d+\.\d\)\]|PlayerInput:\(-?\d+\.\d, -?\d+\.\d\))&\d+(\.\d+)?(E-\d+)?$",
        RegexOptions.CultureInvariant);

    [Theory]
    [InlineData("de-DE")]
    [InlineData("minus-sign")]
    public void The_highlight_file_and_the_time_texts_do_not_follow_the_culture(string cultureId)
    {
        var previous = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = Culture(cultureId);
            using var host = new TestHost(seed: 17);
            var player = new TestStage(host);
            player.Play("Cyberpunk", quiet: false);
            // Steer down and left with the keys (negative components), then with the joystick.
            host.Input.SetKey(Key.S, true);
            host.Input.SetKey(Key.A, true);
            host.Run(200);
            host.Input = default;
            player.Press();
            host.Input.Pointer += new Vector2(-200f, -90f);
            host.Run(200);
            player.Release();
            host.Run(400);
            var time = host.Engine.Find("Hud/Time")!.GetComponent<UiText>()!.ShownText;
            Assert.Matches(@"^\d+\.\d\d$", time);

            string path = ReplaySaver.HighlightPath(host.Engine.DataDirectory, 0);
            player.Button("PausePanel/Home");
            var lines = File.ReadAllText(path).Split('\n');
            Assert.Equal("", lines[^1]);
            Assert.Contains(lines, l => l.StartsWith("PlayerInput:(-", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith("PlayerInput[(-", StringComparison.Ordinal));
            Assert.Contains(lines, l => l.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal));
            foreach (var line in lines[..^1])
            {
                Assert.Matches(Line, line);
            }
            Assert.Equal("(-2.0, 0.5)", ReplayText.Vector(new Vector2(-2f, 0.5f)));
            Assert.Equal("-12.5", ReplayText.Time(-12.5f));
            Assert.Equal("0.3333333", ReplayText.Time(1f / 3f));
            Assert.Equal(0, host.Engine.Log.ErrorCount);
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }
    }

    private static CultureInfo Culture(string id)
    {
        if (id != "minus-sign")
        {
            return CultureInfo.GetCultureInfo(id);
        }
        // A decimal comma and U+2212 for the minus sign, as some cultures write them.
        var culture = (CultureInfo)CultureInfo.GetCultureInfo("de-DE").Clone();
        culture.NumberFormat.NegativeSign = "\u2212";
        return culture;
    }
}
