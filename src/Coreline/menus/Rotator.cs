using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Menus;

/// <summary>
/// Spins its object without end: a relative turn of <see cref="angle"/> degrees about z over
/// <see cref="duration"/> seconds, then <see cref="interval"/> seconds still, again and again. Each
/// repetition starts from the orientation the first began at, so whole turns run seamlessly.
/// </summary>
public sealed class Rotator : Behaviour
{
    public const int Left = 1;
    public const int Right = -1;

    public float angle = 360f;
    public float duration = 1f;
    public float interval;

    /// <summary>"Left" = 1 turns counter-clockwise, "Right" = -1 clockwise.</summary>
    public int direction = Left;

    public static readonly (string Label, int Value)[] directions = { ("Left", Left), ("Right", Right) };

    protected override void OnCreate()
    {
        var sequence = Engine.Tweens.Sequence();
        sequence.Append(Transform.TweenRotateZ(angle * direction, duration).SetEase(Ease.Linear));
        sequence.AppendInterval(interval);
        sequence.SetLoops(-1);
        sequence.SetLink(Object);
    }
}
