namespace Coreline.Platform.Input;

/// <summary>
/// The buttons of a gamepad the game reads, named by where they sit (A is the bottom face button,
/// B the right one). Values index a 32-bit mask.
/// </summary>
public enum PadButton
{
    None = 0,
    A,
    B,
    X,
    Y,
    DPadUp,
    DPadDown,
    DPadLeft,
    DPadRight,
    LeftBumper,
    RightBumper,
    Start,
    Back,
}
