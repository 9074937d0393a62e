using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Desktop.Host;
using Coreline.Desktop.Rendering;
using Coreline.Desktop.Rendering.Savings;
using Coreline.Platform.Objects;
using Raylib_cs;

namespace Coreline.Bench;

/// <summary>
/// --window [FRAMES] [STAGE]: in one window (run the bench under xvfb-run), a stage under the
/// worst-case load (both pools busy, slow motion held, the soak bot steering so the after-image trail
/// is laid) measured against its true floor. The kinds of frame run interleaved in blocks, each
/// warmed up first:
/// - game: what the desktop host does each frame, the engine's step and the renderer's drawing;
/// - full and passes: the game drawn with every layer in full (no pixel savings), and with the soft
///   overlays blended one by one instead of folded, to show what the savings save;
/// - floor: the draw list of a game frame recorded just before (every quad, vertex, colour, texture,
///   the clear, the camera, the overlay maps), replayed with plain raylib calls: the same pixels, no
///   engine, no renderer; and the same list without the overlays;
/// - empty: a frame that only clears and presents.
/// Before each round an untimed block of game frames is recorded frame by frame to count the pixels
/// they fill. It prints <c>window STAGE game MS floor MS empty MS ratio GAME/FLOOR</c> and
/// <c>overdraw STAGE SCREENS</c>, the mean screens of pixels a game frame fills. No vsync, no frame
/// cap. Without a stage it measures both.
/// </summary>
public static class WindowBench
{
    private const int Block = 60;
    private const int WarmUpBlocks = 4;

    // The mean number of screens a game frame may fill.
    private const double OverdrawTarget = 2.5;

    public static int Run(string[] args)
    {
        // --pictures DIR saves the two drawings of the look check.
        string? pictures = null;
        int at = Array.IndexOf(args, "--pictures");
        if (at >= 0 && at + 1 < args.Length)
        {
            pictures = Path.GetFullPath(args[at + 1]);
            Directory.CreateDirectory(pictures);
            args = args[..at];
        }
        int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 1800;
        string[] stages = args.Length > 1 ? new[] { args[1] } : new[] { "Cyberpunk", "Flame" };
        return BenchWindow.Run("Coreline window bench", resizable: true, root =>
        {
            foreach (var stage in stages)
            {
                Measure(root, stage, Math.Max(Block, frames / Block * Block), pictures);
            }
            return 0;
        });
    }

    private static void Measure(string root, string stage, int frames, string? pictures)
    {
        using var loaded = BenchStage.Load(root, stage);
        var engine = loaded.Engine;
        var renderer = loaded.Renderer;
        WorstCaseLoad.Install(engine);
        var bot = new SoakBot(engine, 5);
        var recorder = new DrawRecorder(RaylibSink.Instance);
        var game = new double[frames];
        var floor = new double[frames];
        var full = new double[frames];
        var passes = new double[frames];
        var bare = new double[frames];
        var empty = new double[frames];
        var clock = new Stopwatch();
        double screens = 0;
        double mostScreens = 0;
        int overTarget = 0;
        int recorded = 0;
        int blocks = frames / Block;
        int at = 0;
        bool timed = false;
        long gameCopies = 0;
        // Timed frames that stepped a stage whose core was dead (the death screen, a retry): none
        // should be, the load holds the core alive; counted so a figure never hides them.
        int deadFrames = 0;

        // A block of frames of one kind: the engine's step (if it steps) and the drawing, timed together.
        void TimeBlock(double[] into, bool steps, Action draw)
        {
            for (int i = 0; i < Block; i++)
            {
                var input = steps ? bot.Decide() : default;
                clock.Restart();
                if (steps)
                {
                    engine.Step(HeadlessHost.FrameTime, input);
                }
                Raylib.BeginDrawing();
                draw();
                Raylib.EndDrawing();
                if (timed)
                {
                    into[at + i] = clock.Elapsed.TotalMilliseconds;
                    deadFrames += steps && Coreline.Stage.StageManager.instance?.scoreManager is not { Hp: > 0f } ? 1 : 0;
                }
            }
        }

        void DrawGame() => renderer.Draw(engine, Raylib.GetScreenWidth(), Raylib.GetScreenHeight());

        for (int block = -WarmUpBlocks; block < blocks && !Raylib.WindowShouldClose(); block++)
        {
            at = Math.Max(block, 0) * Block;
            timed = block >= 0;
            // Every frame of an untimed block is recorded (recording costs) to count the pixels it
            // fills; the last one stays in the recorder as the draw list the floor replays.
            for (int i = 0; i < Block; i++)
            {
                recorder.Reset();
                renderer.Output = recorder;
                engine.Step(HeadlessHost.FrameTime, bot.Decide());
                Raylib.BeginDrawing();
                DrawGame();
                Raylib.EndDrawing();
                renderer.Output = RaylibSink.Instance;
                if (timed)
                {
                    double filled = recorder.ScreensFilled(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
                    screens += filled;
                    mostScreens = Math.Max(mostScreens, filled);
                    overTarget += filled > OverdrawTarget ? 1 : 0;
                    recorded++;
                }
            }
            long copiesBefore = renderer.Drawn.BackgroundCopies;
            TimeBlock(game, steps: true, DrawGame);
            if (timed)
            {
                gameCopies += renderer.Drawn.BackgroundCopies - copiesBefore;
            }
            // The same game drawn with every layer in full: what the renderer's pixel savings save.
            renderer.Savings = DrawSavings.None;
            TimeBlock(full, steps: true, DrawGame);
            // The same game with the soft overlays blended over the screen one by one, not folded.
            renderer.Savings = DrawSavings.All & ~DrawSavings.Fold;
            TimeBlock(passes, steps: true, DrawGame);
            renderer.Savings = DrawSavings.All;
            TimeBlock(floor, steps: false, () => recorder.Replay());
            TimeBlock(bare, steps: false, () => recorder.Replay(withoutOverlays: true));
            TimeBlock(empty, steps: false, () => Raylib.ClearBackground(Raylib_cs.Color.Black));
        }
        var (difference, over2) = LookDifference(engine, renderer, pictures is null ? null : Path.Combine(pictures, stage));
        var c = CultureInfo.InvariantCulture;
        double g = BenchStats.Mean(game);
        double f = BenchStats.Mean(floor);
        double e = BenchStats.Mean(empty);
        Console.WriteLine(string.Create(c, $"window {stage} game {g:0.000} floor {f:0.000} empty {e:0.000} ratio {g / Math.Max(f, 1e-6):0.00}"));
        Console.WriteLine(string.Create(c, $"  timed frames that stepped a dead core: {deadFrames} of {3 * frames}"));
        Console.WriteLine(string.Create(c, $"overdraw {stage} {screens / Math.Max(recorded, 1):0.00}"));
        Console.WriteLine(string.Create(c, $"  screens filled over {recorded} frames: at most {mostScreens:0.00}; {100.0 * overTarget / Math.Max(recorded, 1):0.0} % of the frames fill more than {OverdrawTarget}"));
        Console.WriteLine(string.Create(c, $"look {stage} largest difference {difference} of 255 between the saving and the full drawing of one frame ({over2:0.000} % of the colour values differ by more than 2)"));
        Console.WriteLine(string.Create(c, $"  the background from its copy in {100.0 * gameCopies / Math.Max(game.Length, 1):0} % of the game's frames (the camera shook in the others)"));
        Console.WriteLine(string.Create(c, $"  the same game with every layer drawn in full: {BenchStats.Mean(full):0.000} ms"));
        Console.WriteLine(string.Create(c, $"  the same game with the soft overlays blended one by one, not folded: {BenchStats.Mean(passes):0.000} ms"));
        double b = BenchStats.Mean(bare);
        Console.WriteLine(string.Create(c, $"  the floor's draw list without the overlays (as if they cost nothing): {b:0.000} ms, {b / Math.Max(e, 1e-6):0.00} times the empty frame"));
        Console.WriteLine(string.Create(c, $"  {DesktopHost.StartWidth}x{DesktopHost.StartHeight}, {frames} frames of each kind in blocks of {Block}; game p99 {BenchStats.Percentile(game, 99):0.000} ms, game / empty {g / Math.Max(e, 1e-6):0.00}, {recorder.Vertices} vertices in the last recorded frame"));
    }

    /// <summary>
    /// The same engine state drawn twice, with the renderer's pixel savings and with every layer in
    /// full: the largest difference of a colour channel between the two pictures.
    /// </summary>
    private static unsafe (int Largest, double PercentOver2) LookDifference(Engine engine, RaylibRenderer renderer, string? save)
    {
        int width = Raylib.GetScreenWidth();
        int height = Raylib.GetScreenHeight();
        var pictures = new byte[2][];
        for (int pass = 0; pass < 2; pass++)
        {
            renderer.Savings = pass == 1 ? DrawSavings.None : DrawSavings.All;
            Raylib.BeginDrawing();
            // Garbage where a saving would leave pixels unpainted shows as a difference.
            Raylib.ClearBackground(new Raylib_cs.Color(255, 0, 255, 255));
            renderer.Draw(engine, width, height);
            Rlgl.DrawRenderBatchActive();
            var image = Raylib.LoadImageFromScreen();
            Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8);
            pictures[pass] = new ReadOnlySpan<byte>(image.Data, width * height * 3).ToArray();
            if (save is not null)
            {
                Raylib.ExportImage(image, save + (pass == 0 ? "-saving.png" : "-full.png"));
            }
            Raylib.UnloadImage(image);
            Raylib.EndDrawing();
        }
        renderer.Savings = DrawSavings.All;
        int largest = 0;
        int over2 = 0;
        for (int i = 0; i < pictures[0].Length; i++)
        {
            int difference = Math.Abs(pictures[0][i] - pictures[1][i]);
            largest = Math.Max(largest, difference);
            over2 += difference > 2 ? 1 : 0;
        }
        return (largest, 100.0 * over2 / pictures[0].Length);
    }
}
