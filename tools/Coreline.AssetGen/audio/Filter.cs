using System;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// A state-variable filter (the trapezoidal, zero-delay form), stable while its cutoff moves every
/// sample: sweeps, envelopes and resonant arps all use it.
/// </summary>
public sealed class Filter
{
    private double _ic1;
    private double _ic2;

    public double Low { get; private set; }

    public double Band { get; private set; }

    public double High { get; private set; }

    /// <summary>Runs one sample; <paramref name="resonance"/> 0 is gentle, toward 1 it rings.</summary>
    public void Run(double input, double cutoff, double resonance)
    {
        cutoff = Math.Clamp(cutoff, 10.0, Osc.Rate * 0.45);
        double g = Math.Tan(Math.PI * cutoff / Osc.Rate);
        double k = 2.0 - (2.0 * Math.Clamp(resonance, 0.0, 0.98));
        double a1 = 1.0 / (1.0 + (g * (g + k)));
        double a2 = g * a1;
        double a3 = g * a2;
        double v3 = input - _ic2;
        double v1 = (a1 * _ic1) + (a2 * v3);
        double v2 = _ic2 + (a2 * _ic1) + (a3 * v3);
        _ic1 = (2.0 * v1) - _ic1;
        _ic2 = (2.0 * v2) - _ic2;
        Low = v2;
        Band = v1;
        High = input - (k * v1) - v2;
    }

    public float LowPass(double input, double cutoff, double resonance = 0.0)
    {
        Run(input, cutoff, resonance);
        return (float)Low;
    }

    public float HighPass(double input, double cutoff, double resonance = 0.0)
    {
        Run(input, cutoff, resonance);
        return (float)High;
    }

    public float BandPass(double input, double cutoff, double resonance = 0.0)
    {
        Run(input, cutoff, resonance);
        return (float)Band;
    }
}
