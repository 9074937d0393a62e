using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;

namespace Coreline.Bench;

/// <summary>
/// --session: a scripted session in the desktop host's window (run the bench under xvfb-run), timed
/// by the frames the host really presents. The script opens every page of the stage select by its
/// tabs, presses Start (the game's own fade into Cyberpunk), lets the core die, retries, goes home,
/// enters Flame, lets it die, retries and goes home again: each stage is entered twice, and every
/// scene change of a player's session is in it. Retries and the ways home are the script's scene
/// commands (the same end-of-frame load the death screen's buttons ask for). Prints
/// <c>session frames N p99 MS max MS over20 N over25 N</c> over the frame periods after the first
/// second, with the longest periods and the scene each ended in. <c>--session ROUNDS --compare</c>
/// plays it ROUNDS times each with the host's code warm-up and without it (<c>--no-warm-up</c>), in
/// turn, so the machine's drift touches both alike.
/// </summary>
public static class SessionBench
{
    // The stage select's page tabs and its Start button, in script coordinates (origin bottom left, 1280x720).
    private static readonly int[] TabsX = { 560, 718, 876, 1034, 403 };
    private const int TabsY = 720 - 668;
    private const int StartX = 975;
    private const int StartY = 720 - 485;

    // Frames at 60 a second: long enough in each stage for its core to die with nobody steering.
    private const int StageFrames = 1100;

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--session needs an X display: run it under xvfb-run -a");
            return 2;
        }
        bool compare = Array.IndexOf(args, "--compare") >= 0;
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int given) && given > 0 ? given : 1;
        string script = Path.Combine(Path.GetTempPath(), "coreline-session-" + Environment.ProcessId + ".txt");
        int total = WriteScript(script);
        try
        {
            for (int round = 0; round < rounds; round++)
            {
                foreach (bool warmUp in compare ? new[] { false, true } : new[] { true })
                {
                    string[] hostArgs = ["--input", script, "--frames", total.ToString(CultureInfo.InvariantCulture)];
                    using var host = HostRun.Start(warmUp ? hostArgs : [.. hostArgs, "--no-warm-up"]);
                    host.WaitForExit();
                    var frames = host.Frames();
                    if (frames.Count < total / 2)
                    {
                        Console.Error.WriteLine($"The host presented {frames.Count} of {total} frames.");
                        return 1;
                    }
                    if (compare)
                    {
                        Console.WriteLine($"round {round + 1}, {(warmUp ? "with the code warm-up" : "--no-warm-up")}:");
                    }
                    Report(frames, host.Cap());
                }
            }
        }
        finally
        {
            File.Delete(script);
        }
        return 0;
    }

    private static int WriteScript(string path)
    {
        var text = new StringBuilder("# Coreline.Bench --session\n1 640 360 0 -\n");
        int frame = 60;
        void Click(int x, int y)
        {
            text.Append(CultureInfo.InvariantCulture, $"{frame} {x} {y} 0 -\n{frame + 1} {x} {y} 1 -\n{frame + 3} {x} {y} 0 -\n");
        }
        foreach (int x in TabsX)
        {
            Click(x, TabsY);
            frame += 60;
        }
        frame += 40;
        Click(StartX, StartY);
        frame += StageFrames;
        text.Append(CultureInfo.InvariantCulture, $"{frame} scene 00.Scenes/Cyberpunk\n");
        frame += StageFrames;
        text.Append(CultureInfo.InvariantCulture, $"{frame} scene 01.StageSelectScene\n");
        frame += 120;
        text.Append(CultureInfo.InvariantCulture, $"{frame} scene 00.Scenes/Flame\n");
        frame += StageFrames;
        text.Append(CultureInfo.InvariantCulture, $"{frame} scene 00.Scenes/Flame\n");
        frame += StageFrames;
        text.Append(CultureInfo.InvariantCulture, $"{frame} scene 01.StageSelectScene\n");
        frame += 120;
        File.WriteAllText(path, text.ToString());
        return frame;
    }

    private static void Report(List<LoggedFrame> frames, int cap)
    {
        var periods = FramePeriods.Of(frames, 60);
        var c = CultureInfo.InvariantCulture;
        Console.WriteLine(string.Create(c,
            $"session frames {periods.Length} p99 {BenchStats.Percentile(periods, 99):0.00} max {BenchStats.Max(periods):0.00} over20 {FramePeriods.Over(periods, 20)} over25 {FramePeriods.Over(periods, 25)}"));
        int entries = 0;
        int deaths = 0;
        for (int i = 1; i < frames.Count; i++)
        {
            entries += frames[i].Scene != frames[i - 1].Scene || (frames[i].Alive == '1' && frames[i - 1].Alive == '0') ? 1 : 0;
            deaths += frames[i].Alive == '0' && frames[i - 1].Alive == '1' ? 1 : 0;
        }
        Console.WriteLine(string.Create(c,
            $"  at cap {cap}: p50 {BenchStats.Percentile(periods, 50):0.00} ms; {entries} scene changes and retries, {deaths} deaths seen"));
        var order = new int[periods.Length];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        Array.Sort(order, (a, b) => periods[b].CompareTo(periods[a]));
        var longest = new StringBuilder("  longest:");
        for (int k = 0; k < Math.Min(8, order.Length); k++)
        {
            int f = order[k] + 60;
            longest.Append(c, $" {periods[order[k]]:0.0} ms (frame {f + 1}, {frames[f].Scene})");
        }
        Console.WriteLine(longest.ToString());
        // Where the long frames fall: in a scene's first frames (its load and first uses) or in its play.
        var over = new SortedDictionary<string, (int AtEntry, int InPlay)>(StringComparer.Ordinal);
        int entered = 60;
        for (int i = 0; i < periods.Length; i++)
        {
            int f = i + 60;
            if (frames[f].Scene != frames[f - 1].Scene || (frames[f].Alive == '1' && frames[f - 1].Alive == '0'))
            {
                entered = f;
            }
            if (periods[i] > 20.0)
            {
                var (atEntry, inPlay) = over.GetValueOrDefault(frames[f].Scene);
                over[frames[f].Scene] = f - entered < 10 ? (atEntry + 1, inPlay) : (atEntry, inPlay + 1);
            }
        }
        var where = new StringBuilder("  over 20 ms, in a scene's first 10 frames / after:");
        foreach (var (scene, (atEntry, inPlay)) in over)
        {
            where.Append(c, $" {scene} {atEntry}/{inPlay}");
        }
        Console.WriteLine(where.ToString());
        // The game's own work in the frames that swap a scene (the script, the input, the engine's
        // steps and the load, on the main thread before the drawing), apart from the drawing, which
        // llvmpipe makes slow whatever the game does.
        var swaps = new StringBuilder("  swap frames, the game's own work / drawing (ms), allocated, collections:");
        double worstSwap = 0;
        double worstOther = 0;
        int worstOtherFrame = 0;
        for (int f = 60; f < frames.Count; f++)
        {
            var frame = frames[f];
            bool swapped = frame.Loads != frames[f - 1].Loads;
            double step = frame.StepUs / 1000.0;
            if (swapped)
            {
                worstSwap = Math.Max(worstSwap, step);
                swaps.Append(c, $"\n    frame {f + 1} {frame.Scene}: {step:0.0} / {frame.DrawUs / 1000.0:0.0}, {frame.Allocated / 1048576.0:0.00} MB, {frame.Collections}");
                swaps.Append(c, $"; next 9 frames' work at most {MaxStep(frames, f + 1, 9):0.0}");
            }
            else if (step > worstOther)
            {
                worstOther = step;
                worstOtherFrame = f + 1;
            }
        }
        Console.WriteLine(swaps.ToString());
        Console.WriteLine(string.Create(c,
            $"  the game's own work in a frame: swap frames at most {worstSwap:0.0} ms; other frames at most {worstOther:0.0} ms (frame {worstOtherFrame}), p99 {StepPercentile(frames, 60, 99):0.00} ms"));
        // What the long frames spent their time on: the game's own work, the drawing calls, or the rest
        // of the period (the present, where llvmpipe rasterizes, and the machine's other work).
        int longFrames = 0;
        double work = 0;
        double drawing = 0;
        double rest = 0;
        for (int i = 0; i < periods.Length; i++)
        {
            if (periods[i] > 25.0)
            {
                var frame = frames[i + 60];
                longFrames++;
                work += frame.StepUs / 1000.0;
                drawing += frame.DrawUs / 1000.0;
                rest += periods[i] - ((frame.StepUs + frame.DrawUs) / 1000.0);
            }
        }
        if (longFrames > 0)
        {
            Console.WriteLine(string.Create(c,
                $"  the {longFrames} frames over 25 ms, on average: the game's own work {work / longFrames:0.0} ms, drawing {drawing / longFrames:0.0} ms, present and the rest {rest / longFrames:0.0} ms"));
        }
    }

    private static double MaxStep(List<LoggedFrame> frames, int from, int count)
    {
        double max = 0;
        for (int f = from; f < Math.Min(frames.Count, from + count); f++)
        {
            max = Math.Max(max, frames[f].StepUs / 1000.0);
        }
        return max;
    }

    private static double StepPercentile(List<LoggedFrame> frames, int from, double percentile)
    {
        var steps = new double[Math.Max(0, frames.Count - from)];
        for (int i = 0; i < steps.Length; i++)
        {
            steps[i] = frames[from + i].StepUs / 1000.0;
        }
        return BenchStats.Percentile(steps, percentile);
    }
}
