using System;

namespace Coreline.AssetGen.Audio;

/// <summary>Level figures for the report: peak and RMS in dBFS (0 dBFS is full scale).</summary>
public static class AudioStats
{
    public static float Peak(ReadOnlySpan<float> samples)
    {
        float peak = 0f;
        foreach (float s in samples)
        {
            peak = MathF.Max(peak, MathF.Abs(s));
        }
        return peak;
    }

    public static float Rms(ReadOnlySpan<float> samples)
    {
        double sum = 0.0;
        foreach (float s in samples)
        {
            sum += s * s;
        }
        return samples.Length == 0 ? 0f : (float)Math.Sqrt(sum / samples.Length);
    }

    public static float Decibels(float level) => level <= 0f ? float.NegativeInfinity : 20f * MathF.Log10(level);

    /// <summary>Scales the samples so that their peak is <paramref name="peakDb"/> dBFS.</summary>
    public static void Normalise(Span<float> samples, float peakDb)
    {
        float peak = Peak(samples);
        if (peak <= 0f)
        {
            return;
        }
        float gain = MathF.Pow(10f, peakDb / 20f) / peak;
        for (int i = 0; i < samples.Length; i++)
        {
            samples[i] *= gain;
        }
    }

    /// <summary>
    /// How well a loop joins: the jump from its last frame to its first, next to the largest and the
    /// typical (mean) step between neighbouring frames inside it. A seamless loop's jump is a
    /// typical step.
    /// </summary>
    public static (float Jump, float MeanStep, float MaxStep) Seam(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        int n = left.Length;
        float jump = MathF.Max(MathF.Abs(left[0] - left[n - 1]), MathF.Abs(right[0] - right[n - 1]));
        double sum = 0.0;
        float max = 0f;
        for (int i = 1; i < n; i++)
        {
            float step = MathF.Max(MathF.Abs(left[i] - left[i - 1]), MathF.Abs(right[i] - right[i - 1]));
            sum += step;
            max = MathF.Max(max, step);
        }
        return (jump, (float)(sum / (n - 1)), max);
    }
}
