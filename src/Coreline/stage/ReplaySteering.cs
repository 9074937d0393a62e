using System.Numerics;

namespace Coreline.Stage;

/// <summary>
/// The steering of one recorded frame: the joystick's direction, the keyboard's direction, or both
/// (the joystick's line comes first in a frame), with the survival time the frame saw.
/// </summary>
public readonly record struct ReplaySteering(bool HasJoystick, Vector2 Joystick, bool HasKeyboard, Vector2 Keyboard, string KeyboardText, float Time, string TimeText, int Line);
