using System;
using System.Numerics;
using Coreline.Desktop.Rendering.Savings;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>
/// Where the renderer's output goes, in raylib's y-down space: the clear, the world pass with its
/// camera, the blend state, runs of quads of one texture (sprites, shapes on the white region, and
/// a text's glyphs on the font's texture), and the overlay fold's maps. <see cref="RaylibSink"/>
/// hands it all to raylib; a recording sink keeps a frame to draw it again or to count its pixels.
/// The corners of a quad go round it: top left, bottom left, bottom right, top right.
/// </summary>
internal interface IDrawSink
{
    void Clear(RlColor color);

    void BeginWorld(Camera2D camera);

    void EndWorld();

    /// <summary>Blending on or off; the quads so far were made under the old state.</summary>
    void Blend(bool on);

    /// <summary>Starts a run of quads of <paramref name="texture"/>.</summary>
    void BeginRun(uint texture);

    void EndRun();

    /// <summary>A textured quad of one colour.</summary>
    void Quad(Vector2 p0, Vector2 t0, Vector2 p1, Vector2 t1, Vector2 p2, Vector2 t2, Vector2 p3, Vector2 t3, RlColor color);

    /// <summary>A quad of one texture coordinate (the white region) and one colour.</summary>
    void Solid(Vector2 uv, Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, RlColor color);

    /// <summary>A quad of one texture coordinate and a colour at each corner.</summary>
    void Shaded(Vector2 uv, Vector2 p0, RlColor c0, Vector2 p1, RlColor c1, Vector2 p2, RlColor c2, Vector2 p3, RlColor c3);

    /// <summary>Map <paramref name="slot"/> of the fold is given these texels.</summary>
    void Map(OverlayFold fold, int slot, ReadOnlySpan<byte> rgba);

    /// <summary>What follows is drawn through <paramref name="binding"/> of the fold.</summary>
    void Fold(OverlayFold fold, FoldBinding binding);

    /// <summary>The fold ends here.</summary>
    void Unfold(OverlayFold fold);
}
