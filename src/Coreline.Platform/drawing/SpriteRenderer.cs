using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>Draws a sprite at its object's placement, tinted with a colour.</summary>
public sealed class SpriteRenderer : Renderer, IColored
{
    public Sprite? sprite;
    public Color color = Color.White;
    public bool flipX;
    public bool flipY;

    public Color Color
    {
        get => color;
        set => color = value;
    }
}
