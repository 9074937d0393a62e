using System;
using System.Diagnostics;
using System.Globalization;
using Coreline.Authoring;
using Coreline.Platform.Objects;

namespace Coreline.Bench;

/// <summary>
/// --soak [HOURS] [SEED]: the whole game played headless by the seeded soak bot for HOURS of game
/// time (2 unless told) in 1/60 s frames, from the stage select scene. Prints what the bot did, the
/// managed memory at twelve stage starts, the growth between the second and the last sample, the
/// errors logged, and how fast it ran.
/// </summary>
public static class SoakBench
{
    public static int Run(string[] args)
    {
        double hours = args.Length > 0 ? double.Parse(args[0], CultureInfo.InvariantCulture) : 2;
        int seed = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 77;
        using var scratch = new ScratchHost("coreline-soak-" + Environment.ProcessId, seed);
        var host = scratch.Host;
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        var bot = new SoakBot(host.Engine, seed);
        var clock = Stopwatch.StartNew();
        var report = bot.Soak(host, hours * 3600, HeadlessHost.FrameTime, 12);
        clock.Stop();

        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c, $"Soak: {hours:0.##} h of game time, {report.Frames} frames in {clock.Elapsed.TotalSeconds:0.0} s ({report.Frames / clock.Elapsed.TotalSeconds:0} frames/s)"));
        Console.WriteLine(string.Create(c, $"  stage runs {report.StageRuns} (second map {report.SecondMapRuns}), deaths {report.Deaths}, retries {report.Retries}, trips home {report.HomeTrips}"));
        Console.WriteLine(string.Create(c, $"  pauses {report.Pauses}, dashes {report.Dashes}, setting presses {report.SettingPresses}, longest run {report.LongestRun:0.0} s"));
        Console.WriteLine(string.Create(c, $"  stage starts without exactly one stage manager: {report.StageManagerFaults}; errors logged: {report.Errors}"));
        var kilobytes = new string[report.Memory.Count];
        for (int i = 0; i < kilobytes.Length; i++)
        {
            kilobytes[i] = (report.Memory[i] / 1024).ToString(c);
        }
        Console.WriteLine("  managed memory at stage starts (KB): " + string.Join(" ", kilobytes));
        if (report.Memory.Count > 1)
        {
            long growth = report.Memory[^1] - report.Memory[1];
            Console.WriteLine(string.Create(c, $"  growth from the second to the last sample: {growth / 1024.0:0.0} KB"));
        }
        foreach (var entry in host.Engine.Log.Entries)
        {
            if (entry.Level >= LogLevel.Warning)
            {
                Console.WriteLine($"  [{entry.Level}] {entry.Message}");
            }
        }
        return report.Errors == 0 && report.StageManagerFaults == 0 ? 0 : 1;
    }
}
