using System;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// The focus ring of keyboard and gamepad menus: a bright outline a little outside the focused
/// control, drawn with the world-space images of its object's first four children (top, bottom,
/// left, right edge). It breathes gently in real time, so it keeps moving while the game is paused.
/// </summary>
public sealed class FocusRing : Behaviour
{
    /// <summary>Edge width in world units.</summary>
    public float thickness = 0.07f;

    /// <summary>Gap between the control's edge and the ring, in world units.</summary>
    public float padding = 0.06f;

    public Color color = new(1f, 0.88f, 0.4f, 1f);

    /// <summary>Lowest alpha of the breathing (1: steady).</summary>
    public float minAlpha = 0.6f;

    /// <summary>Breaths per second.</summary>
    public float pulseRate = 1.2f;

    private readonly UiImage?[] edges = new UiImage?[4];
    private bool shown;

    public bool Shown => shown;

    protected override void OnCreate()
    {
        for (int i = 0; i < edges.Length && i < Transform.ChildCount; i++)
        {
            edges[i] = Transform.GetChild(i).Object.GetComponent<UiImage>();
        }
        Hide();
    }

    protected override void OnFrame()
    {
        if (!shown)
        {
            return;
        }
        float wave = 0.5f + 0.5f * MathF.Sin((float)(Engine.Time.RealClock * pulseRate * 2.0 * Math.PI));
        float alpha = color.a * (minAlpha + (1f - minAlpha) * wave);
        var tint = new Color(color.r, color.g, color.b, alpha);
        for (int i = 0; i < edges.Length; i++)
        {
            if (edges[i] is { } edge)
            {
                edge.color = tint;
            }
        }
    }

    /// <summary>Draws the ring around a box with this centre and half size (world units).</summary>
    public void Show(Vector2 centre, Vector2 half)
    {
        var outer = half + new Vector2(padding + thickness * 0.5f);
        var width = outer.X * 2f + thickness;
        var height = outer.Y * 2f + thickness;
        Place(0, centre + new Vector2(0f, outer.Y), new Vector2(width, thickness));
        Place(1, centre - new Vector2(0f, outer.Y), new Vector2(width, thickness));
        Place(2, centre - new Vector2(outer.X, 0f), new Vector2(thickness, height));
        Place(3, centre + new Vector2(outer.X, 0f), new Vector2(thickness, height));
        if (!shown)
        {
            shown = true;
            SetEdgesEnabled(true);
            OnFrame();
        }
    }

    public void Hide()
    {
        shown = false;
        SetEdgesEnabled(false);
    }

    private void Place(int index, Vector2 position, Vector2 size)
    {
        if (edges[index] is not { } edge)
        {
            return;
        }
        edge.Transform.Position = new Vector3(position, 0f);
        edge.size = size;
    }

    private void SetEdgesEnabled(bool enabled)
    {
        for (int i = 0; i < edges.Length; i++)
        {
            if (edges[i] is { } edge)
            {
                edge.Enabled = enabled;
            }
        }
    }
}
