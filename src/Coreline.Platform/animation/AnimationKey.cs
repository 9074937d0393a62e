using System.Numerics;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Animation;

/// <summary>What the keys of a track hold.</summary>
internal enum AnimationValueKind
{
    Number,
    Vector,
    Color,
    Sprite,
    Flag,
}

/// <summary>
/// One key of a track: a time in seconds and a value. Only the field that suits the track's property
/// is used (<see cref="number"/>, <see cref="vector"/>, <see cref="color"/>, <see cref="sprite"/> or
/// <see cref="flag"/>); the factories fill it.
/// </summary>
public struct AnimationKey
{
    public float time;
    public float number;
    public Vector2 vector;
    public Color color;
    public Sprite? sprite;
    public bool flag;

    public static AnimationKey Number(float time, float value) => new() { time = time, number = value };

    public static AnimationKey Vector(float time, Vector2 value) => new() { time = time, vector = value };

    public static AnimationKey Colour(float time, Color value) => new() { time = time, color = value };

    public static AnimationKey Picture(float time, Sprite? value) => new() { time = time, sprite = value };

    public static AnimationKey Flag(float time, bool value) => new() { time = time, flag = value };
}
