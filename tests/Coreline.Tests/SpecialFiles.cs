using System;
using System.Runtime.InteropServices;

namespace Coreline.Tests;

/// <summary>Makes the odd kinds of file the game must refuse to read: named pipes.</summary>
public static class SpecialFiles
{
    /// <summary>Creates a named pipe at <paramref name="path"/>; opening it to read would block until a writer comes.</summary>
    public static void MakePipe(string path)
    {
        if (MakeFifo(path, Convert.ToUInt32("644", 8)) != 0)
        {
            throw new InvalidOperationException($"mkfifo {path} failed with error {Marshal.GetLastPInvokeError()}");
        }
    }

    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);
}
