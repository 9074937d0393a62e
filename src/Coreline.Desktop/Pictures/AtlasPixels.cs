using System;

namespace Coreline.Desktop.Pictures;

/// <summary>Copies RGBA pictures into an atlas page, extending their edges into the padding.</summary>
internal static class AtlasPixels
{
    /// <summary>
    /// Copies a <paramref name="width"/> x <paramref name="height"/> RGBA picture to the page so that
    /// its top-left pixel lands at (<paramref name="x"/>, <paramref name="y"/>), then repeats its edge
    /// pixels <paramref name="padding"/> times outwards (corners included): bilinear filtering at a
    /// sprite's border then samples the sprite itself, never a neighbour.
    /// </summary>
    public static void Blit(byte[] page, int pageWidth, ReadOnlySpan<byte> picture, int width, int height, int x, int y, int padding)
    {
        int pageHeight = page.Length / 4 / pageWidth;
        if (x - padding < 0 || y - padding < 0 || x + width + padding > pageWidth || y + height + padding > pageHeight)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"A {width}x{height} picture at ({x}, {y}) with padding {padding} leaves the {pageWidth}x{pageHeight} page.");
        }
        for (int row = -padding; row < height + padding; row++)
        {
            int sourceRow = Math.Clamp(row, 0, height - 1);
            var source = picture.Slice(sourceRow * width * 4, width * 4);
            int target = ((y + row) * pageWidth + x) * 4;
            source.CopyTo(page.AsSpan(target, width * 4));
            for (int p = 1; p <= padding; p++)
            {
                source[..4].CopyTo(page.AsSpan(target - p * 4, 4));
                source.Slice((width - 1) * 4, 4).CopyTo(page.AsSpan(target + (width - 1 + p) * 4, 4));
            }
        }
    }

    /// <summary>Fills a rectangle of the page with opaque white (the region solid shapes sample).</summary>
    public static void FillWhite(byte[] page, int pageWidth, int x, int y, int width, int height)
    {
        for (int row = y; row < y + height; row++)
        {
            page.AsSpan((row * pageWidth + x) * 4, width * 4).Fill(255);
        }
    }
}
