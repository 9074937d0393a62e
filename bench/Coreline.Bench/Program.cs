/*
 * Turns a command line into one benchmark run and hands that benchmark's result back as the
 * process exit code. Main first offers the arguments to DifficultyBench.TryWorker, then looks the
 * first one up in a table of option, summary and delegate. The same table feeds the usage text on
 * standard error, so one new entry makes a benchmark both runnable and listed. Nothing here
 * catches exceptions, so one thrown by a benchmark ends the process.
 */
using System;

namespace Coreline.Bench;

/// <summary>Benchmarks that print figures. The first argument picks one; the rest are its own options.</summary>
public static class Program
{
    /// <summary>
    /// Entries are tried from the top, so of two with the same option the later one could not be
    /// reached; otherwise their order shows only in the usage text. Each delegate takes the
    /// arguments after the option and returns the exit code. The lambda for --engine-driven fits a
    /// Run without arguments to that shape: it drops any options and reports 0.
    /// </summary>
    private static readonly (string Option, string Summary, Func<string[], int> Run)[] Benchmarks =
    {
        ("--physics", "trigger detection with 400 colliders (300 boxes), many overlapping and moving", PhysicsBench.Run),
        ("--engine", "a headless frame: 500 objects, 400 colliders, 100 waiting routines, 50 tweens", EngineFrameBench.Run),
        ("--scene", "a real scene from content, headless, no input: frame time and allocations ([NAME])", SceneBench.Run),
        ("--tweens", "50 running tweens: frame time and bytes allocated per frame ([frames])", RunTweens),
        ("--engine-driven", "300 animation controllers, 60 particle effects and 60 trails", _ => { EngineDrivenBench.Run(); return 0; }),
        ("--worst-case", "a stage with both pools busy, slow motion, 300 after-images ([STAGE] [--frames N] [--warmup N] [--alloc-types] [--write-input FILE])", WorstCaseBench.Run),
        ("--soak", "the whole game played by the seeded bot headless ([hours] [seed]; 2 hours)", SoakBench.Run),
        ("--difficulty", "how long the seeded soak bot survives each stage: median and quartiles ([runs] [--jobs N]; 40)", DifficultyBench.Run),
        ("--daily-drift", "how far apart two players of one daily run meet the same hazards, one dashing in slow motion, one at 144 Hz ([seconds] [map] [date]; 120)", DailyDriftBench.Run),
        ("--highlight", "writing the highlight file of a ten-minute run ([lines]; 36,000)", HighlightBench.Run),
        ("--startup", "process start to the first drawn frame, under xvfb-run ([runs] [program]; 10)", StartupBench.Run),
        ("--smoothness", "how evenly the steered character is drawn at 60, 75, 144 and 240 Hz, at normal speed and in slow motion", SmoothnessBench.Run),
        ("--startup-compare", "several builds' start-up side by side, interleaved, under xvfb-run (runs program...)", StartupCompareBench.Run),
        ("--menus", "page swipes in the stage select scene, headless: bytes allocated per frame ([swipes]; 120)", MenuBench.Run),
        ("--overlay-map", "laying a flash over a kept 320x180 overlay map: two texels to a register against one ([rounds]; 50)", OverlayMapBench.Run),
        ("--first-flash", "a stage from its start played by the soak bot: the first frame with an overlay map, under xvfb-run ([frames] [stage])", FirstFlashBench.Run),
        ("--audio-peak", "the real output's peak at the top volume steps, recorded from a PulseAudio null sink ([STAGE...] [--frames N] [--modes bot,idle,load] [--keep DIR])", AudioPeakBench.Run),
        ("--pacing", "periods of the frames the desktop host presents in its window, under xvfb-run ([seconds] [stage]; 60)", PacingBench.Run),
        ("--latency", "presented frames from a real key press or click to the frame that shows it, vsync on and off, under xvfb-run ([trials]; 30)", LatencyBench.Run),
        ("--session", "a scripted session of menus, stages, deaths, retries and ways home in the window: its frame periods, under xvfb-run ([rounds] [--compare]: with and without the code warm-up)", SessionBench.Run),
        ("--flashes", "both maps played in the window, every frame read back: flashes counted as WCAG 2.3.1 counts them ([seconds] [--off]; 60)", FlashBench.Run),
        ("--window", "a busy stage's frame against a bare raylib loop, under xvfb-run ([frames] [stage])", WindowBench.Run),
        ("--demo", "the desktop host with the renderer's demo scene: every kind of drawable, built in code (the host's options)", Demo.DemoRun.Run),
        ("--bare-loop", "N sprites, N/4 lines and N/8 texts drawn by raylib alone and by the game's renderer, under xvfb-run (N|N:L:T [--frames N] [--screenshot FILE])", BareLoopBench.Run),
    };

    private static int RunTweens(string[] args)
    {
        int frames = 10_000;
        // Unusable input falls back to the default without a message: "0", "-5", "abc" and a
        // number too big for an int all give 10,000 frames. So does "20,000", as this number style
        // takes no thousands separators.
        if (args.Length > 0 && int.TryParse(args[0], System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out int given) && given > 0)
        {
            frames = given;
        }
        TweenBench.Run(frames);
        return 0;
    }

    public static int Main(string[] args)
    {
        // This comes before the table lookup because arguments claimed here need no entry in it,
        // and would otherwise be turned down as an unknown benchmark.
        if (DifficultyBench.TryWorker(args, out int workerExit))
        {
            return workerExit;
        }
        if (args.Length > 0)
        {
            foreach (var (option, _, run) in Benchmarks)
            {
                // The whole option must match, case included, so --engine does not catch
                // --engine-driven, nor --startup catch --startup-compare.
                if (string.Equals(args[0], option, StringComparison.Ordinal))
                {
                    // The option itself is cut off: "--tweens 500" passes on just "500", and
                    // "--tweens" alone an empty array, which leaves the benchmark its defaults.
                    return run(args[1..]);
                }
            }
            Console.Error.WriteLine($"Unknown benchmark '{args[0]}'.");
        }
        Console.Error.WriteLine("Usage: Coreline.Bench <benchmark> [options]");
        foreach (var (option, summary, _) in Benchmarks)
        {
            // Options shorter than 12 characters are padded to line up the summaries; longer ones,
            // such as --startup-compare, are printed whole and push theirs to the right.
            Console.Error.WriteLine($"  {option,-12} {summary}");
        }
        // Asking for nothing counts as a request for the usage text and succeeds; an unknown
        // option falls through to the same text but exits with 2.
        return args.Length == 0 ? 0 : 2;
    }
}
