/*
 * Measures what a steady load of running tweens costs per headless frame, and what creating tweens
 * costs once their pool is warm. Run builds a host on a temporary data folder, has StartTweens set
 * every tween looping endlessly, steps through an untimed warm-up, then times each frame. Only
 * after those figures are printed does it kill the tweens and create new ones through the helpers,
 * since that phase needs the states the first one leaves behind.
 */
using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Bench;

/// <summary>
/// 50 tweens running side by side (alpha, rotation, scale, a float through delegates, endless
/// rotation sequences) for a number of headless frames: mean and 99th-percentile frame time, and
/// managed bytes allocated per frame; then the bytes it takes to make helper tweens from a warm pool.
/// </summary>
public static class TweenBench
{
    /// <summary>
    /// Each group adds five endless tweens in StartTweens, so 10 groups make the 50.
    /// </summary>
    private const int Groups = 10;
    private const int WarmupFrames = 120;

    public static void Run(int frames)
    {
        string root = Path.Combine(Path.GetTempPath(), "coreline-bench-" + Guid.NewGuid().ToString("N"));
        var options = new EngineOptions
        {
            InMemorySettings = true,
            LogToConsole = false,
            DataDir = Path.Combine(root, "data"),
            ConfigDir = Path.Combine(root, "config"),
            Seed = 1,
        };
        using var host = new HeadlessHost(options);
        var engine = host.Engine;
        var sprites = new SpriteRenderer[Groups];
        var transforms = new Transform[Groups];
        for (int i = 0; i < Groups; i++)
        {
            sprites[i] = engine.CreateObject("sprite" + i).AddComponent<SpriteRenderer>();
            transforms[i] = engine.CreateObject("spinner" + i).Transform;
        }
        var values = new float[Groups];

        StartTweens(engine, sprites, transforms, values);
        Console.WriteLine($"tweens: {engine.Tweens.ActiveCount} running, {frames} frames after {WarmupFrames} of warm-up");

        host.Run(WarmupFrames);
        var times = new double[frames];
        var watch = new Stopwatch();
        // Read after the sample array and stopwatch exist, so neither counts towards the frames.
        // The counter covers this thread only; allocations on other threads are not in the figure.
        long bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            watch.Restart();
            host.Step();
            times[i] = watch.Elapsed.TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        Array.Sort(times);
        double total = 0;
        foreach (double t in times)
        {
            total += t;
        }
        // The p99 is read by index from the sorted times: with 1000 frames it is times[990], the
        // 991st smallest. This needs at least one frame.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"frame time: mean {total / frames:0.0000} ms, p99 {times[(int)(frames * 0.99)]:0.0000} ms"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"allocated: {(double)bytes / frames:0.##} bytes per frame ({bytes} in all)"));

        // Finished states return to the pool a frame after they finish; then making tweens through the
        // helpers should cost nothing.
        engine.Tweens.KillAll();
        host.Run(2);
        long createBefore = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < Groups; i++)
        {
            sprites[i].TweenAlpha(0f, 1f);
            sprites[i].TweenColor(Color.White, 1f);
            transforms[i].TweenScale(2f, 1f);
            transforms[i].TweenRotateZ(90f, 1f);
            engine.Tweens.Sequence().Append(transforms[i].TweenRotateZ(45f, 1f)).AppendInterval(0.5f).SetLoops(-1);
        }
        // Taken before the report line is built, so that the string's own bytes stay out of the
        // result.
        long createBytes = GC.GetAllocatedBytesForCurrentThread() - createBefore;
        Console.WriteLine($"making {engine.Tweens.ActiveCount} helper tweens and sequences from a warm pool: {createBytes} bytes");

        try
        {
            // A missing folder also ends in the catch below, because DirectoryNotFoundException is
            // an IOException.
            Directory.Delete(root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private static void StartTweens(Engine engine, SpriteRenderer[] sprites, Transform[] transforms, float[] values)
    {
        var tweens = engine.Tweens;
        for (int i = 0; i < Groups; i++)
        {
            // A for loop has one variable shared by all its lambdas; without this copy the
            // delegates would later index values with 10, past its end.
            int slot = i;
            // Durations run from 0.7 s to 1.15 s across the groups, so their turning points spread
            // over different frames.
            sprites[i].TweenAlpha(0f, 0.7f + 0.05f * i).SetLoops(-1, LoopType.Yoyo);
            transforms[i].TweenRotateZ(360f, 2f).SetEase(Ease.Linear).SetLoops(-1);
            transforms[i].TweenScale(1.5f, 0.4f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
            tweens.To(() => values[slot], v => values[slot] = v, 10f, 1.3f).SetLoops(-1, LoopType.Yoyo);
            tweens.Sequence()
                .Append(sprites[i].Transform.TweenRotateZ(90f, 0.5f).SetEase(Ease.Linear))
                .AppendInterval(1f)
                .SetLoops(-1);
        }
    }
}
