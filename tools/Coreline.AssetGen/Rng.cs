using System;

namespace Coreline.AssetGen;

/// <summary>
/// A small seeded generator (SplitMix64). Every random choice in the generator comes from one of
/// these with a fixed seed, so running the tool twice writes the same bytes.
/// </summary>
public sealed class Rng
{
    private ulong _state;

    public Rng(ulong seed) => _state = seed;

    public ulong NextULong()
    {
        _state += 0x9E3779B97F4A7C15ul;
        return Mix(_state);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public float NextFloat() => (NextULong() >> 40) * (1f / (1 << 24));

    public float Range(float min, float max) => min + ((max - min) * NextFloat());

    /// <summary>Uniform in [-1, 1).</summary>
    public float Signed() => (NextFloat() * 2f) - 1f;

    public int Next(int maxExclusive) => (int)(NextULong() % (ulong)maxExclusive);

    /// <summary>A value in [0, 1) that depends only on its arguments: the lattice of value noise.</summary>
    public static float Hash(int x, int y, int seed)
    {
        ulong h = Mix(((ulong)(uint)x * 0x9E3779B1ul) ^ ((ulong)(uint)y * 0x85EBCA77ul << 21) ^ ((ulong)(uint)seed << 42));
        return (h >> 40) * (1f / (1 << 24));
    }

    /// <summary>A seed that depends only on its arguments, for noise that must repeat exactly.</summary>
    public static ulong Seed(int a, int b, int c) => Mix(((ulong)(uint)a << 40) ^ ((ulong)(uint)b << 20) ^ (uint)c ^ 0xD1B54A32D192ED03ul);

    private static ulong Mix(ulong z)
    {
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9ul;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBul;
        return z ^ (z >> 31);
    }

    /// <summary>Smooth value noise in [0, 1) with the lattice at integer coordinates.</summary>
    public static float ValueNoise(float x, float y, int seed)
    {
        int x0 = (int)MathF.Floor(x);
        int y0 = (int)MathF.Floor(y);
        float fx = x - x0;
        float fy = y - y0;
        fx = fx * fx * (3f - (2f * fx));
        fy = fy * fy * (3f - (2f * fy));
        float a = Hash(x0, y0, seed);
        float b = Hash(x0 + 1, y0, seed);
        float c = Hash(x0, y0 + 1, seed);
        float d = Hash(x0 + 1, y0 + 1, seed);
        return a + ((b - a) * fx) + ((c - a) * fy) + ((a - b - c + d) * fx * fy);
    }
}
