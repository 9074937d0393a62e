using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Physics;

/// <summary>
/// A rectangle trigger, turned with the object: its centre is the transform applied to
/// <see cref="Collider2D.offset"/>, its half extents are <see cref="size"/> / 2 times the absolute
/// lossy scale, and its edges follow the world rotation.
/// </summary>
public sealed class BoxCollider2D : Collider2D
{
    /// <summary>Width and height in the object's local units (negative values count as their size).</summary>
    public Vector2 size = Vector2.One;

    // Unit edge directions and half extents in world space, as of the last refresh.
    internal Vector2 AxisX = Vector2.UnitX;
    internal Vector2 AxisY = Vector2.UnitY;
    internal Vector2 Half;

    /// <summary>Half width and half height in world units, where the object is now.</summary>
    public Vector2 WorldHalfExtents
    {
        get
        {
            RefreshShape();
            return Half;
        }
    }

    /// <summary>The box's turn in world space, in degrees (the object's world rotation).</summary>
    public float WorldRotation => Transform.Rotation;

    internal override void RefreshShape()
    {
        Placement(out var centre, out float cos, out float sin, out var scale);
        var half = new Vector2(
            MathF.Abs(size.X * scale.X) * 0.5f,
            MathF.Abs(size.Y * scale.Y) * 0.5f);
        WorldCentre = centre;
        Half = half;
        AxisX = new Vector2(cos, sin);
        AxisY = new Vector2(-sin, cos);
        float ac = MathF.Abs(cos);
        float asn = MathF.Abs(sin);
        float ex = half.X * ac + half.Y * asn;
        float ey = half.X * asn + half.Y * ac;
        MinX = centre.X - ex;
        MaxX = centre.X + ex;
        MinY = centre.Y - ey;
        MaxY = centre.Y + ey;
    }

    internal override bool Contains(Vector2 world)
    {
        var d = world - WorldCentre;
        return MathF.Abs(Vector2.Dot(d, AxisX)) <= Half.X && MathF.Abs(Vector2.Dot(d, AxisY)) <= Half.Y;
    }

    internal override bool RayEntry(Vector2 origin, Vector2 direction, float maxDistance, out float distance)
    {
        // Slabs in the box's own frame.
        var d = origin - WorldCentre;
        float enter = 0f;
        float exit = maxDistance;
        distance = 0f;
        if (!Slab(Vector2.Dot(d, AxisX), Vector2.Dot(direction, AxisX), Half.X, ref enter, ref exit)
            || !Slab(Vector2.Dot(d, AxisY), Vector2.Dot(direction, AxisY), Half.Y, ref enter, ref exit))
        {
            return false;
        }
        distance = enter;
        return true;
    }

    private static bool Slab(float start, float step, float half, ref float enter, ref float exit)
    {
        if (MathF.Abs(step) < 1e-12f)
        {
            return MathF.Abs(start) <= half;
        }
        float t1 = (-half - start) / step;
        float t2 = (half - start) / step;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }
        enter = MathF.Max(enter, t1);
        exit = MathF.Min(exit, t2);
        return enter <= exit;
    }
}
