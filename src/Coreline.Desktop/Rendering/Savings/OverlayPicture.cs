using System;
using System.Numerics;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// A soft overlay's picture read at the texels of an overlay map that spans the window: at each texel
/// centre the picture is filtered bilinearly (clamped at its edges, as the atlas's padding does on the
/// graphics card) and its colour then multiplied by its alpha. Kept for one map size at a time; a
/// picture of one colour throughout is kept as that colour alone.
/// <para>
/// Rows are in the order the map texture stores them: the first row is the bottom of the window,
/// where the fold shader's map coordinate is 0.
/// </para>
/// </summary>
internal sealed class OverlayPicture
{
    private readonly byte[] _pixels;
    private readonly int _width;
    private readonly int _height;
    private Vector4[] _texels = Array.Empty<Vector4>();
    private int _mapWidth;
    private int _mapHeight;

    /// <summary>A picture of <paramref name="width"/> x <paramref name="height"/> RGBA pixels, top row first.</summary>
    public OverlayPicture(byte[] pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height * 4)
        {
            throw new ArgumentException($"A {width}x{height} picture needs {width * height * 4} bytes, not {pixels.Length}.", nameof(pixels));
        }
        _pixels = pixels;
        _width = width;
        _height = height;
        if (width == 1 && height == 1)
        {
            // One pixel reads the same at every texel of any map.
            Uniform = true;
            Value = Premultiplied(Pixel(0, 0));
        }
    }

    /// <summary>Plain white: an overlay drawn as a rectangle of its colour.</summary>
    public static OverlayPicture White { get; } = new(new byte[] { 255, 255, 255, 255 }, 1, 1);

    /// <summary>The same premultiplied colour at every texel (<see cref="Value"/>); <see cref="Texels"/> is then empty.</summary>
    public bool Uniform { get; private set; }

    public Vector4 Value { get; private set; }

    /// <summary>The premultiplied colour (r·a, g·a, b·a, a) at every texel of the last size read, row by row.</summary>
    public ReadOnlySpan<Vector4> Texels => _texels;

    /// <summary>Reads the picture at the texels of a <paramref name="mapWidth"/> x <paramref name="mapHeight"/> map, unless already read at that size.</summary>
    public void ReadAt(int mapWidth, int mapHeight)
    {
        if ((mapWidth == _mapWidth && mapHeight == _mapHeight) || (_width == 1 && _height == 1))
        {
            return;
        }
        _mapWidth = mapWidth;
        _mapHeight = mapHeight;
        var texels = new Vector4[mapWidth * mapHeight];
        bool uniform = true;
        for (int row = 0; row < mapHeight; row++)
        {
            // The map's first row is the window's bottom, the picture's last row.
            float y = (mapHeight - row - 0.5f) * _height / mapHeight - 0.5f;
            for (int column = 0; column < mapWidth; column++)
            {
                float x = (column + 0.5f) * _width / mapWidth - 0.5f;
                var texel = Premultiplied(Bilinear(x, y));
                texels[row * mapWidth + column] = texel;
                uniform &= texel == texels[0];
            }
        }
        Uniform = uniform;
        Value = texels[0];
        _texels = uniform ? Array.Empty<Vector4>() : texels;
    }

    private Vector4 Bilinear(float x, float y)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        var top = Vector4.Lerp(Pixel(x0, y0), Pixel(x0 + 1, y0), fx);
        var bottom = Vector4.Lerp(Pixel(x0, y0 + 1), Pixel(x0 + 1, y0 + 1), fx);
        return Vector4.Lerp(top, bottom, fy);
    }

    private Vector4 Pixel(int x, int y)
    {
        int at = (Math.Clamp(y, 0, _height - 1) * _width + Math.Clamp(x, 0, _width - 1)) * 4;
        return new Vector4(_pixels[at], _pixels[at + 1], _pixels[at + 2], _pixels[at + 3]) * (1f / 255f);
    }

    private static Vector4 Premultiplied(Vector4 c) => new(c.X * c.W, c.Y * c.W, c.Z * c.W, c.W);
}
