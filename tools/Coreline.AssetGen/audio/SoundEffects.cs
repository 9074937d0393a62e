using System;
using System.Collections.Generic;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// The game's sound effects. Each is a function of time, built from oscillators, filtered noise and
/// envelopes. Hits peak at -3 dBFS; menu sounds sit lower so that tapping through menus stays soft.
/// </summary>
public static class SoundEffects
{
    public static IReadOnlyList<SoundEffect> All { get; } = new[]
    {
        new SoundEffect("arrowDefence", 0.25, -3f, ArrowDefence) { Purpose = "The character deflects an arrow: a bright metallic ping with an upward glint." },
        new SoundEffect("nodeExplosion", 0.5, -3f, NodeExplosion) { Purpose = "A node bursts: noise and a low thump, fast decay." },
        new SoundEffect("coreDamaged", 0.45, -3f, CoreDamaged) { Purpose = "The core is hit: a low thud with grit." },
        new SoundEffect("laser", 0.6, -3f, Laser) { Purpose = "A laser fires: a rising charge that snaps into a crack." },
        new SoundEffect("ui_tap", 0.07, -8f, UiTap) { Purpose = "A menu button is pressed: a soft click." },
        new SoundEffect("ui_locked", 0.22, -10f, UiLocked) { Purpose = "A locked item is pressed: a muted, falling double blip." },
        new SoundEffect("unlock", 0.7, -4f, Unlock) { Purpose = "Something is unlocked: a short bright chime." },
    };

    /// <summary>A bright deflect: an inharmonic metal ping, a glint sweeping up, and a click on contact.</summary>
    private static Func<double, Rng, float> ArrowDefence()
    {
        double[] ratios = { 1.0, 2.32, 3.87, 5.41 };
        double[] amps = { 1.0, 0.55, 0.32, 0.18 };
        double[] taus = { 0.085, 0.055, 0.035, 0.022 };
        var phases = new double[ratios.Length];
        double glint = 0.0;
        var click = new Filter();
        return (t, rng) =>
        {
            double ping = 0.0;
            for (int k = 0; k < ratios.Length; k++)
            {
                phases[k] += 1850.0 * ratios[k] / Osc.Rate;
                ping += Osc.Sine(phases[k]) * amps[k] * Env.Hit(t, 0.0008, taus[k]);
            }
            glint += (2600.0 * Math.Pow(2.0, Math.Min(t, 0.07) / 0.07)) / Osc.Rate;
            double sweep = Osc.Sine(glint) * 0.45 * Env.Hit(t, 0.002, 0.035);
            double tick = click.HighPass(rng.Signed(), 4000.0) * 0.7 * Env.Hit(t, 0.0004, 0.004);
            return (float)((ping * 0.6) + sweep + tick);
        };
    }

    /// <summary>A punchy burst: a falling sine thump under noise whose brightness closes quickly.</summary>
    private static Func<double, Rng, float> NodeExplosion()
    {
        double thump = 0.0;
        var noiseFilter = new Filter();
        var crackleFilter = new Filter();
        return (t, rng) =>
        {
            thump += Env.Glide(t, 160.0, 42.0, 0.05) / Osc.Rate;
            double low = Osc.Sine(thump) * Env.Hit(t, 0.002, 0.11);
            double noise = noiseFilter.LowPass(rng.Signed(), Env.Glide(t, 9000.0, 280.0, 0.08), 0.1) * 0.95 * Env.Hit(t, 0.001, 0.09);
            // Sparse crackle that thins out as the burst dies.
            double crackle = rng.NextFloat() < 0.02 * Math.Exp(-t / 0.08) ? rng.Signed() : 0.0;
            crackle = crackleFilter.BandPass(crackle, 2500.0, 0.4) * 1.6 * Math.Exp(-t / 0.12);
            return (float)Math.Tanh(1.6 * (low + noise + crackle));
        };
    }

    /// <summary>A low thud with grit: a sub hit and a body tone, with distorted, crushed noise on top.</summary>
    private static Func<double, Rng, float> CoreDamaged()
    {
        double sub = 0.0;
        double body = 0.0;
        var gritFilter = new Filter();
        var bodyFilter = new Filter();
        double held = 0.0;
        int holdCount = 0;
        return (t, rng) =>
        {
            sub += Env.Glide(t, 95.0, 38.0, 0.08) / Osc.Rate;
            double s = Osc.Sine(sub) * Env.Hit(t, 0.003, 0.16);
            body += 55.0 / Osc.Rate;
            double b = bodyFilter.LowPass(Osc.Square(body, 55.0 / Osc.Rate), 420.0) * 0.35 * Env.Hit(t, 0.003, 0.1);
            // The grit: band-passed noise driven hard, then held for 7 samples (a crushed 6 kHz).
            if (holdCount-- <= 0)
            {
                held = Math.Tanh(4.0 * gritFilter.BandPass(rng.Signed(), 750.0, 0.35) * 3.0);
                holdCount = 6;
            }
            double grit = held * 0.42 * Env.Hit(t, 0.002, 0.07);
            return (float)Math.Tanh(1.3 * (s + b + grit));
        };
    }

    /// <summary>A rising charge (stacked saw and square sweeping up through a resonant filter) that
    /// snaps into a sharp crack.</summary>
    private static Func<double, Rng, float> Laser()
    {
        const double snap = 0.42;
        double p1 = 0.0;
        double p2 = 0.0;
        double zap = 0.0;
        double drop = 0.0;
        var chargeFilter = new Filter();
        var crackFilter = new Filter();
        return (t, rng) =>
        {
            double charge = 0.0;
            if (t < snap + 0.006)
            {
                double x = Math.Min(t / snap, 1.0);
                double f = 170.0 * Math.Pow(1650.0 / 170.0, Math.Pow(x, 1.25));
                f *= 1.0 + (0.015 * Math.Sin(2.0 * Math.PI * (6.0 + (18.0 * x)) * t));
                p1 += f / Osc.Rate;
                p2 += f * 1.007 / Osc.Rate;
                double raw = (Osc.Saw(p1, f / Osc.Rate) * 0.6) + (Osc.Square(p2, f / Osc.Rate) * 0.4);
                charge = chargeFilter.LowPass(raw, f * 3.0, 0.55) * (0.12 + (0.5 * Math.Pow(x, 1.5)));
                charge *= Env.Fade(t, snap, snap + 0.006);
            }
            double after = t - snap;
            double crack = 0.0;
            if (after >= 0.0)
            {
                drop += Env.Glide(after, 2400.0, 170.0, 0.02) / Osc.Rate;
                zap += Env.Glide(after, 1200.0, 280.0, 0.03) / Osc.Rate;
                crack = (crackFilter.HighPass(rng.Signed(), 2000.0) * Env.Hit(after, 0.0003, 0.012))
                    + (Osc.Sine(drop) * 0.75 * Env.Hit(after, 0.0005, 0.04))
                    + (Osc.Square(zap, 1200.0 / Osc.Rate) * 0.25 * Env.Hit(after, 0.0005, 0.04));
            }
            return (float)Math.Tanh(1.2 * (charge + crack));
        };
    }

    /// <summary>A soft click: a short falling sine with a tiny bright tick.</summary>
    private static Func<double, Rng, float> UiTap()
    {
        double tone = 0.0;
        double tick = 0.0;
        var soften = new Filter();
        return (t, _) =>
        {
            tone += Env.Glide(t, 1500.0, 1100.0, 0.01) / Osc.Rate;
            tick += 3000.0 / Osc.Rate;
            double s = (Osc.Sine(tone) * Env.Hit(t, 0.0008, 0.012)) + (Osc.Triangle(tick) * 0.3 * Env.Hit(t, 0.0003, 0.004));
            return soften.LowPass(s, 6000.0);
        };
    }

    /// <summary>A muted "denied": two low, dull blips, the second lower.</summary>
    private static Func<double, Rng, float> UiLocked()
    {
        double phase = 0.0;
        var dull = new Filter();
        return (t, _) =>
        {
            bool second = t >= 0.11;
            double f = second ? 165.0 : 196.0;
            double local = second ? t - 0.11 : t;
            phase += f / Osc.Rate;
            double gate = Env.Gate(local, 0.003, 0.065, 0.015);
            return dull.LowPass(Osc.Square(phase, f / Osc.Rate) * gate, 900.0, 0.1);
        };
    }

    /// <summary>A short bright chime: four FM bells rising through a major chord.</summary>
    private static Func<double, Rng, float> Unlock()
    {
        double[] notes = { 84, 88, 91, 96 }; // C6 E6 G6 C7
        var carriers = new double[notes.Length];
        var modulators = new double[notes.Length];
        return (t, _) =>
        {
            double sum = 0.0;
            for (int k = 0; k < notes.Length; k++)
            {
                double local = t - (k * 0.05);
                if (local < 0.0)
                {
                    continue;
                }
                double f = Osc.Midi(notes[k]);
                modulators[k] += f * 3.5 / Osc.Rate;
                double index = 0.3 + (1.7 * Math.Exp(-local / 0.08));
                carriers[k] += f / Osc.Rate;
                double bell = Math.Sin((2.0 * Math.PI * carriers[k]) + (index * Osc.Sine(modulators[k])));
                sum += bell * Env.Hit(local, 0.002, 0.22) * (k == notes.Length - 1 ? 0.8 : 0.6);
            }
            return (float)sum;
        };
    }
}
