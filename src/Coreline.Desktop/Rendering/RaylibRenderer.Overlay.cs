using System;
using System.Numerics;
using Coreline.Desktop.Text;
using Coreline.Platform.Drawing;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>Text for what the host draws over the game (the replay's controls), in the game's font.</summary>
internal sealed partial class RaylibRenderer
{
    public FontSet Fonts => _fonts;

    /// <summary>The player's text size as the last frame drawn had it.</summary>
    private float _textScale = 1f;

    /// <summary>
    /// Draws a run at <paramref name="size"/> pixels times the player's text size, aligned in a box of
    /// <paramref name="width"/> centred on <paramref name="center"/>; a run that would be wider than the
    /// box at that size draws at the largest size that fits it, never below <paramref name="size"/>.
    /// </summary>
    public void DrawLabel(TextRun run, Vector2 center, float width, float size, TextAlign align, RlColor color)
    {
        size = LabelSize(run.Widest / _fonts.Font.BaseSize, width, size, _textScale);
        _painter.Pixel = 1f;
        _painter.Use(_fonts.Font.Texture.Id);
        DrawRun(run, center, new Vector2(width, size), size, align, color, snap: true);
        _painter.Done();
    }

    /// <summary>The size a label of <paramref name="emWidth"/> (its width at a size of 1) draws at in a box of <paramref name="width"/>.</summary>
    internal static float LabelSize(float emWidth, float width, float size, float textScale)
    {
        float scaled = size * textScale;
        if (emWidth > 0f && emWidth * scaled > width)
        {
            scaled = MathF.Max(size, width / emWidth);
        }
        return scaled;
    }
}
