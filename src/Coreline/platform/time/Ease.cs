namespace Coreline.Platform.Time;

/// <summary>
/// The shape of a tween's progress over its duration. Content names these by their member name
/// ("OutQuad"); <see cref="Easing.Evaluate"/> gives the curve.
/// </summary>
public enum Ease
{
    Linear,
    InSine,
    OutSine,
    InOutSine,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InBack,
    OutBack,
    OutElastic,
    OutBounce,
}
