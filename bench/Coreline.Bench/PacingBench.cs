using System;
using System.Globalization;

namespace Coreline.Bench;

/// <summary>
/// --pacing [SECONDS] [STAGE]: the periods between the frames the desktop host really presents, in
/// its window (run the bench under xvfb-run), at the frame cap it chose (the monitor's rate; 60 on a
/// display without one), with vsync asked for as a player's run asks. The seeded soak bot plays the
/// stage for SECONDS (60); the first second (start-up) is left out. Prints
/// <c>pacing STAGE hz N frames N p50 MS p99 MS max MS over1.5 N</c>, the last being the frames that
/// came more than one and a half periods after the one before, and how many frames showed a dead
/// core (the bot dies and retries as a player does).
/// </summary>
public static class PacingBench
{
    public static int Run(string[] args)
    {
        int seconds = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 60;
        string stage = args.Length > 1 ? args[1] : "Cyberpunk";
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--pacing needs an X display: run it under xvfb-run -a");
            return 2;
        }
        using var host = HostRun.Start(["--scene", "00.Scenes/" + stage, "--bot", "3", "--frames", (seconds * 60 + 60).ToString(CultureInfo.InvariantCulture)]);
        host.WaitForExit();
        var frames = host.Frames();
        int cap = host.Cap();
        if (frames.Count < 120 || cap <= 0)
        {
            Console.Error.WriteLine($"The host presented {frames.Count} frames at cap {cap}; nothing to measure.");
            return 1;
        }
        var periods = FramePeriods.Of(frames, 60);
        double period = 1000.0 / cap;
        int dead = 0;
        for (int i = 60; i < frames.Count; i++)
        {
            dead += frames[i].Alive == '0' ? 1 : 0;
        }
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"pacing {stage} hz {cap} frames {periods.Length} p50 {BenchStats.Percentile(periods, 50):0.000} p99 {BenchStats.Percentile(periods, 99):0.000} max {BenchStats.Max(periods):0.000} over1.5 {FramePeriods.Over(periods, 1.5 * period)}"));
        Console.WriteLine(string.Create(c,
            $"  periods of presented frames after the first second; mean {BenchStats.Mean(periods):0.000} ms against {period:0.000} ms; {dead} frames showed the core dead (the death screen or its way there)"));
        return 0;
    }
}
