using System;
using System.Numerics;

namespace Coreline.Platform.Objects;

/// <summary>
/// The engine's random generator: uniform integers and floats, points on and in the unit sphere.
/// It always has a seed (one from the clock when none is given) and counts the samples it has
/// drawn, so that a run file can name the exact point of the stream at which a stage began and a
/// replay can start there again (<see cref="Restore"/>).
/// </summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null)
    {
        Seed = seed ?? Random.Shared.Next();
        _random = new Random(Seed);
    }

    /// <summary>The seed the stream started from.</summary>
    public int Seed { get; private set; }

    /// <summary>How many samples have been drawn since the stream started.</summary>
    public long Samples { get; private set; }

    /// <summary>Starts the stream of <paramref name="seed"/> again and draws <paramref name="samples"/> samples from it.</summary>
    public void Restore(int seed, long samples)
    {
        Seed = seed;
        Samples = 0;
        _random = new Random(seed);
        for (long i = 0; i < samples; i++)
        {
            Next();
        }
    }

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive)
    {
        // A seeded generator takes two samples for a range wider than the largest integer, else one.
        Samples += (long)maxExclusive - minInclusive > int.MaxValue ? 2 : 1;
        return _random.Next(minInclusive, maxExclusive);
    }

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)Next() * (max - min);

    public float Value => (float)Next();

    private double Next()
    {
        Samples++;
        return _random.NextDouble();
    }

    /// <summary>A point uniformly distributed on the surface of the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        // Marsaglia's method: uniform on the sphere without rejection loops in three dimensions.
        while (true)
        {
            double u = Next() * 2 - 1;
            double v = Next() * 2 - 1;
            double s = u * u + v * v;
            if (s >= 1 || s == 0)
            {
                continue;
            }
            double k = 2 * Math.Sqrt(1 - s);
            return new Vector3((float)(u * k), (float)(v * k), (float)(1 - 2 * s));
        }
    }

    /// <summary>A point uniformly distributed inside the unit ball.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(
                (float)(Next() * 2 - 1),
                (float)(Next() * 2 - 1),
                (float)(Next() * 2 - 1));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
