using System;
using System.Globalization;
using System.IO;

namespace Coreline.Bench;

/// <summary>
/// --startup-compare RUNS PROGRAM...: start-up of several builds of the desktop host side by side,
/// for example the development build that play.sh runs against an unpacked release. Each round
/// launches every program once, in turn, so drifts of the machine touch all of them alike; the
/// first round only warms the disk cache and is left out. Prints the median and mean of each.
/// Needs an X display (run it under xvfb-run).
/// </summary>
public static class StartupCompareBench
{
    public static int Run(string[] args)
    {
        if (args.Length < 2 || !int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int runs) || runs < 2)
        {
            Console.Error.WriteLine("Usage: --startup-compare RUNS PROGRAM... (RUNS at least 2; a PROGRAM ending in .dll runs through dotnet)");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--startup-compare needs an X display: run it under xvfb-run -a");
            return 2;
        }
        string[] programs = args[1..];
        foreach (string program in programs)
        {
            if (!File.Exists(program))
            {
                Console.Error.WriteLine($"No program at '{program}'.");
                return 2;
            }
        }
        var c = CultureInfo.InvariantCulture;
        var own = new double[programs.Length][];
        for (int p = 0; p < programs.Length; p++)
        {
            own[p] = new double[runs - 1];
        }
        string root = Path.Combine(Path.GetTempPath(), "coreline-startup-compare-" + Environment.ProcessId);
        try
        {
            for (int round = 0; round < runs; round++)
            {
                for (int p = 0; p < programs.Length; p++)
                {
                    var (first, _) = StartupBench.Launch(Path.GetFullPath(programs[p]), root);
                    if (double.IsNaN(first))
                    {
                        Console.Error.WriteLine($"'{programs[p]}' printed no first-frame line.");
                        return 1;
                    }
                    if (round > 0)
                    {
                        own[p][round - 1] = first;
                    }
                    Console.WriteLine(string.Create(c, $"  round {round + 1}, {programs[p]}: {first:0.0} ms"));
                }
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        for (int p = 0; p < programs.Length; p++)
        {
            Console.WriteLine(string.Create(c,
                $"{programs[p]}: first frame after process start, rounds 2 to {runs}: median {BenchStats.Percentile(own[p], 50):0} ms, mean {BenchStats.Mean(own[p]):0} ms, best {Best(own[p]):0} ms"));
        }

        // The machine's load drifts over a long series; the difference within each round does not
        // carry that drift, so its median compares two builds more fairly than two medians do.
        for (int p = 1; p < programs.Length; p++)
        {
            var difference = new double[runs - 1];
            int faster = 0;
            for (int r = 0; r < difference.Length; r++)
            {
                difference[r] = own[p][r] - own[0][r];
                faster += difference[r] < 0 ? 1 : 0;
            }
            Console.WriteLine(string.Create(c,
                $"{programs[p]} against {programs[0]}: median difference within a round {BenchStats.Percentile(difference, 50):+0;-0;0} ms, faster in {faster} of {difference.Length} rounds"));
        }
        return 0;
    }

    private static double Best(double[] samples)
    {
        double best = double.MaxValue;
        foreach (double sample in samples)
        {
            best = Math.Min(best, sample);
        }
        return best;
    }
}
