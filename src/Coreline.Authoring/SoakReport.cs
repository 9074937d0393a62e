using System.Collections.Generic;

namespace Coreline.Authoring;

/// <summary>
/// What a soak did and saw: frames run, the managed memory samples (bytes after a full collection,
/// each at a stage start), what the bot did, the stage starts that did not hold exactly one stage
/// manager, the longest run, and the errors logged.
/// </summary>
public sealed record SoakReport(
    long Frames,
    IReadOnlyList<long> Memory,
    int StageRuns,
    int Deaths,
    int Retries,
    int HomeTrips,
    int Pauses,
    int Dashes,
    int SettingPresses,
    int SecondMapRuns,
    int StageManagerFaults,
    float LongestRun,
    int Errors);
