using System;
using System.Threading.Tasks;

namespace Coreline.Desktop.Pictures;

/// <summary>
/// A picture's mipmap levels made on the CPU, each half the size of the one before (rounded down, at
/// least one pixel) down to 1x1, every pixel the rounded mean of the 2x2 block under it (once a level
/// is one pixel wide or high, that column or row stands in for both of the block's). The levels lie one after another in one buffer,
/// the layout a texture upload with mipmaps reads. Done here because the GPU driver's own mipmap
/// generation of a large font atlas is many times slower under software drawing.
/// </summary>
internal static class MipChain
{
    /// <summary>Rows of a level below which it is halved on one thread.</summary>
    private const int ParallelRows = 128;

    /// <summary>How many levels a picture of this size has, itself included.</summary>
    public static int Levels(int width, int height)
    {
        int levels = 1;
        while (width > 1 || height > 1)
        {
            width = Math.Max(1, width / 2);
            height = Math.Max(1, height / 2);
            levels++;
        }
        return levels;
    }

    /// <summary>The bytes of every level of a picture of this size together.</summary>
    public static int TotalBytes(int width, int height, int channels)
    {
        int total = 0;
        for (int level = 0, w = width, h = height; level < Levels(width, height); level++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            total += w * h * channels;
        }
        return total;
    }

    /// <summary>
    /// Every level of a <paramref name="width"/> x <paramref name="height"/> picture of
    /// <paramref name="channels"/> bytes a pixel, the picture itself first.
    /// </summary>
    public static byte[] Build(ReadOnlySpan<byte> pixels, int width, int height, int channels)
    {
        if (width <= 0 || height <= 0 || channels <= 0 || pixels.Length != width * height * channels)
        {
            throw new ArgumentException($"A {width}x{height} picture of {channels} bytes a pixel has {width * height * channels} bytes, not {pixels.Length}.", nameof(pixels));
        }
        var chain = new byte[TotalBytes(width, height, channels)];
        pixels.CopyTo(chain);
        int source = 0;
        int w = width;
        int h = height;
        while (w > 1 || h > 1)
        {
            int target = source + w * h * channels;
            int nw = Math.Max(1, w / 2);
            int nh = Math.Max(1, h / 2);
            var step = new Step(chain, source, target, w, h, nw, channels);
            if (nh >= ParallelRows)
            {
                Parallel.For(0, nh, LoadWorkers.Options, step.Row);
            }
            else
            {
                for (int row = 0; row < nh; row++)
                {
                    step.Row(row);
                }
            }
            source = target;
            w = nw;
            h = nh;
        }
        return chain;
    }

    /// <summary>One halving, row by row.</summary>
    private sealed class Step(byte[] chain, int source, int target, int width, int height, int newWidth, int channels)
    {
        public void Row(int row)
        {
            int y0 = Math.Min(row * 2, height - 1);
            int y1 = Math.Min(row * 2 + 1, height - 1);
            int line0 = source + y0 * width * channels;
            int line1 = source + y1 * width * channels;
            int output = target + row * newWidth * channels;
            for (int x = 0; x < newWidth; x++)
            {
                int x0 = Math.Min(x * 2, width - 1) * channels;
                int x1 = Math.Min(x * 2 + 1, width - 1) * channels;
                for (int c = 0; c < channels; c++)
                {
                    int sum = chain[line0 + x0 + c] + chain[line0 + x1 + c] + chain[line1 + x0 + c] + chain[line1 + x1 + c];
                    chain[output + x * channels + c] = (byte)((sum + 2) >> 2);
                }
            }
        }
    }
}
