using System;
using System.Numerics;

namespace Coreline.Platform.Physics;

/// <summary>
/// A circle trigger. Its world radius is <see cref="radius"/> times the larger of the absolute lossy
/// scales on x and y (a circle stays a circle under uneven scale); its centre is the transform
/// applied to <see cref="Collider2D.offset"/>.
/// </summary>
public sealed class CircleCollider2D : Collider2D
{
    /// <summary>Radius in the object's local units (a negative value counts as its size).</summary>
    public float radius = 0.5f;

    internal float WorldRadiusCached;

    /// <summary>The radius in world units, where the object is now.</summary>
    public float WorldRadius
    {
        get
        {
            RefreshShape();
            return WorldRadiusCached;
        }
    }

    internal override void RefreshShape()
    {
        Placement(out var centre, out _, out _, out var scale);
        float r = MathF.Abs(radius) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
        WorldCentre = centre;
        WorldRadiusCached = r;
        MinX = centre.X - r;
        MaxX = centre.X + r;
        MinY = centre.Y - r;
        MaxY = centre.Y + r;
    }

    internal override bool Contains(Vector2 world) =>
        Vector2.DistanceSquared(world, WorldCentre) <= WorldRadiusCached * WorldRadiusCached;

    internal override bool RayEntry(Vector2 origin, Vector2 direction, float maxDistance, out float distance)
    {
        var m = origin - WorldCentre;
        float c = m.LengthSquared() - WorldRadiusCached * WorldRadiusCached;
        if (c <= 0f)
        {
            distance = 0f;
            return true;
        }
        float b = Vector2.Dot(m, direction);
        float discriminant = b * b - c;
        // Outside and heading away, or passing beside.
        if (b > 0f || discriminant < 0f)
        {
            distance = 0f;
            return false;
        }
        distance = -b - MathF.Sqrt(discriminant);
        if (distance < 0f)
        {
            distance = 0f;
        }
        return distance <= maxDistance;
    }
}
