using System;

namespace Coreline.AssetGen.Audio;

/// <summary>Envelope shapes, all functions of the time in seconds since the note began.</summary>
public static class Env
{
    /// <summary>Rises over <paramref name="attack"/>, holds until <paramref name="length"/>, then falls
    /// over <paramref name="release"/> with a smooth (cosine) shape, ending at exactly zero.</summary>
    public static float Gate(double t, double attack, double length, double release)
    {
        if (t < 0.0)
        {
            return 0f;
        }
        double level = attack > 0.0 ? Math.Min(1.0, t / attack) : 1.0;
        if (t > length)
        {
            double r = (t - length) / release;
            level *= r >= 1.0 ? 0.0 : 0.5 + (0.5 * Math.Cos(r * Math.PI));
        }
        return (float)level;
    }

    /// <summary>A percussive hit: a short linear attack, then exponential decay with time constant <paramref name="tau"/>.</summary>
    public static float Hit(double t, double attack, double tau)
    {
        if (t < 0.0)
        {
            return 0f;
        }
        if (t < attack)
        {
            return (float)(t / attack);
        }
        return (float)Math.Exp(-(t - attack) / tau);
    }

    /// <summary>1 until <paramref name="start"/>, then a smooth fall to 0 at <paramref name="end"/>: makes any sound end in silence.</summary>
    public static float Fade(double t, double start, double end)
    {
        if (t <= start)
        {
            return 1f;
        }
        if (t >= end)
        {
            return 0f;
        }
        double r = (t - start) / (end - start);
        return (float)(0.5 + (0.5 * Math.Cos(r * Math.PI)));
    }

    /// <summary>Exponential glide from <paramref name="from"/> to <paramref name="to"/> with time constant <paramref name="tau"/>.</summary>
    public static double Glide(double t, double from, double to, double tau) => to + ((from - to) * Math.Exp(-t / tau));
}
