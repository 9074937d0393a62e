/*
 * Loads one scene into a headless host, steps it through a warm-up and then times each further
 * frame on its own. Allocation is measured as one difference across the whole measured loop and
 * divided by the frame count, while the times are kept per frame for the percentile.
 */
using System;
using System.Diagnostics;
using System.IO;
using Coreline.Platform.Objects;

namespace Coreline.Bench;

/// <summary>
/// A real scene from content, headless, with no input: mean and 99th-percentile frame time and bytes
/// allocated per frame once warm. Options: NAME (default 01.StageSelectScene), --frames N, --warmup N.
/// </summary>
public static class SceneBench
{
    public static int Run(string[] args)
    {
        string scene = "01.StageSelectScene";
        int frames = 3000;
        int warmup = 600;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // The increment inside the index consumes the option's value, so the loop does not
                // then take it for a scene name.
                case "--frames": frames = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[++i], System.Globalization.CultureInfo.InvariantCulture); break;
                default: scene = args[i]; break;
            }
        }
        var root = Path.Combine(Path.GetTempPath(), "coreline-bench-scene");
        using var host = new HeadlessHost(new EngineOptions { InMemorySettings = true, Seed = 3, DataDir = root, ConfigDir = root });
        host.Engine.Scenes.LoadSceneNow(scene);
        // Loading and warm-up run before any measurement, keeping their one-off costs out of the
        // figures.
        host.Run(warmup);
        var samples = new double[frames];
        var watch = new Stopwatch();
        // Read after the samples array and stopwatch exist, so neither is counted. The counter
        // covers this thread only.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int f = 0; f < frames; f++)
        {
            watch.Restart();
            host.Step();
            samples[f] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The cast keeps fractions: 1,500 bytes over 3,000 frames prints 0.5, where integer
        // division would give 0.
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"{scene}: mean {BenchStats.Mean(samples):0.000} ms, p99 {BenchStats.Percentile(samples, 99):0.000} ms, {(double)allocated / frames:0.0} bytes allocated per frame over {frames} frames"));
        return 0;
    }
}
