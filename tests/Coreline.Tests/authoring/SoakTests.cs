using Coreline.Authoring;
using Coreline.Stage;
using Xunit;
using Xunit.Abstractions;

namespace Coreline.Tests.Authoring;

/// <summary>
/// Two hours of play: 432,000 frames of 1/60 s, the whole game from the stage select scene, with
/// the seeded bot (steering at hazards, dashes, pauses, deaths and retries, trips home, settings,
/// language and colour changes; the second map opens halfway). It takes seconds headless, so the
/// suite runs all of it; bench/ runs longer ones (<c>--soak HOURS</c>).
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class SoakTests
{
    private const double TwoHours = 2 * 60 * 60;
    private const int Samples = 12;
    private const long OneMegabyte = 1 << 20;

    private readonly ITestOutputHelper _output;

    public SoakTests(ITestOutputHelper output) => _output = output;

    [Fact]
    public void Two_hours_of_play_leak_nothing_log_no_error_and_keep_one_stage_manager()
    {
        using var host = new TestHost(seed: 2024);
        host.Engine.Scenes.LoadSceneNow("01.StageSelectScene");
        var bot = new SoakBot(host.Engine, seed: 78);

        var report = bot.Soak(host.Host, TwoHours, Coreline.Platform.Objects.HeadlessHost.FrameTime, Samples);

        _output.WriteLine(report.ToString());
        _output.WriteLine("memory: " + string.Join(" ", report.Memory));
        foreach (var entry in host.Engine.Log.Entries)
        {
            _output.WriteLine($"{entry.Level}: {entry.Message}");
        }
        // Past the two hours only while the last memory sample waits for the next stage start: at
        // most the longest run, its death screen and the way back into a stage.
        Assert.InRange(report.Frames, 432_000, 432_000 + (long)((report.LongestRun + 20f) * 60f));
        Assert.Equal(0, report.Errors);

        // Every stage start held exactly one stage manager, the one in use, eighty times and more
        // (about a hundred in two hours; one-hour soaks of eight bot seeds ranged from 39 to 60 runs).
        Assert.True(report.StageRuns >= 80, $"only {report.StageRuns} stage runs");
        Assert.Equal(0, report.StageManagerFaults);
        Assert.True(host.Engine.FindAll<StageManager>(includeInactive: true).Count <= 1);

        // Managed memory at a stage start, after a full collection: flat once the first runs have warmed up.
        Assert.Equal(Samples, report.Memory.Count);
        long growth = report.Memory[^1] - report.Memory[1];
        Assert.True(growth <= OneMegabyte, $"memory grew by {growth} bytes between the second and the last sample");

        // The bot went everywhere it should have.
        Assert.True(report.Deaths > 20 && report.Retries > 20 && report.HomeTrips > 5, report.ToString());
        Assert.True(report.Pauses > 20 && report.Dashes > 200 && report.SettingPresses > 5, report.ToString());
        Assert.True(report.SecondMapRuns > 5, report.ToString());
    }
}
