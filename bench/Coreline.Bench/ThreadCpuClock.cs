using System;
using System.Runtime.InteropServices;

namespace Coreline.Bench;

/// <summary>
/// The processor time the calling thread has used, in milliseconds (Linux). On a busy shared
/// machine a frame's wall time includes the time the system gave to other processes; this does not.
/// Elsewhere, or if the call fails, <see cref="Available"/> is false.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ThreadCpuTime = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static bool Available { get; } = OperatingSystem.IsLinux() && Probe();

    private static bool Probe()
    {
        try
        {
            return ClockGetTime(ThreadCpuTime, out _) == 0;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }

    public static double Milliseconds()
    {
        ClockGetTime(ThreadCpuTime, out var time);
        return time.Seconds * 1000.0 + time.Nanoseconds / 1e6;
    }
}
