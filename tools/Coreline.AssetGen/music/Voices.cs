using System;
using Coreline.AssetGen.Audio;

namespace Coreline.AssetGen.Music;

/// <summary>
/// The instruments. Each renders one note, mono, from its start to the end of its release. The
/// pitched ones are stacks of saws and squares through filters: rich in harmonics, so they still
/// sound like themselves when the game slides the music's pitch far down.
/// </summary>
public static class Voices
{
    private static int Samples(double seconds) => Math.Max(1, (int)Math.Ceiling(seconds * Osc.Rate));

    /// <summary>Detuned saws (a supersaw) through a low-pass: pads, leads, stabs.</summary>
    public static float[] SuperSaw(double freq, double length, Rng rng, int voices, double detuneCents, double cutoff,
        double attack, double release, double resonance = 0.1, double envCutoff = 0.0, double envTau = 0.2, double drive = 0.0)
    {
        var output = new float[Samples(length + release)];
        var phases = new double[voices];
        var steps = new double[voices];
        for (int v = 0; v < voices; v++)
        {
            phases[v] = rng.NextFloat();
            double spread = voices == 1 ? 0.0 : ((2.0 * v / (voices - 1)) - 1.0) * detuneCents;
            steps[v] = freq * Math.Pow(2.0, spread / 1200.0) / Osc.Rate;
        }
        var filter = new Filter();
        var filter2 = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            double sum = 0.0;
            for (int v = 0; v < voices; v++)
            {
                phases[v] += steps[v];
                sum += Osc.Saw(phases[v], steps[v]);
            }
            sum /= Math.Sqrt(voices);
            if (drive > 0.0)
            {
                sum = Math.Tanh(sum * drive) / Math.Tanh(drive);
            }
            double fc = cutoff + (envCutoff * Math.Exp(-t / envTau));
            // Two poles in series (-24 dB/octave) keep the top of the stack smooth.
            double y = filter2.LowPass(filter.LowPass(sum, fc, resonance), fc * 1.3);
            output[i] = (float)y * Env.Gate(t, attack, length, release);
        }
        return output;
    }

    /// <summary>A plucked saw-and-square with a filter that snaps open and closes: arpeggios.</summary>
    public static float[] Pluck(double freq, double length, Rng rng, double cutoff, double envCutoff, double envTau,
        double decay, double resonance, double squareMix = 0.4)
    {
        double release = 0.05;
        var output = new float[Samples(length + release)];
        double p1 = rng.NextFloat();
        double p2 = rng.NextFloat();
        double step = freq / Osc.Rate;
        var filter = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            p1 += step;
            p2 += step * 1.004;
            double raw = (Osc.Saw(p1, step) * (1.0 - squareMix)) + (Osc.Square(p2, step * 1.004) * squareMix);
            double fc = cutoff + (envCutoff * Math.Exp(-t / envTau));
            output[i] = filter.LowPass(raw, fc, resonance) * Env.Hit(t, 0.002, decay) * Env.Gate(t, 0.0, length, release);
        }
        return output;
    }

    /// <summary>A soft bell (sine with a little FM and a triangle body): the menu's arpeggio.</summary>
    public static float[] Bell(double freq, double length, double decay)
    {
        double release = 0.08;
        var output = new float[Samples(length + release)];
        double carrier = 0.0;
        double modulator = 0.0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            carrier += freq / Osc.Rate;
            modulator += freq * 2.0 / Osc.Rate;
            double index = 0.2 + (1.1 * Math.Exp(-t / 0.12));
            double s = Math.Sin((2.0 * Math.PI * carrier) + (index * Osc.Sine(modulator)));
            s = (0.75 * s) + (0.25 * Osc.Triangle(carrier * 0.5));
            output[i] = (float)s * Env.Hit(t, 0.004, decay) * Env.Gate(t, 0.0, length, release);
        }
        return output;
    }

    /// <summary>A bass: saw plus a square an octave down, a sine sub, through an enveloped low-pass.</summary>
    public static float[] Bass(double freq, double length, Rng rng, double cutoff, double envCutoff, double envTau,
        double resonance, double subLevel, double release = 0.03, double drive = 0.0)
    {
        var output = new float[Samples(length + release)];
        double p1 = rng.NextFloat();
        double p2 = rng.NextFloat();
        double sub = 0.0;
        double step = freq / Osc.Rate;
        var filter = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            p1 += step;
            p2 += step * 0.5;
            sub += step * 0.5;
            double raw = (Osc.Saw(p1, step) * 0.6) + (Osc.Square(p2, step * 0.5) * 0.4);
            double fc = cutoff + (envCutoff * Math.Exp(-t / envTau));
            double y = filter.LowPass(raw, fc, resonance) + (Osc.Sine(sub) * subLevel);
            if (drive > 0.0)
            {
                y = Math.Tanh(y * drive) / Math.Tanh(drive);
            }
            output[i] = (float)y * Env.Gate(t, 0.003, length, release);
        }
        return output;
    }

    /// <summary>A soft sine-and-triangle bass for calm music.</summary>
    public static float[] SoftBass(double freq, double length, double attack, double release)
    {
        var output = new float[Samples(length + release)];
        double phase = 0.0;
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            phase += freq / Osc.Rate;
            output[i] = (float)((0.8 * Osc.Sine(phase)) + (0.2 * Osc.Triangle(phase))) * Env.Gate(t, attack, length, release);
        }
        return output;
    }

    /// <summary>A kick: a sine that drops in pitch, with a click on top.</summary>
    public static float[] Kick(Rng rng, double startHz, double endHz, double dropTau, double decay, double click)
    {
        double length = decay * 6.0;
        var output = new float[Samples(length)];
        double phase = 0.0;
        var clickFilter = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            phase += Env.Glide(t, startHz, endHz, dropTau) / Osc.Rate;
            double body = Osc.Sine(phase) * Env.Hit(t, 0.001, decay);
            // The click is band-passed rather than bright white noise: QOA codes it far more faithfully.
            double tick = clickFilter.BandPass(rng.Signed(), 1800.0, 0.2) * click * Env.Hit(t, 0.0005, 0.004);
            output[i] = (float)Math.Tanh(1.4 * (body + tick)) * Env.Fade(t, length * 0.8, length);
        }
        return output;
    }

    /// <summary>A snare: a short tone and band-limited noise with its own longer tail.</summary>
    public static float[] Snare(Rng rng, double toneHz, double noiseDecay, double brightness)
    {
        double length = noiseDecay * 6.0;
        var output = new float[Samples(length)];
        double phase = 0.0;
        var hp = new Filter();
        var lp = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            phase += Env.Glide(t, toneHz * 1.6, toneHz, 0.01) / Osc.Rate;
            double tone = Osc.Sine(phase) * 0.6 * Env.Hit(t, 0.001, 0.045);
            double noise = lp.LowPass(hp.HighPass(rng.Signed(), 900.0), brightness) * Env.Hit(t, 0.001, noiseDecay);
            output[i] = (float)(tone + noise) * Env.Fade(t, length * 0.8, length);
        }
        return output;
    }

    /// <summary>A clap: three quick bursts of band-passed noise and a tail.</summary>
    public static float[] Clap(Rng rng)
    {
        double length = 0.35;
        var output = new float[Samples(length)];
        var bp = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            double env = 0.0;
            for (int b = 0; b < 3; b++)
            {
                env = Math.Max(env, Env.Hit(t - (b * 0.011), 0.0005, 0.006));
            }
            env = Math.Max(env, 0.7 * Env.Hit(t - 0.033, 0.001, 0.07));
            output[i] = bp.BandPass(rng.Signed(), 1400.0, 0.3) * 2.2f * (float)env * Env.Fade(t, length * 0.8, length);
        }
        return output;
    }

    /// <summary>A hi-hat or cymbal: high-passed noise mixed with clashing squares.</summary>
    public static float[] Hat(Rng rng, double decay, double cutoff = 7000.0)
    {
        double length = decay * 6.0;
        var output = new float[Samples(length)];
        double[] ratios = { 2.0, 3.0, 4.16, 5.43, 6.79, 8.21 };
        var phases = new double[ratios.Length];
        var hp = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            double metal = 0.0;
            for (int k = 0; k < ratios.Length; k++)
            {
                phases[k] += 410.0 * ratios[k] / Osc.Rate;
                metal += Osc.Square(phases[k], 410.0 * ratios[k] / Osc.Rate);
            }
            double raw = (rng.Signed() * 0.7) + (metal * 0.12);
            output[i] = hp.HighPass(raw, cutoff, 0.2) * Env.Hit(t, 0.0005, decay) * Env.Fade(t, length * 0.8, length);
        }
        return output;
    }

    /// <summary>A tom: a lower, longer sine drop than the kick.</summary>
    public static float[] Tom(Rng rng, double freq)
    {
        double length = 0.5;
        var output = new float[Samples(length)];
        double phase = 0.0;
        var lp = new Filter();
        for (int i = 0; i < output.Length; i++)
        {
            double t = i / (double)Osc.Rate;
            phase += Env.Glide(t, freq * 1.8, freq, 0.03) / Osc.Rate;
            double body = Osc.Sine(phase) * Env.Hit(t, 0.001, 0.12);
            double skin = lp.LowPass(rng.Signed(), 1800.0) * 0.3 * Env.Hit(t, 0.001, 0.02);
            output[i] = (float)(body + skin) * Env.Fade(t, length * 0.8, length);
        }
        return output;
    }
}
