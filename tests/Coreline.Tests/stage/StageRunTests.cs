using System;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text.RegularExpressions;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Stage;

/// <summary>
/// Whole stage runs, each leaving a highlight file that holds only lines of the three formats: a
/// minute without input, and a player who keeps steering in circles until the core dies.
/// </summary>
public sealed class StageRunTests
{
    private static readonly Regex LineFormat = new(
        @"^(NodeCreate:[01]#\(-?\d+\.\d, -?\d+\.\d\)|PlayerInput\[\(-?\d+\.\d, -?\d+\.\d\)\]|PlayerInput:\(-?\d+\.\d, -?\d+\.\d\))&-?\d+(\.\d+)?(E[-+]\d+)?$",
        RegexOptions.CultureInvariant);

    // Twenty minutes of play at most.
    private const int FrameLimit = 20 * 60 * 60;

    private readonly ITestOutputHelper _output;

    public StageRunTests(ITestOutputHelper output) => _output = output;

    [Theory]
    [InlineData("Cyberpunk", false)]
    [InlineData("Flame", false)]
    [InlineData("Cyberpunk", true)]
    [InlineData("Flame", true)]
    public void A_run_leaves_a_highlight_file_in_the_formats(string stage, bool circling)
    {
        using var host = new TestHost(seed: circling ? 11 : 7);
        host.Engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        var manager = StageManager.instance!;
        int frames = circling ? SteerInCircles(host, manager, stage) : StandStill(host);
        foreach (var entry in host.Engine.Log.Entries.Where(e => e.Level >= LogLevel.Warning))
        {
            _output.WriteLine(entry.Message);
        }
        Assert.Equal(0, host.Engine.Log.ErrorCount);

        string path = ReplaySaver.HighlightPath(host.Engine.DataDirectory, 0);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        var lines = File.ReadAllText(path).Split('\n');
        Assert.Equal("", lines[^1]);
        int spawns = 0, joystick = 0;
        foreach (var line in lines[..^1])
        {
            Assert.Matches(LineFormat, line);
            spawns += line.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal) ? 1 : 0;
            joystick += line.StartsWith(ReplayText.JoystickPrefix, StringComparison.Ordinal) ? 1 : 0;
        }
        Assert.True(spawns > 0);
        // Past the swipe threshold from the third frame on: a joystick line in every frame of the run.
        Assert.Equal(circling ? frames - 2 : 0, joystick);
    }

    private static int StandStill(TestHost host)
    {
        host.Run(60 * 60);
        Assert.NotNull(StageManager.instance);
        return 60 * 60;
    }

    private int SteerInCircles(TestHost host, StageManager manager, string stage)
    {
        // One turn of the pointer round the joystick every four seconds.
        const float period = 4f;
        var centre = new Vector2(640f, 360f);
        int frame = 0;
        while (!manager.IsDeath && frame < FrameLimit)
        {
            frame++;
            float angle = frame / 60f * (2f * MathF.PI / period);
            // Pressed in the middle of the screen in frame 2, then round and round 250 pixels from there.
            host.Input.PrimaryDown = frame >= 2;
            host.Input.Pointer = frame >= 3 ? centre + 250f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)) : centre;
            host.Step();
        }
        _output.WriteLine($"{stage}: died after {frame / 60f:F1} s of play, survival time {manager.scoreManager!.TimeScore:F2}");
        Assert.True(manager.IsDeath, $"still alive after {frame} frames");
        host.Input.PrimaryDown = false;
        host.Run(120);
        return frame;
    }
}
