using System;
using System.Collections.Generic;

namespace Coreline.AssetGen.Audio;

/// <summary>
/// The game's sound effects. Each is a function of time, built from oscillators, filtered noise and
/// envelopes. Hits peak at -3 dBFS; menu sounds sit lower so that tapping through menus stays soft,
/// and the hazards' arrival cues lower still: they tell the ear where to look, under everything else.
/// </summary>
public static class SoundEffects
{
    public static IReadOnlyList<SoundEffect> All { get; } = new[]
    {
        new SoundEffect("arrowDefence", 0.25, -3f, ArrowDefence) { Purpose = "The character deflects an arrow: a bright metallic ping with an upward glint." },
        new SoundEffect("nodeExplosion", 0.5, -3f, NodeExplosion) { Purpose = "A node bursts: noise and a low thump, fast decay." },
        new SoundEffect("coreDamaged", 0.45, -3f, CoreDamaged) { Purpose = "The core is hit: a low thud with grit." },
        new SoundEffect("laser", 0.4, -3f, Laser) { Purpose = "A laser fires: a short rising charge that snaps into a crack 40 ms in, with the band's flash." },
        new SoundEffect("normalSpawn", 0.22, -9f, NormalSpawn) { Purpose = "A ring appears: a soft rising bubble." },
        new SoundEffect("arrowSpawn", 0.26, -9f, ArrowSpawn) { Purpose = "An arrow appears: a dry double tick over a faint drawn breath, like a bow being drawn." },
        new SoundEffect("defenceSpawn", 0.45, -9f, DefenceSpawn) { Purpose = "A defence diamond appears: a low, warm swell of a fifth." },
        new SoundEffect("laserSpawn", 0.56, -9f, LaserSpawn) { Purpose = "A laser band starts to warn: a thin whine rising under a buzz." },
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

    /// <summary>A short rising charge (stacked saw and square sweeping up through a resonant filter)
    /// that snaps into a sharp crack at <c>snap</c>: the crack lands with the band's full-red flash,
    /// a couple of frames after the sound starts.</summary>
    private static Func<double, Rng, float> Laser()
    {
        const double snap = 0.04;
        double p1 = 0.0;
        double p2 = 0.0;
        double zap = 0.0;
        double drop = 0.0;
        var chargeFilter = new Filter();
        var crackFilter = new Filter();
        var tailFilter = new Filter();
        return (t, rng) =>
        {
            double charge = 0.0;
            if (t < snap + 0.004)
            {
                double x = Math.Min(t / snap, 1.0);
                double f = 420.0 * Math.Pow(2400.0 / 420.0, Math.Pow(x, 1.4));
                p1 += f / Osc.Rate;
                p2 += f * 1.007 / Osc.Rate;
                double raw = (Osc.Saw(p1, f / Osc.Rate) * 0.6) + (Osc.Square(p2, f / Osc.Rate) * 0.4);
                charge = chargeFilter.LowPass(raw, f * 3.0, 0.55) * (0.15 + (0.45 * x * x));
                charge *= Env.Fade(t, snap, snap + 0.004);
            }
            double after = t - snap;
            double crack = 0.0;
            if (after >= 0.0)
            {
                drop += Env.Glide(after, 2400.0, 150.0, 0.025) / Osc.Rate;
                zap += Env.Glide(after, 1200.0, 240.0, 0.04) / Osc.Rate;
                crack = (crackFilter.HighPass(rng.Signed(), 2000.0) * Env.Hit(after, 0.0003, 0.014))
                    + (Osc.Sine(drop) * 0.75 * Env.Hit(after, 0.0005, 0.05))
                    + (Osc.Square(zap, 1200.0 / Osc.Rate) * 0.25 * Env.Hit(after, 0.0005, 0.05))
                    // The burnt air after the shot: a low hiss that dies away.
                    + (tailFilter.LowPass(rng.Signed(), 1400.0, 0.2) * 0.3 * Env.Hit(after, 0.004, 0.08));
            }
            return (float)Math.Tanh(1.2 * (charge + crack));
        };
    }

    /// <summary>A soft rising bubble: a sine gliding up a fifth with a quiet octave, rounded attack.</summary>
    private static Func<double, Rng, float> NormalSpawn()
    {
        double tone = 0.0;
        double octave = 0.0;
        var soften = new Filter();
        return (t, _) =>
        {
            double f = Env.Glide(t, 520.0, 780.0, 0.03);
            tone += f / Osc.Rate;
            octave += 2.0 * f / Osc.Rate;
            double env = Env.Hit(t, 0.012, 0.055);
            double s = (Osc.Sine(tone) + (0.18 * Osc.Sine(octave))) * env;
            return soften.LowPass(s, 3500.0);
        };
    }

    /// <summary>A bow being drawn: two dry plucked ticks, the second higher, over a breath of band-passed noise.</summary>
    private static Func<double, Rng, float> ArrowSpawn()
    {
        var ticks = new[] { (At: 0.0, Hz: 1250.0), (At: 0.055, Hz: 1670.0) };
        var phases = new double[ticks.Length];
        var breath = new Filter();
        return (t, rng) =>
        {
            double sum = 0.0;
            for (int k = 0; k < ticks.Length; k++)
            {
                double local = t - ticks[k].At;
                if (local < 0.0)
                {
                    continue;
                }
                phases[k] += ticks[k].Hz / Osc.Rate;
                sum += Osc.Triangle(phases[k]) * Env.Hit(local, 0.0006, 0.018) * (k == 0 ? 0.8 : 1.0);
            }
            double air = breath.BandPass(rng.Signed(), 3200.0, 0.8) * 0.3 * Env.Gate(t, 0.09, 0.1, 0.1);
            return (float)(sum + air);
        };
    }

    /// <summary>A low, warm swell: a soft saw and its fifth under a closing low-pass, slow to rise.</summary>
    private static Func<double, Rng, float> DefenceSpawn()
    {
        double root = 0.0;
        double fifth = 0.0;
        var warm = new Filter();
        return (t, _) =>
        {
            root += 98.0 / Osc.Rate;
            fifth += 147.0 / Osc.Rate;
            double raw = (Osc.Saw(root, 98.0 / Osc.Rate) * 0.6) + (Osc.Saw(fifth, 147.0 / Osc.Rate) * 0.4);
            double cutoff = Env.Glide(t, 900.0, 260.0, 0.15);
            return (float)(warm.LowPass(raw, cutoff, 0.3) * Env.Gate(t, 0.06, 0.12, 0.25));
        };
    }

    /// <summary>The warning of a laser band: a thin whine rising an octave with a slow wobble, over a faint buzz.</summary>
    private static Func<double, Rng, float> LaserSpawn()
    {
        double whine = 0.0;
        double buzz = 0.0;
        var buzzFilter = new Filter();
        return (t, _) =>
        {
            double f = 440.0 * Math.Pow(2.0, Math.Min(t / 0.4, 1.0));
            f *= 1.0 + (0.01 * Math.Sin(2.0 * Math.PI * 7.0 * t));
            whine += f / Osc.Rate;
            buzz += 110.0 / Osc.Rate;
            double b = buzzFilter.LowPass(Osc.Square(buzz, 110.0 / Osc.Rate), 700.0) * 0.35;
            return (float)(((Osc.Sine(whine) * 0.8) + b) * Env.Gate(t, 0.05, 0.3, 0.18));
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
