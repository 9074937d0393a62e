/*
 * Builds a crowded scene in Run, steps it through an unmeasured warm-up, then times each step and
 * sums the bytes the current thread allocates in it. Pulse supplies one animator asset that all
 * the controllers refer to, and its events name methods of Counter, which sits on the same object
 * as the controller. Orbit moves the particle emitters and the trail runners. Sorting and
 * averaging wait until the measured loop is over, so they stay out of the figures.
 */
using System;
using System.Diagnostics;
using System.Numerics;
using Coreline.Platform.Animation;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Bench;

/// <summary>
/// Frame cost of the engine-driven components in a crowded headless scene: animation controllers with
/// several tracks and events, looping particle effects and moving trails. Prints the mean and 99th
/// percentile frame time and the bytes allocated per steady-state frame (which should be 0).
/// </summary>
public static class EngineDrivenBench
{
    private const int Controllers = 300;
    private const int Effects = 60;
    private const int Trails = 60;
    /// <summary>
    /// Steps run before measuring, so that first-time costs such as JIT compilation fall outside
    /// the figures.
    /// </summary>
    private const int WarmUpFrames = 240;
    private const int MeasuredFrames = 1200;

    /// <summary>Receives the animation events.</summary>
    private sealed class Counter : Behaviour
    {
        public int Hits;

        /// <summary>
        /// Pulse names this method as text in its first event, so a rename here has to be made
        /// there too.
        /// </summary>
        public void Hit() => Hits++;

        /// <summary>
        /// The second event in Pulse names this method and carries 2 as its argument; together with
        /// Hit, one full loop is worth 3.
        /// </summary>
        public void Add(int amount) => Hits += amount;
    }

    /// <summary>Moves its object round a circle, so trails keep leaving points.</summary>
    private sealed class Orbit : Behaviour
    {
        /// <summary>
        /// Angle in radians. Run sets a different start for each object, so they do not move in
        /// step.
        /// </summary>
        public float Phase;

        protected override void OnFrame()
        {
            // At 3 radians a second a full circle takes about 2.1 s.
            Phase += Engine.Time.DeltaTime * 3f;
            Transform.LocalPosition = new Vector3(MathF.Cos(Phase) * 2f, MathF.Sin(Phase) * 2f, 0f);
        }
    }

    public static void Run()
    {
        using var host = new HeadlessHost(new EngineOptions { InMemorySettings = true, LogToConsole = false, Seed = 7 });
        var engine = host.Engine;
        var asset = Pulse();
        for (int i = 0; i < Controllers; i++)
        {
            // Stays inactive until its components, the child ring and the controller's asset are
            // in place, so it is activated fully built.
            var hazard = engine.CreateObject("Hazard", active: false);
            hazard.AddComponent<Counter>();
            hazard.AddComponent<SpriteRenderer>();
            // The name must stay "Ring": the colour and rotation tracks in Pulse find this child
            // by that path.
            var ring = engine.CreateObject("Ring", hazard.Transform);
            ring.AddComponent<SpriteRenderer>();
            hazard.AddComponent<AnimationController>().controller = asset;
            hazard.SetActive(true);
        }
        for (int i = 0; i < Effects; i++)
        {
            var obj = engine.CreateObject("Sparks", active: false);
            var effect = obj.AddComponent<ParticleEffect>();
            effect.loop = true;
            effect.rate = 40f;
            effect.gravity = 2f;
            effect.drag = 0.5f;
            obj.AddComponent<Orbit>().Phase = i;
            obj.SetActive(true);
        }
        for (int i = 0; i < Trails; i++)
        {
            var obj = engine.CreateObject("Runner");
            obj.AddComponent<Orbit>().Phase = i;
            obj.AddComponent<TrailRenderer>().time = 0.5f;
        }

        host.Run(WarmUpFrames);
        var times = new double[MeasuredFrames];
        long allocated = 0;
        var clock = new Stopwatch();
        for (int i = 0; i < MeasuredFrames; i++)
        {
            // Read before the clock starts, and again after it stops, so the counter calls are not
            // timed. It covers this thread alone; work on other threads would not show.
            long before = GC.GetAllocatedBytesForCurrentThread();
            clock.Restart();
            host.Step();
            clock.Stop();
            allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
        }
        // The percentile below is picked by position, so it needs ascending order; the mean does
        // not.
        Array.Sort(times);
        double mean = 0;
        foreach (double t in times)
        {
            mean += t;
        }
        mean /= times.Length;
        // With 1200 frames this is index 1188, which leaves 11 slower or equal frames above it.
        double p99 = times[(int)(times.Length * 0.99)];
        Console.WriteLine($"engine-driven: {Controllers} animation controllers, {Effects} particle effects, {Trails} trails, {MeasuredFrames} headless frames");
        Console.WriteLine($"  frame time mean {mean:0.000} ms, p99 {p99:0.000} ms");
        // An average over the measured frames: a single allocation of 1200 bytes in one of them
        // shows as 1.0.
        Console.WriteLine($"  allocated per frame {allocated / (double)MeasuredFrames:0.0} bytes");
    }

    /// <summary>A looping pulse of scale, colour and rotation with two events a loop, and a one-shot state.</summary>
    private static AnimatorAsset Pulse() => new()
    {
        defaultState = "Pulse",
        states = new[]
        {
            new AnimatorState
            {
                // States are linked by text: this name has to match defaultState and the from and
                // to of the transitions.
                name = "Pulse",
                loop = true,
                clip = new AnimationClipAsset
                {
                    length = 0.4f,
                    tracks = new[]
                    {
                        new AnimationTrack { property = "scale", keys = new[] { AnimationKey.Number(0f, 1f), AnimationKey.Number(0.2f, 1.3f), AnimationKey.Number(0.4f, 1f) } },
                        new AnimationTrack { path = "Ring", property = "color", keys = new[] { AnimationKey.Colour(0f, Color.White), AnimationKey.Colour(0.4f, new Color(1f, 0.2f, 0.2f)) } },
                        new AnimationTrack { path = "Ring", property = "rotation", keys = new[] { AnimationKey.Number(0f, 0f), AnimationKey.Number(0.4f, 360f) } },
                        new AnimationTrack { property = "alpha", keys = new[] { AnimationKey.Number(0f, 1f), AnimationKey.Number(0.4f, 0.5f) } },
                    },
                    events = new[]
                    {
                        new AnimationEvent { time = 0.1f, function = "Hit" },
                        new AnimationEvent { time = 0.3f, function = "Add", intArg = 2 },
                    },
                },
            },
            new AnimatorState { name = "Pop", clip = new AnimationClipAsset { length = 0.2f } },
        },
        transitions = new[]
        {
            new AnimatorTransition { from = "Pulse", exitTime = 3f, to = "Pop" },
            new AnimatorTransition { from = "Pop", exitTime = 1f, to = "Pulse" },
        },
    };
}
