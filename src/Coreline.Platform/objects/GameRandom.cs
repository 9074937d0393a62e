using System;
using System.Numerics;

namespace Coreline.Platform.Objects;

/// <summary>The engine's random generator: uniform integers and floats, points on and in the unit sphere.</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int? seed = null)
    {
        _random = seed is int s ? new Random(s) : new Random();
    }

    /// <summary>An integer in [minInclusive, maxExclusive).</summary>
    public int Range(int minInclusive, int maxExclusive) => _random.Next(minInclusive, maxExclusive);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public float Value => (float)_random.NextDouble();

    /// <summary>A point uniformly distributed on the surface of the unit sphere.</summary>
    public Vector3 OnUnitSphere()
    {
        // Marsaglia's method: uniform on the sphere without rejection loops in three dimensions.
        while (true)
        {
            double u = _random.NextDouble() * 2 - 1;
            double v = _random.NextDouble() * 2 - 1;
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
                (float)(_random.NextDouble() * 2 - 1),
                (float)(_random.NextDouble() * 2 - 1),
                (float)(_random.NextDouble() * 2 - 1));
            if (p.LengthSquared() <= 1f)
            {
                return p;
            }
        }
    }
}
