using System.Numerics;

namespace Coreline.Platform.Content;

/// <summary>
/// A picture from content: a PNG (or a rectangle of one), its size in pixels and how many pixels
/// make one world unit. The host keeps the texture; headless runs know only the size.
/// </summary>
public sealed class Sprite
{
    public Sprite(string path, int width, int height, float pixelsPerUnit = 100f)
    {
        Path = path;
        Width = width;
        Height = height;
        PixelsPerUnit = pixelsPerUnit;
    }

    /// <summary>Content-relative path of the PNG ("Sprites/Core.png").</summary>
    public string Path { get; }

    public int Width { get; }

    public int Height { get; }

    public float PixelsPerUnit { get; }

    /// <summary>Size in world units at scale 1.</summary>
    public Vector2 WorldSize => new(Width / PixelsPerUnit, Height / PixelsPerUnit);

    /// <summary>The host's texture handle (an atlas region on the desktop).</summary>
    public object? HostHandle { get; set; }

    public override string ToString() => Path;
}
