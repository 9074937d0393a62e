/*
 * Turns one world drawable per call (sprite, line, trail or particle effect) into quads, discs and
 * wedges sent to _painter. DrawWorldItem picks the method, after DrawWorld has entered the camera
 * and set _painter.Pixel, which the line code reads. Positions pass through RlConvert first, so
 * the geometry here has y pointing down. Lines, trails and plain particles open a run with
 * UseWhite and close it with Done, and their early returns come before the run is opened. Textured
 * quads leave both steps to DrawTexturedRect.
 */
using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    /// <summary>How bright the halo under a glowing line is, against the line itself.</summary>
    private const float GlowAlpha = 0.45f;

    /// <summary>
    /// Also fills the background copy, for which BackgroundPlaceOf works out the same position,
    /// size, rotation, colour and flips. Change what is drawn here and that description has to
    /// change with it.
    /// </summary>
    private void DrawSprite(SpriteRenderer renderer)
    {
        var sprite = renderer.sprite;
        if (sprite is null)
        {
            return;
        }
        var transform = renderer.Transform;
        var scale = transform.LossyScale;
        var world = sprite.WorldSize;
        // The size keeps the sign of the scale, so a negative scale mirrors the quad; Draw turns
        // back-face culling off for this.
        var size = new Vector2(world.X * scale.X, world.Y * scale.Y);
        var region = _atlas.Resolve(sprite);
        var color = RlConvert.Color(renderer.color);
        DrawTexturedRect(region, RlConvert.Point(transform.DrawnPosition), size,
            RlConvert.Degrees(transform.Rotation), color, renderer.flipX, renderer.flipY);
    }

    private void DrawLine(LineRenderer line)
    {
        int count = line.positionCount;
        // Two points are the least that make a segment, and this also keeps the divisor below at 1
        // or more.
        if (count < 2)
        {
            return;
        }
        float last = count - 1;
        _painter.UseWhite();
        if (line.glow > 0f)
        {
            for (int pass = 0; pass < 2; pass++)
            {
                // The halo first, then the line over it.
                bool halo = pass == 0;
                // Glow multiplies the line's width: 3 gives a halo three times as wide as the
                // line.
                float widthFactor = halo ? line.glow : 1f;
                float alpha = halo ? GlowAlpha : 1f;
                DrawPolyline(line, count, last, widthFactor, alpha, halo);
            }
        }
        else
        {
            DrawPolyline(line, count, last, 1f, 1f, soft: false);
        }
        _painter.Done();
    }

    /// <summary>
    /// Width and colour run by point index, not by distance: with 5 points, the second is a quarter
    /// of the way along however long its segment is. A loop gets no closing segment here, so its
    /// outline closes only if the last point lies on the first.
    /// </summary>
    private void DrawPolyline(LineRenderer line, int count, float last, float widthFactor, float alpha, bool soft)
    {
        // Below a few pixels a round end cannot be told from a square one: thin lines get their
        // segments stretched by half the width instead of wedges, at a fraction of the cost.
        float widest = MathF.Max(line.startWidth, line.endWidth) * widthFactor;
        // Pixel is one window pixel in world units: at zoom 50 it is 0.02, so lines from 0.08 wide
        // are round. The halo's widened size is tested separately and may be round where the line
        // is not.
        bool round = widest >= 4f * _painter.Pixel;
        var previous = RlConvert.Point(line.WorldPosition(0));
        float previousWidth = line.startWidth * widthFactor;
        var previousColor = RlConvert.Color(line.startColor, alpha);
        // Zero means no segment has been drawn yet; a normalized direction cannot be zero.
        var previousDirection = Vector2.Zero;
        var firstDirection = Vector2.Zero;
        bool loop = line.loop;
        for (int i = 1; i < count; i++)
        {
            float t = i / last;
            var point = RlConvert.Point(line.WorldPosition(i));
            float width = (line.startWidth + (line.endWidth - line.startWidth) * t) * widthFactor;
            var color = RlConvert.Color(Color.Lerp(line.startColor, line.endColor, t), alpha);
            var delta = point - previous;
            // Normalizing a zero step would give NaN. The previous point stays where it was, so
            // tiny steps add up until they are long enough to draw.
            if (delta.LengthSquared() <= 1e-12f)
            {
                continue;
            }
            var direction = Vector2.Normalize(delta);
            var from = previous;
            var to = point;
            if (!round && !loop)
            {
                if (previousDirection == Vector2.Zero)
                {
                    from -= direction * (previousWidth * 0.5f);
                }
                if (i == count - 1)
                {
                    to += direction * (width * 0.5f);
                }
            }
            if (soft)
            {
                _painter.SoftSegment(from, to, previousWidth, width, previousColor, color);
            }
            else
            {
                _painter.Segment(from, to, previousWidth, width, previousColor, color);
            }
            if (round)
            {
                if (previousDirection == Vector2.Zero)
                {
                    // Round cap at the start: half a disc on the outside of the first segment (an
                    // outline is joined at its end instead).
                    if (!loop)
                    {
                        // For a line heading along +x the half disc starts at 90 degrees and
                        // sweeps through 180, behind the start.
                        _painter.Wedge(previous, previousWidth * 0.5f, Angle(Normal(direction)), MathF.PI, previousColor, soft);
                    }
                }
                else
                {
                    Join(previous, previousWidth * 0.5f, previousDirection, direction, previousColor, soft);
                }
            }
            if (firstDirection == Vector2.Zero)
            {
                firstDirection = direction;
            }
            previous = point;
            previousWidth = width;
            previousColor = color;
            previousDirection = direction;
        }
        // The last point is joined to the first segment's direction, which is why that direction
        // was kept.
        if (loop && round && previousDirection != Vector2.Zero)
        {
            Join(previous, previousWidth * 0.5f, previousDirection, firstDirection, previousColor, soft);
        }
        else if (round && previousDirection != Vector2.Zero)
        {
            // The opposite normal starts this half disc at -90 degrees for a +x line, so it sweeps
            // through 0, ahead of the end.
            _painter.Wedge(previous, previousWidth * 0.5f, Angle(-Normal(previousDirection)), MathF.PI, previousColor, soft);
        }
    }

    /// <summary>Fills the gap on the outside of a bend with a wedge of a disc (a round join).</summary>
    private void Join(Vector2 at, float radius, Vector2 incoming, Vector2 outgoing, RlColor color, bool soft)
    {
        float cross = incoming.X * outgoing.Y - incoming.Y * outgoing.X;
        // Only a nearly straight continuation is skipped. A full reversal also has a cross product
        // near zero, but its dot product is negative, so it still gets its half disc.
        if (MathF.Abs(cross) < 1e-5f && Vector2.Dot(incoming, outgoing) > 0f)
        {
            return;
        }
        // The outside of the bend is away from the side the line turns to.
        var from = cross > 0f ? -Normal(incoming) : Normal(incoming);
        // Turning from (1, 0) to (0, 1) gives cross 1, so the wedge runs from (0, -1) to (1, 0):
        // start -90 degrees, sweep 90.
        var to = cross > 0f ? -Normal(outgoing) : Normal(outgoing);
        float start = Angle(from);
        float sweep = Angle(to) - start;
        // Atan2 jumps at 180 degrees, so the raw difference may go the long way round: from 170 to
        // -170 it is -340, which becomes 20.
        while (sweep > MathF.PI)
        {
            sweep -= 2f * MathF.PI;
        }
        while (sweep < -MathF.PI)
        {
            sweep += 2f * MathF.PI;
        }
        _painter.Wedge(at, radius, start, sweep, color, soft);
    }

    private static Vector2 Normal(Vector2 direction) => new(-direction.Y, direction.X);

    private static float Angle(Vector2 direction) => MathF.Atan2(direction.Y, direction.X);

    private void DrawTrail(TrailRenderer trail)
    {
        var points = trail.Points;
        if (points.Length < 2)
        {
            return;
        }
        _painter.UseWhite();
        var previousLeft = Vector2.Zero;
        var previousRight = Vector2.Zero;
        var previousColor = default(RlColor);
        // Neighbouring quads share the edge at their common point, so the ribbon has no gaps at
        // bends. The first point only supplies an edge.
        for (int i = 0; i < points.Length; i++)
        {
            var here = RlConvert.Point(points[i].Position);
            // Clamping the neighbours makes the tangent one-sided at both ends of the trail.
            var before = RlConvert.Point(points[Math.Max(i - 1, 0)].Position);
            var after = RlConvert.Point(points[Math.Min(i + 1, points.Length - 1)].Position);
            var tangent = after - before;
            // Coinciding neighbours give no direction to normalize, so a fixed normal stands in
            // and keeps NaN out of the corners.
            var normal = tangent.LengthSquared() > 1e-12f ? Normal(Vector2.Normalize(tangent)) : Vector2.UnitY;
            float half = points[i].Width * 0.5f;
            var left = here + normal * half;
            var right = here - normal * half;
            var color = RlConvert.Color(points[i].Color);
            if (i > 0)
            {
                // The corners go round the quad; swapping the last two would make its sides cross.
                _painter.Solid(previousLeft, previousColor, previousRight, previousColor, right, color, left, color);
            }
            previousLeft = left;
            previousRight = right;
            previousColor = color;
        }
        _painter.Done();
    }

    private void DrawParticles(ParticleEffect effect)
    {
        var live = effect.Live;
        if (live.Length == 0)
        {
            return;
        }
        var sprite = effect.sprite;
        if (sprite is not null)
        {
            var region = _atlas.Resolve(sprite);
            // Particle size is the width, and the height follows the picture: a 64 by 32 sprite at
            // size 2 is drawn 2 by 1.
            float aspect = sprite.Width > 0 ? (float)sprite.Height / sprite.Width : 1f;
            for (int i = 0; i < live.Length; i++)
            {
                ref readonly var p = ref live[i];
                if (p.Color.a <= 0f || p.Size <= 0f)
                {
                    continue;
                }
                DrawTexturedRect(region, RlConvert.Point(p.Position), new Vector2(p.Size, p.Size * aspect),
                    RlConvert.Degrees(p.Rotation), RlConvert.Color(p.Color));
            }
            return;
        }
        _painter.UseWhite();
        for (int i = 0; i < live.Length; i++)
        {
            ref readonly var p = ref live[i];
            if (p.Color.a <= 0f || p.Size <= 0f)
            {
                continue;
            }
            // A soft glow dot: a faint halo the particle's size, with a bright core.
            var center = RlConvert.Point(p.Position);
            var color = RlConvert.Color(p.Color);
            // The halo goes first so that the core lands on top: size 1 gives radii of 0.5 and
            // 0.2.
            _painter.SoftDisc(center, p.Size * 0.5f, RlConvert.Color(p.Color, 0.6f));
            _painter.Disc(center, p.Size * 0.2f, color);
        }
        _painter.Done();
    }
}
