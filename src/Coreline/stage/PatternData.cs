using System.Collections.Generic;

namespace Coreline.Stage;

/// <summary>One pattern: its steps in line order.</summary>
public sealed class PatternData
{
    private readonly List<PatternStep> patternSteps = new();

    public List<PatternStep> PatternSteps => patternSteps;

    /// <summary>
    /// Seconds of the run before this pattern may be picked (a "//@from 60" comment line); 0 for any
    /// time. It lets an author ramp a stage up over its first minutes.
    /// </summary>
    public float From { get; set; }
}
