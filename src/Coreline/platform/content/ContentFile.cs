using System;
using System.IO;
using System.Runtime.InteropServices;

namespace Coreline.Platform.Content;

/// <summary>
/// Reads content files as regular files only. A named pipe would block the reading thread until some
/// other program writes to it, and a device such as /dev/zero never ends; neither is content. Every
/// read checks the file's type first, caps the size, and turns every failure into a
/// <see cref="ContentException"/> that names the file and the reason.
/// </summary>
internal static class ContentFile
{
    /// <summary>The largest text or record file read; the shipped ones are a few kilobytes.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

    // File types as the runtime's own native layer reports them (the same on every Unix).
    private const int TypeMask = 0xF000;
    private const int TypeFifo = 0x1000;
    private const int TypeCharacterDevice = 0x2000;
    private const int TypeDirectory = 0x4000;
    private const int TypeBlockDevice = 0x6000;
    private const int TypeRegular = 0x8000;
    private const int TypeSocket = 0xC000;

    private static bool _noNativeStat;

    /// <summary>What is at <paramref name="full"/> (links followed).</summary>
    public static FileKind KindOf(string full)
    {
        if (!_noNativeStat && !OperatingSystem.IsWindows())
        {
            try
            {
                // The status record is larger in newer runtimes; the type sits in the second int.
                var status = new byte[256];
                if (Stat(full, status) != 0)
                {
                    return Directory.Exists(full) ? FileKind.Directory : FileKind.Missing;
                }
                int type = BitConverter.ToInt32(status, 4) & TypeMask;
                return type switch
                {
                    TypeRegular => FileKind.Regular,
                    TypeDirectory => FileKind.Directory,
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
        if (Directory.Exists(full))
        {
            return FileKind.Directory;
        }
        if (!File.Exists(full))
        {
            return FileKind.Missing;
        }
        return (File.GetAttributes(full) & FileAttributes.Device) != 0 ? FileKind.Device : FileKind.Regular;
    }

    /// <summary>Why a file of this kind is not read, or null for a regular file.</summary>
    public static string? Refusal(FileKind kind) => kind switch
    {
        FileKind.Regular => null,
        FileKind.Missing => "no such file",
        FileKind.Directory => "is a folder, not a file",
        FileKind.Fifo => "is a named pipe (FIFO), not a regular file; only regular files are read",
        FileKind.Device => "is a device, not a regular file; only regular files are read",
        FileKind.Socket => "is a socket, not a regular file; only regular files are read",
        _ => "is not a regular file; only regular files are read",
    };

    /// <summary>
    /// The bytes of a regular file, at most <paramref name="maxBytes"/>; <paramref name="shown"/> names
    /// it in the exception. <paramref name="missingNote"/> is added to "no such file".
    /// </summary>
    public static byte[] ReadAll(string full, string shown, long maxBytes = MaxTextBytes, string missingNote = "")
    {
        using var stream = Open(full, shown, missingNote);
        try
        {
            long length = stream.Length;
            if (length > maxBytes)
            {
                throw TooLarge(shown, maxBytes);
            }
            var bytes = new byte[length];
            int read = stream.ReadAtLeast(bytes, bytes.Length, throwOnEndOfStream: false);
            // A file that grew while it was read is cut where its length was taken; one that shrank is shorter.
            return read == bytes.Length ? bytes : bytes[..read];
        }
        catch (IOException exception)
        {
            throw new ContentException(shown, "cannot be read: " + exception.Message, exception);
        }
    }

    /// <summary>A read-only stream of a regular file, or a <see cref="ContentException"/> saying why not.</summary>
    public static FileStream Open(string full, string shown, string missingNote = "")
    {
        var kind = KindOf(full);
        if (kind == FileKind.Missing)
        {
            throw new ContentException(shown, "no such file" + missingNote);
        }
        if (Refusal(kind) is { } refusal)
        {
            throw new ContentException(shown, refusal);
        }
        try
        {
            return new FileStream(full, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        catch (FileNotFoundException)
        {
            throw new ContentException(shown, "no such file" + missingNote);
        }
        catch (DirectoryNotFoundException)
        {
            throw new ContentException(shown, "no such file" + missingNote);
        }
        catch (IOException exception)
        {
            throw new ContentException(shown, "cannot be read: " + exception.Message, exception);
        }
        catch (UnauthorizedAccessException exception)
        {
            throw new ContentException(shown, "cannot be read: " + exception.Message, exception);
        }
    }

    private static ContentException TooLarge(string shown, long maxBytes) =>
        new(shown, $"is larger than {maxBytes / (1024 * 1024)} MB; a content file this size is not read");

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_Stat", SetLastError = true)]
    private static extern int Stat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, [Out] byte[] output);
}
