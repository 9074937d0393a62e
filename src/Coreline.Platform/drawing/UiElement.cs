using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>
/// Base of UI images and texts. On the screen canvas, an element sits at <see cref="anchor"/> (0..1
/// of the screen from the bottom left) moved by its object's position in reference pixels; the canvas
/// scales with the window (reference 1280x720, the smaller of the two ratios). In world space it sits
/// at its object's position and <see cref="size"/> is in world units.
/// </summary>
public abstract class UiElement : Behaviour, IDrawable, IColored
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public UiSpace space = UiSpace.Screen;
    public Vector2 anchor = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 size = new(100f, 100f);
    public Color color = Color.White;
    public int sortingOrder;

    /// <summary>On the canvas: cover the whole screen whatever its shape (backgrounds, vignettes, flashes).</summary>
    public bool fullScreen;

    public int SortingOrder => sortingOrder;

    public Color Color
    {
        get => color;
        set => color = value;
    }

    /// <summary>Pixels per reference pixel for the current screen.</summary>
    public static float CanvasScale(Screen screen) =>
        MathF.Min(screen.UsableWidth / ReferenceWidth, screen.UsableHeight / ReferenceHeight);

    /// <summary>
    /// Centre and size of the element: in screen pixels (origin bottom left) for the canvas, or in
    /// world units for world space.
    /// </summary>
    public (Vector2 Center, Vector2 Size) Layout()
    {
        var scale = Transform.LossyScale;
        var sized = new Vector2(size.X * scale.X, size.Y * scale.Y);
        var p = Transform.Position;
        if (space == UiSpace.World)
        {
            var offsetWorld = (new Vector2(0.5f, 0.5f) - pivot) * sized;
            return (new Vector2(p.X, p.Y) + offsetWorld, sized);
        }
        var screen = Engine.Screen;
        if (fullScreen)
        {
            return (new Vector2(screen.UsableWidth * 0.5f, screen.UsableHeight * 0.5f), new Vector2(screen.UsableWidth, screen.UsableHeight));
        }
        float k = CanvasScale(screen);
        var anchorPx = new Vector2(anchor.X * screen.UsableWidth, anchor.Y * screen.UsableHeight);
        var px = sized * k;
        var offset = (new Vector2(0.5f, 0.5f) - pivot) * px;
        return (anchorPx + new Vector2(p.X, p.Y) * k + offset, px);
    }
}
