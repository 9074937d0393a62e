using System;
using System.Collections.Generic;

namespace Coreline.Desktop.Pictures;

/// <summary>
/// Shelf packing: rectangles sorted by height, tallest first, laid left to right on shelves, a new
/// shelf when a row is full and a new page when a page is. Each cell is the rectangle plus its padding
/// on every side. The page width is the smallest power of two (up to the maximum) at which everything
/// fits on one page, else the maximum; a page is only as tall as its shelves.
/// </summary>
internal static class ShelfPacker
{
    public static (PackedCell[] Cells, List<PackedPage> Pages) Pack(
        IReadOnlyList<(int Width, int Height)> sizes, int padding, int maxSize)
    {
        int widest = 1;
        for (int i = 0; i < sizes.Count; i++)
        {
            var (w, h) = sizes[i];
            if (w <= 0 || h <= 0)
            {
                throw new ArgumentException($"Rectangle {i} has no area ({w}x{h}).", nameof(sizes));
            }
            if (w + 2 * padding > maxSize || h + 2 * padding > maxSize)
            {
                throw new ArgumentException($"Rectangle {i} ({w}x{h}) does not fit in {maxSize}x{maxSize} with its padding.", nameof(sizes));
            }
            widest = Math.Max(widest, w + 2 * padding);
        }
        var order = new int[sizes.Count];
        for (int i = 0; i < order.Length; i++)
        {
            order[i] = i;
        }
        // Tallest first, then widest, then input order, so the result never depends on the sort's whims.
        Array.Sort(order, (a, b) =>
        {
            int byHeight = sizes[b].Height.CompareTo(sizes[a].Height);
            if (byHeight != 0)
            {
                return byHeight;
            }
            int byWidth = sizes[b].Width.CompareTo(sizes[a].Width);
            return byWidth != 0 ? byWidth : a.CompareTo(b);
        });

        int width = 64;
        while (width < widest)
        {
            width *= 2;
        }
        width = Math.Min(width, maxSize);
        while (true)
        {
            var result = TryPack(sizes, order, padding, width, maxSize, out bool onePage);
            if (onePage || width >= maxSize)
            {
                return result;
            }
            width = Math.Min(width * 2, maxSize);
        }
    }

    private static (PackedCell[] Cells, List<PackedPage> Pages) TryPack(
        IReadOnlyList<(int Width, int Height)> sizes, int[] order, int padding, int width, int maxHeight, out bool onePage)
    {
        var cells = new PackedCell[sizes.Count];
        var pages = new List<PackedPage>();
        int page = 0;
        int x = 0;
        int shelfY = 0;
        int shelfHeight = 0;
        foreach (int index in order)
        {
            int w = sizes[index].Width + 2 * padding;
            int h = sizes[index].Height + 2 * padding;
            if (x + w > width)
            {
                shelfY += shelfHeight;
                x = 0;
                shelfHeight = 0;
            }
            if (shelfY + h > maxHeight || (width < maxHeight && shelfY + h > width))
            {
                // At a trial width, a page taller than wide means the next width should be tried.
                if (width < maxHeight)
                {
                    onePage = false;
                    return (cells, pages);
                }
                pages.Add(new PackedPage(width, shelfY));
                page++;
                x = 0;
                shelfY = 0;
                shelfHeight = 0;
            }
            cells[index] = new PackedCell(page, x, shelfY);
            x += w;
            shelfHeight = Math.Max(shelfHeight, h);
        }
        pages.Add(new PackedPage(width, Math.Max(shelfY + shelfHeight, 1)));
        onePage = pages.Count == 1;
        return (cells, pages);
    }
}
