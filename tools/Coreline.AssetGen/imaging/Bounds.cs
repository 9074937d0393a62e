/*
 * An immutable box that tells Canvas which pixels a shape can touch; each operation returns a new
 * box and none checks that Min lies below Max.
 */
using System;
using System.Numerics;

namespace Coreline.AssetGen.Imaging;

/// <summary>An axis-aligned box in shape space (pixels, y up).</summary>
public readonly struct Bounds
{
    public Bounds(Vector2 min, Vector2 max)
    {
        Min = min;
        Max = max;
    }

    public Vector2 Min { get; }

    public Vector2 Max { get; }

    /// <summary>
    /// Large but finite, so Canvas can still convert the edges to pixel indices before clamping
    /// them to the picture.
    /// </summary>
    public static Bounds Everything => new(new Vector2(-1e6f), new Vector2(1e6f));

    public static Bounds Around(Vector2 centre, float halfWidth, float halfHeight) =>
        new(centre - new Vector2(halfWidth, halfHeight), centre + new Vector2(halfWidth, halfHeight));

    public Bounds Union(Bounds other) => new(Vector2.Min(Min, other.Min), Vector2.Max(Max, other.Max));

    /// <summary>
    /// Boxes that do not overlap give a Min above Max on some axis.
    /// </summary>
    public Bounds Intersect(Bounds other) => new(Vector2.Max(Min, other.Min), Vector2.Min(Max, other.Max));

    public Bounds Expand(float amount) => new(Min - new Vector2(amount), Max + new Vector2(amount));

    /// <summary>
    /// Scales, rotates about the origin, then moves; a square of half-width 1 turned 45 degrees
    /// gets a box of half-width 1.41.
    /// </summary>
    public Bounds Transformed(Vector2 at, float cos, float sin, float scale)
    {
        // Starts inside out so that the first corner replaces both limits.
        var result = new Bounds(new Vector2(float.MaxValue), new Vector2(float.MinValue));
        Span<Vector2> corners = stackalloc Vector2[4];
        corners[0] = Min;
        corners[1] = Max;
        corners[2] = new Vector2(Min.X, Max.Y);
        corners[3] = new Vector2(Max.X, Min.Y);
        foreach (var c in corners)
        {
            var s = c * scale;
            var p = new Vector2((s.X * cos) - (s.Y * sin), (s.X * sin) + (s.Y * cos)) + at;
            result = new Bounds(Vector2.Min(result.Min, p), Vector2.Max(result.Max, p));
        }
        return result;
    }
}
