using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The assist speed in whole stage runs: a slowed run meets the hazards of a run at full speed at the
/// same survival times (the score counts the game's own, slowed seconds) over more frames of the
/// wall clock.
/// </summary>
public sealed class GameSpeedTests
{
    private sealed record Run(List<string> Spawns, List<float> SpawnTimes, List<float> Hits, float Time, long Frames);

    /// <summary>A shipped stage played untouched from its start until the core dies, at <paramref name="speed"/> percent.</summary>
    private static Run Untouched(string map, int seed, int speed)
    {
        using var host = new TestHost(seed: seed, inMemorySettings: true, noDataFiles: true);
        host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed);
        // The camera's shake draws a number every frame, and a slowed run has more frames: with a
        // stream of their own the effects leave the hazards' draws alike at every speed.
        host.Engine.SeparateEffects(seed);
        host.Engine.Scenes.LoadSceneNow("00.Scenes/" + map);
        var stage = StageManager.instance!;
        var saver = stage.GetComponent<ReplaySaver>()!;
        var hits = new List<float>();
        float hp = float.NaN;
        long first = host.Engine.Time.FrameCount;
        while (!stage.IsRunOver && host.Engine.Time.FrameCount - first < 60 * 60 * 10)
        {
            host.Step();
            var score = stage.scoreManager!;
            if (score.Hp < hp)
            {
                hits.Add(score.TimeScore);
            }
            hp = score.Hp;
        }
        Assert.True(stage.IsRunOver, "the core must die");
        Assert.Equal(GameSpeed.Factor(speed), host.Engine.Time.Speed);
        var spawns = saver.replayInformation.Where(l => l.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal)).ToList();
        return new Run(
            spawns.Select(l => l[..l.LastIndexOf('&')]).ToList(),
            spawns.Select(l => float.Parse(l[(l.LastIndexOf('&') + 1)..], CultureInfo.InvariantCulture)).ToList(),
            hits, stage.scoreManager!.TimeScore, host.Engine.Time.FrameCount - first);
    }

    [Theory]
    [InlineData("Cyberpunk", 80)]
    [InlineData("Flame", 70)]
    public void A_slowed_run_meets_the_same_hazards_at_the_same_survival_times_over_more_frames(string map, int speed)
    {
        var full = Untouched(map, 21, GameSpeed.Full);
        var slowed = Untouched(map, 21, speed);

        // The same hazards at the same places, and the same hits on the core, each within a frame
        // of the same survival time: the game runs as it does at full speed, only slower.
        Assert.True(full.Spawns.Count >= 5, $"only {full.Spawns.Count} spawns: the run tests little");
        Assert.Equal(full.Spawns, slowed.Spawns);
        const float Frame = 1f / 60;
        for (int i = 0; i < full.SpawnTimes.Count; i++)
        {
            Assert.InRange(slowed.SpawnTimes[i], full.SpawnTimes[i] - Frame, full.SpawnTimes[i] + Frame);
        }
        Assert.Equal(full.Hits.Count, slowed.Hits.Count);
        for (int i = 0; i < full.Hits.Count; i++)
        {
            Assert.InRange(slowed.Hits[i], full.Hits[i] - Frame, full.Hits[i] + Frame);
        }
        Assert.InRange(slowed.Time, full.Time - Frame, full.Time + Frame);
        // ... over 100 / speed as many frames of the host's 1/60 s.
        double ratio = (double)slowed.Frames / full.Frames;
        Assert.InRange(ratio, 100.0 / speed - 0.01, 100.0 / speed + 0.01);
    }
}
