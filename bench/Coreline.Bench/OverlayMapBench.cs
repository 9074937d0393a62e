using System;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Coreline.Desktop.Rendering.Savings;

namespace Coreline.Bench;

/// <summary>
/// Laying the top overlay of a map over the kept composition of those under it, as a fading flash
/// does every frame of slow motion: a 320x180 map (a 1280x720 window), two texels to a register
/// against four channels at a time, interleaved in rounds after a warm-up.
/// </summary>
public static class OverlayMapBench
{
    public static int Run(string[] args)
    {
        const int width = 320;
        const int height = 180;
        const int perRound = 50;
        int rounds = args.Length > 0 && int.TryParse(args[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int given) && given > 0 ? given : 50;
        var random = new Random(1);
        var pixels = new byte[width * height * 4];
        random.NextBytes(pixels);
        var top = new OverlayPicture(pixels, width, height);
        top.ReadAt(width, height);
        var under = new Vector4[width * height];
        for (int t = 0; t < under.Length; t++)
        {
            under[t] = new Vector4(random.NextSingle() * 0.3f, random.NextSingle() * 0.3f, random.NextSingle() * 0.3f, random.NextSingle());
        }
        var tint = new Vector4(1f, 0.5f, 0.2f, 0.6f);
        var narrowBytes = new byte[under.Length * 4];
        var wideBytes = new byte[under.Length * 4];
        var narrow = new double[rounds];
        var wide = new double[rounds];
        var clock = new Stopwatch();
        for (int round = -10; round < rounds; round++)
        {
            clock.Restart();
            for (int i = 0; i < perRound; i++)
            {
                OverlayMap.Over(top, tint, under, narrowBytes, wide: false);
            }
            double n = clock.Elapsed.TotalMilliseconds * 1000.0 / perRound;
            clock.Restart();
            for (int i = 0; i < perRound; i++)
            {
                OverlayMap.Over(top, tint, under, wideBytes, wide: true);
            }
            double w = clock.Elapsed.TotalMilliseconds * 1000.0 / perRound;
            if (round >= 0)
            {
                narrow[round] = n;
                wide[round] = w;
            }
        }
        bool same = narrowBytes.AsSpan().SequenceEqual(wideBytes);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"overlay-map {width}x{height} narrow {BenchStats.Mean(narrow):0.0} us wide {BenchStats.Mean(wide):0.0} us ({rounds * perRound} maps each, 256-bit vectors {(System.Runtime.Intrinsics.Vector256.IsHardwareAccelerated ? "in hardware" : "emulated")}; same bytes: {(same ? "yes" : "NO")})"));
        return same ? 0 : 1;
    }
}
