using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

/// <summary>The speed of a slowed run beside the stage's time, so it is never taken for a full one.</summary>
public sealed class SpeedMarkTests
{
    [Theory]
    [InlineData(100, "")]
    [InlineData(90, "90 %")]
    [InlineData(70, "70 %")]
    public void The_display_shows_the_speed_of_a_slowed_run_right_after_the_time(int speed, string shown)
    {
        using var host = new HeadlessHost(new EngineOptions { Seed = 5, InMemorySettings = true });
        host.Engine.Settings.SetInt(GameSpeed.SettingKey, speed);
        host.Engine.Scenes.LoadSceneNow("Cyberpunk");
        host.Step(1f / 60f);
        host.Step(1f / 60f);
        var mark = host.Engine.FindFirst<SpeedMark>()!.GetComponent<UiText>()!;
        Assert.Equal(shown, mark.text);
        Assert.Same(host.Engine.Find("Hud/Time")?.GetComponent<UiText>(), mark.follows);
        Assert.NotNull(mark.follows);
    }
}
