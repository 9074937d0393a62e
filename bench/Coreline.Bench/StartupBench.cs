using System;
using System.Diagnostics;
using System.Globalization;
using System.IO;

namespace Coreline.Bench;

/// <summary>
/// --startup [RUNS]: start-up of the desktop host, from process start to the first drawn frame of
/// the stage select scene, over RUNS launches (10 unless told). Needs an X display: run the bench
/// under xvfb-run, so every launch shares one X server that is already up. Each launch prints its
/// own figure (--first-frame: from its process start time to the end of its first frame); the bench
/// also times from just before it starts the process to the moment that line arrives. The first
/// launch is cold (nothing of the program in the disk cache yet); the summary is over the others.
/// PROGRAM, when given, is the host to launch (artifacts/play/Coreline.Desktop.dll is the build
/// play.sh runs); else the one built beside the bench. <c>--stage NAME</c> starts the host straight
/// in that stage (<c>--scene 00.Scenes/NAME</c>), so the first frame timed is the stage's first.
/// </summary>
public static class StartupBench
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(1);

    public static int Run(string[] args)
    {
        string? stage = null;
        int at = Array.IndexOf(args, "--stage");
        if (at >= 0 && at + 1 < args.Length)
        {
            stage = args[at + 1];
            args = [.. args[..at], .. args[(at + 2)..]];
        }
        int runs = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 10;
        string program = args.Length > 1 ? Path.GetFullPath(args[1]) : Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll");
        string[] extra = stage is null ? [] : ["--scene", "00.Scenes/" + stage];
        if (!File.Exists(program))
        {
            Console.Error.WriteLine($"No program at '{program}'.");
            return 2;
        }
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--startup needs an X display: run it as xvfb-run -a dotnet Coreline.Bench.dll --startup");
            return 2;
        }
        string root = Path.Combine(Path.GetTempPath(), "coreline-startup-" + Environment.ProcessId);
        var own = new double[runs];
        var outside = new double[runs];
        var phases = new StartupPhases();
        var c = CultureInfo.InvariantCulture;
        try
        {
            for (int i = 0; i < runs; i++)
            {
                (own[i], outside[i]) = Launch(program, root, i > 0 ? phases : null, extra);
                Console.WriteLine(string.Create(c, $"  launch {i + 1}: first frame {own[i]:0.0} ms after process start (host's clock), {outside[i]:0.0} ms from starting it (bench's clock)"));
            }
        }
        finally
        {
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
        if (runs > 1)
        {
            var warmOwn = own[1..];
            var warmOutside = outside[1..];
            Console.WriteLine(string.Create(c,
                $"Start-up to the first drawn frame of {(stage is null ? "the stage select scene" : "the stage " + stage)}, launches 2 to {runs}: median {BenchStats.Percentile(warmOwn, 50):0} ms (host), {BenchStats.Percentile(warmOutside, 50):0} ms (bench); mean {BenchStats.Mean(warmOwn):0} ms (host); worst {BenchStats.Max(warmOutside):0} ms; cold first launch {outside[0]:0} ms"));
            if (phases.Count > 0)
            {
                Console.WriteLine($"Phase medians (ms), launches 2 to {runs}: {phases.Medians()}");
            }
        }
        return 0;
    }

    /// <summary>
    /// One launch of <paramref name="program"/>: a host's .dll runs through dotnet, anything else (a
    /// published executable or launcher) runs as it is. Its figure, and the bench's own; the phases
    /// it prints go into <paramref name="phases"/>.
    /// </summary>
    internal static (double Own, double Outside) Launch(string program, string root, StartupPhases? phases = null, string[]? extra = null)
    {
        bool managed = program.EndsWith(".dll", StringComparison.OrdinalIgnoreCase);
        var info = new ProcessStartInfo(managed ? HostRun.DotnetHost() : program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (managed)
        {
            info.ArgumentList.Add(program);
        }
        foreach (var arg in new[] { "--first-frame", "--frames", "3", "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config") })
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var arg in extra ?? [])
        {
            info.ArgumentList.Add(arg);
        }
        var clock = Stopwatch.StartNew();
        using var process = Process.Start(info) ?? throw new InvalidOperationException("The host did not start.");
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginErrorReadLine();
        double own = double.NaN;
        double outside = double.NaN;
        const string Marker = "First frame drawn ";
        while (process.StandardOutput.ReadLine() is { } line)
        {
            if (line.StartsWith(Marker, StringComparison.Ordinal))
            {
                outside = clock.Elapsed.TotalMilliseconds;
                string number = line[Marker.Length..line.IndexOf(" ms", StringComparison.Ordinal)];
                own = double.Parse(number, CultureInfo.InvariantCulture);
            }
            phases?.Add(line);
        }
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
        }
        return (own, outside);
    }
}
