using System;
using System.Collections.Generic;
using System.Globalization;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Bench;

/// <summary>
/// --daily-drift [SECONDS] [MAP] [DATE]: how far apart in time two players of one daily run meet the
/// same hazards. Both steer the same way; one of them also dashes every four seconds, in slow motion
/// while the dash key is held, and a third plays at 144 Hz. The core is held alive (as the worst-case
/// load does) for SECONDS of survival time (120 unless told). Prints, at each 30 s, the largest
/// difference so far between the survival times at which the players made the same spawn.
/// </summary>
public static class DailyDriftBench
{
    public static int Run(string[] args)
    {
        float seconds = args.Length > 0 ? float.Parse(args[0], CultureInfo.InvariantCulture) : 120f;
        string map = args.Length > 1 ? args[1] : "Cyberpunk";
        string date = args.Length > 2 ? args[2] : "2027-01-05";
        var plain = Play(date, map, seconds, 1f / 60f, dashes: false);
        var dashing = Play(date, map, seconds, 1f / 60f, dashes: true);
        var fast = Play(date, map, seconds, 1f / 144f, dashes: false);
        Console.WriteLine($"daily {date} on {map}: {plain.Count} spawns in {seconds:F0} s");
        foreach (var (name, other) in new[] { ("dashing at 60 Hz", dashing), ("plain at 144 Hz", fast) })
        {
            double largest = 0;
            double mark = 30;
            var line = new System.Text.StringBuilder($"  plain at 60 Hz against {name}:");
            for (int i = 0; i < Math.Min(plain.Count, other.Count); i++)
            {
                if (plain[i].Place != other[i].Place)
                {
                    line.Append($" the spawns part at {i} ({plain[i].Place} / {other[i].Place})");
                    break;
                }
                while (plain[i].Time > mark)
                {
                    line.Append(CultureInfo.InvariantCulture, $"  to {mark:F0} s {largest:F4} s");
                    mark += 30;
                }
                largest = Math.Max(largest, Math.Abs(plain[i].Time - other[i].Time));
            }
            line.Append(CultureInfo.InvariantCulture, $"  to the end {largest:F4} s");
            Console.WriteLine(line.ToString());
        }
        return 0;
    }

    /// <summary>The spawns of one attempt: where (the spawn line up to its time) and at what survival time.</summary>
    private static List<(string Place, float Time)> Play(string date, string map, float seconds, float frameTime, bool dashes)
    {
        var spawns = new List<(string Place, float Time)>();
        using var host = new HeadlessHost(new EngineOptions { Seed = 1, InMemorySettings = true, NoDataFiles = true, LogToConsole = false });
        DailyRun.Prepare(host.Engine, date, map);
        host.Engine.Scenes.LoadSceneNow(ReplaySession.SceneOf(map));
        host.Engine.FindFirst<ReplaySaver>()!.Recorded += text =>
        {
            if (text.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal))
            {
                int at = text.IndexOf('&');
                spawns.Add((text[..at], float.Parse(text[(at + 1)..], CultureInfo.InvariantCulture)));
            }
        };
        var score = StageManager.instance!.scoreManager!;
        score.defaultHp = 1e9f;
        score.Hp = 1e9f;
        score.catchIsFatal = false;
        int perSecond = (int)MathF.Round(1f / frameTime);
        for (long frame = 0; score.TimeScore < seconds && frame < (long)(seconds * perSecond * 20); frame++)
        {
            // Frames counted in sixtieths of a second, so both rates steer alike.
            long tick = frame * 60 / perSecond;
            var input = new InputFrame { Pointer = new System.Numerics.Vector2(640, 360) };
            int phase = (int)(tick % 240);
            input.SetKey(phase < 40 ? Key.W : phase < 80 ? Key.D : phase < 120 ? Key.S : Key.A, true);
            // A double tap of the dash key, the second press held for half a second.
            if (dashes && (phase is < 2 or (>= 4 and < 34)))
            {
                input.SetKey(Key.Space, true);
            }
            host.Input = input;
            host.Step(frameTime);
        }
        return spawns;
    }
}
