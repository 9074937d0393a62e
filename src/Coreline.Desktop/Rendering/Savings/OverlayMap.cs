using System;
using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics;
using System.Threading.Tasks;

namespace Coreline.Desktop.Rendering.Savings;

/// <summary>
/// Works out the map of a stack of soft overlays on the processor (see <see cref="OverlayFold"/>): the
/// map (C, K) turns a pixel P into P·K + C. No overlay is (0, 1); an overlay of premultiplied colour Wa
/// and alpha a laid over the map of those under it makes it (C(1 - a) + Wa, K(1 - a)). The result is
/// stored as RGBA bytes: C in colour, K in alpha.
/// <para>
/// Composing a few small pictures here is cheaper than drawing them into a texture: a software
/// rasterizer pays far more for switching to another render target and back than for the pixels.
/// </para>
/// </summary>
internal static class OverlayMap
{
    // Texels worked out at a time: their values stay in the processor's nearest cache while every
    // overlay goes over them, so each picture is read once.
    private const int Chunk = 256;

    /// <summary>
    /// The map (C, K) of <paramref name="pictures"/> (the top one first, each read at the map's size)
    /// under their <paramref name="tints"/> (r, g, b, a from 0 to 1), one value per texel of
    /// <paramref name="map"/>; no picture leaves (0, 1).
    /// </summary>
    public static void Under(ReadOnlySpan<OverlayPicture> pictures, ReadOnlySpan<Vector4> tints, Span<Vector4> map)
    {
        CheckSizes(pictures, map.Length);
        for (int start = 0; start < map.Length; start += Chunk)
        {
            var work = map.Slice(start, Math.Min(Chunk, map.Length - start));
            work.Fill(new Vector4(0f, 0f, 0f, 1f));
            // From the bottom one up: an overlay laid over the map (C, K) makes it (C(1 - a) + Wa, K(1 - a)).
            for (int layer = pictures.Length - 1; layer >= 0; layer--)
            {
                LayOver(pictures[layer], tints[layer], start, work);
            }
        }
    }

    /// <summary>
    /// <paramref name="top"/> under its <paramref name="tint"/> laid over the map <paramref name="under"/>
    /// of the overlays below it, stored as RGBA bytes: C in colour, K in alpha.
    /// </summary>
    public static void Over(OverlayPicture top, Vector4 tint, ReadOnlySpan<Vector4> under, Span<byte> rgba) =>
        Over(top, tint, under, rgba, wide: Vector256.IsHardwareAccelerated);

    /// <summary><see cref="Over(OverlayPicture, Vector4, ReadOnlySpan{Vector4}, Span{byte})"/>, two texels to a register where <paramref name="wide"/>.</summary>
    // Compiled in full at its first call: code with 256-bit vectors is not compiled ahead, and the
    // first, quick compilation would be tens of times slower for the frames until it is replaced.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    internal static void Over(OverlayPicture top, Vector4 tint, ReadOnlySpan<Vector4> under, Span<byte> rgba, bool wide)
    {
        if (rgba.Length < under.Length * 4)
        {
            throw new ArgumentException($"{under.Length} texels need {under.Length * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        CheckSizes(new ReadOnlySpan<OverlayPicture>(in top), under.Length);
        // Laid over and stored in one go, four texels at a time: this runs whenever a flash fades.
        var scale = Scale(tint);
        var uniform = top.Value * scale;
        var values = top.Texels;
        bool same = top.Uniform;
        int t = wide ? OverWide(same ? default : values, uniform, scale, under, rgba) : 0;
        var half = Vector128.Create(0.5f);
        var most = Vector128.Create(255f);
        for (; t + 4 <= under.Length; t += 4)
        {
            var a = Vector128.ConvertToInt32(Scaled(Laid(under[t], same ? uniform : values[t] * scale), most, half));
            var b = Vector128.ConvertToInt32(Scaled(Laid(under[t + 1], same ? uniform : values[t + 1] * scale), most, half));
            var c = Vector128.ConvertToInt32(Scaled(Laid(under[t + 2], same ? uniform : values[t + 2] * scale), most, half));
            var d = Vector128.ConvertToInt32(Scaled(Laid(under[t + 3], same ? uniform : values[t + 3] * scale), most, half));
            var low = Vector128.Narrow(a.AsUInt32(), b.AsUInt32());
            var high = Vector128.Narrow(c.AsUInt32(), d.AsUInt32());
            Vector128.Narrow(low, high).CopyTo(rgba.Slice(t * 4, 16));
        }
        for (; t < under.Length; t++)
        {
            StoreOne(Laid(under[t], same ? uniform : values[t] * scale), rgba, t);
        }
    }

    /// <summary>
    /// Composes a map of a few texels once, away from the frame: the composition's own code is then
    /// compiled before the first slow motion needs it (compiling it on that frame would stall it by
    /// several milliseconds).
    /// </summary>
    public static Task CompileAhead() => Task.Run(() =>
    {
        var picture = new OverlayPicture(new byte[] { 255, 255, 255, 40, 255, 255, 255, 200 }, 2, 1);
        picture.ReadAt(9, 1);
        var pictures = new[] { picture, OverlayPicture.White };
        var tints = new[] { Vector4.One, new Vector4(0.5f) };
        var under = new Vector4[9];
        Under(pictures.AsSpan(1), tints.AsSpan(1), under);
        Over(picture, tints[0], under, new byte[under.Length * 4]);
    });

    /// <summary>Stores <paramref name="values"/> (from 0 to 1, clamped) as RGBA bytes, the way a map is stored.</summary>
    public static void Store(ReadOnlySpan<Vector4> values, Span<byte> rgba)
    {
        if (rgba.Length < values.Length * 4)
        {
            throw new ArgumentException($"{values.Length} texels need {values.Length * 4} bytes, not {rgba.Length}.", nameof(rgba));
        }
        for (int t = 0; t < values.Length; t++)
        {
            StoreOne(values[t], rgba, t);
        }
    }

    private static void StoreOne(Vector4 value, Span<byte> rgba, int t)
    {
        var v = Vector4.Clamp(value, Vector4.Zero, Vector4.One) * 255f + new Vector4(0.5f);
        rgba[t * 4] = (byte)v.X;
        rgba[t * 4 + 1] = (byte)v.Y;
        rgba[t * 4 + 2] = (byte)v.Z;
        rgba[t * 4 + 3] = (byte)v.W;
    }

    /// <summary>
    /// The overlay laid over and stored two texels to a register, as far as whole groups of four go;
    /// says how many texels it stored. <paramref name="values"/> is empty for a picture of one colour,
    /// <paramref name="uniform"/> its value under the tint. The same arithmetic as the narrow loop,
    /// so the bytes are the same.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static int OverWide(ReadOnlySpan<Vector4> values, Vector4 uniform, Vector4 scale, ReadOnlySpan<Vector4> under, Span<byte> rgba)
    {
        ref float map = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector4, float>(under));
        ref float picture = ref MemoryMarshal.GetReference(MemoryMarshal.Cast<Vector4, float>(values));
        bool same = values.IsEmpty;
        var scales = Vector256.Create(scale.AsVector128(), scale.AsVector128());
        var fixedOverlay = Vector256.Create(uniform.AsVector128(), uniform.AsVector128());
        // Each texel's alpha spread over its four channels, and the colour kept while the alpha is not.
        var alphas = Vector256.Create(3, 3, 3, 3, 7, 7, 7, 7);
        var colour = Vector256.Create(1f, 1f, 1f, 0f, 1f, 1f, 1f, 0f);
        var one = Vector256<float>.One;
        var most = Vector256.Create(255f);
        var half = Vector256.Create(0.5f);
        int t = 0;
        for (; t + 4 <= under.Length; t += 4)
        {
            nuint at = (nuint)t * 4;
            var first = same ? fixedOverlay : Vector256.LoadUnsafe(ref picture, at) * scales;
            var second = same ? fixedOverlay : Vector256.LoadUnsafe(ref picture, at + 8) * scales;
            var laidFirst = Vector256.LoadUnsafe(ref map, at) * (one - Vector256.Shuffle(first, alphas)) + first * colour;
            var laidSecond = Vector256.LoadUnsafe(ref map, at + 8) * (one - Vector256.Shuffle(second, alphas)) + second * colour;
            var low = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(laidFirst, Vector256<float>.Zero), one) * most + half);
            var high = Vector256.ConvertToInt32(Vector256.Min(Vector256.Max(laidSecond, Vector256<float>.Zero), one) * most + half);
            var words = Vector256.Narrow(low.AsUInt32(), high.AsUInt32());
            Vector128.Narrow(words.GetLower(), words.GetUpper()).CopyTo(rgba.Slice(t * 4, 16));
        }
        return t;
    }

    // (Wa, a) of a picture's premultiplied texel under a tint is the texel times this.
    private static Vector4 Scale(Vector4 tint) => new(tint.X * tint.W, tint.Y * tint.W, tint.Z * tint.W, tint.W);

    // The map (C, K) with an overlay (Wa, a) laid over it.
    private static Vector4 Laid(Vector4 map, Vector4 overlay) => map * (1f - overlay.W) + overlay * new Vector4(1f, 1f, 1f, 0f);

    private static void LayOver(OverlayPicture picture, Vector4 tint, int start, Span<Vector4> work)
    {
        var scale = Scale(tint);
        if (picture.Uniform)
        {
            var overlay = picture.Value * scale;
            for (int t = 0; t < work.Length; t++)
            {
                work[t] = Laid(work[t], overlay);
            }
            return;
        }
        var values = picture.Texels.Slice(start, work.Length);
        for (int t = 0; t < work.Length; t++)
        {
            work[t] = Laid(work[t], values[t] * scale);
        }
    }

    private static void CheckSizes(ReadOnlySpan<OverlayPicture> pictures, int texels)
    {
        foreach (var picture in pictures)
        {
            if (!picture.Uniform && picture.Texels.Length != texels)
            {
                throw new ArgumentException($"A picture read at {picture.Texels.Length} texels goes into a map of {texels}.", nameof(pictures));
            }
        }
    }

    private static Vector128<float> Scaled(Vector4 value, Vector128<float> top, Vector128<float> half) =>
        Vector128.Min(Vector128.Max(value.AsVector128(), Vector128<float>.Zero), Vector128<float>.One) * top + half;
}
