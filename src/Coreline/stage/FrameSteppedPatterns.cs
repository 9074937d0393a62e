using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The pattern timing of daily attempts recorded in run files of formats 1 and 2, kept so that those
/// files (a day's best among them) still replay exactly. Those attempts began each pattern wait in
/// the frame in which the wait before it ended, so every wait lasted a little longer than written,
/// by as much as the player's frames overshot it; attempts since keep the patterns to their
/// timeline (<see cref="PatternTimeline"/>). A replay asks for the old timing before it builds its
/// stage; the stage's pattern reader takes the request as it is created, so the stage after it
/// plays as it would have.
/// </summary>
public sealed class FrameSteppedPatterns
{
    private static readonly FrameSteppedPatterns Pending = new();

    private FrameSteppedPatterns()
    {
    }

    /// <summary>The next stage built plays its patterns as a run file of <paramref name="format"/> was recorded.</summary>
    public static void AtNextStage(Engine engine, int format) =>
        engine.Services.Set(format < RunFile.ExactPatternsFormat ? Pending : null);

    /// <summary>True when the stage being built is to play its patterns frame-stepped; the request is used up.</summary>
    internal static bool Take(Engine engine)
    {
        if (engine.Services.Find<FrameSteppedPatterns>() is null)
        {
            return false;
        }
        engine.Services.Set<FrameSteppedPatterns>(null);
        return true;
    }
}
