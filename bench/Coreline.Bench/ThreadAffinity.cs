using System;
using System.Runtime.InteropServices;

namespace Coreline.Bench;

/// <summary>
/// Keeps the calling thread on one processor (Linux), leaving the process's other threads (the
/// collector's, the compiler's) free. On a processor of several core complexes a thread that moves
/// leaves its caches behind, and with thousands of hazards every frame then runs three times slower
/// for a while: that is the machine, not the engine.
/// </summary>
internal static partial class ThreadAffinity
{
    [LibraryImport("libc", EntryPoint = "sched_setaffinity", SetLastError = true)]
    private static partial int SetAffinity(int thread, nint size, in ulong mask);

    /// <summary>True if the calling thread now runs on <paramref name="processor"/> only (0 to 63).</summary>
    public static bool Pin(int processor)
    {
        if (!OperatingSystem.IsLinux() || processor < 0 || processor > 63)
        {
            return false;
        }
        try
        {
            // Thread 0 is the calling thread.
            return SetAffinity(0, sizeof(ulong), 1UL << processor) == 0;
        }
        catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
        {
            return false;
        }
    }
}
