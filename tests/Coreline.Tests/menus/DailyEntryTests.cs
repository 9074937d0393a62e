using System;
using System.IO;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Menus;

/// <summary>
/// The daily entry of the real stage select scene: it starts today's daily run of the shown map;
/// the day's best is kept apart from the map's best (in the progress file with Keep progress), shown
/// beside it, and its run file kept to watch.
/// </summary>
public sealed class DailyEntryTests : IDisposable
{
    private const string Today = "2027-01-05";

    private readonly TestHost _host = new();
    private readonly Finger _finger;

    public DailyEntryTests()
    {
        _host.Engine.Services.Set(new DailyClock(() => new DateTime(2027, 1, 5, 23, 59, 0, DateTimeKind.Utc)));
        _host.Engine.Settings.SetString("KeepProgress", "True");
        _finger = new Finger(_host);
        _host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        _host.Run(2);
    }

    public void Dispose() => _host.Dispose();

    private string Text(string path) => _finger.Find(path).GetComponent<UiText>()!.text;

    /// <summary>Taps the daily entry, survives <paramref name="frames"/> frames, lets the core die and goes home.</summary>
    private float Attempt(int frames)
    {
        _finger.Tap("Pages/Map/Daily");
        _host.Run(2);
        Assert.Equal(Today, DailyRun.Current(_host.Engine)?.Date);
        Assert.Equal(DailyRun.Seed(Today, "Cyberpunk"), _host.Engine.Scenes.LoadPoint.Seed);
        _host.Run(frames);
        var stage = StageManager.instance!;
        stage.scoreManager!.Hp = 0f;
        _host.Run(3);
        Assert.True(stage.IsRunOver);
        float time = stage.scoreManager.TimeScore;
        stage.ReturnHome();
        _host.Run(3);
        Assert.Null(DailyRun.Current(_host.Engine));
        return time;
    }

    [Fact]
    public void A_daily_attempt_sets_the_day_s_best_beside_the_best_and_keeps_the_best_attempt_s_run_file()
    {
        var map = GameManager.instance.Maps[0];
        Assert.Equal(GameManager.instance.Text(LanguageKeys.DailyNone), Text("Pages/Map/DailyBest"));

        float first = Attempt(180);

        Assert.Equal(first, map.DailyBest(Today));
        Assert.Equal(0f, map.highScore);
        Assert.Equal(first.ToString("F2", System.Globalization.CultureInfo.InvariantCulture), Text("Pages/Map/DailyBest"));
        string kept = DailyRun.RunPath(_host.Engine.DataDirectory, Today, "Cyberpunk");
        var file = RunFile.Parse(File.ReadAllText(kept), kept);
        Assert.Equal(Today, file.Daily);
        Assert.Equal(first, file.EndTime);

        // The next attempt races the best one: its ship's path flies along as a ghost.
        Assert.True(File.Exists(DailyGhost.PathOf(kept)));
        _finger.Tap("Pages/Map/Daily");
        _host.Run(30);
        var ghost = _host.Engine.FindFirst<DailyGhost>()!;
        Assert.True(ghost.PathLength > 180);
        Assert.Equal(DailyGhost.Read(DailyGhost.PathOf(kept))[29], new System.Numerics.Vector2(ghost.Transform.Position.X, ghost.Transform.Position.Y));
        StageManager.instance!.ReturnHome();
        _host.Run(3);

        // A shorter attempt leaves the day's best and its file alone; a longer one takes both.
        Attempt(60);
        Assert.Equal(first, map.DailyBest(Today));
        Assert.Equal(first, RunFile.Parse(File.ReadAllText(kept), kept).EndTime);
        float third = Attempt(400);
        Assert.Equal(third, map.DailyBest(Today));
        Assert.Equal(third, RunFile.Parse(File.ReadAllText(kept), kept).EndTime);
        Assert.Contains("Daily.Cyberpunk." + Today + "=", File.ReadAllText(Path.Combine(_host.Engine.DataDirectory, "progress.txt")));
    }
}
