using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Coreline.Authoring;
using Coreline.Nodes;
using Coreline.Platform.Content;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;

namespace Coreline.Bench;

/// <summary>
/// A real stage scene in its most expensive state, headless: both hazard pools kept busy, the time
/// scale held at 0.1, about 300 after-image colliders alive, and a player who steers in circles past
/// the swipe threshold (so every frame writes its replay lines). Prints the mean and 99th-percentile
/// frame time and the bytes allocated per frame, with and without the replay lines' strings, which
/// are the only per-frame allocation the game allows.
/// <code>
/// dotnet run -c Release --project bench/Coreline.Bench -- --worst-case Cyberpunk [--frames N] [--warmup N] [--alloc-types]
/// </code>
/// The same load in the window: <c>--write-input FILE</c> writes a scripted input (the command
/// "debug worst-case" and the circling pointer), which the desktop host plays:
/// <code>
/// xvfb-run -a -s "-screen 0 1280x720x24" dotnet run -c Release --project src/Coreline.Desktop -- \
///     --scene 00.Scenes/Cyberpunk --input FILE --frames 4500 [--no-vsync]
/// </code>
/// </summary>
public static class WorstCaseBench
{
    private const string Usage = "Usage: --worst-case [Cyberpunk|Flame] [--frames N] [--warmup N] [--pools N[,N...]] [--alloc-types] [--pin CPU] [--write-input FILE]";

    /// <summary>The pointer of frame <paramref name="frame"/>: pressed mid-screen in frame 2, then round and round 250 px from there.</summary>
    public static InputFrame Input(long frame)
    {
        var centre = new Vector2(640f, 360f);
        float angle = frame / 60f * (MathF.PI / 2f);
        return new InputFrame
        {
            PrimaryDown = frame >= 2,
            Pointer = frame >= 3 ? centre + 250f * new Vector2(MathF.Cos(angle), MathF.Sin(angle)) : centre,
        };
    }

    public static int Run(string[] args)
    {
        string stage = "Cyberpunk";
        int frames = 3600;
        int warmup = 900;
        bool types = false;
        string? inputFile = null;
        int[] pools = { 1 };
        int pin = -1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                switch (args[i])
                {
                    case "--frames": frames = Count(args[++i]); break;
                    case "--warmup": warmup = Count(args[++i]); break;
                    case "--alloc-types": types = true; break;
                    case "--write-input": inputFile = args[++i]; break;
                    case "--pools": pools = PoolCounts(args[++i]); break;
                    case "--pin": pin = Count(args[++i]); break;
                    default: stage = args[i]; break;
                }
            }
        }
        catch (Exception exception) when (exception is FormatException or IndexOutOfRangeException or OverflowException)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }
        if (inputFile is not null)
        {
            return WriteInput(inputFile, warmup + frames);
        }

        if (pin >= 0)
        {
            // The frames run on this thread only: it stays on one processor, the others roam.
            Console.WriteLine(ThreadAffinity.Pin(pin)
                ? $"  the measuring thread is kept on processor {pin}"
                : $"  the measuring thread could not be kept on processor {pin}; it runs where the system puts it");
        }
        string data = Path.Combine(Path.GetTempPath(), "coreline-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            foreach (int copies in pools)
            {
                if (!Measure(stage, frames, warmup, types, data, copies))
                {
                    Console.Error.WriteLine($"'{stage}' is no stage scene (Cyberpunk or Flame).");
                    return 2;
                }
            }
        }
        finally
        {
            try
            {
                Directory.Delete(data, recursive: true);
            }
            catch (IOException)
            {
            }
        }
        return 0;
    }

    private static int Count(string text)
    {
        int value = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        return value >= 0 ? value : throw new FormatException();
    }

    private static int[] PoolCounts(string text)
    {
        var parts = text.Split(',');
        var counts = new int[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            counts[i] = Count(parts[i]);
            if (counts[i] < 1)
            {
                throw new FormatException();
            }
        }
        return counts;
    }

    /// <summary>
    /// The stage's scene with its hazard pools <paramref name="copies"/> times as large: every pool
    /// entry of the hazard container (all but the death nodes) has its count multiplied, overrides and all.
    /// </summary>
    private static void LoadStage(Engine engine, string stage, int copies)
    {
        string file = "Scenes/00.Scenes/" + stage + ".json";
        string json = engine.Resources.ReadText(file);
        if (copies > 1)
        {
            json = Regex.Replace(json,
                "(\"template\":\\s*\"Templates/Nodes/(?:NormalNode|ArrowNode|DefenceNode|LaserNode)\",\\s*\"count\":\\s*)(\\d+)",
                match => match.Groups[1].Value + (int.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) * copies).ToString(CultureInfo.InvariantCulture));
        }
        engine.Scenes.LoadFromJson(json, file);
    }

    private static bool Measure(string stage, int frames, int warmup, bool allocationTypes, string data, int copies)
    {
        using var host = new HeadlessHost(new EngineOptions
        {
            InMemorySettings = true,
            LogToConsole = false,
            Seed = 7,
            DataDir = data,
            ConfigDir = data,
        });
        var engine = host.Engine;
        try
        {
            LoadStage(engine, stage, copies);
        }
        catch (ContentException exception)
        {
            Console.Error.WriteLine(exception.Message);
            return false;
        }
        host.Input = Input(1);
        host.Step();
        if (!WorstCaseLoad.Install(engine, copies))
        {
            return false;
        }
        var replay = engine.FindFirst<ReplaySaver>()!.replayInformation;
        var afterImage = engine.FindFirst<PlayerCharacterAfterImage>()!;
        var creator = StageManager.instance!.NodeCreator!;

        for (int i = 0; i < warmup; i++)
        {
            host.Input = Input(engine.Time.FrameCount + 1);
            host.Step();
        }

        // Samples come about every 100 KB allocated: a long run (--frames 400000) names the rare ones.
        using var types = allocationTypes ? new AllocationTypes() : null;
        types?.Start();
        var times = new double[frames];
        var cpu = new double[frames];
        bool cpuClock = ThreadCpuClock.Available;
        long allocated = 0;
        long replayBytes = 0;
        long replayLines = 0;
        long listGrowth = 0;
        long otherFrames = 0, otherMax = 0, slowFrames = 0;
        long busyFirst = 0, busySecond = 0, afterImages = 0, minAfterImages = long.MaxValue;
        // A frame whose core is dead (the death screen, or a retry) measures no load: left out, and counted.
        var live = new bool[frames];
        var clock = new Stopwatch();
        for (int i = 0; i < frames; i++)
        {
            host.Input = Input(engine.Time.FrameCount + 1);
            slowFrames += engine.Time.Scale == WorstCaseLoad.SlowMotion ? 1 : 0;
            int lines = replay.Count;
            int capacity = replay.Capacity;
            long before = GC.GetAllocatedBytesForCurrentThread();
            double cpuBefore = cpuClock ? ThreadCpuClock.Milliseconds() : 0;
            clock.Restart();
            host.Step();
            clock.Stop();
            cpu[i] = cpuClock ? ThreadCpuClock.Milliseconds() - cpuBefore : 0;
            long frameBytes = GC.GetAllocatedBytesForCurrentThread() - before;
            times[i] = clock.Elapsed.TotalMilliseconds;
            live[i] = StageManager.instance?.scoreManager is { Hp: > 0f };

            long frameReplay = 0;
            for (int l = lines; l < replay.Count; l++)
            {
                frameReplay += StringBytes(replay[l].Length);
            }
            replayLines += replay.Count - lines;
            long frameGrowth = 0;
            if (replay.Capacity != capacity)
            {
                // The list of lines grew: a new array of references, counted apart from the lines themselves.
                frameGrowth = Align(24 + 8L * replay.Capacity);
            }
            allocated += frameBytes;
            replayBytes += frameReplay;
            listGrowth += frameGrowth;
            if (frameBytes > frameReplay + frameGrowth)
            {
                otherFrames++;
                otherMax = Math.Max(otherMax, frameBytes - frameReplay - frameGrowth);
            }
            busyFirst += Busy(creator.normalNodes);
            busySecond += Busy(creator.arrowNodes);
            int alive = afterImage.ActiveCount;
            afterImages += alive;
            minAfterImages = Math.Min(minAfterImages, alive);
        }

        types?.Stop();
        int dropped = frames - BenchStats.Count(live);
        times = BenchStats.Kept(times, live);
        cpu = BenchStats.Kept(cpu, live);
        var inv = CultureInfo.InvariantCulture;
        if (types is not null)
        {
            foreach (var pair in types.Counts)
            {
                Console.WriteLine($"  allocation samples of {pair.Key}: {pair.Value}");
            }
        }
        Console.WriteLine(string.Create(inv, $"worst-case {stage}: {frames} headless frames after {warmup} of warm-up; {slowFrames} of them at time scale {WorstCaseLoad.SlowMotion:0.0}"));
        if (copies > 1)
        {
            Console.WriteLine(string.Create(inv, $"  pools x{copies}: {copies} requests of each pool a frame"));
        }
        Console.WriteLine(string.Create(inv, $"  busy hazards: first pool {busyFirst / (double)frames:0.0} of {creator.normalNodes.Count}, second pool {busySecond / (double)frames:0.0} of {creator.arrowNodes.Count}"));
        Console.WriteLine(string.Create(inv, $"  after-image colliders alive: {afterImages / (double)frames:0.0} on average, at least {minAfterImages} (pool {afterImage.PoolSize}); {engine.Physics.ColliderCount} colliders in all"));
        Console.WriteLine(string.Create(inv, $"  frames with the core dead, left out of the times: {dropped} of {frames}"));
        Console.WriteLine(string.Create(inv, $"  frame time mean {BenchStats.Mean(times):0.000} ms, p99 {BenchStats.Percentile(times, 99):0.000} ms, max {BenchStats.Max(times):0.000} ms"));
        if (cpuClock)
        {
            Console.WriteLine(string.Create(inv, $"  thread processor time mean {BenchStats.Mean(cpu):0.000} ms, p99 {BenchStats.Percentile(cpu, 99):0.000} ms, max {BenchStats.Max(cpu):0.000} ms (without the time the machine gave to other processes)"));
        }
        Console.WriteLine(string.Create(inv, $"  allocated per frame {allocated / (double)frames:0.0} bytes in all; replay lines {replayLines / (double)frames:0.00} a frame, {replayBytes / (double)frames:0.0} bytes of strings; the list of lines growing {listGrowth / (double)frames:0.0} bytes; everything else {(allocated - replayBytes - listGrowth) / (double)frames:0.0} bytes"));
        Console.WriteLine(string.Create(inv, $"  frames that allocated more than their replay lines and the list's growth: {otherFrames} of {frames}, at most {otherMax} bytes"));
        if (engine.Log.ErrorCount > 0)
        {
            Console.WriteLine($"  {engine.Log.ErrorCount} error(s) logged");
        }
        return true;
    }

    private static int Busy(System.Collections.Generic.List<Node> pool)
    {
        int busy = 0;
        foreach (var node in pool)
        {
            busy += node.Object.ActiveInHierarchy ? 1 : 0;
        }
        return busy;
    }

    /// <summary>Heap size of a string of <paramref name="length"/> characters on a 64-bit runtime.</summary>
    private static long StringBytes(int length) => Align(22 + 2L * length);

    private static long Align(long bytes) => Math.Max(24, (bytes + 7) & ~7L);

    /// <summary>
    /// Writes a scripted input file for the desktop host that sets up the same load in the window:
    /// "debug worst-case" in frame 2, and the circling pointer of every frame.
    /// </summary>
    private static int WriteInput(string path, int total)
    {
        var text = new StringBuilder();
        text.AppendLine("# The worst-case load of Coreline.Bench --worst-case, for the window: --scene 00.Scenes/<Stage> --input FILE --frames N.");
        text.AppendLine("2 debug worst-case");
        for (int frame = 1; frame <= total; frame++)
        {
            var input = Input(frame);
            text.Append(frame.ToString(CultureInfo.InvariantCulture)).Append(' ')
                .Append(input.Pointer.X.ToString("0.##", CultureInfo.InvariantCulture)).Append(' ')
                .Append(input.Pointer.Y.ToString("0.##", CultureInfo.InvariantCulture)).Append(' ')
                .Append(input.PrimaryDown ? '1' : '0').AppendLine(" -");
        }
        File.WriteAllText(path, text.ToString());
        Console.WriteLine($"Wrote {total} frames of scripted input to {path}");
        return 0;
    }
}
