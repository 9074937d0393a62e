using System.Globalization;
using Coreline.Authoring;
using Coreline.Frame;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Authoring;

public sealed class FinishedRunTests
{
    /// <summary>Steps until the watch tells a finished run (at most <paramref name="frames"/>), counting how many it told.</summary>
    private static int Watch(TestHost host, FinishedRunWatch watch, int frames, out string map, out float seconds)
    {
        int told = 0;
        map = "";
        seconds = 0f;
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            if (watch.Poll(out var m, out var s))
            {
                told++;
                map = m;
                seconds = s;
            }
        }
        return told;
    }

    [Fact]
    public void Each_finished_run_is_told_once_with_the_time_the_death_screen_shows_and_a_run_left_early_never()
    {
        using var host = new TestHost(seed: 3);
        var watch = new FinishedRunWatch();
        host.Engine.Scenes.LoadSceneNow("00.Scenes/Cyberpunk");
        Assert.Equal(0, Watch(host, watch, 90, out _, out _));

        var stage = StageManager.instance!;
        stage.scoreManager!.Hp = 0f;
        // Told once, although the stage stays dead for two more seconds; the time no longer moves.
        Assert.Equal(1, Watch(host, watch, 120, out var map, out var seconds));
        Assert.Equal("Cyberpunk", map);
        Assert.Equal(stage.scoreManager.TimeScore, seconds);
        Assert.InRange(seconds, 1.45f, 1.6f);
        Assert.Equal(GameManager.instance.MapInformation!.highScore, seconds);

        // A retried run is a new run: it is told when its core dies.
        stage.Retry();
        Assert.Equal(0, Watch(host, watch, 30, out _, out _));
        StageManager.instance!.scoreManager!.Hp = 0f;
        Assert.Equal(1, Watch(host, watch, 10, out map, out seconds));
        Assert.Equal("Cyberpunk", map);
        Assert.InRange(seconds, 0.45f, 0.55f);

        // A run left while it goes on (retry from the pause menu) never finishes.
        StageManager.instance!.Retry();
        Assert.Equal(0, Watch(host, watch, 30, out _, out _));
        StageManager.instance!.Retry();
        Assert.Equal(0, Watch(host, watch, 30, out _, out _));
    }

    [Theory]
    [InlineData("en-US", "Cyberpunk", 41.271f, "run Cyberpunk 41.27")]
    [InlineData("de-DE", "Flame", 12.5f, "run Flame 12.50")]
    [InlineData("fr-FR", "Flame", 1234.567f, "run Flame 1234.57")]
    [InlineData("ko-KR", "Cyberpunk", 0f, "run Cyberpunk 0.00")]
    public void The_run_line_has_two_decimals_and_a_point_in_every_culture(string culture, string map, float seconds, string expected)
    {
        var before = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = new CultureInfo(culture);
            Assert.Equal(expected, FinishedRunWatch.Line(map, seconds));
        }
        finally
        {
            CultureInfo.CurrentCulture = before;
        }
    }
}
