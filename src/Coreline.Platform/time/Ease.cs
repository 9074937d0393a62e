namespace Coreline.Platform.Time;

/// <summary>
/// The shape of a tween's progress over its duration: the curves the game uses.
/// <see cref="Easing.Evaluate"/> gives the curve.
/// </summary>
public enum Ease
{
    Linear,
    InOutSine,
    OutQuad,
}
