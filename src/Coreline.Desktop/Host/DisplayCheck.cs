using System;
using System.Runtime.InteropServices;

namespace Coreline.Desktop.Host;

/// <summary>
/// Asks, before the window is opened, whether there is a display to open it on: raylib's own attempt
/// ends the process with a segmentation fault when there is none. On Linux that is DISPLAY or
/// WAYLAND_DISPLAY set, and an X display that accepts a connection (tried through libX11 and closed
/// again at once; where libX11 cannot be loaded, the window is left to try for itself).
/// </summary>
internal static class DisplayCheck
{
    /// <summary>Why no window can be opened here, or null when one can be tried.</summary>
    public static string? Problem() =>
        OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()
            ? Problem(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), XDisplayOpens)
            : null;

    /// <param name="opens">Whether the X display of that name accepts a connection, or null where that cannot be told.</param>
    internal static string? Problem(string? display, string? wayland, Func<string, bool?> opens)
    {
        bool hasX = !string.IsNullOrEmpty(display);
        if (!hasX && string.IsNullOrEmpty(wayland))
        {
            return "There is no display to open the window on (neither DISPLAY nor WAYLAND_DISPLAY is set); run with --headless to play without one.";
        }
        if (hasX && string.IsNullOrEmpty(wayland) && opens(display!) == false)
        {
            return $"The display '{display}' refuses the connection (is the X server running, and may this user use it?); run with --headless to play without one.";
        }
        return null;
    }

    /// <summary>Opens and closes a connection to the X display; null when libX11 is not there to ask.</summary>
    private static bool? XDisplayOpens(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr library) && !NativeLibrary.TryLoad("libX11.so", out library))
        {
            return null;
        }
        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out IntPtr open) || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out IntPtr close))
            {
                return null;
            }
            IntPtr name = Marshal.StringToCoTaskMemUTF8(display);
            try
            {
                IntPtr connection = OpenDisplay(open, name);
                if (connection == IntPtr.Zero)
                {
                    return false;
                }
                CloseDisplay(close, connection);
                return true;
            }
            finally
            {
                Marshal.FreeCoTaskMem(name);
            }
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static unsafe IntPtr OpenDisplay(IntPtr function, IntPtr name) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, IntPtr>)function)(name);

    private static unsafe void CloseDisplay(IntPtr function, IntPtr connection) =>
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)function)(connection);
}
