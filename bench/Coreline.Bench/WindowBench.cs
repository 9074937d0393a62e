using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Desktop;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Raylib_cs;

namespace Coreline.Bench;

/// <summary>
/// --window [FRAMES] [STAGE]: in one window (run the bench under xvfb-run), the game's frame in a
/// busy stage, then a bare raylib loop that draws the same numbers of sprites, lines and texts, and
/// the ratio of the two. Busy: the soak bot steers, the core cannot die, and every free hazard of
/// both pools is sent out each frame, so every pool is busy all the time. A game frame is the
/// engine's step plus the renderer's drawing, as in the desktop host; no frame cap, no vsync.
/// </summary>
public static class WindowBench
{
    private const int WarmUp = 240;

    public static int Run(string[] args)
    {
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1800;
        string stage = args.Length > 1 ? args[1] : "Cyberpunk";
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(DesktopHost.StartWidth, DesktopHost.StartHeight, "Coreline window bench");
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("The window could not be opened (run under xvfb-run).");
            return 1;
        }
        Raylib.SetTargetFPS(0);
        string root = Path.Combine(Path.GetTempPath(), "coreline-window-bench-" + Environment.ProcessId);
        double[] times;
        double[] steps;
        DrawTally drawn;
        try
        {
            (times, steps, drawn) = GameFrames(root, stage, frames);
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        int sprites = (int)Math.Round((double)drawn.Sprites / drawn.Frames);
        int lines = (int)Math.Round((double)drawn.Lines / drawn.Frames);
        int texts = (int)Math.Round((double)drawn.Texts / drawn.Frames);
        double bare = BareLoop.Raw(sprites, lines, texts, frames);
        Raylib.CloseWindow();

        double mean = BenchStats.Mean(times);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Busy {stage} stage in a {DesktopHost.StartWidth}x{DesktopHost.StartHeight} window: {sprites} sprites, {lines} lines, {texts} texts a frame on average"));
        Console.WriteLine(string.Create(c, $"  game frame (step + draw): mean {mean:0.000} ms, 99th percentile {BenchStats.Percentile(times, 99):0.000} ms over {frames} frames"));
        Console.WriteLine(string.Create(c, $"    of which the engine's step: mean {BenchStats.Mean(steps):0.000} ms"));
        Console.WriteLine(string.Create(c, $"  bare raylib loop, same numbers: mean {bare:0.000} ms"));
        Console.WriteLine(string.Create(c, $"  ratio game / bare: {mean / Math.Max(bare, 1e-6):0.00}"));
        return 0;
    }

    private static (double[] Times, double[] Steps, DrawTally Drawn) GameFrames(string root, string stage, int frames)
    {
        using var engine = new Engine(new EngineOptions
        {
            InMemorySettings = true,
            DataDir = root,
            LogToConsole = false,
            Seed = 5,
            ScreenWidth = DesktopHost.StartWidth,
            ScreenHeight = DesktopHost.StartHeight,
        });
        using var atlas = TextureAtlas.Build(engine.Resources.ContentRoot, engine.Log);
        using var fonts = FontSet.Load(engine.Resources.ContentRoot, null, engine.Log);
        using var renderer = new RaylibRenderer(atlas, fonts);
        engine.Scenes.LoadSceneNow("00.Scenes/" + stage);
        var bot = new SoakBot(engine, 5);
        var random = new Random(5);
        var times = new double[frames];
        var steps = new double[frames];
        var clock = new Stopwatch();
        DrawTally before = default;
        for (int frame = -WarmUp; frame < frames && !Raylib.WindowShouldClose(); frame++)
        {
            if (frame == 0)
            {
                before = renderer.Drawn;
            }
            MakeBusy(random);
            var input = bot.Decide();
            clock.Restart();
            engine.Step(HeadlessHost.FrameTime, input);
            double stepped = clock.Elapsed.TotalMilliseconds;
            Raylib.BeginDrawing();
            renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
            Raylib.EndDrawing();
            if (frame >= 0)
            {
                times[frame] = clock.Elapsed.TotalMilliseconds;
                steps[frame] = stepped;
            }
        }
        var after = renderer.Drawn;
        var drawn = new DrawTally
        {
            Frames = after.Frames - before.Frames,
            Sprites = after.Sprites - before.Sprites,
            Lines = after.Lines - before.Lines,
            Texts = after.Texts - before.Texts,
        };
        return (times, steps, drawn);
    }

    /// <summary>Every free hazard goes out, and the core takes no lasting harm, so the stage stays full.</summary>
    private static void MakeBusy(Random random)
    {
        if (StageManager.instance is not { NodeCreator: { } creator, scoreManager: { } score })
        {
            return;
        }
        if (score.defaultHp < 1e9f)
        {
            // Once a run: every write of the health flashes the screen and plays the hit sound.
            score.defaultHp = 1e12f;
            score.Hp = score.defaultHp;
        }
        for (int i = 0; i < creator.normalNodes.Count; i++)
        {
            creator.CreateNode(0, random.Next(4));
        }
        for (int i = 0; i < creator.arrowNodes.Count; i++)
        {
            creator.CreateNode(1, random.Next(4));
        }
    }
}
