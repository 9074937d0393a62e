using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The focus ring of keyboard and gamepad menus: a bright outline a little outside the focused
/// control that follows its shape, a circle around a round button and a rounded box around the others
/// (<see cref="ControlShape"/>), drawn by the line renderer on its object as one closed line. It
/// breathes gently in real time, so it keeps moving while the game is paused.
/// </summary>
public sealed class FocusRing : Behaviour
{
    /// <summary>Points on each quarter circle of a corner.</summary>
    private const int CornerPoints = 12;

    /// <summary>The top middle, the four corners, and the top middle again to close it.</summary>
    public const int PointCount = 4 * CornerPoints + 2;

    /// <summary>Line width in world units.</summary>
    public float thickness = 0.07f;

    /// <summary>Gap between the control's edge and the ring, in world units.</summary>
    public float padding = 0.06f;

    public Color color = new(1f, 0.88f, 0.4f, 1f);

    /// <summary>Lowest alpha of the breathing (1: steady).</summary>
    public float minAlpha = 0.6f;

    /// <summary>Breaths per second.</summary>
    public float pulseRate = 1.2f;

    private LineRenderer? line;
    private bool shown;

    public bool Shown => shown;

    /// <summary>The outline drawn: the centre line of the ring's stroke.</summary>
    public ControlShape Outline { get; private set; }

    /// <summary>The line that draws the ring (its points are <see cref="PointCount"/> world points).</summary>
    public LineRenderer? Line => line;

    protected override void OnCreate()
    {
        line = GetComponent<LineRenderer>();
        if (line is not null)
        {
            line.positionCount = PointCount;
            line.useWorldSpace = true;
            line.loop = true;
        }
        Hide();
    }

    protected override void OnFrame()
    {
        if (!shown || line is null)
        {
            return;
        }
        float wave = 0.5f + 0.5f * MathF.Sin((float)(Engine.Time.RealClock * pulseRate * 2.0 * Math.PI));
        float alpha = color.a * (minAlpha + (1f - minAlpha) * wave);
        var tint = new Color(color.r, color.g, color.b, alpha);
        line.startColor = tint;
        line.endColor = tint;
        line.startWidth = thickness;
        line.endWidth = thickness;
    }

    /// <summary>Draws the ring around a control of this shape (world units).</summary>
    public void Show(ControlShape control)
    {
        var outline = control.Grown(padding + thickness * 0.5f);
        if (line is not null && (!shown || outline != Outline))
        {
            Trace(line, outline);
        }
        Outline = outline;
        if (!shown)
        {
            shown = true;
            if (line is not null)
            {
                line.Enabled = true;
            }
            OnFrame();
        }
    }

    public void Hide()
    {
        shown = false;
        if (line is not null)
        {
            line.Enabled = false;
        }
    }

    /// <summary>
    /// Lays the points of a rounded box clockwise from its top middle: each corner a quarter circle of
    /// the shape's corner radius, the straight edges between them (none on a circle).
    /// </summary>
    private static void Trace(LineRenderer line, ControlShape shape)
    {
        float corner = MathF.Min(shape.Corner, MathF.Min(shape.Half.X, shape.Half.Y));
        var inner = shape.Half - new Vector2(corner);
        var top = new Vector3(shape.Centre.X, shape.Centre.Y + shape.Half.Y, 0f);
        line.SetPosition(0, top);
        int at = 1;
        // Corner centres and the angle each quarter starts at, clockwise: top right, bottom right, bottom left, top left.
        for (int c = 0; c < 4; c++)
        {
            float sx = c is 0 or 1 ? 1f : -1f;
            float sy = c is 0 or 3 ? 1f : -1f;
            var centre = shape.Centre + new Vector2(sx * inner.X, sy * inner.Y);
            float start = MathF.PI * 0.5f - c * MathF.PI * 0.5f;
            for (int k = 0; k < CornerPoints; k++)
            {
                float angle = start - (MathF.PI * 0.5f) * k / (CornerPoints - 1);
                var point = centre + corner * new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                line.SetPosition(at++, new Vector3(point, 0f));
            }
        }
        line.SetPosition(at, top);
    }
}
