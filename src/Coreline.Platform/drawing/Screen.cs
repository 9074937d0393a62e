using System;

namespace Coreline.Platform.Drawing;

/// <summary>The size of the drawing surface in pixels, as the host last reported it.</summary>
public sealed class Screen
{
    internal Screen(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>False while the window is minimised or has no area; conversions then use the last real size.</summary>
    public bool HasArea { get; private set; } = true;

    /// <summary>Width for layout and conversions: never 0.</summary>
    public int UsableWidth { get; private set; }

    public int UsableHeight { get; private set; }

    /// <summary>
    /// How much larger than written every text draws (the player's text size): 1, or up to
    /// <see cref="MaxTextScale"/>. A value outside that, or not a number, reads as the nearest end.
    /// </summary>
    public float TextScale
    {
        get => _textScale;
        set => _textScale = float.IsNaN(value) ? 1f : Math.Clamp(value, 1f, MaxTextScale);
    }

    public const float MaxTextScale = 2f;

    private float _textScale = 1f;

    public void Resize(int width, int height)
    {
        Width = width;
        Height = height;
        HasArea = width > 0 && height > 0;
        if (HasArea)
        {
            UsableWidth = width;
            UsableHeight = height;
        }
        else if (UsableWidth == 0)
        {
            UsableWidth = 1280;
            UsableHeight = 720;
        }
    }

    internal void Initialize()
    {
        Resize(Width, Height);
    }
}
