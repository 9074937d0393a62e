using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>2D operations on a scene object's placement.</summary>
public static class ExtensionMethods
{
    /// <summary>The game's 32-bit value of pi, as the turning rule states it.</summary>
    private const float Pi = 3.1415927f;

    /// <summary>The x and y of the object's world position (z dropped).</summary>
    public static Vector2 position(this Transform transform)
    {
        var p = transform.Position;
        return new Vector2(p.X, p.Y);
    }

    /// <summary>
    /// Turns the object about z so that its local up axis points at <paramref name="position"/>:
    /// the angle is measured from the target towards the object, and 90 degrees turn up towards it.
    /// </summary>
    public static void LookAt2D(this Transform transform, Vector2 position)
    {
        var p = transform.Position;
        float angle = MathF.Atan2(p.Y - position.Y, p.X - position.X) * 180f / Pi + 90f;
        transform.LocalRotation = angle;
    }

    /// <summary>Euclidean distance of two 2D points.</summary>
    public static float Distance(Vector2 a, Vector2 b) => (a - b).Length();
}
