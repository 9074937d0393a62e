using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop;

internal sealed partial class RaylibRenderer
{
    // The overlays' screen is cut finer than a picture's alpha cells: what lies between overlays
    // (the HUD) then costs them only a little more than its own box.
    private const int Cells = 2 * AlphaGrid.Cells;

    /// <summary>How far past its box a canvas element may paint (outlines, glyphs over their line), in pixels.</summary>
    private const float PaintMargin = 12f;

    private enum OverlayKind
    {
        Other,
        Overlay,
        Nothing,
    }

    private OverlayPass? _overlayPass;
    private bool _overlayPassTried;
    private readonly int[] _overlayAt = new int[OverlayPass.MaxLayers];
    private readonly AtlasRegion?[] _overlayRegion = new AtlasRegion?[OverlayPass.MaxLayers];
    private readonly bool[] _crossed = new bool[Cells * Cells];
    private int _overlays;
    private Vector2 _overlayCenter;
    private Vector2 _overlaySize;

    /// <summary>
    /// Finds the full-screen overlays of the canvas that can be drawn as one pass: two or more
    /// full-screen pictures on one atlas page, unrotated and unfilled. What the canvas draws between
    /// them (the HUD) must stay between them: the screen cells it may paint are marked, and there
    /// every overlay is drawn on its own, in its order, as before.
    /// </summary>
    private void PlanOverlays(Engine engine)
    {
        _overlays = 0;
        if (FullFill)
        {
            return;
        }
        if (!_overlayPassTried)
        {
            _overlayPassTried = true;
            _overlayPass = OverlayPass.TryCreate(engine.Log);
        }
        if (_overlayPass is null)
        {
            return;
        }
        uint texture = 0;
        for (int i = 0; i < _canvas.Count && _overlays < OverlayPass.MaxLayers; i++)
        {
            if (Classify(_canvas[i], out var region) != OverlayKind.Overlay)
            {
                continue;
            }
            if (_overlays > 0 && region!.Texture.Id != texture)
            {
                break;
            }
            texture = region!.Texture.Id;
            _overlayAt[_overlays] = i;
            _overlayRegion[_overlays] = region;
            _overlays++;
        }
        if (_overlays < 2)
        {
            _overlays = 0;
            return;
        }
        var (center, size) = ((UiImage)_canvas[_overlayAt[0]]).Layout();
        _overlayCenter = LayoutPoint(center, world: false);
        _overlaySize = size;
        Array.Clear(_crossed);
        int group = 0;
        for (int i = _overlayAt[0] + 1; i < _overlayAt[_overlays - 1]; i++)
        {
            if (group + 1 < _overlays && _overlayAt[group + 1] == i)
            {
                group++;
                continue;
            }
            if (Classify(_canvas[i], out _) != OverlayKind.Nothing)
            {
                MarkCrossed(_canvas[i]);
            }
        }
    }

    /// <summary>Overlay: a full-screen picture the pass can take; Nothing: draws nothing this frame; Other: anything else.</summary>
    private OverlayKind Classify(Component drawable, out AtlasRegion? region)
    {
        region = null;
        if (drawable is not UiImage image || !image.fullScreen || image.material is not null || image.sprite is null
            || image.fillMethod != FillMethod.None || image.preserveAspect)
        {
            return OverlayKind.Other;
        }
        region = _atlas.Resolve(image.sprite);
        if (region.Missing || region.Alpha is not { } alpha || image.Transform.Rotation != 0f)
        {
            return OverlayKind.Other;
        }
        return RlConvert.Color(image.color).A * alpha.Max < 128 ? OverlayKind.Nothing : OverlayKind.Overlay;
    }

    /// <summary>Marks the screen cells that an element between the overlays may paint (its box, turned, with a margin).</summary>
    private void MarkCrossed(Component drawable)
    {
        if (drawable is not UiElement element)
        {
            Array.Fill(_crossed, true);
            return;
        }
        var (center, size) = element.Layout();
        var middle = LayoutPoint(center, world: false);
        // Half the box (or, turned, its farthest reach whatever the angle), plus what its paint may
        // spill: a text's glyphs may stand out of their box by about a letter.
        var half = new Vector2(MathF.Abs(size.X), MathF.Abs(size.Y)) * 0.5f;
        if (element.Transform.Rotation != 0f)
        {
            half = new Vector2(half.Length());
        }
        half += new Vector2(PaintMargin);
        if (element is UiText text)
        {
            half += new Vector2(text.fontSize);
        }
        var left = _overlayCenter - _overlaySize * 0.5f;
        int c0 = CellOf(middle.X - half.X - left.X, _overlaySize.X);
        int c1 = CellOf(middle.X + half.X - left.X, _overlaySize.X);
        int r0 = CellOf(middle.Y - half.Y - left.Y, _overlaySize.Y);
        int r1 = CellOf(middle.Y + half.Y - left.Y, _overlaySize.Y);
        for (int r = r0; r <= r1; r++)
        {
            for (int c = c0; c <= c1; c++)
            {
                _crossed[r * Cells + c] = true;
            }
        }
    }

    private static int CellOf(float offset, float extent) => Math.Clamp((int)MathF.Floor(offset / extent * Cells), 0, Cells - 1);

    /// <summary>The place of canvas item <paramref name="index"/> in the planned overlays, or -1.</summary>
    private int OverlayLayerAt(int index)
    {
        for (int k = 0; k < _overlays; k++)
        {
            if (_overlayAt[k] == index)
            {
                return k;
            }
        }
        return -1;
    }

    /// <summary>Every planned overlay at once, in the cells nothing between them paints.</summary>
    private void DrawMergedOverlays()
    {
        var pass = _overlayPass!;
        pass.Clear();
        for (int k = 0; k < _overlays; k++)
        {
            var region = _overlayRegion[k]!;
            var color = RlConvert.Color(((UiImage)_canvas[_overlayAt[k]]).color);
            pass.Add(region.U0, region.V0, region.U1, region.V1, new Vector4(color.R, color.G, color.B, color.A) / 255f);
        }
        pass.Begin();
        Painter.Recorder?.OverlayBegin(pass);
        _painter.Use(_overlayRegion[0]!.Texture.Id);
        var white = new RlColor(255, 255, 255, 255);
        var topLeft = _overlayCenter - _overlaySize * 0.5f;
        for (int r = 0; r < Cells; r++)
        {
            int c = 0;
            while (c < Cells)
            {
                if (!MergedCell(c, r))
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < Cells && MergedCell(c, r))
                {
                    c++;
                }
                float x0 = start / (float)Cells;
                float x1 = c / (float)Cells;
                float y0 = r / (float)Cells;
                float y1 = (r + 1) / (float)Cells;
                Painter.Quad(
                    topLeft + _overlaySize * new Vector2(x0, y0), new Vector2(x0, y0),
                    topLeft + _overlaySize * new Vector2(x0, y1), new Vector2(x0, y1),
                    topLeft + _overlaySize * new Vector2(x1, y1), new Vector2(x1, y1),
                    topLeft + _overlaySize * new Vector2(x1, y0), new Vector2(x1, y0),
                    white);
            }
        }
        Painter.Done();
        OverlayPass.End();
        Painter.Recorder?.OverlayEnd();
    }

    /// <summary>A cell the merged pass draws: nothing between the overlays paints there, and some overlay has colour there.</summary>
    private bool MergedCell(int column, int row)
    {
        if (_crossed[row * Cells + column])
        {
            return false;
        }
        for (int k = 0; k < _overlays; k++)
        {
            if (AlphaNear(_overlayRegion[k]!.Alpha!, column, row) != 0)
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>
    /// The largest alpha of a picture's cells around a screen cell: the screen's cells fall on whole
    /// fractions of the screen, a picture's on whole pixels of it, so the neighbours are counted too.
    /// </summary>
    private static int AlphaNear(AlphaGrid alpha, int column, int row)
    {
        const int n = AlphaGrid.Cells;
        const int per = Cells / n;
        int most = 0;
        for (int r = Math.Max(row / per - 1, 0); r <= Math.Min(row / per + 1, n - 1); r++)
        {
            for (int c = Math.Max(column / per - 1, 0); c <= Math.Min(column / per + 1, n - 1); c++)
            {
                most = Math.Max(most, alpha[c, r]);
            }
        }
        return most;
    }

    /// <summary>One planned overlay on its own, in the cells something between the overlays paints.</summary>
    private void DrawOverlayCrossedCells(UiImage image, AtlasRegion region)
    {
        var color = RlConvert.Color(image.color);
        var frame = new Frame(_overlayCenter, _overlaySize, 0f, region.U0, region.V0, region.U1, region.V1, solid: false);
        _painter.Use(region.Texture.Id);
        for (int r = 0; r < Cells; r++)
        {
            int c = 0;
            while (c < Cells)
            {
                if (!_crossed[r * Cells + c] || AlphaNear(region.Alpha!, c, r) == 0)
                {
                    c++;
                    continue;
                }
                int start = c;
                while (c < Cells && _crossed[r * Cells + c] && AlphaNear(region.Alpha!, c, r) != 0)
                {
                    c++;
                }
                DrawPart(frame, start / (float)Cells, r / (float)Cells, c / (float)Cells, (r + 1) / (float)Cells, color);
            }
        }
        Painter.Done();
    }
}
