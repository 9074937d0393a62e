using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Frame;

/// <summary>
/// The shared wait descriptors: one per distinct duration, created on first use and kept for the
/// life of the process, so that waiting allocates nothing. The key is the exact 32-bit float:
/// 1.4 and a value one bit away from it are two entries.
/// </summary>
public static class YieldInstructionCache
{
    private static readonly Dictionary<float, WaitForSeconds> waitingSeconds = new(ExactFloat.Comparer);
    private static readonly Dictionary<float, WaitForRealSeconds> waitingSecondsRealTime = new(ExactFloat.Comparer);

    static YieldInstructionCache()
    {
        ProcessWide.Register(static () =>
        {
            waitingSeconds.Clear();
            waitingSecondsRealTime.Clear();
        });
    }

    /// <summary>The wait value for one frame: the empty value.</summary>
    public static object? WaitFrame => null;

    public static WaitForSeconds WaitingSeconds(float waitingTime)
    {
        if (!waitingSeconds.TryGetValue(waitingTime, out var wait))
        {
            wait = new WaitForSeconds(waitingTime);
            waitingSeconds.Add(waitingTime, wait);
        }
        return wait;
    }

    public static WaitForRealSeconds WaitingRealTime(float waitingTime)
    {
        if (!waitingSecondsRealTime.TryGetValue(waitingTime, out var wait))
        {
            wait = new WaitForRealSeconds(waitingTime);
            waitingSecondsRealTime.Add(waitingTime, wait);
        }
        return wait;
    }

    /// <summary>Compares floats by their bits, so 0 and -0 differ and NaN finds itself.</summary>
    private sealed class ExactFloat : IEqualityComparer<float>
    {
        public static readonly ExactFloat Comparer = new();

        public bool Equals(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

        public int GetHashCode(float value) => BitConverter.SingleToInt32Bits(value);
    }
}
