namespace Coreline.Platform.Animation;

/// <summary>
/// A way out of a state. With a trigger, it is taken at the controller's next advance after the trigger
/// was set; with an exit time, when the state's normalized time reaches it (the time beyond carries
/// into the next state); with both, when the trigger is set and the exit time has been reached.
/// </summary>
public sealed class AnimatorTransition
{
    /// <summary>The state it leaves, or "*" for any state.</summary>
    public string from = "*";

    public string? trigger;

    /// <summary>Normalized time of the state (1 = one length; a looping state can wait for 2.5).</summary>
    public float? exitTime;

    public string to = "";
}
