using System.Globalization;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Coreline.Tests.Nodes;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class TimeTextTests
{
    [Fact]
    public void The_text_is_the_two_decimal_time_through_changes_of_length()
    {
        var text = new TimeText();
        foreach (float seconds in new[] { 0f, 0.004f, 0.016666668f, 9.994f, 9.996f, 10f, 99.999f, 123.456f, 1e7f, 5f })
        {
            Assert.Equal(seconds.ToString("F2", CultureInfo.InvariantCulture), text.Format(seconds));
        }
    }

    [Fact]
    public void An_unchanged_text_is_the_same_string_and_the_text_before_a_change_stays_intact()
    {
        var text = new TimeText();
        string first = text.Format(12.341f);
        Assert.Same(first, text.Format(12.344f));
        string second = text.Format(12.35f);
        Assert.NotSame(first, second);
        Assert.Equal("12.34", first);
        string third = text.Format(12.36f);
        Assert.Equal(("12.34", "12.35", "12.36"), (first, second, third));
    }
}

[Collection(EngineCollection.Name)]
public sealed class StageTimeTextTests
{
    [Fact]
    public void The_stage_shows_its_survival_time_as_it_moves_on()
    {
        using var stage = new QuietStage("Cyberpunk");
        var shown = stage.Engine.Find("Hud/Time")!.GetComponent<UiText>()!;
        for (int i = 0; i < 5; i++)
        {
            stage.Run(37);
            Assert.Equal(stage.Score.TimeScore.ToString("F2", CultureInfo.InvariantCulture), shown.text);
        }
    }
}
