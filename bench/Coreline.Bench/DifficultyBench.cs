using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using Coreline.Authoring;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Bench;

/// <summary>
/// --difficulty [RUNS] [--jobs N]: how long the seeded soak bot survives each stage. RUNS stage runs
/// per map (40 unless told), run i seeded with i + 1 (the engine's random numbers and the bot's
/// choices), each in a fresh headless game started in that map's stage scene, in 1/60 s frames as
/// fast as they go. The bot plays as it does in the soak: it steers, dashes, pauses; a run it leaves
/// from the pause menu does not count, and it plays on until a run of the map finishes (the second
/// map is kept open, so from the stage select scene it picks it half the time). A run still going
/// after <see cref="CapSeconds"/> of survival counts with that time. Prints one line per map:
/// "difficulty MAP median S q1 S q3 S runs N spike K", where K is the largest number of hazards of
/// one kind that the map's pattern files can send within any 2.5 s of a run's first 60 s (the worst
/// case over every order of patterns, <see cref="SpawnSpikes"/>). The runs of a map are shared out over N worker
/// processes.
/// </summary>
public static class DifficultyBench
{
    public const int CapSeconds = 900;

    private const string WorkerOption = "--difficulty-worker";

    public static readonly string[] Maps = { "Cyberpunk", "Flame" };

    public static int Run(string[] args)
    {
        int runs = 40;
        int jobs = Math.Max(1, Math.Min(Environment.ProcessorCount, 8));
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--jobs" && i + 1 < args.Length)
            {
                jobs = Math.Max(1, int.Parse(args[++i], CultureInfo.InvariantCulture));
            }
            else
            {
                runs = Math.Max(1, int.Parse(args[i], CultureInfo.InvariantCulture));
            }
        }
        var clock = Stopwatch.StartNew();
        foreach (var map in Maps)
        {
            var times = jobs == 1 ? PlayRange(map, 1, runs) : PlayInWorkers(map, runs, jobs);
            Console.WriteLine(Line(map, times) + " spike " + Spike(map).ToString(CultureInfo.InvariantCulture));
        }
        Console.Error.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"({runs} runs per map, seeds 1 to {runs}, {jobs} process(es), {clock.Elapsed.TotalSeconds:0.0} s)"));
        return 0;
    }

    /// <summary>The hidden worker: "--difficulty-worker MAP FIRST COUNT" prints one "run" line per seed.</summary>
    public static bool TryWorker(string[] args, out int exitCode)
    {
        exitCode = 0;
        if (args.Length != 4 || args[0] != WorkerOption)
        {
            return false;
        }
        int first = int.Parse(args[2], CultureInfo.InvariantCulture);
        int count = int.Parse(args[3], CultureInfo.InvariantCulture);
        // Every digit of the time, so the figures do not depend on how the runs were shared out.
        foreach (float seconds in PlayRange(args[1], first, count))
        {
            Console.WriteLine("run " + args[1] + " " + seconds.ToString("R", CultureInfo.InvariantCulture));
        }
        return true;
    }

    /// <summary>"difficulty Cyberpunk median 97.40 q1 61.20 q3 140.85 runs 40".</summary>
    public static string Line(string map, List<float> times)
    {
        var sorted = new double[times.Count];
        for (int i = 0; i < sorted.Length; i++)
        {
            sorted[i] = times[i];
        }
        Array.Sort(sorted);
        return string.Create(CultureInfo.InvariantCulture,
            $"difficulty {map} median {Quantile(sorted, 0.5):F2} q1 {Quantile(sorted, 0.25):F2} q3 {Quantile(sorted, 0.75):F2} runs {sorted.Length}");
    }

    /// <summary>The largest count of one kind in any 2.5 s of the first 60 s, from the map's pattern files.</summary>
    public static int Spike(string map)
    {
        using var scratch = new ScratchHost("coreline-difficulty-spike-" + Environment.ProcessId, 1);
        foreach (var information in scratch.Host.Engine.Resources.LoadAll<Progression.MapInformation>(GameManager.MapFolder))
        {
            if (information.mapName == map && information.mainPatternFile is { } main && information.subPatternFile is { } sub)
            {
                return SpawnSpikes.Largest(main.Text, sub.Text);
            }
        }
        return 0;
    }

    /// <summary>The quantile <paramref name="q"/> of sorted samples, interpolated between the two nearest ranks.</summary>
    public static double Quantile(double[] sorted, double q)
    {
        if (sorted.Length == 0)
        {
            return 0;
        }
        double rank = q * (sorted.Length - 1);
        int low = (int)Math.Floor(rank);
        int high = Math.Min(low + 1, sorted.Length - 1);
        return sorted[low] + (rank - low) * (sorted[high] - sorted[low]);
    }

    private static List<float> PlayInWorkers(string map, int runs, int jobs)
    {
        var workers = new List<Process>();
        int share = (runs + jobs - 1) / jobs;
        for (int first = 1; first <= runs; first += share)
        {
            int count = Math.Min(share, runs - first + 1);
            var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            // Under "dotnet Coreline.Bench.dll" the process is dotnet itself: hand it the assembly again.
            if (Path.GetFileNameWithoutExtension(start.FileName) == "dotnet")
            {
                start.ArgumentList.Add(typeof(DifficultyBench).Assembly.Location);
            }
            foreach (var arg in new[] { WorkerOption, map, first.ToString(CultureInfo.InvariantCulture), count.ToString(CultureInfo.InvariantCulture) })
            {
                start.ArgumentList.Add(arg);
            }
            workers.Add(Process.Start(start)!);
        }
        var times = new List<float>(runs);
        foreach (var worker in workers)
        {
            string? line;
            while ((line = worker.StandardOutput.ReadLine()) is not null)
            {
                var parts = line.Split(' ');
                if (parts.Length == 3 && parts[0] == "run")
                {
                    times.Add(float.Parse(parts[2], CultureInfo.InvariantCulture));
                }
            }
            worker.WaitForExit();
            if (worker.ExitCode != 0)
            {
                throw new InvalidOperationException($"A difficulty worker for {map} failed with exit code {worker.ExitCode}.");
            }
        }
        return times;
    }

    private static List<float> PlayRange(string map, int first, int count)
    {
        var times = new List<float>(count);
        for (int seed = first; seed < first + count; seed++)
        {
            times.Add(PlayOne(map, seed));
        }
        return times;
    }

    /// <summary>One seeded run of <paramref name="map"/> by the soak bot, to its end or to the cap.</summary>
    public static float PlayOne(string map, int seed)
    {
        using var scratch = new ScratchHost("coreline-difficulty-" + Environment.ProcessId + "-" + seed, seed);
        var host = scratch.Host;
        var engine = host.Engine;
        engine.Scenes.LoadSceneNow("00.Scenes/" + map);
        var bot = new SoakBot(engine, seed);
        var watch = new FinishedRunWatch();
        // Generous: runs left from the pause menu and runs of the other map take frames too.
        long limit = (long)(CapSeconds * 4 / HeadlessHost.FrameTime);
        for (long frame = 0; frame < limit; frame++)
        {
            KeepOpen(map);
            host.Input = bot.Decide();
            host.Step();
            if (watch.Poll(out string finished, out float seconds) && finished == map)
            {
                return seconds;
            }
            if (StageManager.instance is { scoreManager.TimeScore: >= CapSeconds } && engine.Scenes.ActiveSceneName == map)
            {
                return CapSeconds;
            }
        }
        return CapSeconds;
    }

    /// <summary>The measured map stays open, so the bot can come back to it from the stage select scene.</summary>
    private static void KeepOpen(string map)
    {
        if (!GameManager.HasInstance)
        {
            return;
        }
        foreach (var information in GameManager.instance.Maps)
        {
            if (information.mapName == map)
            {
                information.isUnlock = true;
            }
        }
    }
}
