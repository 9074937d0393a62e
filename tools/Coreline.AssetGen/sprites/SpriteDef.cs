using System;
using Coreline.AssetGen.Imaging;

namespace Coreline.AssetGen.Sprites;

/// <summary>How a picture is used: tinted by the renderer, or drawn in its own colours.</summary>
public enum SpriteKind
{
    /// <summary>White or grey with alpha; the renderer multiplies it by a colour.</summary>
    Tinted,

    /// <summary>Full colour (backgrounds, map previews).</summary>
    FullColour,
}

/// <summary>One picture of content/Sprites: its file name, size, how it is drawn and what it is for.</summary>
public sealed record SpriteDef(string Name, int Width, int Height, SpriteKind Kind, string Purpose, Action<Canvas> Draw)
{
    /// <summary>Drawn to the edges on purpose (stretched bands, plain squares, backgrounds), so the
    /// check that glows fade out before the border does not apply.</summary>
    public bool FullBleed { get; init; }

    public string FileName => Name + ".png";

    public Canvas Render()
    {
        var canvas = new Canvas(Width, Height);
        Draw(canvas);
        return canvas;
    }
}
