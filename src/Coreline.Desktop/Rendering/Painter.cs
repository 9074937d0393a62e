using System;
using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Writes quads straight into raylib's batch, in raylib's y-down space. rlgl starts a new batch by
/// itself when one fills up at a quad's boundary, so no per-quad limit check is needed; each call
/// crosses into native code, so colours are set once where the corners share one. Everything (sprites, lines,
/// discs, rings, text) goes through quads of one texture where it can, so consecutive drawables stay
/// in one draw call: a change of primitive mode or texture is what costs. Solid shapes sample the
/// white region of the atlas. Curved and slanted edges get a feather of one pixel that fades to
/// transparent, in place of multisampling.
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

    public uint WhiteTexture => _texture;

    /// <summary>While set, every run of quads and every vertex is also kept here (the window bench's floor and overdraw).</summary>
    public static DrawRecorder? Recorder { get; set; }

    public void Use(uint textureId)
    {
        Rlgl.SetTexture(textureId);
        Rlgl.Begin(DrawMode.Quads);
        Recorder?.Begin(textureId);
    }

    public void UseWhite() => Use(_texture);

    public static void Done() => Rlgl.End();

    /// <summary>One textured quad; the corners go round the quad (top left, bottom left, bottom right, top right).</summary>
    public static void Quad(
        Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor color)
    {
        Color4(color.R, color.G, color.B, color.A);
        TexCoord(t0.X, t0.Y);
        Vertex2(p0.X, p0.Y);
        TexCoord(t1.X, t1.Y);
        Vertex2(p1.X, p1.Y);
        TexCoord(t2.X, t2.Y);
        Vertex2(p2.X, p2.Y);
        TexCoord(t3.X, t3.Y);
        Vertex2(p3.X, p3.Y);
    }

    /// <summary>A solid quad with a colour per corner (after <see cref="UseWhite"/>).</summary>
    public void Solid(Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3)
    {
        TexCoord(_white.X, _white.Y);
        Vertex(p0, c0);
        Vertex(p1, c1);
        Vertex(p2, c2);
        Vertex(p3, c3);
    }

    /// <summary>A solid quad of one colour: the colour is set once for its four corners.</summary>
    public void Solid(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor color)
    {
        TexCoord(_white.X, _white.Y);
        Color4(color.R, color.G, color.B, color.A);
        Vertex2(p0.X, p0.Y);
        Vertex2(p1.X, p1.Y);
        Vertex2(p2.X, p2.Y);
        Vertex2(p3.X, p3.Y);
    }

    /// <summary>An axis-aligned solid rectangle from its top-left corner.</summary>
    public void Rect(float x, float y, float width, float height, RlColor color) =>
        Solid(new Vector2(x, y), new Vector2(x, y + height), new Vector2(x + width, y + height), new Vector2(x + width, y), color);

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

    private static void Vertex(Vector2 p, RlColor c)
    {
        Color4(c.R, c.G, c.B, c.A);
        Vertex2(p.X, p.Y);
    }

    // The three calls every vertex is made of; each is also recorded while a recorder listens.
    private static void Color4(byte r, byte g, byte b, byte a)
    {
        Rlgl.Color4ub(r, g, b, a);
        Recorder?.Color(r, g, b, a);
    }

    private static void TexCoord(float u, float v)
    {
        Rlgl.TexCoord2f(u, v);
        Recorder?.TexCoord(u, v);
    }

    private static void Vertex2(float x, float y)
    {
        Rlgl.Vertex2f(x, y);
        Recorder?.Vertex2(x, y);
    }

    private static RlColor Clear(RlColor c) => new(c.R, c.G, c.B, (byte)0);
}
