using System;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// Band-limited oscillators (PolyBLEP: the step of each saw or square edge is smoothed over one
/// sample), so bright waves stay clean even when the game bends the music's pitch far down.
/// Phases run 0..1.
/// </summary>
public static class Osc
{
    public const int Rate = 44100;

    public static float Sine(double phase) => MathF.Sin((float)(phase * 2.0 * Math.PI));

    public static float Saw(double phase, double step)
    {
        double t = phase - Math.Floor(phase);
        return (float)((2.0 * t) - 1.0 - Blep(t, step));
    }

    public static float Square(double phase, double step, double width = 0.5)
    {
        double t = phase - Math.Floor(phase);
        double naive = t < width ? 1.0 : -1.0;
        double shifted = t + (1.0 - width);
        shifted -= Math.Floor(shifted);
        return (float)(naive + Blep(t, step) - Blep(shifted, step));
    }

    public static float Triangle(double phase)
    {
        double t = phase - Math.Floor(phase);
        return (float)(t < 0.5 ? (4.0 * t) - 1.0 : 3.0 - (4.0 * t));
    }

    /// <summary>Frequency of a MIDI note (69 = A 440 Hz).</summary>
    public static double Midi(double note) => 440.0 * Math.Pow(2.0, (note - 69.0) / 12.0);

    private static double Blep(double t, double dt)
    {
        if (t < dt)
        {
            t /= dt;
            return t + t - (t * t) - 1.0;
        }
        if (t > 1.0 - dt)
        {
            t = (t - 1.0) / dt;
            return (t * t) + t + t + 1.0;
        }
        return 0.0;
    }
}
