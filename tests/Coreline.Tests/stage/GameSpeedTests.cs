using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Linq;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Progression;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>
/// The assist speed in whole stage runs: a slowed run meets the hazards of a run at full speed at the
/// same survival times (the score counts the game's own, slowed seconds) over more frames of the
/// wall clock; its best is kept apart and marked on the death screen and the stage select.
/// </summary>
public sealed class GameSpeedTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", "speed-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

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

    /// <summary>The game on the test's own folders, keeping progress, at the stage select.</summary>
    private TestHost Launch()
    {
        var host = new TestHost(configDir: Path.Combine(_root, "config"), dataDir: Path.Combine(_root, "data"));
        host.Engine.Settings.SetString(ProgressKeeper.SwitchKey, "True");
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        host.Run(2);
        return host;
    }

    /// <summary>A run on Cyberpunk at <paramref name="speed"/> whose core dies after <paramref name="frames"/> frames; its death screen is up.</summary>
    private static (float Time, string Speed, string Best) Die(TestHost host, int speed, int frames)
    {
        host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed);
        host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        host.Run(frames);
        StageManager.instance!.scoreManager!.Hp = 0f;
        host.Run(120);
        var screen = host.Engine.FindFirst<DeathUIController>()!;
        Assert.True(screen.Object.ActiveInHierarchy, "the death screen must be up");
        return (StageManager.instance.scoreManager.TimeScore, screen.speedText!.text, screen.bestText!.text);
    }

    private static string F2(float time) => time.ToString("F2", CultureInfo.InvariantCulture);

    private static (string Best, string Speed) StageSelectBest(TestHost host)
    {
        var finger = new Finger(host);
        return (finger.Find("Pages/Map/Best").GetComponent<UiText>()!.text, finger.Find("Pages/Map/BestSpeed").GetComponent<UiText>()!.text);
    }

    [Fact]
    public void A_best_at_a_slower_speed_is_kept_apart_marked_with_its_speed_and_kept_over_a_relaunch()
    {
        float full;
        float slowed;
        using (var first = Launch())
        {
            var manager = GameManager.instance;
            var map = manager.Maps[0];
            string newBest = manager.Text(LanguageKeys.NewBest);
            string best = manager.Text(LanguageKeys.Best);

            var run = Die(first, GameSpeed.Full, 150);
            full = run.Time;
            Assert.Equal(("", newBest), (run.Speed, run.Best));

            // Longer than the best at full speed, but slowed: a best of its own speed only.
            run = Die(first, 80, 300);
            slowed = run.Time;
            Assert.True(slowed > full);
            Assert.Equal(full, map.highScore);
            Assert.Equal(slowed, map.BestAt(80));
            Assert.Equal(("80 %", newBest + " · 80 %"), (run.Speed, run.Best));

            // A shorter run at 80 % is measured against the best at 80 %, not the one at full speed.
            run = Die(first, 80, 100);
            Assert.Equal(("80 %", best + " " + F2(slowed) + " · 80 %"), (run.Speed, run.Best));
            Assert.Equal(slowed, map.BestAt(80));

            // The stage select shows the best at the speed the next run plays at, and follows a change of it.
            first.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
            first.Run(2);
            Assert.Equal((F2(slowed), "80 %"), StageSelectBest(first));
            first.Engine.Settings.SetInt(GameSpeed.SettingKey, 90);
            first.Run(1);
            Assert.Equal(("0.00", "90 %"), StageSelectBest(first));
            first.Engine.Settings.SetInt(GameSpeed.SettingKey, GameSpeed.Full);
            first.Run(1);
            Assert.Equal((F2(full), ""), StageSelectBest(first));
        }

        string file = Path.Combine(_root, "data", ProgressKeeper.FileName);
        Assert.Contains("Best.Cyberpunk.80=", File.ReadAllText(file), StringComparison.Ordinal);
        using (var second = Launch())
        {
            var map = GameManager.instance.Maps[0];
            Assert.Equal(full, map.highScore);
            Assert.Equal(slowed, map.BestAt(80));
            Assert.Equal(0f, map.BestAt(70));
        }

        // A file from before there were speeds holds one best per map: the best at full speed.
        File.WriteAllText(file, "f Best.Cyberpunk=12.5\n");
        using (var third = Launch())
        {
            var map = GameManager.instance.Maps[0];
            Assert.Equal(12.5f, map.highScore);
            Assert.Empty(map.slowBests);
        }
    }
}
