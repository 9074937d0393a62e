using System;
using System.Numerics;
using Coreline.Desktop.Rendering.Savings;
using Coreline.Desktop.Text;
using Coreline.Platform.Drawing;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

internal sealed partial class RaylibRenderer
{
    /// <summary>Ring width of a radial arc as a share of its radius, unless the material says otherwise.</summary>
    private const float DefaultArcThickness = 0.16f;

    private const float LineSpacing = 1.2f;

    /// <summary>From this many pixels on, a picture is drawn by its visible cells only (full-screen overlays).</summary>
    private const float LargeOverlayPixels = 256f * 256f;

    // The four corners of the unit square, as angles clockwise from the top: a radial fill's edge is
    // straight between consecutive ones.
    private static readonly float[] CornerAngles = { MathF.PI * 0.25f, MathF.PI * 0.75f, MathF.PI * 1.25f, MathF.PI * 1.75f };

    private void DrawImage(UiImage image, bool world)
    {
        var (layoutCenter, layoutSize) = image.Layout();
        var center = LayoutPoint(layoutCenter, world);
        var size = new Vector2(MathF.Abs(layoutSize.X), MathF.Abs(layoutSize.Y));
        if (size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        var color = RlConvert.Color(image.color);
        float radians = RlConvert.Degrees(image.Transform.Rotation) * (MathF.PI / 180f);
        var material = image.material;
        if (material is not null && material.Shader == "RadialArc")
        {
            float outer = MathF.Min(size.X, size.Y) * 0.5f;
            float share = material.HasFloat(_thicknessId) ? material.GetFloat(_thicknessId) : DefaultArcThickness;
            float inner = outer * (1f - Math.Clamp(share, 0.01f, 1f));
            _painter.UseWhite();
            _painter.Arc(center, inner, outer, material.GetFloat(_arcId), color);
            _painter.Done();
            return;
        }

        AtlasRegion? region = null;
        if (image.sprite is { } sprite)
        {
            region = _atlas.Resolve(sprite);
            if (image.preserveAspect && sprite.Width > 0 && sprite.Height > 0)
            {
                size = Fit(size, (float)sprite.Width / sprite.Height);
            }
        }
        if (region is { Missing: true })
        {
            color = Magenta;
            region = null;
        }
        else if (Saves(DrawSavings.Faint) && region is not null && region.TooFaint(color))
        {
            return;
        }
        float fill = Math.Clamp(image.fillAmount, 0f, 1f);
        if (image.fillMethod != FillMethod.None && fill <= 0f)
        {
            return;
        }
        float u0 = region?.U0 ?? 0f;
        float v0 = region?.V0 ?? 0f;
        float u1 = region?.U1 ?? 0f;
        float v1 = region?.V1 ?? 0f;
        if (region is null)
        {
            _painter.UseWhite();
        }
        else
        {
            _painter.Use(region.Texture.Id);
        }
        var frame = new Frame(center, size, radians, u0, v0, u1, v1, region is null);
        switch (image.fillMethod)
        {
            case FillMethod.Radial360 when fill < 1f:
                DrawPie(frame, fill, color);
                break;
            case FillMethod.Horizontal:
                // Filled from the left edge.
                DrawPart(frame, 0f, 0f, fill, 1f, color);
                break;
            case FillMethod.Vertical:
                // Filled from the bottom edge (raylib's y grows downwards).
                DrawPart(frame, 0f, 1f - fill, 1f, 1f, color);
                break;
            default:
                if (Saves(DrawSavings.Cells) && region?.Alpha is { } alpha && image.sprite is { } picture && size.X * size.Y >= LargeOverlayPixels)
                {
                    DrawVisibleCells(frame, alpha, picture.Width, picture.Height, color, upright: radians == 0f);
                }
                else
                {
                    DrawPart(frame, 0f, 0f, 1f, 1f, color);
                }
                break;
        }
        _painter.Done();
    }

    /// <summary>
    /// A large picture drawn cell by cell, leaving out the cells whose pixels are all clear: a
    /// vignette clear in the middle then fills only its edges. The look is the same as one quad,
    /// pixel for pixel. An upright picture joins the drawn cells of a row into one quad; a turned one
    /// keeps one quad a cell, so that every edge is shared whole by the quads on both sides of it (a
    /// corner in the middle of a neighbour's edge could leave a pixel drawn twice or not at all).
    /// </summary>
    private void DrawVisibleCells(in Frame frame, AlphaGrid alpha, int width, int height, RlColor color, bool upright)
    {
        const int n = AlphaGrid.Cells;
        for (int row = 0; row < n; row++)
        {
            float y0 = Edge(row, height);
            float y1 = Edge(row + 1, height);
            int column = 0;
            while (column < n)
            {
                if (alpha[column, row] == 0)
                {
                    column++;
                    continue;
                }
                int start = column++;
                while (upright && column < n && alpha[column, row] != 0)
                {
                    column++;
                }
                DrawPart(frame, Edge(start, width), y0, Edge(column, width), y1, color);
            }
        }
    }

    /// <summary>Where cell boundary <paramref name="index"/> falls, as a fraction of the picture (on whole pixels, as the grid counts them).</summary>
    private static float Edge(int index, int pixels) => index >= AlphaGrid.Cells ? 1f : (float)(index * pixels / AlphaGrid.Cells) / pixels;

    private static Vector2 Fit(Vector2 box, float aspect) =>
        box.X / box.Y > aspect ? new Vector2(box.Y * aspect, box.Y) : new Vector2(box.X, box.X / aspect);

    /// <summary>The part of the frame between fractions (x0, y0) and (x1, y1) of it, from its top left.</summary>
    private void DrawPart(in Frame frame, float x0, float y0, float x1, float y1, RlColor color)
    {
        var a = frame.Local(x0, y0);
        var b = frame.Local(x0, y1);
        var c = frame.Local(x1, y1);
        var d = frame.Local(x1, y0);
        if (frame.Solid)
        {
            _painter.Solid(a, b, c, d, color);
            return;
        }
        _painter.Quad(a, frame.Uv(x0, y0), b, frame.Uv(x0, y1), c, frame.Uv(x1, y1), d, frame.Uv(x1, y0), color);
    }

    /// <summary>A radial fill: the part of the frame swept clockwise from the top over <paramref name="fill"/> of a turn.</summary>
    private void DrawPie(in Frame frame, float fill, RlColor color)
    {
        float end = fill * 2f * MathF.PI;
        var center = frame.Local(0.5f, 0.5f);
        var centerUv = frame.Uv(0.5f, 0.5f);
        float from = 0f;
        int corner = 0;
        while (from < end)
        {
            while (corner < CornerAngles.Length && CornerAngles[corner] <= from)
            {
                corner++;
            }
            float to = corner < CornerAngles.Length ? MathF.Min(CornerAngles[corner], end) : end;
            var (fx, fy) = SquarePoint(from);
            var (tx, ty) = SquarePoint(to);
            var p0 = frame.Local(fx, fy);
            var p1 = frame.Local(tx, ty);
            if (frame.Solid)
            {
                _painter.Solid(center, p0, p1, p1, color);
            }
            else
            {
                var t0 = frame.Uv(fx, fy);
                var t1 = frame.Uv(tx, ty);
                _painter.Quad(center, centerUv, p0, t0, p1, t1, p1, t1, color);
            }
            from = to;
        }
    }

    /// <summary>Where a ray from the centre, clockwise from the top, leaves the unit square, as fractions from its top left.</summary>
    private static (float X, float Y) SquarePoint(float radians)
    {
        var direction = Painter.Clockwise(radians);
        float k = MathF.Max(MathF.Abs(direction.X), MathF.Abs(direction.Y));
        return (0.5f + direction.X / k * 0.5f, 0.5f + direction.Y / k * 0.5f);
    }

    private void DrawText(UiText text, bool world)
    {
        var chars = text.Chars;
        if (chars.IsEmpty)
        {
            return;
        }
        if (!_texts.TryGetValue(text, out var run))
        {
            run = new TextRun();
            _texts.Add(text, run);
        }
        var (layoutCenter, layoutSize) = text.Layout();
        var center = LayoutPoint(layoutCenter, world);
        var box = new Vector2(MathF.Abs(layoutSize.X), MathF.Abs(layoutSize.Y));
        // The one place the player's text size is applied: every UI text draws at its drawn size,
        // broken at spaces to the width of its box, and no smaller than written where even broken it
        // would stand out of its box (a text the game writes as it runs; the content check makes
        // every written one fit).
        float asked = text.DrawnFontSize();
        if (!(asked > 0f))
        {
            return;
        }
        float floor = asked / text.Engine.Screen.TextScale;
        if (!run.IsFrom(text, asked, floor, box))
        {
            run.Set(text, chars, _fonts, asked, floor, box);
        }
        float size = run.Size;
        var align = text.alignment;
        if (text.follows is { } lead && Follow(lead, world, size, ref center, box))
        {
            align = TextAlign.Left;
        }
        var color = RlConvert.Color(text.color);
        _painter.Use(_fonts.Font.Texture.Id);
        if (text.outline)
        {
            float o = MathF.Max(size * 0.06f, _painter.Pixel);
            var dark = new RlColor((byte)0, (byte)0, (byte)0, (byte)(color.A * 0.85f));
            for (int dx = -1; dx <= 1; dx++)
            {
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx != 0 || dy != 0)
                    {
                        DrawRun(run, center + new Vector2(dx * o, dy * o), box, size, align, dark, !world);
                    }
                }
            }
        }
        DrawRun(run, center, box, size, align, color, !world);
        _painter.Done();
    }

    /// <summary>
    /// Moves the box centre of a text that follows <paramref name="lead"/> so that, drawn from the left,
    /// it starts a third of its size past the end of the lead's last line and shares that line's
    /// bottom. False (the text stays in its box) when the lead shows nothing or has not been drawn.
    /// </summary>
    private bool Follow(UiText lead, bool world, float size, ref Vector2 center, Vector2 box)
    {
        if (lead.Chars.IsEmpty || !_texts.TryGetValue(lead, out var leadRun) || leadRun.LineCount == 0)
        {
            return false;
        }
        var (leadLayoutCenter, leadLayoutSize) = lead.Layout();
        var leadCenter = LayoutPoint(leadLayoutCenter, world);
        var leadBox = new Vector2(MathF.Abs(leadLayoutSize.X), MathF.Abs(leadLayoutSize.Y));
        float leadSize = leadRun.Size;
        float scale = leadSize / _fonts.Font.BaseSize;
        int last = leadRun.LineCount - 1;
        float width = leadRun.LineWidth(last) * scale;
        float left = lead.alignment switch
        {
            TextAlign.Left => leadCenter.X - leadBox.X * 0.5f,
            TextAlign.Right => leadCenter.X + leadBox.X * 0.5f - width,
            _ => leadCenter.X - width * 0.5f,
        };
        float leadBottom = leadCenter.Y + ((last * leadSize * LineSpacing) + leadSize) * 0.5f;
        center = new Vector2(left + width + size / 3f + box.X * 0.5f, leadBottom - size * 0.5f);
        return true;
    }

    /// <summary>Lines aligned in the box (left, centre or right), the block centred vertically.</summary>
    private unsafe void DrawRun(TextRun run, Vector2 center, Vector2 box, float size, TextAlign align, RlColor color, bool snap)
    {
        var font = _fonts.Font;
        float scale = size / font.BaseSize;
        float lineHeight = size * LineSpacing;
        float blockHeight = (run.LineCount - 1) * lineHeight + size;
        float top = center.Y - blockHeight * 0.5f;
        float padding = font.GlyphPadding;
        float texWidth = font.Texture.Width;
        float texHeight = font.Texture.Height;
        var glyphs = run.Glyphs;
        for (int line = 0; line < run.LineCount; line++)
        {
            float width = run.LineWidth(line) * scale;
            float x = align switch
            {
                TextAlign.Left => center.X - box.X * 0.5f,
                TextAlign.Right => center.X + box.X * 0.5f - width,
                _ => center.X - width * 0.5f,
            };
            float y = top + line * lineHeight;
            if (snap)
            {
                // Whole pixels on the canvas keep small text crisp.
                x = MathF.Round(x);
                y = MathF.Round(y);
            }
            int start = run.LineStart(line);
            int end = start + run.LineLength(line);
            for (int i = start; i < end; i++)
            {
                int g = glyphs[i];
                var rec = font.Recs[g];
                var info = font.Glyphs[g];
                if (rec.Width > 0f && rec.Height > 0f)
                {
                    float sx = rec.X - padding;
                    float sy = rec.Y - padding;
                    float sw = rec.Width + 2f * padding;
                    float sh = rec.Height + 2f * padding;
                    float dx = x + (info.OffsetX - padding) * scale;
                    float dy = y + (info.OffsetY - padding) * scale;
                    float dw = sw * scale;
                    float dh = sh * scale;
                    _painter.Quad(
                        new Vector2(dx, dy), new Vector2(sx / texWidth, sy / texHeight),
                        new Vector2(dx, dy + dh), new Vector2(sx / texWidth, (sy + sh) / texHeight),
                        new Vector2(dx + dw, dy + dh), new Vector2((sx + sw) / texWidth, (sy + sh) / texHeight),
                        new Vector2(dx + dw, dy), new Vector2((sx + sw) / texWidth, sy / texHeight),
                        color);
                }
                x += _fonts.Advance(g) * scale;
            }
        }
    }

    /// <summary>A UI rectangle in raylib's space: centre, size, turn and its texture rectangle.</summary>
    private readonly struct Frame
    {
        private readonly Vector2 _center;
        private readonly Vector2 _size;
        private readonly float _cos;
        private readonly float _sin;
        private readonly float _u0;
        private readonly float _v0;
        private readonly float _u1;
        private readonly float _v1;

        public Frame(Vector2 center, Vector2 size, float radians, float u0, float v0, float u1, float v1, bool solid)
        {
            _center = center;
            _size = size;
            _cos = MathF.Cos(radians);
            _sin = MathF.Sin(radians);
            _u0 = u0;
            _v0 = v0;
            _u1 = u1;
            _v1 = v1;
            Solid = solid;
        }

        public bool Solid { get; }

        /// <summary>The point at fractions (fx, fy) of the frame from its top left, turned with it.</summary>
        public Vector2 Local(float fx, float fy) =>
            Place(_center, _cos, _sin, (fx - 0.5f) * _size.X, (fy - 0.5f) * _size.Y);

        public Vector2 Uv(float fx, float fy) => new(_u0 + (_u1 - _u0) * fx, _v0 + (_v1 - _v0) * fy);
    }
}
