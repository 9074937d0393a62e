using System;
using System.Collections.Generic;
using Coreline.AssetGen.Audio;

namespace Coreline.AssetGen.Music;

/// <summary>Cyberpunk: a resonant sixteenth-note arpeggio over a pumping pad, an octave bass and four
/// to the floor, in A minor, with a lead in the second half. 16 bars at 128 BPM = 30 s.</summary>
public sealed class CyberpunkTheme : Song
{
    public override string Name => "cyberpunk";

    public override string Purpose => "Cyberpunk stage: a resonant sixteenth arpeggio, pumping pad, octave bass, four-to-the-floor drums, a lead in the second half.";

    public override double Bpm => 128.0;

    public override int Bars => 16;

    protected override double DelayBeats => 0.75;

    protected override float DelayFeedback => 0.3f;

    protected override float DuckDepth => 0.55f;

    protected override double DuckSeconds => 0.11;

    protected override float ReverbWet => 0.9f;

    protected override float Drive => 1.4f;

    // Root (for the bass) and the triad, per bar: Am F C G, three times, then Am F C E to lead home.
    private static readonly int[][] Chords =
    {
        new[] { 33, 57, 60, 64 }, new[] { 29, 57, 60, 65 }, new[] { 36, 55, 60, 64 }, new[] { 31, 55, 59, 62 },
    };

    private static readonly int[] LastChord = { 28, 56, 59, 64 }; // E major

    private static readonly int[] ArpPattern = { 0, 1, 2, 3, 4, 3, 2, 1, 0, 2, 1, 3, 2, 4, 3, 1 };

    // The lead for bars 9-16: (beat in bar, length, MIDI note) per bar.
    private static readonly (double Beat, double Length, int Midi)[][] Lead =
    {
        new[] { (0.0, 1.0, 76), (1.0, 0.5, 79), (1.5, 1.5, 81), (3.0, 0.5, 79), (3.5, 0.5, 76) },
        new[] { (0.0, 1.5, 72), (1.5, 0.5, 74), (2.0, 2.0, 76) },
        new[] { (0.0, 1.0, 79), (1.0, 1.0, 76), (2.0, 1.0, 74), (3.0, 1.0, 72) },
        new[] { (0.0, 3.0, 74), (3.0, 1.0, 71) },
        new[] { (0.0, 1.0, 76), (1.0, 0.5, 79), (1.5, 1.5, 81), (3.0, 0.5, 79), (3.5, 0.5, 76) },
        new[] { (0.0, 1.5, 72), (1.5, 0.5, 74), (2.0, 2.0, 76) },
        new[] { (0.0, 1.0, 79), (1.0, 1.0, 81), (2.0, 1.0, 79), (3.0, 1.0, 76) },
        new[] { (0.0, 2.0, 80), (2.0, 1.0, 76), (3.0, 1.0, 71) },
    };

    protected override void Compose(List<Note> notes)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = bar == Bars - 1 ? LastChord : Chords[bar % 4];
            AddHarmony(notes, bar, chord);
            AddDrums(notes, bar);
            if (bar >= 8)
            {
                foreach (var (beat, length, midi) in Lead[bar - 8])
                {
                    double f = Osc.Midi(midi);
                    double seconds = length * 60.0 / Bpm * 0.92;
                    notes.Add(new Note(At(bar, beat), rng => Voices.SuperSaw(f, seconds, rng, 3, 9.0, 2400.0, 0.01, 0.12, 0.25, 2500.0, 0.15))
                    {
                        Gain = 0.2f,
                        Pan = 0.05f,
                        ReverbSend = 0.35f,
                        DelaySend = 0.35f,
                    });
                }
            }
        }
    }

    private void AddHarmony(List<Note> notes, int bar, int[] chord)
    {
        double beatSeconds = 60.0 / Bpm;
        // Pad: the triad, held for the bar, pumping under the kick.
        for (int k = 1; k < chord.Length; k++)
        {
            double f = Osc.Midi(chord[k] - 12);
            notes.Add(new Note(At(bar, 0), rng => Voices.SuperSaw(f, (4.0 * beatSeconds) - 0.02, rng, 5, 16.0, 1600.0, 0.02, 0.25, 0.1))
            {
                Gain = 0.09f,
                Pan = (k - 2) * 0.5f,
                ReverbSend = 0.4f,
                Ducked = true,
            });
        }

        // Arpeggio: two octaves of the chord in sixteenths; its filter opens and closes over every four bars.
        var tones = new[] { chord[1], chord[2], chord[3], chord[1] + 12, chord[2] + 12 };
        for (int step = 0; step < 16; step++)
        {
            double beat = At(bar, step * 0.25);
            double sweep = 0.5 - (0.5 * Math.Cos(2.0 * Math.PI * (beat / 16.0)));
            double cutoff = 700.0 + (2300.0 * sweep);
            double f = Osc.Midi(tones[ArpPattern[step]]);
            float accent = step % 4 == 0 ? 1f : step % 2 == 0 ? 0.8f : 0.65f;
            notes.Add(new Note(beat, rng => Voices.Pluck(f, 0.2, rng, cutoff, 2200.0, 0.05, 0.16, 0.45))
            {
                Gain = 0.17f * accent,
                Pan = (float)Math.Sin(step * 0.9) * 0.45f,
                ReverbSend = 0.2f,
                DelaySend = 0.3f,
                Ducked = true,
            });
        }

        // Bass: eighths bouncing between the root and its octave.
        for (int step = 0; step < 8; step++)
        {
            double f = Osc.Midi(chord[0] + (step % 2 == 1 ? 12 : 0));
            notes.Add(new Note(At(bar, step * 0.5), rng => Voices.Bass(f * 2.0, 0.2, rng, 300.0, 1400.0, 0.06, 0.3, 0.55))
            {
                Gain = 0.34f,
                Ducked = true,
            });
        }
    }

    private static void AddDrums(List<Note> notes, int bar)
    {
        for (int beat = 0; beat < 4; beat++)
        {
            notes.Add(new Note(At(bar, beat), rng => Voices.Kick(rng, 150.0, 48.0, 0.035, 0.14, 0.5)) { Gain = 0.8f, Trigger = true });
            notes.Add(new Note(At(bar, beat + 0.5), rng => Voices.Hat(rng, 0.035)) { Gain = 0.16f, Pan = 0.25f });
            notes.Add(new Note(At(bar, beat + 0.75), rng => Voices.Hat(rng, 0.02)) { Gain = 0.07f, Pan = -0.2f });
            if (beat % 2 == 1)
            {
                notes.Add(new Note(At(bar, beat), Voices.Clap) { Gain = 0.3f, ReverbSend = 0.3f });
                notes.Add(new Note(At(bar, beat), rng => Voices.Snare(rng, 190.0, 0.09, 6000.0)) { Gain = 0.2f, ReverbSend = 0.2f });
            }
        }
        if (bar % 2 == 1)
        {
            notes.Add(new Note(At(bar, 3.5), rng => Voices.Hat(rng, 0.16, 6000.0)) { Gain = 0.13f, Pan = 0.3f, ReverbSend = 0.1f });
        }
        if (bar == 15)
        {
            // A snare run through the last beat leads back into the top of the loop.
            for (int s = 0; s < 4; s++)
            {
                float rise = 0.1f + (0.05f * s);
                notes.Add(new Note(At(bar, 3.0 + (s * 0.25)), rng => Voices.Snare(rng, 210.0, 0.06, 7000.0)) { Gain = rise, ReverbSend = 0.25f });
            }
        }
    }
}
