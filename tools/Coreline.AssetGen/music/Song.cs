using System;
using System.Collections.Generic;
using Coreline.AssetGen.Audio;

namespace Coreline.AssetGen.Music;

/// <summary>A rendered loop: stereo samples and how exactly it repeats.</summary>
public sealed record Loop(float[] Left, float[] Right, float RepeatError);

/// <summary>
/// A music loop of whole bars. The loop is rendered three times in a row through the same echo and
/// room, and the middle pass is kept: its start already holds the tails of the pass before, so the
/// end joins the start with no seam and nothing fades. The third pass is there only to measure that
/// the second repeats exactly (<see cref="Loop.RepeatError"/>); the kept pass is the same as if the
/// loop had been rendered twice and the second pass kept, since every effect only looks back.
/// </summary>
public abstract class Song
{
    private const int Passes = 3;

    public abstract string Name { get; }

    /// <summary>One line for the README.</summary>
    public virtual string Purpose => "";

    public abstract double Bpm { get; }

    public abstract int Bars { get; }

    protected virtual double ReverbRoom => 0.84;

    protected virtual double ReverbDamping => 0.3;

    protected virtual float ReverbWet => 1f;

    protected virtual double DelayBeats => 0.75;

    protected virtual float DelayFeedback => 0.35f;

    protected virtual double DelayTone => 3500.0;

    protected virtual float DelayWet => 0.8f;

    /// <summary>How far ducked sounds dip under each kick (0 = not at all), and how fast they come back.</summary>
    protected virtual float DuckDepth => 0f;

    protected virtual double DuckSeconds => 0.12;

    /// <summary>The loop's peak level in dBFS.</summary>
    public virtual float PeakDb => -3f;

    /// <summary>How hard the master is pushed into its soft clipper.</summary>
    protected virtual float Drive => 1.2f;

    public double SamplesPerBeat => Osc.Rate * 60.0 / Bpm;

    /// <summary>Whole samples per loop; tempos are chosen so that this is exact.</summary>
    public int LoopSamples
    {
        get
        {
            double exact = Bars * 4 * SamplesPerBeat;
            int rounded = (int)Math.Round(exact);
            if (Math.Abs(exact - rounded) > 1e-6)
            {
                throw new InvalidOperationException($"{Name}: {Bars} bars at {Bpm} BPM are not a whole number of samples.");
            }
            return rounded;
        }
    }

    public string FileName => Name + ".qoa";

    /// <summary>Adds the notes of one pass of the loop, in beats from its start.</summary>
    protected abstract void Compose(List<Note> notes);

    public Loop Render()
    {
        var notes = new List<Note>();
        Compose(notes);
        int loop = LoopSamples;
        int total = loop * Passes;
        var dryL = new float[total];
        var dryR = new float[total];
        var duckL = new float[total];
        var duckR = new float[total];
        var reverbSend = new float[total];
        var delaySend = new float[total];
        var triggers = new List<int>();

        for (int n = 0; n < notes.Count; n++)
        {
            var note = notes[n];
            // The same seed for the same note in every pass, so noise repeats exactly too.
            var sound = note.Sound(new Rng(Rng.Seed(Name.Length, n, 7)));
            double angle = (note.Pan + 1.0) * Math.PI / 4.0;
            float gl = note.Gain * (float)Math.Cos(angle) * 1.4142f;
            float gr = note.Gain * (float)Math.Sin(angle) * 1.4142f;
            int start = (int)Math.Round(note.Beat * SamplesPerBeat);
            for (int pass = 0; pass < Passes; pass++)
            {
                int at = start + (pass * loop);
                if (note.Trigger)
                {
                    triggers.Add(at);
                }
                var l = note.Ducked ? duckL : dryL;
                var r = note.Ducked ? duckR : dryR;
                int end = Math.Min(total, at + sound.Length);
                for (int i = at; i < end; i++)
                {
                    float s = sound[i - at];
                    l[i] += s * gl;
                    r[i] += s * gr;
                    reverbSend[i] += s * note.Gain * note.ReverbSend;
                    delaySend[i] += s * note.Gain * note.DelaySend;
                }
            }
        }

        var left = new float[total];
        var right = new float[total];
        ApplyDucking(triggers, duckL, duckR);
        for (int i = 0; i < total; i++)
        {
            left[i] = dryL[i] + duckL[i];
            right[i] = dryR[i] + duckR[i];
        }
        new PingPongDelay((int)Math.Round(DelayBeats * SamplesPerBeat), DelayFeedback, DelayTone).Process(delaySend, left, right, DelayWet);
        new Reverb(ReverbRoom, ReverbDamping).Process(reverbSend, left, right, ReverbWet);

        // Level: push the kept pass into a soft clipper, then set its peak.
        float peak = MathF.Max(AudioStats.Peak(left.AsSpan(loop, loop)), AudioStats.Peak(right.AsSpan(loop, loop)));
        float pre = Drive / MathF.Max(peak, 1e-6f);
        float post = MathF.Pow(10f, PeakDb / 20f) / MathF.Tanh(Drive);
        for (int i = 0; i < total; i++)
        {
            left[i] = MathF.Tanh(left[i] * pre) * post;
            right[i] = MathF.Tanh(right[i] * pre) * post;
        }

        float repeatError = 0f;
        for (int i = 0; i < Osc.Rate; i++)
        {
            repeatError = MathF.Max(repeatError, MathF.Abs(left[(2 * loop) + i] - left[loop + i]));
            repeatError = MathF.Max(repeatError, MathF.Abs(right[(2 * loop) + i] - right[loop + i]));
        }
        return new Loop(left.AsSpan(loop, loop).ToArray(), right.AsSpan(loop, loop).ToArray(), repeatError);
    }

    private void ApplyDucking(List<int> triggers, float[] left, float[] right)
    {
        if (DuckDepth <= 0f || triggers.Count == 0)
        {
            return;
        }
        triggers.Sort();
        double tau = DuckSeconds * Osc.Rate;
        double rise = 0.003 * Osc.Rate;
        int next = 0;
        int last = int.MinValue;
        for (int i = 0; i < left.Length; i++)
        {
            while (next < triggers.Count && triggers[next] <= i)
            {
                last = triggers[next++];
            }
            if (last == int.MinValue)
            {
                continue;
            }
            double dt = i - last;
            float gain = 1f - (DuckDepth * (float)(Math.Min(1.0, dt / rise) * Math.Exp(-dt / tau)));
            left[i] *= gain;
            right[i] *= gain;
        }
    }

    /// <summary>A note's beat from a bar (0-based) and a beat within it.</summary>
    protected static double At(int bar, double beat) => (bar * 4) + beat;
}
