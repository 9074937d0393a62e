using System.Numerics;

namespace Coreline.Desktop.Rendering;

/// <summary>A rectangle in window pixels, from its top left corner.</summary>
internal readonly record struct PixelRect(float X, float Y, float Width, float Height)
{
    public bool Contains(Vector2 point) => point.X >= X && point.X < X + Width && point.Y >= Y && point.Y < Y + Height;

    /// <summary>The rectangle grown by <paramref name="dx"/> on the left and right and <paramref name="dy"/> above and below.</summary>
    public PixelRect Grown(float dx, float dy) => new(X - dx, Y - dy, Width + 2f * dx, Height + 2f * dy);
}
