/*
 * Builds the basic signed-distance shapes that the methods of Shape then combine, move and
 * outline. The public factories convert plain numbers, degrees included, into vectors and radians
 * and return private subclasses, each supplying a Distance and a matching Bounds. Some results are
 * composed: a polyline is a union of segments, a star is a polygon, and arcs and pies are built
 * around +y and then rotated into place. Shapes keep no changing state, so one instance can be
 * used in several combinations.
 */
using System;
using System.Numerics;

namespace Coreline.AssetGen.Imaging;

/// <summary>The primitive shapes, all in pixels with y up and angles in degrees counter-clockwise from +x.</summary>
public static class Shapes
{
    public static Shape Circle(float x, float y, float radius) => new CircleShape(new Vector2(x, y), radius);

    public static Shape Circle(float radius) => Circle(0f, 0f, radius);

    /// <summary>A box of the given half size with rounded corners.</summary>
    public static Shape Box(float x, float y, float halfWidth, float halfHeight, float cornerRadius = 0f) =>
        new BoxShape(new Vector2(x, y), new Vector2(halfWidth, halfHeight), cornerRadius);

    /// <summary>A stroke from a to b with round caps.</summary>
    public static Shape Line(float ax, float ay, float bx, float by, float halfWidth) =>
        new SegmentShape(new Vector2(ax, ay), new Vector2(bx, by), halfWidth);

    /// <summary>A polyline of round-capped strokes through the points (x0, y0, x1, y1, ...).</summary>
    public static Shape Polyline(float halfWidth, params float[] xy)
    {
        // At least two points are required: with fewer than four numbers this indexing throws.
        Shape result = Line(xy[0], xy[1], xy[2], xy[3], halfWidth);
        // Stepping by one point makes each stroke start where the last ended, so the round caps
        // fill the joints. Six numbers give two strokes, from i = 0 above and i = 2 here; an
        // unpaired last number is ignored.
        for (int i = 2; i + 3 < xy.Length; i += 2)
        {
            result = result.Union(Line(xy[i], xy[i + 1], xy[i + 2], xy[i + 3], halfWidth));
        }
        return result;
    }

    /// <summary>A filled polygon through the points (x0, y0, x1, y1, ...), in either winding.</summary>
    public static Shape Polygon(params float[] xy)
    {
        // Integer division drops an unpaired last number.
        var points = new Vector2[xy.Length / 2];
        for (int i = 0; i < points.Length; i++)
        {
            points[i] = new Vector2(xy[2 * i], xy[(2 * i) + 1]);
        }
        return new PolygonShape(points);
    }

    /// <summary>A star with the first point straight up.</summary>
    public static Shape Star(int points, float outerRadius, float innerRadius, float rotation = 0f)
    {
        // A star has two vertices per point, outer and inner, and each takes two floats.
        var xy = new float[points * 4];
        for (int i = 0; i < points * 2; i++)
        {
            float radius = i % 2 == 0 ? outerRadius : innerRadius;
            // Vertices are 180 / points degrees apart, starting at 90. With five points that is 36
            // degrees: outer at 90, inner at 126, outer at 162.
            float angle = (90f + rotation + (i * 180f / points)) * MathF.PI / 180f;
            xy[2 * i] = MathF.Cos(angle) * radius;
            xy[(2 * i) + 1] = MathF.Sin(angle) * radius;
        }
        return Polygon(xy);
    }

    /// <summary>A stroke along a circle of the given radius, centred on <paramref name="direction"/> and
    /// spanning <paramref name="sweep"/> degrees, with round caps.</summary>
    public static Shape Arc(float x, float y, float radius, float direction, float sweep, float halfWidth) =>
        new ArcShape(radius, sweep * 0.5f * MathF.PI / 180f, halfWidth).Place(new Vector2(x, y), direction - 90f, 1f);

    /// <summary>A wedge of the disc, centred on <paramref name="direction"/> and spanning <paramref name="sweep"/> degrees.</summary>
    public static Shape Pie(float radius, float direction, float sweep) =>
        new PieShape(radius, sweep * 0.5f * MathF.PI / 180f).Rotate(direction - 90f);

    /// <summary>An ellipse; its distance is a safe underestimate, fine for fills and thin outlines.</summary>
    public static Shape Ellipse(float x, float y, float radiusX, float radiusY) =>
        new EllipseShape(new Vector2(x, y), new Vector2(radiusX, radiusY));

    /// <summary>Everything on the left of the directed line through a and b; used to cut shapes.</summary>
    public static Shape HalfPlane(float ax, float ay, float bx, float by) =>
        new HalfPlaneShape(new Vector2(ax, ay), new Vector2(bx, by));

    private sealed class CircleShape : Shape
    {
        private readonly Vector2 _centre;
        private readonly float _radius;

        public CircleShape(Vector2 centre, float radius)
        {
            _centre = centre;
            _radius = radius;
        }

        public override Bounds Bounds => Bounds.Around(_centre, _radius, _radius);

        public override float Distance(Vector2 p) => Vector2.Distance(p, _centre) - _radius;
    }

    private sealed class BoxShape : Shape
    {
        private readonly Vector2 _centre;
        private readonly Vector2 _half;
        private readonly float _corner;

        public BoxShape(Vector2 centre, Vector2 half, float corner)
        {
            _centre = centre;
            _half = half;
            // A radius above the smaller half size would push the corner centres past the middle.
            // With a half size of 10 by 4, a corner of 6 becomes 4.
            _corner = MathF.Min(corner, MathF.Min(half.X, half.Y));
        }

        public override Bounds Bounds => Bounds.Around(_centre, _half.X, _half.Y);

        public override float Distance(Vector2 p)
        {
            // Folds the point into one quadrant by symmetry and measures it from the centre of
            // that quadrant's corner arc.
            var q = Vector2.Abs(p - _centre) - _half + new Vector2(_corner);
            // The first term is nonzero only beyond the corner centre, the second only within it.
            // With half size (10, 4) and corner 2, the point (13, 2) gives q = (5, 0) and distance
            // 3, while the centre gives q = (-8, -2) and distance -4.
            return Vector2.Max(q, Vector2.Zero).Length() + MathF.Min(MathF.Max(q.X, q.Y), 0f) - _corner;
        }
    }

    private sealed class SegmentShape : Shape
    {
        private readonly Vector2 _a;
        private readonly Vector2 _b;
        private readonly float _halfWidth;

        public SegmentShape(Vector2 a, Vector2 b, float halfWidth)
        {
            _a = a;
            _b = b;
            _halfWidth = halfWidth;
        }

        /// <summary>
        /// The end points alone span only the centre line; expanding by the half width takes in the
        /// stroke's sides and caps.
        /// </summary>
        public override Bounds Bounds => new Bounds(Vector2.Min(_a, _b), Vector2.Max(_a, _b)).Expand(_halfWidth);

        public override float Distance(Vector2 p)
        {
            var pa = p - _a;
            var ba = _b - _a;
            float lengthSquared = Vector2.Dot(ba, ba);
            // h is the position of the nearest point along the stroke, 0 at a and 1 at b; clamping
            // it produces the round caps. If both ends coincide, h stays 0 and the shape is a
            // disc, avoiding a division by zero.
            float h = lengthSquared > 0f ? Math.Clamp(Vector2.Dot(pa, ba) / lengthSquared, 0f, 1f) : 0f;
            return (pa - (ba * h)).Length() - _halfWidth;
        }
    }

    private sealed class PolygonShape : Shape
    {
        private readonly Vector2[] _v;

        public PolygonShape(Vector2[] points)
        {
            if (points.Length < 3)
            {
                throw new ArgumentException("A polygon needs three points.", nameof(points));
            }
            // The array is kept, not copied, so it must not change afterwards or the bounds
            // computed here go stale. Polygon hands over a fresh one.
            _v = points;
            var min = points[0];
            var max = points[0];
            foreach (var p in points)
            {
                min = Vector2.Min(min, p);
                max = Vector2.Max(max, p);
            }
            Bounds = new Bounds(min, max);
        }

        public override Bounds Bounds { get; }

        public override float Distance(Vector2 p)
        {
            // Nearest edge for the distance; crossings of a ray to the right for the sign.
            float nearest = Vector2.DistanceSquared(p, _v[0]);
            // Starts as outside; each crossing flips it, so an odd number of crossings ends up
            // negative, meaning inside.
            float sign = 1f;
            // j trails i by one and starts at the last vertex, so the closing edge is covered too.
            for (int i = 0, j = _v.Length - 1; i < _v.Length; j = i, i++)
            {
                var e = _v[j] - _v[i];
                var w = p - _v[i];
                // The vector from the nearest point of this edge to p; the clamp keeps that point
                // between the two vertices.
                var b = w - (e * Math.Clamp(Vector2.Dot(w, e) / Vector2.Dot(e, e), 0f, 1f));
                nearest = MathF.Min(nearest, Vector2.Dot(b, b));
                // One comparison includes equality and the other does not, so a ray passing
                // exactly through a shared vertex is not counted for both edges when the outline
                // continues past it.
                bool c1 = p.Y >= _v[i].Y;
                bool c2 = p.Y < _v[j].Y;
                bool c3 = e.X * w.Y > e.Y * w.X;
                if ((c1 && c2 && c3) || (!c1 && !c2 && !c3))
                {
                    sign = -sign;
                }
            }
            // Squared distances were compared in the loop, so a single root is enough.
            return sign * MathF.Sqrt(nearest);
        }
    }

    /// <summary>
    /// A stroke centred on +y about the origin; the Arc factory turns it by direction - 90 degrees
    /// and moves it.
    /// </summary>
    private sealed class ArcShape : Shape
    {
        private readonly float _radius;
        private readonly Vector2 _end;
        private readonly float _halfWidth;

        public ArcShape(float radius, float halfAperture, float halfWidth)
        {
            _radius = radius;
            // Sine comes first because the aperture is measured from +y, not +x. This is a unit
            // direction, scaled by the radius when used.
            _end = new Vector2(MathF.Sin(halfAperture), MathF.Cos(halfAperture));
            _halfWidth = halfWidth;
        }

        /// <summary>
        /// Covers the full ring whatever the sweep, so the box is larger than needed for short arcs
        /// but still holds the stroke.
        /// </summary>
        public override Bounds Bounds => Bounds.Around(Vector2.Zero, _radius + _halfWidth, _radius + _halfWidth);

        public override float Distance(Vector2 p)
        {
            // Symmetric about +y: past the aperture the nearest point is the arc's end.
            p.X = MathF.Abs(p.X);
            // The comparison tells which side of the end direction p lies on. With a half aperture
            // of 90 degrees the end is about (1, 0), so points below the x axis measure to the cap
            // and the others to the circle.
            return (_end.Y * p.X > _end.X * p.Y
                ? (p - (_end * _radius)).Length()
                : MathF.Abs(p.Length() - _radius)) - _halfWidth;
        }
    }

    private sealed class PieShape : Shape
    {
        private readonly float _radius;
        private readonly Vector2 _edge;

        public PieShape(float radius, float halfAperture)
        {
            _radius = radius;
            _edge = new Vector2(MathF.Sin(halfAperture), MathF.Cos(halfAperture));
        }

        public override Bounds Bounds => Bounds.Around(Vector2.Zero, _radius, _radius);

        public override float Distance(Vector2 p)
        {
            // The wedge is symmetric about +y, so only its right-hand straight edge needs testing.
            p.X = MathF.Abs(p.X);
            float toCircle = p.Length() - _radius;
            // The clamp limits the straight edge to the stretch from the centre to the rim.
            float toEdge = (p - (_edge * Math.Clamp(Vector2.Dot(p, _edge), 0f, _radius))).Length();
            // The sign is negative within the aperture, and the maximum intersects the wedge with
            // the disc. For radius 10, half aperture 45 degrees and p = (0, 5), the circle gives
            // -5 and the edge about -3.5, so the result is -3.5.
            return MathF.Max(toCircle, toEdge * MathF.Sign((_edge.Y * p.X) - (_edge.X * p.Y)));
        }
    }

    private sealed class EllipseShape : Shape
    {
        private readonly Vector2 _centre;
        private readonly Vector2 _radii;

        public EllipseShape(Vector2 centre, Vector2 radii)
        {
            _centre = centre;
            _radii = radii;
        }

        public override Bounds Bounds => Bounds.Around(_centre, _radii.X, _radii.Y);

        /// <summary>
        /// Measures in a space where the ellipse is a unit circle, then scales by the smaller
        /// radius so the result cannot exceed the true distance. With radii 10 and 5, the point
        /// (20, 0) gives 5 although the edge is 10 away.
        /// </summary>
        public override float Distance(Vector2 p) =>
            (((p - _centre) / _radii).Length() - 1f) * MathF.Min(_radii.X, _radii.Y);
    }

    private sealed class HalfPlaneShape : Shape
    {
        private readonly Vector2 _a;
        private readonly Vector2 _normal;

        /// <summary>
        /// The two points must differ, because their difference is normalized into a direction.
        /// </summary>
        public HalfPlaneShape(Vector2 a, Vector2 b)
        {
            _a = a;
            var d = Vector2.Normalize(b - a);
            _normal = new Vector2(d.Y, -d.X); // points to the right of a -> b, i.e. outside
        }

        /// <summary>
        /// A half plane has no finite box. Intersecting it with a bounded shape, or subtracting it
        /// from one, brings the bounds back to that shape's.
        /// </summary>
        public override Bounds Bounds => Bounds.Everything;

        /// <summary>
        /// Projection on the outward normal gives the exact signed distance. For a line from (0, 0)
        /// to (1, 0) the normal is (0, -1), so (0, 3) on the left gives -3.
        /// </summary>
        public override float Distance(Vector2 p) => Vector2.Dot(p - _a, _normal);
    }
}
