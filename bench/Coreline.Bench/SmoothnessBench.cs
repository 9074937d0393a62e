using System;
using System.Globalization;
using System.IO;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Player;

namespace Coreline.Bench;

/// <summary>
/// How evenly the character is drawn while it is steered straight at a constant input, headless,
/// with the frame delta of common monitor refresh rates, at normal speed and in slow motion. It
/// moves in physics steps of 0.02 s of scaled time; a frame that draws it where it was drawn before
/// is a visible jump. Prints one line per case: <c>smoothness HZ SCALE RATIO</c>, the largest distance
/// the drawn character covered in one frame over the smallest, over 600 frames after a warm-up (1 is
/// perfectly even; a frame without movement makes it infinite). The character has no camera here,
/// so nothing confines it and it never reaches a border.
/// Options: --frames N (measured, default 600), --warmup N (default 120).
/// </summary>
public static class SmoothnessBench
{
    private static readonly int[] Rates = { 60, 75, 144, 240 };
    private static readonly float[] Scales = { 1f, 0.1f };

    public static int Run(string[] args)
    {
        int frames = 600;
        int warmup = 120;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }
        foreach (int rate in Rates)
        {
            foreach (float scale in Scales)
            {
                double ratio = Measure(1f / rate, scale, frames, warmup, out double trailRatio);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"smoothness {rate} {scale:0.0} {Show(ratio)}"));
                if (Math.Abs(trailRatio - ratio) > 1e-3 && !(double.IsInfinity(ratio) && double.IsInfinity(trailRatio)))
                {
                    // The trail's newest point must move with the drawn character; say so if it does not.
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  the trail's head moved unevenly: {Show(trailRatio)}"));
                }
            }
        }
        return 0;
    }

    private static string Show(double ratio) =>
        double.IsInfinity(ratio) ? "infinite" : ratio.ToString("0.0000", CultureInfo.InvariantCulture);

    /// <summary>Largest drawn step over the smallest, of the character and of its trail's head.</summary>
    private static double Measure(float delta, float scale, int frames, int warmup, out double trailRatio)
    {
        var root = Path.Combine(Path.GetTempPath(), "coreline-bench-smoothness");
        using var host = new HeadlessHost(new EngineOptions { InMemorySettings = true, Seed = 3, DataDir = root, ConfigDir = root });
        var engine = host.Engine;
        var ship = engine.CreateObject("Player", active: false);
        var trail = ship.AddComponent<TrailRenderer>();
        trail.time = 0.32f;
        trail.minVertexDistance = 0.04f;
        var controller = ship.AddComponent<PlayerCharacterController>();
        ship.SetActive(true);
        engine.Time.Scale = scale;

        Vector2 lastShip = default, lastHead = default;
        double largest = 0, smallest = double.PositiveInfinity;
        double trailLargest = 0, trailSmallest = double.PositiveInfinity;
        for (int f = 0; f < warmup + frames + 1; f++)
        {
            controller.MoveVector = Vector2.UnitX;
            host.Step(delta);
            var drawn = ship.Transform.DrawnPosition;
            var here = new Vector2(drawn.X, drawn.Y);
            var head = trail.Points[^1].Position;
            if (f > warmup)
            {
                double step = Vector2.Distance(here, lastShip);
                double trailStep = Vector2.Distance(head, lastHead);
                largest = Math.Max(largest, step);
                smallest = Math.Min(smallest, step);
                trailLargest = Math.Max(trailLargest, trailStep);
                trailSmallest = Math.Min(trailSmallest, trailStep);
            }
            lastShip = here;
            lastHead = head;
        }
        trailRatio = trailSmallest > 0 ? trailLargest / trailSmallest : double.PositiveInfinity;
        return smallest > 0 ? largest / smallest : double.PositiveInfinity;
    }
}
