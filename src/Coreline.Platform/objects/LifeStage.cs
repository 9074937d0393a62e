namespace Coreline.Platform.Objects;

/// <summary>Where a behaviour is in its life. The in-between stages make "called during destruction" testable.</summary>
public enum LifeStage
{
    /// <summary>Added to its object; its object has not yet been active in the hierarchy.</summary>
    Added,

    /// <summary>Its creation step is running.</summary>
    Creating,

    /// <summary>Created; its start step has not run yet.</summary>
    Created,

    /// <summary>Its start step is running.</summary>
    Starting,

    /// <summary>Started: it receives frame and physics steps while active and enabled.</summary>
    Running,

    /// <summary>Its destruction step is running.</summary>
    Destroying,

    /// <summary>Gone; the engine no longer calls it.</summary>
    Destroyed,
}
