using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Bench;

/// <summary>
/// --highlight [LINES]: the highlight file of a ten-minute run (36,000 lines unless told: a steering
/// line every frame at 60 frames per second and a spawn line every 1.5 s), written by the replay
/// recorder as the end of a stage writes it, in a process that has loaded and played a stage first
/// as the game has. Prints the time of each of ten writes, the first (cold)
/// one apart from the mean of the others, and the file's size.
/// </summary>
public static class HighlightBench
{
    private const int Writes = 10;

    public static int Run(string[] args)
    {
        int lines = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 36_000;
        string root = Path.Combine(Path.GetTempPath(), "coreline-highlight-" + Environment.ProcessId);
        try
        {
            // As in the game: settings on disk, a stage loaded and played a little before the run ends.
            using var host = new HeadlessHost(new EngineOptions { ConfigDir = Path.Combine(root, "config"), DataDir = root, LogToConsole = false, Seed = 3 });
            host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
            host.Run(120);
            var saver = host.Engine.CreateObject("Recorder").AddComponent<ReplaySaver>();
            var random = new Random(3);
            float time = 0f;
            for (int i = 0; i < lines; i++)
            {
                time += 1f / 60f;
                var direction = Vector2.Normalize(new Vector2(random.NextSingle() * 2f - 1f, random.NextSingle() * 2f - 1f) + new Vector2(1e-3f, 0f));
                saver.AddReplayInformation(i % 90 == 0
                    ? ReplayText.SpawnLine(i % 2, new Vector2(random.NextSingle() * 12f - 6f, random.NextSingle() * 6f - 3f), time)
                    : i % 3 == 0 ? ReplayText.KeyboardLine(direction, time) : ReplayText.JoystickLine(direction, time));
            }
            string path = ReplaySaver.HighlightPath(root, 0);
            var times = new double[Writes];
            for (int i = 0; i < Writes; i++)
            {
                var clock = Stopwatch.StartNew();
                if (!saver.Write(path))
                {
                    Console.Error.WriteLine($"The highlight file could not be written to {path}.");
                    return 1;
                }
                times[i] = clock.Elapsed.TotalMilliseconds;
            }
            var c = CultureInfo.InvariantCulture;
            long bytes = new FileInfo(path).Length;
            Console.WriteLine(string.Create(c, $"Highlight file: {lines} lines, {bytes / 1024.0:0} KB"));
            Console.WriteLine("  writes (ms): " + string.Join(" ", Array.ConvertAll(times, t => t.ToString("0.00", c))));
            // The first write runs cold (its code compiled on the spot, the folder made): it is the one a
            // player meets at the end of a run, and it is kept out of the mean of the others.
            var later = times[1..];
            Console.WriteLine(string.Create(c, $"  first write {times[0]:0.00} ms; later writes mean {BenchStats.Mean(later):0.00} ms, best {Min(later):0.00} ms, worst {BenchStats.Max(later):0.00} ms"));
            return 0;
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }

    private static double Min(double[] samples)
    {
        double min = double.MaxValue;
        foreach (double sample in samples)
        {
            min = Math.Min(min, sample);
        }
        return min;
    }
}
