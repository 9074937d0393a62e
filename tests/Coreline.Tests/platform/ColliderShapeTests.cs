/*
 * Checks where a 2D circle or box collider ends up in the world, and which points and other
 * colliders it touches, once position, offset, rotation and scale are applied. Table rows describe
 * colliders as Shape values, and Build turns each one into an engine object with the matching
 * collider. Point and placement tests query the collider directly after building it, while the
 * pair test must run a physics step before it reads any contacts. Expected numbers are worked out
 * by hand, so a changed rule for scale, offset or edges shows up as a failing row.
 */
using System;
using System.Numerics;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>World shapes of circles and boxes under position, offset, rotation and scale.</summary>
public sealed class ColliderShapeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case and disposes it afterwards, so
    /// every row starts with its own world. The exact contact counts rely on that: colliders left
    /// from another row could add pairs.
    /// </summary>
    private readonly TestHost _host = new(inMemorySettings: true);

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Counts contact callbacks on the object it is attached to, which shows that a contact reaches
    /// behaviours as well as the physics world's own pair count.
    /// </summary>
    private sealed class Listener : Behaviour
    {
        public int Contacts;

        protected override void OnTriggerContact(Collider2D other) => Contacts++;
    }

    /// <summary>A collider as a table row describes it; <see cref="Size"/> is (diameter, diameter) for a circle.</summary>
    public sealed record Shape(bool IsBox, Vector2 Position, float Rotation, Vector2 Scale, Vector2 Offset, Vector2 Size)
    {
        /// <summary>
        /// Width and height are full sizes before scaling, so w = 2 with sx = 1.5 gives a world
        /// half extent of 1.5. The offset stays zero unless At is chained on.
        /// </summary>
        public static Shape Box(float x, float y, float w = 1f, float h = 1f, float rotation = 0f, float sx = 1f, float sy = 1f) =>
            new(true, new Vector2(x, y), rotation, new Vector2(sx, sy), Vector2.Zero, new Vector2(w, h));

        /// <summary>
        /// Stores the radius doubled so that circles and boxes share the Size field; Build halves
        /// it again.
        /// </summary>
        public static Shape Circle(float x, float y, float radius = 0.5f, float sx = 1f, float sy = 1f) =>
            new(false, new Vector2(x, y), 0f, new Vector2(sx, sy), Vector2.Zero, new Vector2(radius * 2f));

        /// <summary>
        /// Returns a copy with an offset in the object's own space, before scale and rotation. A
        /// circle at x = 5 with scale 0.6 and offset -7 is therefore centred at 5 - 4.2 = 0.8.
        /// </summary>
        public Shape At(float ox, float oy) => this with { Offset = new Vector2(ox, oy) };

        public override string ToString() =>
            $"{(IsBox ? "box" : "circle")} at {Position} turned {Rotation} scaled {Scale} offset {Offset} size {Size}";
    }

    /// <summary>
    /// Sets local transform values, so with a parent the world shape also depends on the parent's
    /// transform. Size and offset are passed on unscaled, leaving the collider under test to apply
    /// the scale.
    /// </summary>
    private Collider2D Build(Shape shape, string name = "shape", Transform? parent = null)
    {
        var obj = _host.Engine.CreateObject(name, parent);
        obj.Transform.LocalPosition = new Vector3(shape.Position, 0f);
        obj.Transform.LocalRotation = shape.Rotation;
        obj.Transform.LocalScale = new Vector3(shape.Scale, 1f);
        Collider2D collider;
        if (shape.IsBox)
        {
            var box = obj.AddComponent<BoxCollider2D>();
            box.size = shape.Size;
            collider = box;
        }
        else
        {
            var circle = obj.AddComponent<CircleCollider2D>();
            // Reading X alone is enough because Circle fills both components with the same
            // diameter.
            circle.radius = shape.Size.X / 2f;
            collider = circle;
        }
        collider.offset = shape.Offset;
        return collider;
    }

    /// <summary>
    /// Each row gives a name, a shape, a point and whether the point is inside. Points outside are
    /// often chosen within a looser shape: (0.36, 0.36) is in the unit circle's bounds, yet 0.2592
    /// exceeds the squared radius 0.25. In the mirrored rows the centre is 3 + 1 x -2 = 1 and the
    /// half width 1, so x = 1.9 is inside and 4.5 is not.
    /// </summary>
    public static TheoryData<string, Shape, float, float, bool> Points => new()
    {
        // Edges are inclusive.
        { "unit box, corner", Shape.Box(0f, 0f), 0.5f, 0.5f, true },
        { "unit box, just past the right edge", Shape.Box(0f, 0f), 0.5001f, 0f, false },
        // Turned 45 degrees: the axis-aligned bounds reach +-1.414, the box's own corner does not.
        { "45 degree box, inside its bounds' corner", Shape.Box(0f, 0f, 2f, 2f, rotation: 45f), 0.9f, 0.9f, false },
        { "45 degree box, near its own corner on x", Shape.Box(0f, 0f, 2f, 2f, rotation: 45f), 1.4f, 0f, true },
        { "scaled box, stretched edge", Shape.Box(0f, 0f, sx: 2f, sy: 0.5f), 1f, 0f, true },
        { "scaled box, squashed edge", Shape.Box(0f, 0f, sx: 2f, sy: 0.5f), 0f, 0.3f, false },
        // A quarter turn is exact: the long side lies along y, the edge at y = 2 is still inside.
        { "right-angled box, end of the long side", Shape.Box(0f, 0f, 4f, 1f, rotation: 90f), 0f, 2f, true },
        { "right-angled box, where the long side was", Shape.Box(0f, 0f, 4f, 1f, rotation: 90f), 2f, 0f, false },
        // Offset (1, 0) x scale 2, turned 90 degrees: centre (0, 2), half extents 1.
        { "offset turned with the object, inside", Shape.Box(0f, 0f, rotation: 90f, sx: 2f, sy: 2f).At(1f, 0f), 0f, 2.9f, true },
        { "offset turned with the object, unturned place", Shape.Box(0f, 0f, rotation: 90f, sx: 2f, sy: 2f).At(1f, 0f), 2f, 0f, false },
        // Mirrored: the offset lands on the other side, the size stays positive.
        { "mirrored box, offset side", Shape.Box(3f, 0f, sx: -2f).At(1f, 0f), 1.9f, 0f, true },
        { "mirrored box, unmirrored side", Shape.Box(3f, 0f, sx: -2f).At(1f, 0f), 4.5f, 0f, false },
        { "circle, edge", Shape.Circle(0f, 0f), 0.5f, 0f, true },
        { "circle, inside its bounds' corner", Shape.Circle(0f, 0f), 0.36f, 0.36f, false },
        // Scale 0.6 applies to offset and radius: centre (2.6, 3), world radius 0.3.
        { "scaled circle with offset, near the scaled centre", Shape.Circle(2f, 3f, sx: 0.6f, sy: 0.6f).At(1f, 0f), 2.6f, 3.25f, true },
        { "scaled circle with offset, at the unscaled centre", Shape.Circle(2f, 3f, sx: 0.6f, sy: 0.6f).At(1f, 0f), 3f, 3f, false },
        { "scaled circle with offset, within the unscaled radius", Shape.Circle(2f, 3f, sx: 0.6f, sy: 0.6f).At(1f, 0f), 2.6f, 3.45f, false },
        // Uneven scale: the larger one sets the radius and the circle stays round.
        { "unevenly scaled circle, along the larger scale", Shape.Circle(0f, 0f, sx: 1f, sy: 3f), 0f, 1.4f, true },
        { "unevenly scaled circle, along the smaller scale", Shape.Circle(0f, 0f, sx: 1f, sy: 3f), 1.4f, 0f, true },
    };

    [Theory]
    [MemberData(nameof(Points))]
    public void A_point_is_inside_the_world_shape(string name, Shape shape, float x, float y, bool inside)
    {
        var collider = Build(shape, name);
        Assert.Equal(inside, collider.OverlapPoint(new Vector2(x, y)));
    }

    [Fact]
    public void Offset_and_radius_take_the_lossy_scale_and_turn_of_the_parents()
    {
        // The child keeps an identity transform of its own apart from the offset, so every change
        // in the results below comes from the parent.
        var parent = _host.Engine.CreateObject("node");
        parent.Transform.LocalPosition = new Vector3(10f, 0f, 0f);
        parent.Transform.LocalRotation = 90f;
        parent.Transform.LocalScale = new Vector3(0.6f, 0.6f, 1f);
        var circle = (CircleCollider2D)Build(Shape.Circle(0f, 0f, radius: 1f).At(2f, 0f), "defence", parent.Transform);

        // The offset (2, 0) scaled by 0.6 and turned a quarter: 1.2 above the node.
        Assert.Equal(10f, circle.WorldCenter.X, 5);
        Assert.Equal(1.2f, circle.WorldCenter.Y, 5);
        Assert.Equal(0.6f, circle.WorldRadius, 5);
        var bounds = circle.Bounds;
        // Centre (10, 1.2) plus and minus the world radius 0.6.
        Assert.Equal(new Vector2(9.4f, 0.6f), bounds.Min, new Vector2Comparer(1e-5f));
        Assert.Equal(new Vector2(10.6f, 1.8f), bounds.Max, new Vector2Comparer(1e-5f));

        // The shape follows the transform at once, without a physics step.
        parent.Transform.LocalScale = Vector3.One;
        // At scale 1 the offset reaches its full 2 and the radius 1, so the circle's top is at y =
        // 3. The point at 2.9 would fail with the old scale, where the top was 1.8.
        Assert.Equal(2f, circle.WorldCenter.Y, 5);
        Assert.True(circle.OverlapPoint(new Vector2(10f, 2.9f)));
    }

    [Fact]
    public void A_turned_box_has_bounds_around_its_corners_and_reports_its_placement()
    {
        var box = (BoxCollider2D)Build(Shape.Box(1f, 2f, 2f, 2f, rotation: 45f, sx: 1.5f, sy: 1.5f));
        // Half the side, 1, times scale 1.5, then times the square root of 2 for the half
        // diagonal: about 2.121 from the centre to each corner, which at 45 degrees lies on an
        // axis.
        float reach = 1.5f * MathF.Sqrt(2f);
        Assert.Equal(new Vector2(1f - reach, 2f - reach), box.Bounds.Min, new Vector2Comparer(1e-5f));
        Assert.Equal(new Vector2(1f + reach, 2f + reach), box.Bounds.Max, new Vector2Comparer(1e-5f));
        // Half extents are measured along the box's own axes, so they include the scale but not
        // the widening that rotation gives the bounds.
        Assert.Equal(new Vector2(1.5f, 1.5f), box.WorldHalfExtents);
        Assert.Equal(45f, box.WorldRotation);
    }

    /// <summary>
    /// Touching counts as overlap, so rows come in near pairs around the limit. Scaled circles meet
    /// because 1 + 0.5 exceeds the distance 1.4. The turned box at (0.8, 0.8) has its nearest edge
    /// on x + y = 1.6 - 0.707 = 0.893, which is short of the corner's sum of 1, so they overlap.
    /// </summary>
    public static TheoryData<string, Shape, Shape, bool> Pairs => new()
    {
        { "circles touching", Shape.Circle(0f, 0f), Shape.Circle(1f, 0f), true },
        { "circles apart", Shape.Circle(0f, 0f), Shape.Circle(1.01f, 0f), false },
        { "circles scaled into each other", Shape.Circle(0f, 0f, sx: 2f, sy: 2f), Shape.Circle(1.4f, 0f), true },
        // The circle sits inside the turned box's bounds but beyond its edge.
        { "circle by a turned box", Shape.Box(0f, 0f, rotation: 45f), Shape.Circle(0.55f, 0.55f, radius: 0.1f), false },
        { "circle in an unturned box", Shape.Box(0f, 0f), Shape.Circle(0.55f, 0.55f, radius: 0.1f), true },
        // Beside a corner: bounds overlap, the corner (0.5, 0.5) is 0.212 away.
        { "circle short of a box corner", Shape.Box(0f, 0f), Shape.Circle(0.65f, 0.65f, radius: 0.2f), false },
        { "circle over a box corner", Shape.Box(0f, 0f), Shape.Circle(0.65f, 0.65f, radius: 0.25f), true },
        { "circle against a stretched box", Shape.Box(0f, 0f, sx: 3f), Shape.Circle(1.9f, 0f), true },
        // The turned box's left corner is at x = 1.2 - 0.707.
        { "turned box corner inside a box", Shape.Box(0f, 0f), Shape.Box(1.2f, 0f, rotation: 45f), true },
        { "turned box corner beside a box", Shape.Box(0f, 0f), Shape.Box(1.25f, 0f, rotation: 45f), false },
        // Bounds overlap; only the turned box's own diagonal axis separates them (x + y = 1.093 > 1).
        { "turned box off a box corner", Shape.Box(0f, 0f), Shape.Box(0.9f, 0.9f, rotation: 45f), false },
        { "turned box over a box corner", Shape.Box(0f, 0f), Shape.Box(0.8f, 0.8f, rotation: 45f), true },
        { "boxes edge to edge", Shape.Box(0f, 0f, sx: 3f), Shape.Box(2f, 0f), true },
        { "boxes apart", Shape.Box(0f, 0f, sx: 3f), Shape.Box(2.01f, 0f), false },
        { "box and circle offset onto it", Shape.Box(0f, 0f), Shape.Circle(5f, 0f, sx: 0.6f, sy: 0.6f).At(-7f, 0f), true },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void Two_shapes_touch_exactly_when_they_overlap(string name, Shape first, Shape second, bool overlap)
    {
        var a = Build(first, name + " a");
        Build(second, name + " b");
        // The listener sits on the first object only, so one overlapping pair gives one callback
        // here. It has to be attached before the step that reports contacts.
        var listener = a.Object.AddComponent<Listener>();
        // Contacts are read after exactly one step, which is what the expected count of 1 stands
        // on.
        _host.Step(GameTime.FixedStep);
        Assert.Equal(overlap ? 1 : 0, _host.Engine.Physics.ContactPairCount);
        Assert.Equal(overlap ? 1 : 0, listener.Contacts);
    }

    /// <summary>
    /// Compares each component within a tolerance, since factors such as 0.6 and the square root of
    /// 2 have no exact float value.
    /// </summary>
    private sealed class Vector2Comparer : System.Collections.Generic.IEqualityComparer<Vector2>
    {
        private readonly float _tolerance;

        public Vector2Comparer(float tolerance) => _tolerance = tolerance;

        public bool Equals(Vector2 a, Vector2 b) =>
            MathF.Abs(a.X - b.X) <= _tolerance && MathF.Abs(a.Y - b.Y) <= _tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and equal values must share a hash code. A
        /// hash computed from the components could differ between two such values, whereas a
        /// constant cannot.
        /// </summary>
        public int GetHashCode(Vector2 value) => 0;
    }
}
