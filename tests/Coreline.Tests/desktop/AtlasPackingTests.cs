/*
 * Checks where pictures land on atlas pages and which pixels are copied there. The packing tests
 * give a list of sizes to ShelfPacker.Pack and pass the returned cells and pages to
 * AssertNoOverlaps, which relies on cell i belonging to size i. The blit tests write into a small
 * page of four bytes a pixel and look at single pixels, or expect a refusal. The tests share no
 * state, so their order does not matter.
 */
using System;
using System.Collections.Generic;
using Coreline.Desktop.Pictures;
using Xunit;

namespace Coreline.Tests.Desktop;

public sealed class AtlasPackingTests
{
    /// <summary>
    /// Takes X and Y as the outer corner of a cell, padding included: a 10x10 picture with padding
    /// 1 covers 12x12 from there. Starting j at i + 1 compares each pair once.
    /// </summary>
    private static void AssertNoOverlaps(IReadOnlyList<(int Width, int Height)> sizes, PackedCell[] cells, List<PackedPage> pages, int padding)
    {
        for (int i = 0; i < cells.Length; i++)
        {
            var a = cells[i];
            int aw = sizes[i].Width + 2 * padding;
            int ah = sizes[i].Height + 2 * padding;
            Assert.InRange(a.Page, 0, pages.Count - 1);
            Assert.True(a.X >= 0 && a.Y >= 0 && a.X + aw <= pages[a.Page].Width && a.Y + ah <= pages[a.Page].Height,
                $"cell {i} at ({a.X}, {a.Y}) size {aw}x{ah} leaves page {a.Page} ({pages[a.Page]})");
            for (int j = i + 1; j < cells.Length; j++)
            {
                var b = cells[j];
                int bw = sizes[j].Width + 2 * padding;
                int bh = sizes[j].Height + 2 * padding;
                // Far edges are exclusive, so touching cells count as apart: one at X 0 that is 12
                // wide and a neighbour at X 12 do not overlap.
                bool apart = a.Page != b.Page || a.X + aw <= b.X || b.X + bw <= a.X || a.Y + ah <= b.Y || b.Y + bh <= a.Y;
                Assert.True(apart, $"cells {i} and {j} overlap");
            }
        }
    }

    [Fact]
    public void Many_small_pictures_share_one_page_without_overlapping()
    {
        var sizes = new List<(int, int)>();
        // The fixed seed repeats the same sizes on each run; the upper bound of Next is exclusive,
        // so sides run from 4 to 199.
        var random = new Random(3);
        for (int i = 0; i < 120; i++)
        {
            sizes.Add((random.Next(4, 200), random.Next(4, 200)));
        }

        var (cells, pages) = ShelfPacker.Pack(sizes, padding: 1, maxSize: 4096);

        Assert.Single(pages);
        Assert.True(pages[0].Width < 4096, "the page should be the smallest width that holds everything");
        Assert.True(pages[0].Height <= pages[0].Width);
        AssertNoOverlaps(sizes, cells, pages, 1);
    }

    [Fact]
    public void Pictures_that_cannot_share_a_page_spill_onto_more_pages()
    {
        var sizes = new List<(int, int)>();
        for (int i = 0; i < 6; i++)
        {
            sizes.Add((1000, 1000));
        }

        var (cells, pages) = ShelfPacker.Pack(sizes, padding: 1, maxSize: 2048);

        // With padding each picture is 1002 on a side, so two fit across 2048 and two down: four
        // on the first page, two on the second.
        Assert.Equal(2, pages.Count);
        AssertNoOverlaps(sizes, cells, pages, 1);
        Assert.All(pages, page => Assert.True(page.Width <= 2048 && page.Height <= 2048));
    }

    [Theory]
    [InlineData(0, 10)]
    [InlineData(10, 0)]
    [InlineData(4095, 10)] // with 1 pixel of padding on both sides it needs 4097
    public void A_picture_without_area_or_too_large_for_a_page_is_refused(int width, int height)
    {
        Assert.Throws<ArgumentException>(() => ShelfPacker.Pack(new[] { (width, height) }, padding: 1, maxSize: 4096));
    }

    [Fact]
    public void Blit_copies_the_picture_and_repeats_its_edges_into_the_padding()
    {
        // A 2x2 picture: red, green / blue, white, placed at (1, 1) of a 4x4 page with 1 pixel of padding.
        byte[] picture =
        {
            255, 0, 0, 255, 0, 255, 0, 255,
            0, 0, 255, 255, 255, 255, 255, 255,
        };
        var page = new byte[4 * 4 * 4];

        // The place given here is the picture's own corner, inside the padding, so its edges
        // repeat into rows and columns 0 and 3.
        AtlasPixels.Blit(page, 4, picture, 2, 2, 1, 1, 1);

        (byte, byte, byte) At(int x, int y) => (page[(y * 4 + x) * 4], page[(y * 4 + x) * 4 + 1], page[(y * 4 + x) * 4 + 2]);
        var red = ((byte)255, (byte)0, (byte)0);
        var green = ((byte)0, (byte)255, (byte)0);
        var blue = ((byte)0, (byte)0, (byte)255);
        var white = ((byte)255, (byte)255, (byte)255);
        Assert.Equal(red, At(1, 1));
        Assert.Equal(white, At(2, 2));
        Assert.Equal(red, At(0, 0)); // corner of the padding: the nearest corner pixel
        Assert.Equal(red, At(1, 0)); // top edge repeats the top row
        Assert.Equal(green, At(3, 1)); // right edge repeats the right column
        Assert.Equal(blue, At(0, 2)); // left edge repeats the left column
        Assert.Equal(white, At(3, 3));
        Assert.Equal(blue, At(1, 3)); // bottom edge repeats the bottom row
    }

    [Fact]
    public void Blit_refuses_a_place_whose_padding_leaves_the_page()
    {
        var page = new byte[4 * 4 * 4];
        // At x 0 the padding would begin in column -1; y 1 fits, so the refusal rests on x alone.
        Assert.Throws<ArgumentOutOfRangeException>(() => AtlasPixels.Blit(page, 4, new byte[2 * 2 * 4], 2, 2, 0, 1, 1));
    }
}
