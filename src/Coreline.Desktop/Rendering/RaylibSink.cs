using System;
using System.Numerics;
using Coreline.Desktop.Rendering.Savings;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// The renderer's output into raylib's batch. rlgl starts a new batch by itself when one fills up
/// at a quad's boundary, so no per-quad limit check is needed; each call crosses into native code,
/// so a colour or texture coordinate that the corners share is set once.
/// </summary>
internal sealed class RaylibSink : IDrawSink
{
    /// <summary>The sink holds nothing of its own: one serves every renderer.</summary>
    public static RaylibSink Instance { get; } = new();

    private RaylibSink()
    {
    }

    public void Clear(RlColor color) => Raylib.ClearBackground(color);

    public void BeginWorld(Camera2D camera) => Raylib.BeginMode2D(camera);

    public void EndWorld() => Raylib.EndMode2D();

    public void Blend(bool on)
    {
        // The batch so far was made under the old state: draw it before switching.
        Rlgl.DrawRenderBatchActive();
        if (on)
        {
            Rlgl.EnableColorBlend();
        }
        else
        {
            Rlgl.DisableColorBlend();
        }
    }

    public void BeginRun(uint texture)
    {
        Rlgl.SetTexture(texture);
        Rlgl.Begin(DrawMode.Quads);
    }

    public void EndRun() => Rlgl.End();

    public void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor color)
    {
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.TexCoord2f(t0.X, t0.Y);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.TexCoord2f(t1.X, t1.Y);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.TexCoord2f(t2.X, t2.Y);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.TexCoord2f(t3.X, t3.Y);
        Rlgl.Vertex2f(p3.X, p3.Y);
    }

    public void Solid(Vector2 uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor color)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Color4ub(color.R, color.G, color.B, color.A);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Vertex2f(p3.X, p3.Y);
    }

    public void Shaded(Vector2 uv, Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3)
    {
        Rlgl.TexCoord2f(uv.X, uv.Y);
        Rlgl.Color4ub(c0.R, c0.G, c0.B, c0.A);
        Rlgl.Vertex2f(p0.X, p0.Y);
        Rlgl.Color4ub(c1.R, c1.G, c1.B, c1.A);
        Rlgl.Vertex2f(p1.X, p1.Y);
        Rlgl.Color4ub(c2.R, c2.G, c2.B, c2.A);
        Rlgl.Vertex2f(p2.X, p2.Y);
        Rlgl.Color4ub(c3.R, c3.G, c3.B, c3.A);
        Rlgl.Vertex2f(p3.X, p3.Y);
    }

    public void Map(OverlayFold fold, int slot, ReadOnlySpan<byte> rgba) => fold.Upload(slot, rgba);

    public void Fold(OverlayFold fold, FoldBinding binding) => fold.Bind(binding);

    public void Unfold(OverlayFold fold) => fold.Unbind();
}
