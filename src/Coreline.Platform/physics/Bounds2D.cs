/*
 * Keeps two corners and derives centre, size and the tests from them on each call, so a value is a
 * snapshot that doesn't follow a collider moved later.
 */
using System.Numerics;

namespace Coreline.Platform.Physics;

/// <summary>An axis-aligned rectangle in world space (the broadphase's view of a collider). Edges are inclusive.</summary>
public readonly struct Bounds2D
{
    /// <summary>
    /// Corners are stored as given, neither sorted nor checked, so the caller must pass min &lt;=
    /// max on both axes.
    /// </summary>
    public Bounds2D(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    public Vector2 Center => (Min + Max) * 0.5f;

    public Vector2 Size => Max - Min;

    public bool Contains(Vector2 point) =>
        point.X >= Min.X && point.X <= Max.X && point.Y >= Min.Y && point.Y <= Max.Y;

    /// <summary>
    /// Spans meet when each starts no later than the other ends, on both axes: x spans 0..1 and
    /// 1..2 pass, as 1 &lt;= 1.
    /// </summary>
    public bool Overlaps(Bounds2D other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;

    public override string ToString() => $"({Min.X}, {Min.Y})..({Max.X}, {Max.Y})";
}
