using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Coreline.Platform.Objects;

/// <summary>
/// Tells what a path names without opening it: a regular file, a directory, a link, a pipe, a device
/// or a socket. Opening a named pipe to look would block until some other program writes to it, so
/// the readers of content and of the player's files ask here first. On Unix the runtime's own native
/// layer answers (the call behind <see cref="File.Exists(string)"/>); where it cannot, the managed file
/// API tells links and directories apart and takes the rest as regular.
/// </summary>
public static class FileProbe
{
    // File types as the runtime's native layer reports them (the same on every Unix).
    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharacterDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;
    private const int TypeLink = 0xA000;
    private const int TypeSocket = 0xC000;

    private static bool _noNativeStat;

    /// <summary>What <paramref name="path"/> itself is; a link is reported as a link.</summary>
    public static FileKind KindOf(string path) => Probe(path, followLinks: false);

    /// <summary>What <paramref name="path"/> leads to once every link is followed.</summary>
    public static FileKind TargetKindOf(string path) => Probe(path, followLinks: true);

    private static FileKind Probe(string path, bool followLinks)
    {
        if (!_noNativeStat && !OperatingSystem.IsWindows())
        {
            try
            {
                // The status record is larger in newer runtimes; the type sits in the second int.
                var status = new byte[256];
                int result = followLinks ? Stat(path, status) : LinkStat(path, status);
                if (result != 0)
                {
                    return Directory.Exists(path) ? FileKind.Directory : FileKind.Missing;
                }
                return (BitConverter.ToInt32(status, 4) & TypeMask) switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
                    TypeLink => FileKind.Link,
                    TypeFifo => FileKind.Fifo,
                    TypeCharacterDevice or TypeBlockDevice => FileKind.Device,
                    TypeSocket => FileKind.Socket,
                    _ => FileKind.Other,
                };
            }
            catch (Exception exception) when (exception is DllNotFoundException or EntryPointNotFoundException)
            {
                _noNativeStat = true;
            }
        }
        return ProbeManaged(path, followLinks);
    }

    /// <summary>Where the system cannot say what a file is: links and directories are told apart, the rest taken as regular.</summary>
    internal static FileKind ProbeManaged(string path, bool followLinks)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget is not null)
        {
            if (!followLinks)
            {
                return FileKind.Link;
            }
            FileSystemInfo? target;
            try
            {
                target = info.ResolveLinkTarget(returnFinalTarget: true);
            }
            catch (IOException)
            {
                // A loop of links leads nowhere, as the native call says too.
                return FileKind.Missing;
            }
            if (target is not null && Directory.Exists(target.FullName))
            {
                return FileKind.Directory;
            }
            return target is not null && File.Exists(target.FullName) ? KindOfExisting(target.FullName) : FileKind.Missing;
        }
        if (Directory.Exists(path))
        {
            return FileKind.Directory;
        }
        return info.Exists ? KindOfExisting(path) : FileKind.Missing;
    }

    private static FileKind KindOfExisting(string path) =>
        (File.GetAttributes(path) & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int LinkStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);
}
