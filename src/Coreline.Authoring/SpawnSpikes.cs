using System;
using System.Collections.Generic;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// How many hazards of one kind a map's pattern files can send within a short window early in a run:
/// the worst case over every order in which the playback may pick its patterns, not a sample. The
/// playback alternates a main pattern, a sub pattern and the cycle's pause; every pattern that may be
/// picked before the horizon ("//@from" under it) is taken as pickable at any time, so the figure is
/// an upper bound. Time is counted in the stage's 1/60 s frames as the routines run them: a spawn
/// line lasts one frame and a wait of t seconds lasts t rounded up to whole frames (at least one).
/// </summary>
public static class SpawnSpikes
{
    public const float Window = 2.5f;
    public const float Horizon = 60f;

    private const int FramesPerSecond = 60;

    /// <summary>One pattern as frames: the frame (from its start) of each spawn and its node style, and its length.</summary>
    private sealed record Timed(int[] SpawnFrames, int[] Styles, int Length);

    /// <summary>The largest number of hazards of one node style within any <paramref name="window"/> seconds.</summary>
    public static int Largest(string mainText, string subText, float window = Window, float horizon = Horizon)
    {
        var main = Timeline(mainText, horizon);
        var sub = Timeline(subText, horizon);
        if (main.Count == 0 || sub.Count == 0)
        {
            return 0;
        }
        int span = (int)MathF.Round(window * FramesPerSecond);
        int pause = Frames(PatternReader.CyclePause);
        int largest = 0;
        foreach (var (own, next) in new[] { (main, sub), (sub, main) })
        {
            bool ownIsSub = ReferenceEquals(own, sub);
            foreach (var pattern in own)
            {
                for (int i = 0; i < pattern.SpawnFrames.Length; i++)
                {
                    var counts = new Dictionary<int, int>();
                    int end = pattern.SpawnFrames[i] + span;
                    for (int j = i; j < pattern.SpawnFrames.Length && pattern.SpawnFrames[j] <= end; j++)
                    {
                        Add(counts, pattern.Styles[j]);
                    }
                    int after = pattern.Length + (ownIsSub ? pause : 0);
                    largest = Math.Max(largest, Continue(counts, end - after, !ownIsSub, main, sub, pause));
                }
            }
        }
        return largest;
    }

    /// <summary>
    /// The worst count once the window has <paramref name="left"/> frames to run past the end of the
    /// pattern before: every pattern that can come next, and what can follow it.
    /// </summary>
    private static int Continue(Dictionary<int, int> counts, int left, bool subNext, List<Timed> main, List<Timed> sub, int pause)
    {
        int best = Max(counts);
        if (left < 0)
        {
            return best;
        }
        foreach (var pattern in subNext ? sub : main)
        {
            var more = new Dictionary<int, int>(counts);
            for (int j = 0; j < pattern.SpawnFrames.Length && pattern.SpawnFrames[j] <= left; j++)
            {
                Add(more, pattern.Styles[j]);
            }
            int after = pattern.Length + (subNext ? pause : 0);
            best = Math.Max(best, Continue(more, left - after, !subNext, main, sub, pause));
        }
        return best;
    }

    private static List<Timed> Timeline(string text, float horizon)
    {
        var patterns = new List<PatternData>();
        PatternFormat.Read(text, patterns, static (_, _) => null);
        var timed = new List<Timed>();
        foreach (var pattern in patterns)
        {
            if (pattern.From >= horizon)
            {
                continue;
            }
            var frames = new List<int>();
            var styles = new List<int>();
            int clock = 0;
            foreach (var step in pattern.PatternSteps)
            {
                clock += Frames(step.WaitingTime);
                if (step.SpawnStyle is int style and (0 or 1))
                {
                    frames.Add(clock);
                    styles.Add(style);
                }
            }
            timed.Add(new Timed(frames.ToArray(), styles.ToArray(), clock));
        }
        return timed;
    }

    /// <summary>The frames a wait of <paramref name="seconds"/> lasts: rounded up, at least one.</summary>
    private static int Frames(float seconds) => Math.Max(1, (int)MathF.Ceiling(seconds * FramesPerSecond - 1e-3f));

    private static void Add(Dictionary<int, int> counts, int style) => counts[style] = counts.GetValueOrDefault(style) + 1;

    private static int Max(Dictionary<int, int> counts)
    {
        int best = 0;
        foreach (var count in counts.Values)
        {
            best = Math.Max(best, count);
        }
        return best;
    }
}
