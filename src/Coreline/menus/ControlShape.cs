using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Menus;

/// <summary>
/// Where a menu control sits and what shape it has, in world units: a rounded box of half size
/// <see cref="Half"/> whose corners have radius <see cref="Corner"/>. A round control is the box whose
/// corner radius is its half size. The shape is the control's collider (what a touch presses), else
/// its picture; a box's corners are rounded as the game's button pictures are.
/// </summary>
public readonly record struct ControlShape(Vector2 Centre, Vector2 Half, float Corner)
{
    /// <summary>Corner radius of a box-shaped control, as a share of its smaller half size.</summary>
    public const float BoxCorner = 0.45f;

    public bool Round => Corner >= MathF.Min(Half.X, Half.Y) - 1e-5f && MathF.Abs(Half.X - Half.Y) < 1e-5f;

    public static ControlShape Of(SceneObject control)
    {
        if (control.GetComponent<CircleCollider2D>() is { } circle)
        {
            float radius = circle.WorldRadius;
            return new ControlShape(circle.WorldCenter, new Vector2(radius, radius), radius);
        }
        if (control.GetComponent<BoxCollider2D>() is { } box)
        {
            return Boxed(box.WorldCenter, box.WorldHalfExtents);
        }
        if (control.GetComponent<UiImage>() is { space: UiSpace.World } image)
        {
            var (centre, size) = image.Layout();
            return Boxed(centre, size * 0.5f);
        }
        var p = control.Transform.Position;
        return Boxed(new Vector2(p.X, p.Y), new Vector2(0.5f, 0.5f));
    }

    private static ControlShape Boxed(Vector2 centre, Vector2 half) =>
        new(centre, half, BoxCorner * MathF.Min(half.X, half.Y));

    /// <summary>The same shape grown by <paramref name="margin"/> on every side (corners stay concentric).</summary>
    public ControlShape Grown(float margin) => new(Centre, Half + new Vector2(margin), Corner + margin);
}
