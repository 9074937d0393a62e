using System;
using System.Collections.Concurrent;
using System.Collections.Generic;
using Coreline.Platform.Time;

namespace Coreline.Frame;

/// <summary>
/// The shared wait descriptors: one per distinct duration, created on first use and kept for the
/// life of the process, so that waiting allocates nothing. The key is the exact 32-bit float:
/// 1.4 and a value one bit away from it are two entries. A descriptor only names its duration, so
/// engines running side by side share the cache safely; it is safe for use from any thread.
/// </summary>
public static class YieldInstructionCache
{
    private static readonly ConcurrentDictionary<float, WaitForSeconds> waitingSeconds = new(ExactFloat.Comparer);
    private static readonly ConcurrentDictionary<float, WaitForRealSeconds> waitingSecondsRealTime = new(ExactFloat.Comparer);

    /// <summary>The wait value for one frame: the empty value.</summary>
    public static object? WaitFrame => null;

    public static WaitForSeconds WaitingSeconds(float waitingTime) =>
        waitingSeconds.TryGetValue(waitingTime, out var wait)
            ? wait
            : waitingSeconds.GetOrAdd(waitingTime, static time => new WaitForSeconds(time));

    public static WaitForRealSeconds WaitingRealTime(float waitingTime) =>
        waitingSecondsRealTime.TryGetValue(waitingTime, out var wait)
            ? wait
            : waitingSecondsRealTime.GetOrAdd(waitingTime, static time => new WaitForRealSeconds(time));

    /// <summary>Compares floats by their bits, so 0 and -0 differ and NaN finds itself.</summary>
    private sealed class ExactFloat : IEqualityComparer<float>
    {
        public static readonly ExactFloat Comparer = new();

        public bool Equals(float x, float y) => BitConverter.SingleToInt32Bits(x) == BitConverter.SingleToInt32Bits(y);

        public int GetHashCode(float value) => BitConverter.SingleToInt32Bits(value);
    }
}
