using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>
/// An orthographic 2D camera. It shows <see cref="orthographicSize"/> world units above and below its
/// position; when the window is narrower than <see cref="minHalfWidth"/> allows, it widens its view
/// so that the whole authored width stays visible. Screen points are pixels with the origin at the
/// bottom left and y up; viewport points run from 0 to 1 from the bottom left.
/// </summary>
public sealed class Camera : Behaviour
{
    /// <summary>Half the view's height in world units.</summary>
    public float orthographicSize = 5f;

    /// <summary>Half the width that must stay visible, in world units (0: no constraint).</summary>
    public float minHalfWidth;

    /// <summary>Colour the view is cleared with.</summary>
    public Color background = new(0.043f, 0.063f, 0.125f, 1f);

    /// <summary>Half the view's height after fitting the width to the window.</summary>
    public float HalfHeight
    {
        get
        {
            float aspect = Aspect;
            return minHalfWidth > 0f ? MathF.Max(orthographicSize, minHalfWidth / aspect) : orthographicSize;
        }
    }

    public float HalfWidth => HalfHeight * Aspect;

    private float Aspect
    {
        get
        {
            var screen = Engine.Screen;
            return (float)screen.UsableWidth / screen.UsableHeight;
        }
    }

    /// <summary>World units per screen pixel.</summary>
    public float UnitsPerPixel => 2f * HalfHeight / Engine.Screen.UsableHeight;

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var s = Engine.Screen;
        var p = Transform.Position;
        float k = UnitsPerPixel;
        return new Vector3(p.X + (screen.X - s.UsableWidth * 0.5f) * k, p.Y + (screen.Y - s.UsableHeight * 0.5f) * k, screen.Z);
    }

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var s = Engine.Screen;
        var p = Transform.Position;
        float k = UnitsPerPixel;
        return new Vector3((world.X - p.X) / k + s.UsableWidth * 0.5f, (world.Y - p.Y) / k + s.UsableHeight * 0.5f, world.Z - p.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var p = Transform.Position;
        return new Vector3(
            (world.X - p.X) / (2f * HalfWidth) + 0.5f,
            (world.Y - p.Y) / (2f * HalfHeight) + 0.5f,
            world.Z - p.Z);
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var p = Transform.Position;
        return new Vector3(
            p.X + (viewport.X - 0.5f) * 2f * HalfWidth,
            p.Y + (viewport.Y - 0.5f) * 2f * HalfHeight,
            p.Z + viewport.Z);
    }
}
