using System;
using System.Numerics;
using Coreline.AssetGen.Imaging;

namespace Coreline.AssetGen.Sprites;

/// <summary>
/// Shapes drawn in more than one picture (the padlock on frames and on the locked map, the ship on
/// its icon), each in its own design box centred on the origin, y up. Icons sit in a 96 px box with
/// strokes 9 px wide so that they read as one family.
/// </summary>
internal static class Glyphs
{
    public const float Stroke = 4.5f;

    /// <summary>A padlock in a 64 px box.</summary>
    public static Shape Padlock()
    {
        var body = Shapes.Box(0f, -8f, 17f, 13f, 4f);
        var keyhole = Shapes.Circle(0f, -5f, 3.6f).Union(Shapes.Box(0f, -11f, 1.8f, 5.5f, 1f));
        var shackle = Shapes.Arc(0f, 9f, 10f, 90f, 180f, 3.5f)
            .Union(Shapes.Line(-10f, 9f, -10f, 3f, 3.5f))
            .Union(Shapes.Line(10f, 9f, 10f, 3f, 3.5f));
        return body.Subtract(keyhole).Union(shackle);
    }

    /// <summary>The dart ship pointing up, in a 96 px box.</summary>
    public static Shape Dart() => Shapes.Polygon(0f, 40f, 27f, -30f, 0f, -16f, -27f, -30f);

    /// <summary>The slash across an icon that is switched off, with a gap cut around it so it reads.</summary>
    public static Shape SwitchedOff(Shape icon)
    {
        var slash = Shapes.Line(-30f, 30f, 30f, -30f, Stroke);
        return icon.Subtract(slash.Grow(4.5f)).Union(slash);
    }

    public static Shape Music()
    {
        var head1 = Shapes.Ellipse(0f, 0f, 10f, 7f).Place(new Vector2(-17f, -21f), 25f, 1f);
        var head2 = Shapes.Ellipse(0f, 0f, 10f, 7f).Place(new Vector2(15f, -14f), 25f, 1f);
        var stems = Shapes.Line(-8f, -19f, -8f, 22f, 3.2f).Union(Shapes.Line(24f, -12f, 24f, 30f, 3.2f));
        var beam = Shapes.Polygon(-11.2f, 16f, 27.2f, 24f, 27.2f, 34f, -11.2f, 26f);
        return head1.Union(head2).Union(stems).Union(beam).Move(-3f, -4f);
    }

    public static Shape Speaker(bool waves)
    {
        Shape shape = Shapes.Box(-22f, 0f, 7f, 10f, 2f)
            .Union(Shapes.Polygon(-16f, 10f, 0f, 24f, 0f, -24f, -16f, -10f).Grow(1.5f));
        if (waves)
        {
            shape = shape.Union(Shapes.Arc(2f, 0f, 14f, 0f, 80f, 3.5f)).Union(Shapes.Arc(2f, 0f, 27f, 0f, 84f, 3.5f));
        }
        return shape.Move(waves ? 0f : 8f, 0f);
    }

    public static Shape Flash() =>
        Shapes.Polygon(6f, 36f, -18f, -4f, -1f, -4f, -8f, -36f, 18f, 6f, 1f, 6f).Grow(1f);

    public static Shape Vibrate()
    {
        var phone = Shapes.Box(0f, 0f, 12f, 23f, 5f).Outline(3.2f).Union(Shapes.Line(-3f, -15f, 3f, -15f, 2.2f));
        Shape marks = phone;
        foreach (float side in new[] { 0f, 180f })
        {
            marks = marks.Union(Shapes.Arc(0f, 0f, 22f, side, 50f, 3.2f)).Union(Shapes.Arc(0f, 0f, 30f, side, 56f, 3.2f));
        }
        return marks;
    }

    public static Shape Globe()
    {
        const float r = 30f;
        return Shapes.Circle(r).Outline(3.5f)
            .Union(Shapes.Ellipse(0f, 0f, 12f, r).Outline(3f).Intersect(Shapes.Circle(r)))
            .Union(Shapes.Line(-r, 0f, r, 0f, 3f))
            .Union(Shapes.Line(-25f, 15f, 25f, 15f, 2.6f))
            .Union(Shapes.Line(-25f, -15f, 25f, -15f, 2.6f));
    }

    public static Shape Info() =>
        Shapes.Circle(32f).Outline(3.5f)
            .Union(Shapes.Circle(0f, 15f, 5f))
            .Union(Shapes.Box(0f, -7f, 4.5f, 13f, 2f));

    public static Shape Pause() => Shapes.Box(-11f, 0f, 6f, 24f, 2.5f).Union(Shapes.Box(11f, 0f, 6f, 24f, 2.5f));

    public static Shape Play() => Shapes.Polygon(-13f, 25f, 25f, 0f, -13f, -25f).Grow(2.5f).Move(-2f, 0f);

    public static Shape Retry()
    {
        // An arc round most of the circle, open at the upper right, with its head pointing on round.
        const float radius = 24f;
        var arc = Shapes.Arc(0f, 0f, radius, 240f, 290f, Stroke);
        float end = 25f * MathF.PI / 180f;
        var at = new Vector2(MathF.Cos(end), MathF.Sin(end)) * radius;
        var along = new Vector2(-MathF.Sin(end), MathF.Cos(end));
        var across = new Vector2(MathF.Cos(end), MathF.Sin(end));
        var tip = at + (along * 12f);
        var a = at + (across * 11f) - (along * 3f);
        var b = at - (across * 11f) - (along * 3f);
        return arc.Union(Shapes.Polygon(tip.X, tip.Y, a.X, a.Y, b.X, b.Y).Grow(1f));
    }

    public static Shape Home() =>
        Shapes.Polyline(Stroke, -30f, 2f, 0f, 30f, 30f, 2f)
            .Union(Shapes.Polyline(Stroke, -20f, 8f, -20f, -28f, 20f, -28f, 20f, 8f))
            .Union(Shapes.Box(0f, -17f, 6f, 11f, 2f));

    public static Shape Gear()
    {
        Shape gear = Shapes.Circle(23f);
        for (int i = 0; i < 8; i++)
        {
            gear = gear.Union(Shapes.Box(0f, 27f, 6.5f, 8f, 2f).Rotate(i * 45f));
        }
        return gear.Subtract(Shapes.Circle(10f));
    }

    public static Shape Character() => Dart().Scale(0.82f).Subtract(Dart().Scale(0.82f).Grow(-7f)).Union(Shapes.Line(0f, 16f, 0f, -6f, 3f));

    public static Shape Map()
    {
        var outline = Shapes.Polygon(-30f, 22f, -10f, 28f, 10f, 22f, 30f, 28f, 30f, -22f, 10f, -28f, -10f, -22f, -30f, -28f).Outline(3.5f);
        return outline.Union(Shapes.Line(-10f, 28f, -10f, -22f, 3f)).Union(Shapes.Line(10f, 22f, 10f, -28f, 3f));
    }

    public static Shape ArrowUp() => Shapes.Polyline(5.5f, -22f, -11f, 0f, 11f, 22f, -11f);

    public static Shape Plus() => Shapes.Line(-22f, 0f, 22f, 0f, 5.5f).Union(Shapes.Line(0f, -22f, 0f, 22f, 5.5f));

    public static Shape Minus() => Shapes.Line(-22f, 0f, 22f, 0f, 5.5f);

    public static Shape Check() => Shapes.Polyline(5.5f, -23f, 1f, -8f, -14f, 23f, 17f);
}
