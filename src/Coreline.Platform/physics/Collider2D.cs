using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Physics;

/// <summary>
/// A 2D trigger shape on a scene object. Its world shape follows the object's position, rotation and
/// scale; <see cref="offset"/> is in the object's local space, so it is scaled and turned with it.
/// Rules of use:
/// <list type="bullet">
/// <item>An enabled collider on an object active in the hierarchy takes part in contact detection
/// and queries; disabling it, deactivating its object or destroying the object (from the moment
/// <see cref="Engine.Destroy"/> is called) takes it out and forgets its contacts.</item>
/// <item>The point and bounds members read the transform as it is now, not as the last physics step
/// saw it.</item>
/// <item>Boundaries are inclusive: a point on the edge is inside, shapes that touch overlap.</item>
/// </list>
/// </summary>
public abstract class Collider2D : Behaviour
{
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector2 offset;

    // World shape as of the last refresh; the physics refreshes it once per step.
    internal Vector2 WorldCentre;
    internal float MinX;
    internal float MinY;
    internal float MaxX;
    internal float MaxY;

    // Identity of the current enabled span; 0 while disabled. A fresh one on every enable means a
    // pair remembered from before a disable can never match again, without searching the pair set.
    internal int PairId;
    internal bool Registered;

    // Whether the object has a behaviour that handles contacts, and the component count it was
    // worked out at. Components are never removed while the object lives, so a changed count is
    // the only way the answer can change.
    internal bool Listens;
    internal int ListenCheckedAt = -1;

    // The layer as last resolved (the object's layer string, compared by reference).
    internal string? LayerName;
    internal int LayerIndex;

    private protected Collider2D()
    {
    }

    /// <summary>True if the world point lies inside the shape or on its edge, where the object is now.</summary>
    public bool OverlapPoint(Vector2 world)
    {
        RefreshShape();
        return Contains(world);
    }

    /// <summary>The axis-aligned world rectangle around the shape, where the object is now.</summary>
    public Bounds2D Bounds
    {
        get
        {
            RefreshShape();
            return new Bounds2D(new Vector2(MinX, MinY), new Vector2(MaxX, MaxY));
        }
    }

    /// <summary>Centre of the shape in world space: the transform applied to <see cref="offset"/>.</summary>
    public Vector2 WorldCenter
    {
        get
        {
            RefreshShape();
            return WorldCentre;
        }
    }

    /// <summary>Takes part in contact detection: enabled and notified, active, not being destroyed.</summary>
    internal bool Participates => PairId != 0 && Registered && IsActiveAndEnabled && !Object.IsDestroyed;

    /// <summary>Recomputes the world shape and bounds from the transform.</summary>
    internal abstract void RefreshShape();

    /// <summary>Point test against the shape of the last refresh.</summary>
    internal abstract bool Contains(Vector2 world);

    /// <summary>
    /// Where a ray (unit <paramref name="direction"/>) first meets the shape of the last refresh, as a
    /// distance from the origin in [0, <paramref name="maxDistance"/>]; 0 when the origin is inside.
    /// </summary>
    internal abstract bool RayEntry(Vector2 origin, Vector2 direction, float maxDistance, out float distance);

    internal override void OnAttachedToEngine() => Engine.Physics.Register(this);

    internal override void OnRemovedFromEngine() => Engine.Physics.Unregister(this);

    protected sealed override void OnEnable() => PairId = Engine.Physics.NextPairId();

    protected sealed override void OnDisable() => PairId = 0;

    /// <summary>
    /// The object's world placement applied to <see cref="offset"/>: the shape's centre, the world
    /// rotation as cosine and sine, and the lossy scale.
    /// </summary>
    private protected void Placement(out Vector2 centre, out float cos, out float sin, out Vector2 scale)
    {
        Transform.GetWorld(out var position, out float rotation, out var lossy);
        Turn(rotation, out cos, out sin);
        float x = offset.X * lossy.X;
        float y = offset.Y * lossy.Y;
        centre = new Vector2(position.X + x * cos - y * sin, position.Y + x * sin + y * cos);
        scale = new Vector2(lossy.X, lossy.Y);
    }

    /// <summary>
    /// Cosine and sine of an angle in degrees, exact at quarter turns, so an unturned or right-angled
    /// box keeps its edges exactly where they are written (cos 90 degrees in floats is not 0).
    /// </summary>
    internal static void Turn(float degrees, out float cos, out float sin)
    {
        float quarters = degrees / 90f;
        float rounded = MathF.Round(quarters);
        if (quarters == rounded && MathF.Abs(rounded) < 1e7f)
        {
            switch (((int)rounded % 4 + 4) % 4)
            {
                case 0: cos = 1f; sin = 0f; return;
                case 1: cos = 0f; sin = 1f; return;
                case 2: cos = -1f; sin = 0f; return;
                default: cos = 0f; sin = -1f; return;
            }
        }
        float radians = degrees * (MathF.PI / 180f);
        cos = MathF.Cos(radians);
        sin = MathF.Sin(radians);
    }

    /// <summary>Exact overlap of two refreshed shapes (touching counts).</summary>
    internal static bool Overlap(Collider2D a, Collider2D b)
    {
        if (a is CircleCollider2D circleA)
        {
            return b is CircleCollider2D circleB
                ? CircleCircle(circleA.WorldCentre, circleA.WorldRadiusCached, circleB.WorldCentre, circleB.WorldRadiusCached)
                : CircleBox(circleA.WorldCentre, circleA.WorldRadiusCached, b.WorldCentre, ((BoxCollider2D)b).AxisX, ((BoxCollider2D)b).Half);
        }
        var boxA = (BoxCollider2D)a;
        return b is CircleCollider2D circle
            ? CircleBox(circle.WorldCentre, circle.WorldRadiusCached, boxA.WorldCentre, boxA.AxisX, boxA.Half)
            : BoxBox(boxA.WorldCentre, boxA.AxisX, boxA.Half, b.WorldCentre, ((BoxCollider2D)b).AxisX, ((BoxCollider2D)b).Half);
    }

    // The shape tests below take a box as its centre, the unit direction of its x edge (its y edge
    // is that turned a quarter: negating a component is exact, so it is the box's own y axis) and
    // its half extents, so that the contact detection can run them on copies it keeps in arrays.

    internal static bool CircleCircle(Vector2 centreA, float radiusA, Vector2 centreB, float radiusB)
    {
        float reach = radiusA + radiusB;
        return Vector2.DistanceSquared(centreA, centreB) <= reach * reach;
    }

    internal static bool CircleBox(Vector2 circleCentre, float radius, Vector2 boxCentre, Vector2 axisX, Vector2 half)
    {
        // The circle's centre in the box's frame, then the nearest point of the box to it.
        var d = circleCentre - boxCentre;
        float x = Vector2.Dot(d, axisX);
        float y = Vector2.Dot(d, new Vector2(-axisX.Y, axisX.X));
        float dx = x - Math.Clamp(x, -half.X, half.X);
        float dy = y - Math.Clamp(y, -half.Y, half.Y);
        return dx * dx + dy * dy <= radius * radius;
    }

    internal static bool BoxBox(Vector2 centreA, Vector2 axisA, Vector2 halfA, Vector2 centreB, Vector2 axisB, Vector2 halfB)
    {
        // Separating axes: for two rectangles the four edge normals are the only candidates.
        var d = centreB - centreA;
        var axisAY = new Vector2(-axisA.Y, axisA.X);
        var axisBY = new Vector2(-axisB.Y, axisB.X);
        return !Separates(axisA, d, axisA, axisAY, halfA, axisB, axisBY, halfB)
            && !Separates(axisAY, d, axisA, axisAY, halfA, axisB, axisBY, halfB)
            && !Separates(axisB, d, axisA, axisAY, halfA, axisB, axisBY, halfB)
            && !Separates(axisBY, d, axisA, axisAY, halfA, axisB, axisBY, halfB);
    }

    private static bool Separates(Vector2 axis, Vector2 d, Vector2 axisAX, Vector2 axisAY, Vector2 halfA, Vector2 axisBX, Vector2 axisBY, Vector2 halfB)
    {
        float reachA = halfA.X * MathF.Abs(Vector2.Dot(axisAX, axis)) + halfA.Y * MathF.Abs(Vector2.Dot(axisAY, axis));
        float reachB = halfB.X * MathF.Abs(Vector2.Dot(axisBX, axis)) + halfB.Y * MathF.Abs(Vector2.Dot(axisBY, axis));
        return MathF.Abs(Vector2.Dot(d, axis)) > reachA + reachB;
    }
}
