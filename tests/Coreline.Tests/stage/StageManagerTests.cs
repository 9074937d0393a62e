using System;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class StageManagerTests : IDisposable
{
    // Eighths of a second add up exactly in floats, so survival times can be compared with ==.
    private const float Eighth = 0.125f;

    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    private UiText DeathText => TestStage.Find<UiText>(_host, "DeathScreen/Score");

    private SceneObject DeathScreen => TestStage.Find(_host, "DeathScreen");

    [Theory]
    [InlineData(0f)]
    [InlineData(0.5f)]
    [InlineData(1f)]
    public void The_clock_adds_the_frame_in_scaled_time(float scale)
    {
        TestStage.Load(_host);
        _host.Run(3, Eighth);
        float before = TestStage.Score.TimeScore;
        Assert.True(before > 0f);

        _host.Engine.Time.Scale = scale;
        _host.Step(Eighth);

        Assert.Equal(before + scale * Eighth, TestStage.Score.TimeScore);
        Assert.Equal(TestStage.Score.TimeScore.ToString("F2", System.Globalization.CultureInfo.InvariantCulture),
            TestStage.Find<UiText>(_host, "Hud/Time").ShownText);
    }

    [Theory]
    [InlineData(0f, 12.5f, null)]       // no best yet: a new best
    [InlineData(10f, 12.5f, null)]      // a lower best is raised: a new best
    [InlineData(20f, 20f, " 20.00")]    // a higher best stays and is shown
    [InlineData(12.5f, 12.5f, " 12.50")] // equal is not beaten
    public void A_run_ending_at_twelve_and_a_half_seconds_shows_it_and_raises_the_best(float best, float expectedBest, string? bestShown)
    {
        TestStage.Load(_host, highScore: best);
        var map = GameManager.instance.MapInformation!;
        Assert.Equal("Test", map.mapName);
        while (TestStage.Score.TimeScore < 12.375f)
        {
            _host.Step(Eighth);
        }
        Assert.Equal(12.375f, TestStage.Score.TimeScore);

        TestStage.Score.Hp = 0f;
        // The clock's step that sees the death still adds its frame: the run ends at 12.5 s.
        _host.Step(Eighth);
        Assert.Equal(12.5f, TestStage.Score.TimeScore);
        _host.Run(8, Eighth);
        Assert.Equal(12.5f, TestStage.Score.TimeScore);
        Assert.False(DeathScreen.ActiveSelf);

        _host.Step(Eighth); // 10 frames of 1/8 s: 1.25 s after the death
        Assert.True(DeathScreen.ActiveSelf);
        Assert.Equal("12.50", DeathText.text);
        Assert.Equal(expectedBest, map.highScore);
        var manager = GameManager.instance;
        string bestLine = bestShown is null ? manager.Text("New_Best") : manager.Text("Best") + bestShown;
        Assert.Equal(bestLine, TestStage.Find<UiText>(_host, "DeathScreen/Best").text);
    }

    [Fact]
    public void Death_hides_the_bar_stops_the_character_and_slides_the_music_down()
    {
        TestStage.Load(_host);
        _host.Run(130); // past the start dip of the music
        var music = GameManager.instance.soundManager!.BGMSource!;
        Assert.Same(GameManager.instance.MapInformation!.audioClip, music.clip);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.pitch);

        TestStage.Score.Hp = 0f;
        Assert.True(TestStage.Stage.IsDeath);
        Assert.Equal(0f, PlayerCharacterController.instance.moveSpeed);
        Assert.False(TestStage.Find(_host, "Hud/HpBar").ActiveSelf);
        Assert.False(TestStage.Find(_host, "Hud/HpFrame").ActiveSelf);
        Assert.True(TestStage.Find(_host, "Stage/CoreDeath").ActiveSelf);
        _host.Run(60);
        Assert.Equal(0.1f, music.pitch, 4);
        Assert.True(music.IsPlaying);
    }

    [Fact]
    public void After_the_death_hits_and_interceptions_neither_flash_nor_shake_the_screen()
    {
        TestStage.Load(_host);
        _host.Run(10);
        var flash = TestStage.Find<UiImage>(_host, "Hud/Flash");
        var camera = _host.Engine.MainCamera!.Transform;
        var rest = camera.Position;
        TestStage.Score.Hp = 0f;
        _host.Run(90); // the killing hit's flash is over; the death screen shows
        Assert.True(DeathScreen.ActiveSelf);
        Assert.Equal(0f, flash.color.a);

        for (int i = 0; i < 20; i++)
        {
            TestStage.Score.Hp = 0f;  // a hazard still running reaches the core
            TestStage.Stage.CameraInteractionFlash();
            TestStage.Stage.CameraShake(0.5f, 0.5f);
            _host.Step();
            Assert.Equal(0f, flash.color.a);
            Assert.Equal(rest, camera.Position);
        }
    }

    [Fact]
    public void Death_in_slow_motion_restores_normal_speed_at_once()
    {
        TestStage.Load(_host);
        _host.Run(10);
        _host.Engine.Time.Scale = 0.1f;
        TestStage.Score.Hp = 0f;
        Assert.Equal(1f, _host.Engine.Time.Scale);

        _host.Run(74);
        Assert.False(DeathScreen.ActiveSelf);
        _host.Step(); // 75 frames of 1/60 s: 1.25 s at normal speed
        Assert.True(DeathScreen.ActiveSelf);
    }

    [Fact]
    public void A_second_death_changes_nothing()
    {
        TestStage.Load(_host);
        _host.Run(130);
        var music = GameManager.instance.soundManager!.BGMSource!;
        var map = GameManager.instance.MapInformation!;
        TestStage.Score.Hp = 0f;
        _host.Run(30);
        float best = map.highScore;
        Assert.Equal(TestStage.Score.TimeScore, best);
        float pitch = music.pitch;

        TestStage.Score.TimeScore = 99f;
        TestStage.Score.Hp = 0f;
        // No second slide (it would put the pitch back to 1 first) and no second best.
        Assert.Equal(pitch, music.pitch);
        Assert.Equal(best, map.highScore);

        _host.Run(45); // the death screen of the first death shows now, reading the time as it stands
        Assert.Equal("99.00", DeathText.text);
        TestStage.Score.TimeScore = 5f;
        _host.Run(60); // a second death routine would write the time again here
        Assert.Equal("99.00", DeathText.text);
        Assert.Equal(0.1f, music.pitch, 4);
    }

    [Fact]
    public void Hits_fill_the_bar_with_the_health_fraction()
    {
        TestStage.Load(_host);
        _host.Step();
        var bar = TestStage.Find<UiImage>(_host, "Hud/HpBar");
        Assert.Equal(1f, bar.fillAmount);
        TestStage.Score.Hp -= 1f;
        Assert.Equal(2f / 3f, bar.fillAmount);
        Assert.False(TestStage.Stage.IsDeath);
    }

    [Fact]
    public void The_stage_marks_the_scene_in_game_and_retry_reloads_it()
    {
        TestStage.Load(_host);
        _host.Step();
        Assert.Equal(SceneType.InGame, GameManager.instance.CurrentSceneType);
        var first = TestStage.Stage;

        first.Retry();
        Assert.Null(StageManager.instance);
        _host.Step();
        Assert.NotNull(StageManager.instance);
        Assert.NotSame(first, StageManager.instance);
        Assert.True(first.Object.IsDestroyed);
        Assert.Equal(0f, TestStage.Score.TimeScore);
    }
}
