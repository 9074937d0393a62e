using System;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// A picture's alpha in coarse cells: the largest alpha of each cell, its one-texel border included
/// (bilinear filtering reads that far). A cell whose largest alpha is zero draws nothing at any
/// colour, so an overlay that is clear in the middle can leave those pixels alone. Also says whether
/// the whole picture is opaque.
/// </summary>
internal sealed class AlphaGrid
{
    public const int Cells = 16;

    private readonly byte[] _max;

    private AlphaGrid(byte[] max, byte overall, bool opaque)
    {
        _max = max;
        Max = overall;
        Opaque = opaque;
    }

    /// <summary>The largest alpha of the picture (0 to 255).</summary>
    public byte Max { get; }

    /// <summary>Every pixel has alpha 255.</summary>
    public bool Opaque { get; }

    /// <summary>The largest alpha in cell (column, row), counted from the top left.</summary>
    public byte this[int column, int row] => _max[row * Cells + column];

    /// <summary>Reads an RGBA picture of <paramref name="width"/> x <paramref name="height"/>.</summary>
    public static AlphaGrid Of(ReadOnlySpan<byte> rgba, int width, int height)
    {
        var max = new byte[Cells * Cells];
        byte overall = 0;
        bool opaque = true;
        for (int row = 0; row < Cells; row++)
        {
            int y0 = Math.Max(row * height / Cells - 1, 0);
            int y1 = Math.Min((row + 1) * height / Cells + 1, height);
            for (int column = 0; column < Cells; column++)
            {
                int x0 = Math.Max(column * width / Cells - 1, 0);
                int x1 = Math.Min((column + 1) * width / Cells + 1, width);
                byte cell = 0;
                for (int y = y0; y < y1; y++)
                {
                    int line = y * width * 4;
                    for (int x = x0; x < x1; x++)
                    {
                        byte a = rgba[line + x * 4 + 3];
                        cell = a > cell ? a : cell;
                        opaque &= a == 255;
                    }
                }
                max[row * Cells + column] = cell;
                overall = cell > overall ? cell : overall;
            }
        }
        return new AlphaGrid(max, overall, opaque);
    }
}
