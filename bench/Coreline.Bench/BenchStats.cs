using System;

namespace Coreline.Bench;

/// <summary>Summary figures of a series of timings.</summary>
public static class BenchStats
{
    public static double Mean(double[] samples)
    {
        double sum = 0;
        foreach (double sample in samples)
        {
            sum += sample;
        }
        return samples.Length == 0 ? 0 : sum / samples.Length;
    }

    /// <summary>The sample below which <paramref name="percent"/> of the samples lie (nearest rank).</summary>
    public static double Percentile(double[] samples, double percent)
    {
        if (samples.Length == 0)
        {
            return 0;
        }
        var sorted = (double[])samples.Clone();
        Array.Sort(sorted);
        // For 5 samples and percent 50, 2.5 rounds up to rank 3, index 2; the clamp keeps percent
        // 0 on the first sample.
        int rank = (int)Math.Ceiling(percent / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Max(double[] samples)
    {
        double max = 0;
        foreach (double sample in samples)
        {
            max = Math.Max(max, sample);
        }
        return max;
    }

    /// <summary>How many of the flags are set.</summary>
    public static int Count(bool[] flags)
    {
        int count = 0;
        foreach (bool flag in flags)
        {
            count += flag ? 1 : 0;
        }
        return count;
    }

    /// <summary>The samples whose flag is set, in order.</summary>
    public static double[] Kept(double[] samples, bool[] keep)
    {
        var kept = new double[Count(keep)];
        int k = 0;
        for (int i = 0; i < samples.Length; i++)
        {
            if (keep[i])
            {
                kept[k++] = samples[i];
            }
        }
        return kept;
    }
}
