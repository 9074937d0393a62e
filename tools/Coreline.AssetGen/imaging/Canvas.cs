using System;
using System.Numerics;
using System.Threading.Tasks;
using Coreline.Platform.Objects;

namespace Coreline.AssetGen.Imaging;

/// <summary>
/// A picture being drawn: premultiplied float RGBA, rows from the top. Shape space has its origin
/// at the centre of the picture, x right and y up, one unit per pixel.
/// </summary>
public sealed class Canvas
{
    // Edges are sampled 4x4 per pixel and averaged: the picture is drawn at 4x and box-filtered down.
    private const int Samples = 4;

    public Canvas(int width, int height)
    {
        Width = width;
        Height = height;
        Data = new float[width * height * 4];
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Premultiplied R, G, B, A per pixel.</summary>
    public float[] Data { get; }

    /// <summary>The centre of pixel (x, y) in shape space.</summary>
    public Vector2 ToSpace(float x, float y) => new(x + 0.5f - (Width * 0.5f), (Height * 0.5f) - y - 0.5f);

    public void Clear(Color color)
    {
        for (int i = 0; i < Data.Length; i += 4)
        {
            Data[i] = color.r * color.a;
            Data[i + 1] = color.g * color.a;
            Data[i + 2] = color.b * color.a;
            Data[i + 3] = color.a;
        }
    }

    /// <summary>Draws the shape in a flat colour with anti-aliased edges.</summary>
    public void Fill(Shape shape, Color color) => Fill(shape, _ => color);

    /// <summary>Draws the shape with a colour that depends on the position (gradients, shading).</summary>
    public void Fill(Shape shape, Func<Vector2, Color> shade)
    {
        ForPixels(shape.Bounds.Expand(1f), (x, y, p) =>
        {
            float coverage = Coverage(shape, p);
            if (coverage > 0f)
            {
                var c = shade(p);
                BlendOver(x, y, c, c.a * coverage);
            }
        });
    }

    /// <summary>
    /// A halo around the shape: full <paramref name="strength"/> inside, falling to nothing at
    /// <paramref name="radius"/> pixels outside as (1 - d/r)^power, so it never ends in a hard edge.
    /// </summary>
    public void Glow(Shape shape, Color color, float radius, float strength = 1f, float power = 2.5f)
    {
        ForPixels(shape.Bounds.Expand(radius + 1f), (x, y, p) =>
        {
            float d = shape.Distance(p);
            if (d >= radius)
            {
                return;
            }
            float t = MathF.Max(d, 0f) / radius;
            BlendOver(x, y, color, color.a * strength * MathF.Pow(1f - t, power));
        });
    }

    /// <summary>Cuts the shape out of what is drawn (a keyhole, the gap around a slash).</summary>
    public void Erase(Shape shape)
    {
        ForPixels(shape.Bounds.Expand(1f), (x, y, p) =>
        {
            float keep = 1f - Coverage(shape, p);
            int i = Index(x, y);
            for (int k = 0; k < 4; k++)
            {
                Data[i + k] *= keep;
            }
        });
    }

    /// <summary>Runs <paramref name="pixel"/> for every pixel and blends the colour it returns (straight alpha) over,
    /// or adds it scaled by its alpha.</summary>
    public void Paint(Func<Vector2, Color> pixel, bool additive = false)
    {
        ForPixels(Bounds.Everything, (x, y, p) =>
        {
            var c = pixel(p);
            if (additive)
            {
                int i = Index(x, y);
                Data[i] += c.r * c.a;
                Data[i + 1] += c.g * c.a;
                Data[i + 2] += c.b * c.a;
            }
            else
            {
                BlendOver(x, y, c, c.a);
            }
        });
    }

    /// <summary>
    /// Draws another canvas into this one, scaled, rotated (degrees, counter-clockwise) and tinted the
    /// way the game's renderer tints a sprite: colour times tint.
    /// </summary>
    public void Stamp(Canvas sprite, Vector2 centre, float scale, float degrees, Color tint, bool additive = false) =>
        Stamp(sprite, centre, new Vector2(scale), degrees, tint, additive);

    /// <summary>As above with separate scales along the sprite's own x and y (a band stretched over a lane).</summary>
    public void Stamp(Canvas sprite, Vector2 centre, Vector2 scale, float degrees, Color tint, bool additive = false)
    {
        float radians = degrees * MathF.PI / 180f;
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        float reach = 0.5f * MathF.Max(scale.X, scale.Y) * MathF.Sqrt((sprite.Width * sprite.Width) + (sprite.Height * sprite.Height));
        // When shrinking, several bilinear taps per pixel keep thin lines from breaking up.
        int taps = Math.Clamp((int)MathF.Ceiling(1f / MathF.Min(scale.X, scale.Y)), 1, 4);
        ForPixels(Bounds.Around(centre, reach, reach), (x, y, p) =>
        {
            float r = 0f, g = 0f, b = 0f, a = 0f;
            for (int sy = 0; sy < taps; sy++)
            {
                for (int sx = 0; sx < taps; sx++)
                {
                    var q = p + new Vector2(((sx + 0.5f) / taps) - 0.5f, ((sy + 0.5f) / taps) - 0.5f) - centre;
                    var local = new Vector2((q.X * cos) + (q.Y * sin), (-q.X * sin) + (q.Y * cos)) / scale;
                    sprite.SampleBilinear(local, ref r, ref g, ref b, ref a);
                }
            }
            float n = 1f / (taps * taps);
            float ta = tint.a;
            r *= n * tint.r * ta;
            g *= n * tint.g * ta;
            b *= n * tint.b * ta;
            a *= n * ta;
            if (a <= 0f && r <= 0f && g <= 0f && b <= 0f)
            {
                return;
            }
            int i = Index(x, y);
            float keep = additive ? 1f : 1f - a;
            Data[i] = r + (Data[i] * keep);
            Data[i + 1] = g + (Data[i + 1] * keep);
            Data[i + 2] = b + (Data[i + 2] * keep);
            Data[i + 3] = additive ? MathF.Min(1f, Data[i + 3] + a) : a + (Data[i + 3] * keep);
        });
    }

    /// <summary>
    /// Adds noise of half a step of 8-bit colour before rounding, so dark gradients do not band.
    /// The noise depends only on the pixel and the seed.
    /// </summary>
    public void Dither(int seed)
    {
        for (int y = 0; y < Height; y++)
        {
            for (int x = 0; x < Width; x++)
            {
                int i = Index(x, y);
                float a = Data[i + 3];
                for (int k = 0; k < 3; k++)
                {
                    Data[i + k] += (Rng.Hash(x, y, seed + k) - 0.5f) * a / 255f;
                }
            }
        }
    }

    /// <summary>A blurred copy (three box passes each way, close to a Gaussian of that radius).</summary>
    public Canvas Blurred(int radius)
    {
        var result = new Canvas(Width, Height);
        Array.Copy(Data, result.Data, Data.Length);
        var scratch = new float[Data.Length];
        for (int pass = 0; pass < 3; pass++)
        {
            BoxBlur(result.Data, scratch, Width, Height, radius, horizontal: true);
            BoxBlur(scratch, result.Data, Width, Height, radius, horizontal: false);
        }
        return result;
    }

    /// <summary>
    /// A smaller copy: each new pixel is the average of the area of this picture it covers (a box
    /// filter, exact for fractional steps), in premultiplied colour so edges do not darken.
    /// </summary>
    public Canvas Downscaled(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > Width || height > Height)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"{Width}x{Height} cannot shrink to {width}x{height}.");
        }
        var rows = new float[width * Height * 4];
        for (int y = 0; y < Height; y++)
        {
            Shrink(Data, y * Width * 4, 4, Width, rows, y * width * 4, 4, width);
        }
        var result = new Canvas(width, height);
        for (int x = 0; x < width; x++)
        {
            Shrink(rows, x * 4, width * 4, Height, result.Data, x * 4, width * 4, height);
        }
        return result;
    }

    /// <summary>One line of <paramref name="count"/> RGBA pixels, <paramref name="step"/> floats apart, averaged into <paramref name="newCount"/>.</summary>
    private static void Shrink(float[] source, int start, int step, int count, float[] target, int targetStart, int targetStep, int newCount)
    {
        double ratio = (double)count / newCount;
        Span<double> sum = stackalloc double[4];
        for (int t = 0; t < newCount; t++)
        {
            double from = t * ratio;
            double to = from + ratio;
            sum.Clear();
            for (int s = (int)Math.Floor(from); s < Math.Min(count, (int)Math.Ceiling(to)); s++)
            {
                double weight = Math.Min(to, s + 1) - Math.Max(from, s);
                int i = start + (s * step);
                for (int k = 0; k < 4; k++)
                {
                    sum[k] += source[i + k] * weight;
                }
            }
            int o = targetStart + (t * targetStep);
            for (int k = 0; k < 4; k++)
            {
                target[o + k] = (float)(sum[k] / ratio);
            }
        }
    }

    /// <summary>Adds another canvas of the same size on top, scaled by <paramref name="amount"/> (bloom).</summary>
    public void AddScaled(Canvas other, float amount)
    {
        for (int i = 0; i < Data.Length; i += 4)
        {
            Data[i] += other.Data[i] * amount;
            Data[i + 1] += other.Data[i + 1] * amount;
            Data[i + 2] += other.Data[i + 2] * amount;
        }
    }

    /// <summary>
    /// Straight-alpha 8-bit pixels. Fully transparent pixels take the colour of their drawn
    /// neighbours, so a texture filtered at its edges blends toward the shape's own colour, not black.
    /// </summary>
    public Rgba8Image ToRgba8(bool bleedEdges = true)
    {
        var image = new Rgba8Image(Width, Height);
        var px = image.Pixels;
        for (int i = 0; i < Data.Length; i += 4)
        {
            float a = Math.Clamp(Data[i + 3], 0f, 1f);
            byte a8 = ToByte(a);
            px[i + 3] = a8;
            if (a8 == 0)
            {
                continue;
            }
            for (int k = 0; k < 3; k++)
            {
                px[i + k] = ToByte(Data[i + k] / a);
            }
        }
        if (bleedEdges)
        {
            Bleed(image);
        }
        return image;
    }

    private static void Bleed(Rgba8Image image)
    {
        int w = image.Width;
        int h = image.Height;
        var px = image.Pixels;
        var known = new bool[w * h];
        long sumR = 0, sumG = 0, sumB = 0, count = 0;
        for (int i = 0; i < known.Length; i++)
        {
            known[i] = px[(i * 4) + 3] > 0;
            if (known[i])
            {
                sumR += px[i * 4];
                sumG += px[(i * 4) + 1];
                sumB += px[(i * 4) + 2];
                count++;
            }
        }
        if (count == 0)
        {
            return;
        }
        var next = (bool[])known.Clone();
        for (int pass = 0; pass < 6; pass++)
        {
            for (int y = 0; y < h; y++)
            {
                for (int x = 0; x < w; x++)
                {
                    int i = (y * w) + x;
                    if (known[i])
                    {
                        continue;
                    }
                    int r = 0, g = 0, b = 0, n = 0;
                    for (int dy = -1; dy <= 1; dy++)
                    {
                        for (int dx = -1; dx <= 1; dx++)
                        {
                            int nx = x + dx;
                            int ny = y + dy;
                            if (nx < 0 || ny < 0 || nx >= w || ny >= h || !known[(ny * w) + nx])
                            {
                                continue;
                            }
                            int j = ((ny * w) + nx) * 4;
                            r += px[j];
                            g += px[j + 1];
                            b += px[j + 2];
                            n++;
                        }
                    }
                    if (n > 0)
                    {
                        px[i * 4] = (byte)(r / n);
                        px[(i * 4) + 1] = (byte)(g / n);
                        px[(i * 4) + 2] = (byte)(b / n);
                        next[i] = true;
                    }
                }
            }
            Array.Copy(next, known, known.Length);
        }
        for (int i = 0; i < known.Length; i++)
        {
            if (!known[i])
            {
                px[i * 4] = (byte)(sumR / count);
                px[(i * 4) + 1] = (byte)(sumG / count);
                px[(i * 4) + 2] = (byte)(sumB / count);
            }
        }
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private int Index(int x, int y) => ((y * Width) + x) * 4;

    private void BlendOver(int x, int y, Color c, float alpha)
    {
        int i = Index(x, y);
        float keep = 1f - alpha;
        Data[i] = (c.r * alpha) + (Data[i] * keep);
        Data[i + 1] = (c.g * alpha) + (Data[i + 1] * keep);
        Data[i + 2] = (c.b * alpha) + (Data[i + 2] * keep);
        Data[i + 3] = alpha + (Data[i + 3] * keep);
    }

    private static float Coverage(Shape shape, Vector2 p)
    {
        // Far from the edge (more than half a pixel diagonal) the answer is plain; near it, sample.
        float d = shape.Distance(p);
        if (d >= 0.75f)
        {
            return 0f;
        }
        if (d <= -0.75f)
        {
            return 1f;
        }
        int inside = 0;
        for (int sy = 0; sy < Samples; sy++)
        {
            for (int sx = 0; sx < Samples; sx++)
            {
                var q = p + new Vector2(((sx + 0.5f) / Samples) - 0.5f, ((sy + 0.5f) / Samples) - 0.5f);
                if (shape.Distance(q) < 0f)
                {
                    inside++;
                }
            }
        }
        return inside / (float)(Samples * Samples);
    }

    private void SampleBilinear(Vector2 local, ref float r, ref float g, ref float b, ref float a)
    {
        float fx = local.X + (Width * 0.5f) - 0.5f;
        float fy = (Height * 0.5f) - local.Y - 0.5f;
        int x0 = (int)MathF.Floor(fx);
        int y0 = (int)MathF.Floor(fy);
        float tx = fx - x0;
        float ty = fy - y0;
        for (int k = 0; k < 4; k++)
        {
            int x = x0 + (k & 1);
            int y = y0 + (k >> 1);
            if (x < 0 || y < 0 || x >= Width || y >= Height)
            {
                continue;
            }
            float weight = ((k & 1) == 1 ? tx : 1f - tx) * ((k >> 1) == 1 ? ty : 1f - ty);
            int i = Index(x, y);
            r += Data[i] * weight;
            g += Data[i + 1] * weight;
            b += Data[i + 2] * weight;
            a += Data[i + 3] * weight;
        }
    }

    private void ForPixels(Bounds area, Action<int, int, Vector2> pixel)
    {
        // Shape space to pixel indices: x = px + W/2 - 0.5, y = H/2 - py - 0.5.
        int x0 = Math.Max(0, (int)MathF.Floor(area.Min.X + (Width * 0.5f)));
        int x1 = Math.Min(Width - 1, (int)MathF.Ceiling(area.Max.X + (Width * 0.5f)));
        int y0 = Math.Max(0, (int)MathF.Floor((Height * 0.5f) - area.Max.Y));
        int y1 = Math.Min(Height - 1, (int)MathF.Ceiling((Height * 0.5f) - area.Min.Y));
        if (x1 < x0 || y1 < y0)
        {
            return;
        }
        // Rows are independent, so running them in parallel gives the same pixels every time.
        Parallel.For(y0, y1 + 1, y =>
        {
            for (int x = x0; x <= x1; x++)
            {
                pixel(x, y, ToSpace(x, y));
            }
        });
    }

    private static void BoxBlur(float[] source, float[] target, int w, int h, int radius, bool horizontal)
    {
        int lines = horizontal ? h : w;
        int length = horizontal ? w : h;
        float norm = 1f / ((2 * radius) + 1);
        Parallel.For(0, lines, line =>
        {
            for (int c = 0; c < 4; c++)
            {
                float sum = 0f;
                // Edges are extended (clamped), which suits full-bleed backgrounds.
                for (int k = -radius; k <= radius; k++)
                {
                    sum += source[At(Math.Clamp(k, 0, length - 1)) + c];
                }
                for (int i = 0; i < length; i++)
                {
                    target[At(i) + c] = sum * norm;
                    sum += source[At(Math.Min(i + radius + 1, length - 1)) + c] - source[At(Math.Max(i - radius, 0)) + c];
                }
            }

            int At(int i) => horizontal ? ((line * w) + i) * 4 : ((i * w) + line) * 4;
        });
    }
}
