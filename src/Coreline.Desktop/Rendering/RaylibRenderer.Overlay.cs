using System.Numerics;
using Coreline.Desktop.Text;
using Coreline.Platform.Drawing;
using RlColor = Raylib_cs.Color;

namespace Coreline.Desktop.Rendering;

/// <summary>Text for what the host draws over the game (the replay's controls), in the game's font.</summary>
internal sealed partial class RaylibRenderer
{
    public FontSet Fonts => _fonts;

    /// <summary>Draws a run at <paramref name="size"/> pixels, aligned in a box of <paramref name="width"/> centred on <paramref name="center"/>.</summary>
    public void DrawLabel(TextRun run, Vector2 center, float width, float size, TextAlign align, RlColor color)
    {
        _painter.Pixel = 1f;
        _painter.Use(_fonts.Font.Texture.Id);
        DrawRun(run, center, new Vector2(width, size), size, align, color, snap: true);
        _painter.Done();
    }
}
