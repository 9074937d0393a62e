/*
 * Tests TimeText.Show, which writes a time with two decimals into the buffer of a UiText. A UiText
 * also has an assigned string, text, and ShownText returns whichever of the two was written last.
 * The tests cover the digits, the absence of allocations, the version counter and the switch
 * between buffer and string; the last class compares the HUD of a running stage with its score.
 */
using System;
using System.Globalization;
using Coreline.Platform.Drawing;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Stage;

public sealed class TimeTextTests
{
    [Fact]
    public void The_text_is_the_two_decimal_time_through_changes_of_length()
    {
        var shown = new UiText();
        // One UiText takes all the times in turn: 9.996 rounds up to 10.00 and gains a digit, and
        // 5 after 1e7 must leave no old digits behind.
        foreach (float seconds in new[] { 0f, 0.004f, 0.016666668f, 9.994f, 9.996f, 10f, 99.999f, 123.456f, 1e7f, 5f })
        {
            TimeText.Show(shown, seconds);
            Assert.Equal(seconds.ToString("F2", CultureInfo.InvariantCulture), shown.ShownText);
        }
    }

    [Fact]
    public void Changing_numbers_allocate_nothing_and_move_the_version_only_when_the_digits_change()
    {
        var shown = new UiText();
        TimeText.Show(shown, 12.341f);
        int version = shown.Version;
        // 12.341 and 12.344 both read 12.34, so the version stays; 12.35 changes the last digit
        // and moves it.
        TimeText.Show(shown, 12.344f);
        Assert.Equal(version, shown.Version);
        TimeText.Show(shown, 12.35f);
        Assert.NotEqual(version, shown.Version);

        // A first pass through the same times warms up: the runtime's own start-up work on this thread
        // (compiling the loop anew, loading types) is not the text's and may allocate under load.
        for (int frame = 0; frame < 10_000; frame++)
        {
            TimeText.Show(shown, frame / 60f);
        }
        // The counter covers this thread only, so tests running in parallel do not disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < 10_000; frame++)
        {
            TimeText.Show(shown, frame / 60f);
        }
        Assert.Equal(before, GC.GetAllocatedBytesForCurrentThread());
        // The last frame is 9999, and 9999 / 60 = 166.65.
        Assert.Equal("166.65", shown.ShownText);
    }

    [Fact]
    public void A_string_assigned_after_the_buffer_is_shown_until_the_buffer_is_written_again()
    {
        var shown = new UiText { text = "ready" };
        TimeText.Show(shown, 1f);
        Assert.Equal(("1.00", "ready"), (shown.ShownText, shown.text));

        shown.text = "paused";
        Assert.False(shown.ShowsBuffer);
        Assert.Equal("paused", shown.ShownText);

        // The same time as before: skipping the write because the digits are unchanged would leave
        // "paused" on show.
        TimeText.Show(shown, 1f);
        Assert.Equal("1.00", shown.ShownText);
    }
}

public sealed class StageTimeTextTests
{
    [Fact]
    public void The_stage_shows_its_survival_time_as_it_moves_on()
    {
        using var stage = new TestStage("Cyberpunk");
        var shown = stage.Engine.Find("Hud/Time")!.GetComponent<UiText>()!;
        // The expected text comes from the score as it stands at each check, so the test holds no
        // fixed times.
        for (int i = 0; i < 5; i++)
        {
            stage.Run(37);
            Assert.Equal(TestStage.Score.TimeScore.ToString("F2", CultureInfo.InvariantCulture), shown.ShownText);
        }
    }
}
