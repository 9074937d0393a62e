using System;
using System.IO;
using System.Runtime.InteropServices;
using System.Runtime.Versioning;
using System.Text;

namespace Coreline.Desktop.Host;

/// <summary>
/// The Windows build is a windowed (GUI subsystem) program, so a double-click opens no console
/// window behind the game. Started from a console (cmd, PowerShell, Coreline.cmd), such a program
/// has no output of its own: it attaches to its parent's console and prints there, so --help,
/// --version, --check-content and --headless still answer where they were typed. Output already
/// sent to a file or a pipe (a redirect, a test) is left as it is.
/// </summary>
internal static partial class WindowsConsole
{
    private const int StdOutput = -11;
    private const int StdError = -12;
    private const uint AttachParentProcess = unchecked((uint)-1);
    private const uint FileTypeUnknown = 0;
    private const uint GenericWrite = 0x40000000;
    private const uint GenericRead = 0x80000000;
    private const uint FileShareReadWrite = 0x1 | 0x2;
    private const uint OpenExisting = 3;

    /// <summary>Does nothing off Windows, where the standard streams always reach the terminal.</summary>
    public static void AttachToParent()
    {
        if (OperatingSystem.IsWindows())
        {
            Attach();
        }
    }

    [SupportedOSPlatform("windows")]
    private static void Attach()
    {
        bool outputMissing = Missing(StdOutput);
        bool errorMissing = Missing(StdError);
        // A console program, or a windowed one whose output goes to a file or pipe: nothing to do.
        // Started by a double-click there is no parent console, and the attach fails quietly.
        if ((!outputMissing && !errorMissing) || !AttachConsole(AttachParentProcess))
        {
            return;
        }
        if (outputMissing && Reopen(StdOutput))
        {
            Console.SetOut(Writer(Console.OpenStandardOutput()));
        }
        if (errorMissing && Reopen(StdError))
        {
            Console.SetError(Writer(Console.OpenStandardError()));
        }
    }

    [SupportedOSPlatform("windows")]
    private static bool Missing(int which)
    {
        nint handle = GetStdHandle(which);
        return handle == 0 || handle == -1 || GetFileType(handle) == FileTypeUnknown;
    }

    /// <summary>Points the standard handle at the console just attached to.</summary>
    [SupportedOSPlatform("windows")]
    private static bool Reopen(int which)
    {
        nint console = CreateFileW("CONOUT$", GenericRead | GenericWrite, FileShareReadWrite, 0, OpenExisting, 0, 0);
        return console != -1 && SetStdHandle(which, console);
    }

    /// <summary>A writer in the console's own code page, flushed at every write as Console's own is.</summary>
    private static StreamWriter Writer(Stream stream)
    {
        var encoding = Console.OutputEncoding.CodePage == Encoding.UTF8.CodePage ? new UTF8Encoding(false) : Console.OutputEncoding;
        return new StreamWriter(stream, encoding) { AutoFlush = true };
    }

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool AttachConsole(uint processId);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    private static partial nint GetStdHandle(int which);

    [LibraryImport("kernel32.dll", SetLastError = true)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool SetStdHandle(int which, nint handle);

    [LibraryImport("kernel32.dll")]
    private static partial uint GetFileType(nint handle);

    [LibraryImport("kernel32.dll", SetLastError = true, StringMarshalling = StringMarshalling.Utf16)]
    private static partial nint CreateFileW(string name, uint access, uint share, nint security, uint creation, uint flags, nint template);
}
