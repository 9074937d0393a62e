using System;

namespace Coreline.AssetGen.Imaging;

/// <summary>An 8-bit RGBA picture with straight alpha, rows from the top: what a PNG holds.</summary>
public sealed class Rgba8Image
{
    public Rgba8Image(int width, int height, byte[]? pixels = null)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"A picture needs a positive size, not {width}x{height}.");
        }
        Width = width;
        Height = height;
        Pixels = pixels ?? new byte[width * height * 4];
        if (Pixels.Length != width * height * 4)
        {
            throw new ArgumentException($"{width}x{height} RGBA needs {width * height * 4} bytes, not {Pixels.Length}.", nameof(pixels));
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>R, G, B, A per pixel, row after row from the top.</summary>
    public byte[] Pixels { get; }

    public byte Alpha(int x, int y) => Pixels[((y * Width) + x) * 4 + 3];
}
