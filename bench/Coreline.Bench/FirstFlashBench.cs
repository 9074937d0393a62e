using System;
using System.Diagnostics;
using System.Globalization;
using Coreline.Authoring;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Bench;

/// <summary>
/// --first-flash [FRAMES] [STAGE]: in one window (run the bench under xvfb-run), a stage played from
/// its start by the seeded soak bot, frame by frame as the desktop host draws them (the engine's
/// step, the drawing and the present). The soft overlays first show with the first hit on the core;
/// the first frame that lays one over through a map is the one that used to stall. It prints
/// <c>first-flash STAGE frame N MS</c> for that frame, with the longest frame after the stage's first
/// ten and the median, and the stage's load and first frame (the costliest of a stage's frames
/// after its load). No vsync, no frame cap; a fresh process, so nothing of the fold was made
/// before. Frames the bot played with the core dead are counted.
/// </summary>
public static class FirstFlashBench
{
    private const int SkippedFrames = 10;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 900;
        string stage = args.Length > 1 ? args[1] : "Cyberpunk";
        return BenchWindow.Run("Coreline first flash bench", resizable: false, root => Measure(root, stage, frames));
    }

    private static int Measure(string root, string stage, int frames)
    {
        var loadClock = Stopwatch.StartNew();
        using var loaded = BenchStage.Load(root, stage);
        double load = loadClock.Elapsed.TotalMilliseconds;
        var engine = loaded.Engine;
        var renderer = loaded.Renderer;
        var bot = new SoakBot(engine, 3);
        var times = new double[frames];
        var clock = new Stopwatch();
        int firstFolded = -1;
        int dead = 0;
        for (int frame = 0; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            long folded = renderer.Drawn.Folded;
            clock.Restart();
            engine.Step(HeadlessHost.FrameTime, bot.Decide());
            Raylib.BeginDrawing();
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            times[frame] = clock.Elapsed.TotalMilliseconds;
            dead += Coreline.Stage.StageManager.instance?.scoreManager is { Hp: > 0f } ? 0 : 1;
            if (firstFolded < 0 && renderer.Drawn.Folded > folded)
            {
                firstFolded = frame;
            }
        }
        var c = CultureInfo.InvariantCulture;
        if (firstFolded < 0)
        {
            Console.WriteLine(string.Create(c, $"first-flash {stage}: no overlay was laid over in {frames} frames"));
            return 1;
        }
        int longest = SkippedFrames;
        for (int frame = SkippedFrames; frame < frames; frame++)
        {
            longest = times[frame] > times[longest] ? frame : longest;
        }
        var rest = times[SkippedFrames..];
        Console.WriteLine(string.Create(c, $"first-flash {stage} frame {firstFolded} {times[firstFolded]:0.0} ms"));
        Console.WriteLine(string.Create(c,
            $"  the longest frame after the first {SkippedFrames}: frame {longest}, {times[longest]:0.0} ms; median {BenchStats.Percentile(rest, 50):0.00} ms over {rest.Length} frames"));
        Console.WriteLine(string.Create(c,
            $"  the stage's load {load:0.0} ms (engine, pictures, font, renderer and scene) and its first frame {times[0]:0.0} ms; the longest of all {frames} frames {BenchStats.Max(times):0.0} ms"));
        Console.WriteLine(string.Create(c, $"  frames with the core dead: {dead} of {frames}"));
        return 0;
    }
}
