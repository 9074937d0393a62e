namespace Coreline.Platform.Time;

/// <summary>How a looping tween begins each repetition after the first.</summary>
public enum LoopType
{
    /// <summary>Every repetition starts again from the start value.</summary>
    Restart,

    /// <summary>Repetitions alternate: forwards, then backwards to the start value, and so on.</summary>
    Yoyo,
}
