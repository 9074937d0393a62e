/*
 * Reads the options, fills a headless scene from fixed seeds, steps it through the warm-up and
 * then times each measured step. Mover keeps the objects moving inside a rectangle, Listener
 * counts trigger contacts and also owns the routines, and Waiter is a routine that loops without
 * end, so the waiting load does not run out. Allocation is one difference taken around the whole
 * measured loop, not per step. The exit code is 0, or 2 for an unknown option.
 */
using System;
using System.Collections;
using System.Diagnostics;
using System.IO;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;

namespace Coreline.Bench;

/// <summary>
/// A whole headless frame of the engine under load: 500 active objects, 400 colliders (300 of them
/// boxes, moving, some overlapping), 100 routines waiting (frames and cached seconds) and 50 running
/// tweens, with frame steps and physics steps running. Prints the mean and 99th-percentile frame time
/// and the bytes allocated per steady-state frame.
/// Options: --frames N (measured, default 6000), --warmup N (default 3000).
/// </summary>
public static class EngineFrameBench
{
    public static int Run(string[] args)
    {
        int frames = 6000;
        int warmup = 3000;
        // Options are read as name and value pairs, so a last name with no value is passed over
        // and its default stands.
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--frames": frames = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                case "--warmup": warmup = int.Parse(args[i + 1], System.Globalization.CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine($"Unknown option '{args[i]}'.");
                    return 2;
            }
        }
        var options = new EngineOptions
        {
            InMemorySettings = true,
            LogToConsole = true,
            Seed = 5,
            DataDir = Path.Combine(Path.GetTempPath(), "coreline-bench"),
        };
        using var host = new HeadlessHost(options);
        var engine = host.Engine;
        // A fixed seed gives the same positions and velocities on each run; adding or reordering
        // draws below changes the scene and makes figures hard to compare with earlier ones.
        var random = new Random(5);
        var camera = engine.CreateObject("Main Camera");
        camera.Tag = "MainCamera";
        camera.AddComponent<Camera>();

        int colliders = 0;
        for (int i = 0; i < 500; i++)
        {
            var obj = engine.CreateObject("Object " + i);
            obj.Transform.Position = new Vector3((float)(random.NextDouble() * 16 - 8), (float)(random.NextDouble() * 10 - 5), 0f);
            var mover = obj.AddComponent<Mover>();
            mover.Velocity = new Vector2((float)(random.NextDouble() * 2 - 1), (float)(random.NextDouble() * 2 - 1));
            obj.AddComponent<SpriteRenderer>();
            // The first 300 objects get boxes, the next 100 circles with a Listener, and the last
            // 200 no collider at all.
            if (colliders < 300)
            {
                obj.AddComponent<BoxCollider2D>().size = new Vector2(0.4f, 0.4f);
                colliders++;
            }
            else if (colliders < 400)
            {
                obj.AddComponent<CircleCollider2D>().radius = 0.3f;
                obj.AddComponent<Listener>();
                colliders++;
            }
        }
        var owner = engine.CreateObject("Routines").AddComponent<Listener>();
        for (int i = 0; i < 100; i++)
        {
            owner.StartRoutine(Waiter(i));
        }
        var tweened = new float[50];
        for (int i = 0; i < 50; i++)
        {
            // The lambdas need a copy of their own: they would all share the loop variable, which
            // ends at 50, one past the end of the array.
            int index = i;
            // The last argument runs from 1 to 1.49, so the tweens do not all turn round on the
            // same frame.
            engine.Tweens.To(() => tweened[index], v => tweened[index] = v, 1f, 1f + i * 0.01f).SetLoops(-1, LoopType.Yoyo);
        }

        host.Run(warmup);
        // Created before the allocation counter is read, so the result array is not charged to the
        // frames.
        var samples = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        var watch = new Stopwatch();
        for (int f = 0; f < frames; f++)
        {
            watch.Restart();
            host.Step();
            samples[f] = watch.Elapsed.TotalMilliseconds;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"engine frame: 500 objects, 400 colliders (300 boxes), 100 waiting routines, 50 tweens, {frames} frames after {warmup} warm-up");
        Console.WriteLine(string.Create(System.Globalization.CultureInfo.InvariantCulture,
            $"  mean {BenchStats.Mean(samples):0.000} ms, p99 {BenchStats.Percentile(samples, 99):0.000} ms, max {BenchStats.Max(samples):0.000} ms, {(double)allocated / frames:0.0} bytes allocated per frame"));
        // Shows whether the load lasted: fewer than 100 routines or 50 tweens here would mean that
        // part of it ended early.
        Console.WriteLine($"  routines running {engine.Routines.RunningCount}, tweens active {engine.Tweens.ActiveCount}, contact pairs {engine.Physics.ContactPairCount}");
        return 0;
    }

    /// <summary>
    /// Even numbers wait for seconds and odd ones for a frame. The seconds follow the last digit,
    /// so 4 waits 0.9 s and 14 the same. One wait object is yielded again on each pass, which
    /// avoids creating a new one per wait.
    /// </summary>
    private static IEnumerator Waiter(int i)
    {
        var wait = YieldInstructionCache.WaitingSeconds(0.5f + (i % 10) * 0.1f);
        while (true)
        {
            if (i % 2 == 0)
            {
                yield return wait;
            }
            else
            {
                yield return YieldInstructionCache.WaitFrame;
            }
        }
    }

    private sealed class Mover : Behaviour
    {
        /// <summary>
        /// A field and not a property, because the bounce below assigns X or Y in place, which C#
        /// refuses on a struct returned by a property.
        /// </summary>
        public Vector2 Velocity;

        protected override void OnFrame()
        {
            var p = Transform.Position;
            float dt = Engine.Time.DeltaTime;
            float x = p.X + Velocity.X * dt;
            float y = p.Y + Velocity.Y * dt;
            // The step that crosses an edge is still written, and the flipped velocity takes
            // effect on the next one. At speed 1 and steps of 1/60 s, 7.99 goes to about 8.007 and
            // then back to 7.99.
            if (x < -8f || x > 8f)
            {
                Velocity.X = -Velocity.X;
            }
            if (y < -5f || y > 5f)
            {
                Velocity.Y = -Velocity.Y;
            }
            Transform.Position = new Vector3(x, y, 0f);
        }
    }

    /// <summary>
    /// Sits on the circles to receive trigger contacts, and once on an object without a collider
    /// that serves to start the routines.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Contacts;

        protected override void OnTriggerContact(Collider2D other) => Contacts++;
    }
}
