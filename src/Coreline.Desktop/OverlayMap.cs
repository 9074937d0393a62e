using System;
using System.Numerics;
using System.Runtime.Intrinsics;

namespace Coreline.Desktop;

/// <summary>
/// Works out the map of a stack of soft overlays on the processor (see <see cref="OverlayFold"/>).
/// An overlay of premultiplied colour Wa and alpha a turns the map (C, K) of the overlays above it
/// into (C + Wa·K, K·(1 - a)); the map starts as (0, 1), no overlay. The result is stored as RGBA
/// bytes: C in colour, K in alpha.
/// <para>
/// Composing a few small pictures here is cheaper than drawing them into a texture: a software
/// rasterizer pays far more for switching to another render target and back than for the pixels.
/// </para>
/// </summary>
internal static class OverlayMap
{
    // Texels worked out at a time: their values stay in the processor's nearest cache while every
    // overlay goes over them, so each picture is read once and the map written once.
    private const int Chunk = 256;

    /// <summary>
    /// Composes <paramref name="pictures"/> (the top one first, each read at the map's size) under
    /// their <paramref name="tints"/> (r, g, b, a from 0 to 1) into <paramref name="rgba"/>, four bytes
    /// for each of <paramref name="texels"/> texels.
    /// </summary>
    public static void Compose(ReadOnlySpan<OverlayPicture> pictures, ReadOnlySpan<Vector4> tints, int texels, Span<byte> rgba)
    {
        if (rgba.Length < texels * 4)
        {
            throw new ArgumentException($"{texels} texels need {texels * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        foreach (var picture in pictures)
        {
            if (!picture.Uniform && picture.Texels.Length != texels)
            {
                throw new ArgumentException($"A picture read at {picture.Texels.Length} texels goes into a map of {texels}.", nameof(pictures));
            }
        }
        Span<Vector4> chunk = stackalloc Vector4[Chunk];
        for (int start = 0; start < texels; start += Chunk)
        {
            var work = chunk[..Math.Min(Chunk, texels - start)];
            work.Fill(new Vector4(0f, 0f, 0f, 1f));
            for (int layer = 0; layer < pictures.Length; layer++)
            {
                var tint = tints[layer];
                // (Wa, -a) of the picture under its tint: the map then gains (Wa, -a)·K.
                var scale = new Vector4(tint.X * tint.W, tint.Y * tint.W, tint.Z * tint.W, -tint.W);
                var picture = pictures[layer];
                if (picture.Uniform)
                {
                    var step = picture.Value * scale;
                    for (int t = 0; t < work.Length; t++)
                    {
                        work[t] += step * work[t].W;
                    }
                    continue;
                }
                var values = picture.Texels.Slice(start, work.Length);
                for (int t = 0; t < work.Length; t++)
                {
                    work[t] += values[t] * scale * work[t].W;
                }
            }
            ToBytes(work, rgba.Slice(start * 4, work.Length * 4));
        }
    }

    /// <summary>Each value clamped to 0..1 and rounded to a byte, four texels at a time.</summary>
    private static void ToBytes(ReadOnlySpan<Vector4> values, Span<byte> rgba)
    {
        var half = Vector128.Create(0.5f);
        var top = Vector128.Create(255f);
        int t = 0;
        for (; t + 4 <= values.Length; t += 4)
        {
            var a = Vector128.ConvertToInt32(Scaled(values[t], top, half));
            var b = Vector128.ConvertToInt32(Scaled(values[t + 1], top, half));
            var c = Vector128.ConvertToInt32(Scaled(values[t + 2], top, half));
            var d = Vector128.ConvertToInt32(Scaled(values[t + 3], top, half));
            var low = Vector128.Narrow(a.AsUInt32(), b.AsUInt32());
            var high = Vector128.Narrow(c.AsUInt32(), d.AsUInt32());
            Vector128.Narrow(low, high).CopyTo(rgba.Slice(t * 4, 16));
        }
        for (; t < values.Length; t++)
        {
            var v = Vector4.Clamp(values[t], Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
            rgba[t * 4] = (byte)v.X;
            rgba[t * 4 + 1] = (byte)v.Y;
            rgba[t * 4 + 2] = (byte)v.Z;
            rgba[t * 4 + 3] = (byte)v.W;
        }
    }

    private static Vector128<float> Scaled(Vector4 value, Vector128<float> top, Vector128<float> half) =>
        Vector128.Min(Vector128.Max(value.AsVector128(), Vector128<float>.Zero), Vector128<float>.One) * top + half;
}
