using System.Collections.Generic;
using Coreline.AssetGen.Audio;

namespace Coreline.AssetGen.Music;

/// <summary>The menu: calm. Warm detuned pads in D minor, a slow bell arpeggio in echoes, a soft bass.
/// 8 bars at 60 BPM = 32 s.</summary>
public sealed class MenuTheme : Song
{
    public override string Name => "menu";

    public override string Purpose => "Menu: calm pads in D minor, a slow bell arpeggio in echoes, a soft bass.";

    public override double Bpm => 60.0;

    public override int Bars => 8;

    // Calm music sits a little lower than the stage loops.
    public override float PeakDb => -5f;

    protected override double ReverbRoom => 0.88;

    protected override double ReverbDamping => 0.4;

    protected override float ReverbWet => 1.3f;

    protected override double DelayBeats => 0.75;

    protected override float DelayFeedback => 0.42f;

    protected override double DelayTone => 2500.0;

    protected override float Drive => 0.9f;

    // Bass note, then the chord above it, per bar.
    private static readonly int[][] Chords =
    {
        new[] { 38, 53, 57, 60, 64 }, // Dm9
        new[] { 34, 50, 53, 57, 62 }, // Bbmaj7
        new[] { 43, 50, 53, 57, 58 }, // Gm9 (no root above)
        new[] { 33, 50, 52, 55, 57 }, // A7sus4
        new[] { 38, 53, 57, 60, 64 }, // Dm9
        new[] { 34, 50, 53, 57, 60 }, // Bbmaj9
        new[] { 36, 53, 57, 60, 64 }, // Fmaj7 over C
        new[] { 33, 49, 52, 55, 57 }, // A7
    };

    // The arpeggio's order through the four upper chord notes, an octave up, in eighths.
    private static readonly int[] Pattern = { 0, 1, 2, 3, 2, 1, 3, 1 };

    protected override void Compose(List<Note> notes)
    {
        for (int bar = 0; bar < Bars; bar++)
        {
            var chord = Chords[bar];
            double barStart = At(bar, 0);
            double bassFreq = Osc.Midi(chord[0]);
            notes.Add(new Note(barStart, _ => Voices.SoftBass(bassFreq, 3.6, 0.4, 1.6)) { Gain = 0.5f, ReverbSend = 0.1f });

            for (int k = 1; k < chord.Length; k++)
            {
                double f = Osc.Midi(chord[k]);
                notes.Add(new Note(barStart, rng => Voices.SuperSaw(f, 3.8, rng, 5, 12.0, 900.0, 1.4, 2.6, 0.15, 500.0, 1.5))
                {
                    Gain = 0.16f,
                    Pan = ((k - 2.5f) / 2.5f) * 0.6f,
                    ReverbSend = 0.7f,
                });
            }

            for (int step = 0; step < 8; step++)
            {
                int midi = chord[1 + Pattern[step]] + 12;
                double f = Osc.Midi(midi);
                float accent = step % 4 == 0 ? 1f : 0.75f;
                notes.Add(new Note(barStart + (step * 0.5), _ => Voices.Bell(f, 0.45, 0.4))
                {
                    Gain = 0.2f * accent,
                    Pan = step % 2 == 0 ? -0.35f : 0.35f,
                    ReverbSend = 0.45f,
                    DelaySend = 0.45f,
                });
            }

            // A high sustained note every other bar, far back in the room.
            if (bar % 2 == 1)
            {
                double f = Osc.Midi(chord[4] + 24);
                notes.Add(new Note(barStart + 2.0, _ => Voices.Bell(f, 1.2, 1.1)) { Gain = 0.07f, Pan = 0.2f, ReverbSend = 1f, DelaySend = 0.3f });
            }
        }
    }
}
