using System;

namespace Coreline.AssetGen.Audio;

/// <summary>One effect: its file name, length, loudness and how it is made: <see cref="Make"/> gives a fresh
/// generator (time in seconds to a sample, mono at <see cref="Osc.Rate"/>) each time it is rendered.</summary>
public sealed record SoundEffect(string Name, double Seconds, float PeakDb, Func<Func<double, Rng, float>> Make)
{
    public string FileName => Name + ".wav";

    /// <summary>One line for the README.</summary>
    public string Purpose { get; init; } = "";

    /// <summary>
    /// The finished samples: made one by one, then scaled to the peak, with a smooth fade over the
    /// last part so that every effect ends in exact silence, and a 1 ms rise so none starts with a click.
    /// </summary>
    public float[] Render()
    {
        int count = (int)Math.Round(Seconds * Osc.Rate);
        var samples = new float[count];
        var rng = new Rng(Rng.Seed(Name.Length, Name[0], Name[^1]));
        var sample = Make();
        for (int i = 0; i < count; i++)
        {
            samples[i] = sample(i / (double)Osc.Rate, rng);
        }
        double fadeStart = Seconds * 0.85;
        for (int i = 0; i < count; i++)
        {
            double t = i / (double)Osc.Rate;
            samples[i] *= Env.Fade(t, fadeStart, Seconds - (1.0 / Osc.Rate)) * (float)Math.Min(1.0, t / 0.001);
        }
        AudioStats.Normalise(samples, PeakDb);
        return samples;
    }
}
