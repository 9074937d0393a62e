using System;
using System.Numerics;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// A 2D shape given by its signed distance (negative inside), in pixels with y up. Distances may
/// understate the true distance but never overstate it, so the painter can skip the pixels that
/// are clearly inside or outside. Combine shapes with the methods below.
/// </summary>
public abstract class Shape
{
    public abstract float Distance(Vector2 p);

    /// <summary>A box that holds every point whose distance is at most zero.</summary>
    public abstract Bounds Bounds { get; }

    public Shape Union(Shape other) => new Combined(this, other, Combined.Mode.Union);

    public Shape Intersect(Shape other) => new Combined(this, other, Combined.Mode.Intersect);

    public Shape Subtract(Shape other) => new Combined(this, other, Combined.Mode.Subtract);

    /// <summary>The band of the given half width around the edge: rings from discs, frames from boxes.</summary>
    public Shape Outline(float halfWidth) => new Adjusted(this, halfWidth, onion: true);

    /// <summary>Grows (positive) or shrinks (negative) the shape, rounding its outer corners.</summary>
    public Shape Grow(float amount) => new Adjusted(this, amount, onion: false);

    public Shape Move(float x, float y) => new Placed(this, new Vector2(x, y), 0f, 1f);

    public Shape Rotate(float degrees) => new Placed(this, Vector2.Zero, degrees, 1f);

    public Shape Scale(float factor) => new Placed(this, Vector2.Zero, 0f, factor);

    /// <summary>Scaled about the origin, rotated, then moved: the usual way to place a glyph.</summary>
    public Shape Place(Vector2 at, float degrees, float scale) => new Placed(this, at, degrees, scale);

    private sealed class Combined : Shape
    {
        public enum Mode
        {
            Union,
            Intersect,
            Subtract,
        }

        private readonly Shape _a;
        private readonly Shape _b;
        private readonly Mode _mode;

        public Combined(Shape a, Shape b, Mode mode)
        {
            _a = a;
            _b = b;
            _mode = mode;
            Bounds = mode switch
            {
                Mode.Union => a.Bounds.Union(b.Bounds),
                Mode.Intersect => a.Bounds.Intersect(b.Bounds),
                _ => a.Bounds,
            };
        }

        public override Bounds Bounds { get; }

        public override float Distance(Vector2 p) => _mode switch
        {
            Mode.Union => MathF.Min(_a.Distance(p), _b.Distance(p)),
            Mode.Intersect => MathF.Max(_a.Distance(p), _b.Distance(p)),
            _ => MathF.Max(_a.Distance(p), -_b.Distance(p)),
        };
    }

    private sealed class Adjusted : Shape
    {
        private readonly Shape _inner;
        private readonly float _amount;
        private readonly bool _onion;

        public Adjusted(Shape inner, float amount, bool onion)
        {
            _inner = inner;
            _amount = amount;
            _onion = onion;
            Bounds = inner.Bounds.Expand(MathF.Max(amount, 0f));
        }

        public override Bounds Bounds { get; }

        public override float Distance(Vector2 p)
        {
            float d = _inner.Distance(p);
            return _onion ? MathF.Abs(d) - _amount : d - _amount;
        }
    }

    private sealed class Placed : Shape
    {
        private readonly Shape _inner;
        private readonly Vector2 _at;
        private readonly float _cos;
        private readonly float _sin;
        private readonly float _scale;

        public Placed(Shape inner, Vector2 at, float degrees, float scale)
        {
            if (scale <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(scale), "A shape is scaled by a positive factor.");
            }
            _inner = inner;
            _at = at;
            float radians = degrees * MathF.PI / 180f;
            _cos = MathF.Cos(radians);
            _sin = MathF.Sin(radians);
            _scale = scale;
            Bounds = inner.Bounds.Transformed(at, _cos, _sin, scale);
        }

        public override Bounds Bounds { get; }

        public override float Distance(Vector2 p)
        {
            // Undo the move, then the rotation, then the scale; distances scale back up.
            var q = p - _at;
            var local = new Vector2((q.X * _cos) + (q.Y * _sin), (-q.X * _sin) + (q.Y * _cos)) / _scale;
            return _inner.Distance(local) * _scale;
        }
    }
}
