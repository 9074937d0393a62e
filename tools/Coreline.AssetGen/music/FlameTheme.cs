using System.Collections.Generic;
using Coreline.AssetGen.Audio;

namespace Coreline.AssetGen.Music;

/// <summary>Flame: a driving sixteenth-note low pulse in E, distorted power-chord stabs, a dark drone
/// and heavy syncopated drums with a tom fill at the end. 12 bars at 96 BPM = 30 s.</summary>
public sealed class FlameTheme : Song
{
    public override string Name => "flame";

    public override string Purpose => "Flame stage: a driving low sixteenth pulse in E, distorted power-chord stabs, a dark drone, heavy syncopated drums.";

    public override double Bpm => 96.0;

    public override int Bars => 12;

    protected override double ReverbRoom => 0.8;

    protected override double ReverbDamping => 0.45;

    protected override float ReverbWet => 0.8f;

    protected override double DelayBeats => 0.5;

    protected override float DelayFeedback => 0.25f;

    protected override double DelayTone => 2000.0;

    protected override float DelayWet => 0.5f;

    protected override float DuckDepth => 0.35f;

    protected override double DuckSeconds => 0.09;

    protected override float Drive => 1.6f;

    // Root per bar, as the pulse plays it (E2 = 40): E E C D, twice, then E F D D.
    private static readonly int[] Roots = { 40, 40, 36, 38, 40, 40, 36, 38, 40, 41, 38, 38 };

    // Accents of the sixteenth pulse: strong on the beat, a push on the last sixteenth of beats 2 and 4.
    private static readonly float[] Accents = { 1f, 0.55f, 0.7f, 0.55f, 0.9f, 0.55f, 0.7f, 0.85f, 1f, 0.55f, 0.7f, 0.55f, 0.9f, 0.55f, 0.7f, 0.85f };

    protected override void Compose(List<Note> notes)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            int root = Roots[bar];
            AddPulse(notes, bar, root);
            AddStabs(notes, bar, root);
            AddDrums(notes, bar);
        }
    }

    private void AddPulse(List<Note> notes, int bar, int root)
    {
        double f = Osc.Midi(root);
        for (int step = 0; step < 16; step++)
        {
            float accent = Accents[step];
            double cutoff = 220.0 + (500.0 * accent);
            notes.Add(new Note(At(bar, step * 0.25), rng => Voices.Bass(f, 0.13, rng, cutoff, 900.0 * accent, 0.04, 0.35, 0.5, 0.02, 1.5))
            {
                Gain = 0.33f * (0.7f + (0.3f * accent)),
                Ducked = true,
            });
        }

        // A dark drone of root and fifth under everything, one bar at a time.
        double beatSeconds = 60.0 / Bpm;
        foreach (int interval in new[] { -12, -5 })
        {
            double df = Osc.Midi(root + 12 + interval);
            notes.Add(new Note(At(bar, 0), rng => Voices.SuperSaw(df, (4.0 * beatSeconds) - 0.03, rng, 5, 18.0, 480.0, 0.03, 0.2, 0.2))
            {
                Gain = 0.12f,
                Pan = interval == -12 ? -0.3f : 0.3f,
                ReverbSend = 0.25f,
                Ducked = true,
            });
        }
    }

    private void AddStabs(List<Note> notes, int bar, int root)
    {
        double beatSeconds = 60.0 / Bpm;
        // Power chord (root, fifth, octave) an octave above the pulse, on 1 and the "and" of 2.
        foreach (var (beat, length) in new[] { (0.0, 0.75), (1.5, 1.0) })
        {
            foreach (int interval in new[] { 12, 19, 24 })
            {
                double f = Osc.Midi(root + interval);
                double seconds = length * beatSeconds;
                notes.Add(new Note(At(bar, beat), rng => Voices.SuperSaw(f, seconds, rng, 4, 14.0, 1300.0, 0.004, 0.12, 0.2, 2200.0, 0.08, 2.5))
                {
                    Gain = 0.1f,
                    Pan = (interval - 19) * 0.06f,
                    ReverbSend = 0.3f,
                    DelaySend = 0.15f,
                });
            }
        }
    }

    private static void AddDrums(List<Note> notes, int bar)
    {
        foreach (double beat in new[] { 0.0, 0.75, 1.5, 2.0, 2.75 })
        {
            notes.Add(new Note(At(bar, beat), rng => Voices.Kick(rng, 130.0, 40.0, 0.045, 0.2, 0.6)) { Gain = 0.9f, Trigger = true });
        }
        foreach (double beat in new[] { 1.0, 3.0 })
        {
            notes.Add(new Note(At(bar, beat), rng => Voices.Snare(rng, 170.0, 0.14, 5000.0)) { Gain = 0.5f, ReverbSend = 0.45f });
        }
        for (int step = 0; step < 8; step++)
        {
            float gain = step % 2 == 0 ? 0.11f : 0.07f;
            notes.Add(new Note(At(bar, step * 0.5), rng => Voices.Hat(rng, 0.04, 6500.0)) { Gain = gain, Pan = 0.3f });
        }
        if (bar % 4 == 0)
        {
            notes.Add(new Note(At(bar, 0), rng => Voices.Hat(rng, 0.5, 4500.0)) { Gain = 0.2f, Pan = -0.25f, ReverbSend = 0.3f });
        }
        if (bar == 11)
        {
            // Toms falling through the last beat into the top of the loop.
            double[] freqs = { 160.0, 130.0, 105.0, 85.0 };
            for (int s = 0; s < 4; s++)
            {
                double f = freqs[s];
                notes.Add(new Note(At(bar, 3.0 + (s * 0.25)), rng => Voices.Tom(rng, f)) { Gain = 0.45f, Pan = 0.4f - (s * 0.27f), ReverbSend = 0.3f });
            }
        }
    }
}
