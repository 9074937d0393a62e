using System;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Makes quads in raylib's y-down space and hands them to its sink (<see cref="IDrawSink"/>).
/// Everything (sprites, lines, discs, rings, text) goes through quads of one texture where it can,
/// so consecutive drawables stay in one draw call: a change of primitive mode or texture is what
/// costs. Solid shapes sample the white region of the atlas. Curved and slanted edges get a feather
/// of one pixel that fades to transparent, in place of multisampling.
/// </summary>
internal sealed class Painter
{
    private const float Deg = MathF.PI / 180f;

    private uint _texture;
    private Vector2 _white;

    /// <summary>One screen pixel in the current space (world units in the world pass).</summary>
    public float Pixel { get; set; } = 1f;

    /// <summary>Sets the texture whose white region solid shapes use.</summary>
    public void SetWhite(Texture2D texture, Rectangle whiteRegion)
    {
        _texture = texture.Id;
        _white = new Vector2(
            (whiteRegion.X + whiteRegion.Width * 0.5f) / texture.Width,
            (whiteRegion.Y + whiteRegion.Height * 0.5f) / texture.Height);
    }

    /// <summary>Where the quads go: raylib's batch unless a recording sink listens.</summary>
    public IDrawSink Sink { get; set; } = RaylibSink.Instance;

    public void Use(uint textureId) => Sink.BeginRun(textureId);

    public void UseWhite() => Use(_texture);

    public void Done() => Sink.EndRun();

    /// <summary>One textured quad; the corners go round the quad (top left, bottom left, bottom right, top right).</summary>
    public void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor color) =>
        Sink.Quad(p0, t0, p1, t1, p2, t2, p3, t3, color);

    /// <summary>A solid quad with a colour per corner (after <see cref="UseWhite"/>).</summary>
    public void Solid(Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3) =>
        Sink.Shaded(_white, p0, c0, p1, c1, p2, c2, p3, c3);

    /// <summary>A solid quad of one colour.</summary>
    public void Solid(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor color) => Sink.Solid(_white, p0, p1, p2, p3, color);

    /// <summary>
    /// A thick segment whose width and colour run from <paramref name="ca"/> at a to <paramref name="cb"/>
    /// at b, with feathered long edges.
    /// </summary>
    public void Segment(Vector2 a, Vector2 b, float widthA, float widthB, RlColor ca, RlColor cb)
    {
        var d = b - a;
        float length = d.Length();
        if (length <= 1e-6f)
        {
            return;
        }
        var n = new Vector2(-d.Y, d.X) / length;
        float ha = MathF.Max(widthA * 0.5f - Pixel * 0.5f, 0f);
        float hb = MathF.Max(widthB * 0.5f - Pixel * 0.5f, 0f);
        float fa = ha + Pixel;
        float fb = hb + Pixel;
        var clearA = Clear(ca);
        var clearB = Clear(cb);
        Solid(a + n * ha, ca, a - n * ha, ca, b - n * hb, cb, b + n * hb, cb);
        Solid(a + n * fa, clearA, a + n * ha, ca, b + n * hb, cb, b + n * fb, clearB);
        Solid(a - n * ha, ca, a - n * fa, clearA, b - n * fb, clearB, b - n * hb, cb);
    }

    /// <summary>A soft band: full colour along the segment, fading to nothing at half the width on each side.</summary>
    public void SoftSegment(Vector2 a, Vector2 b, float widthA, float widthB, RlColor ca, RlColor cb)
    {
        var d = b - a;
        float length = d.Length();
        if (length <= 1e-6f)
        {
            return;
        }
        var n = new Vector2(-d.Y, d.X) / length;
        float ha = widthA * 0.5f;
        float hb = widthB * 0.5f;
        var clearA = Clear(ca);
        var clearB = Clear(cb);
        Solid(a + n * ha, clearA, a, ca, b, cb, b + n * hb, clearB);
        Solid(a, ca, a - n * ha, clearA, b - n * hb, clearB, b, cb);
    }

    /// <summary>A filled disc with a feathered rim.</summary>
    public void Disc(Vector2 center, float radius, RlColor color) =>
        Wedge(center, radius, 0f, 2f * MathF.PI, color, soft: false);

    /// <summary>A glow dot: full colour at the centre fading to nothing at the rim.</summary>
    public void SoftDisc(Vector2 center, float radius, RlColor color) =>
        Wedge(center, radius, 0f, 2f * MathF.PI, color, soft: true);

    /// <summary>
    /// A wedge of a disc from <paramref name="startRadians"/> over <paramref name="sweepRadians"/> (either
    /// way round): discs, and the round caps and joins of lines. Soft wedges fade from the centre to
    /// the rim; hard ones get a feathered rim.
    /// </summary>
    public void Wedge(Vector2 center, float radius, float startRadians, float sweepRadians, RlColor color, bool soft)
    {
        if (radius <= 0f || MathF.Abs(sweepRadians) < 1e-4f)
        {
            return;
        }
        float inner = soft ? radius : MathF.Max(radius - Pixel * 0.5f, 0f);
        float outer = inner + Pixel;
        var clear = Clear(color);
        int steps = Steps(radius, MathF.Abs(sweepRadians) / Deg);
        var turn = Turn(sweepRadians / steps);
        // Each quad of the fan covers two slices: centre, p(i), p(i+1), p(i+2).
        var d0 = Dir(startRadians);
        for (int i = 0; i < steps; i += 2)
        {
            var d1 = Rotate(d0, turn);
            var d2 = Rotate(d1, turn);
            if (soft)
            {
                Solid(center, color, center + d0 * inner, clear, center + d1 * inner, clear, center + d2 * inner, clear);
            }
            else
            {
                Solid(center, center + d0 * inner, center + d1 * inner, center + d2 * inner, color);
                Solid(center + d0 * inner, color, center + d0 * outer, clear, center + d1 * outer, clear, center + d1 * inner, color);
                Solid(center + d1 * inner, color, center + d1 * outer, clear, center + d2 * outer, clear, center + d2 * inner, color);
            }
            d0 = d2;
        }
    }

    /// <summary>
    /// A ring arc between two radii, starting at the top and running clockwise on screen over
    /// <paramref name="sweepDegrees"/>, with feathered edges.
    /// </summary>
    public void Arc(Vector2 center, float innerRadius, float outerRadius, float sweepDegrees, RlColor color)
    {
        float sweep = Math.Clamp(sweepDegrees, 0f, 360f);
        if (sweep <= 0f || outerRadius <= innerRadius)
        {
            return;
        }
        float inner = innerRadius + Pixel * 0.5f;
        float outer = MathF.Max(outerRadius - Pixel * 0.5f, inner);
        float innerFeather = MathF.Max(inner - Pixel, 0f);
        float outerFeather = outer + Pixel;
        var clear = Clear(color);
        int steps = Steps(outerRadius, sweep);
        var turn = Turn(sweep * Deg / steps);
        var d0 = Clockwise(0f);
        for (int i = 0; i < steps; i++)
        {
            var d1 = Rotate(d0, turn);
            Solid(center + d0 * outer, center + d0 * inner, center + d1 * inner, center + d1 * outer, color);
            Solid(center + d0 * outerFeather, clear, center + d0 * outer, color, center + d1 * outer, color, center + d1 * outerFeather, clear);
            Solid(center + d0 * inner, color, center + d0 * innerFeather, clear, center + d1 * innerFeather, clear, center + d1 * inner, color);
            d0 = d1;
        }
    }

    /// <summary>Direction at an angle from the top, clockwise on screen (raylib's y points down).</summary>
    public static Vector2 Clockwise(float radians) => new(MathF.Sin(radians), -MathF.Cos(radians));

    private static Vector2 Dir(float radians) => new(MathF.Cos(radians), MathF.Sin(radians));

    /// <summary>A turn by a fixed angle, as its cosine and sine: slices advance without a sine per corner.</summary>
    private static Vector2 Turn(float radians) => Dir(radians);

    private static Vector2 Rotate(Vector2 v, Vector2 turn) => new(v.X * turn.X - v.Y * turn.Y, v.X * turn.Y + v.Y * turn.X);

    /// <summary>Enough slices that a slice's chord stays within about a pixel of the circle.</summary>
    private int Steps(float radius, float sweepDegrees)
    {
        float radiusPx = radius / MathF.Max(Pixel, 1e-6f);
        int full = Math.Clamp((int)(MathF.Sqrt(radiusPx) * 6f), 12, 128);
        int steps = Math.Max(2, (int)MathF.Ceiling(full * sweepDegrees / 360f));
        return (steps + 1) & ~1;
    }

    private static RlColor Clear(RlColor c) => new(c.R, c.G, c.B, (byte)0);
}
