using System;
using System.IO;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Content;

/// <summary>
/// Reads content files as regular files only. A named pipe would block the reading thread until some
/// other program writes to it, and a device such as /dev/zero never ends; neither is content. Every
/// read checks the file's type first (<see cref="FileProbe"/>), caps the size, and turns every failure into a
/// <see cref="ContentException"/> that names the file and the reason.
/// </summary>
public static class ContentFile
{
    /// <summary>The largest text or record file read; the shipped ones are a few kilobytes.</summary>
    public const long MaxTextBytes = 16L * 1024 * 1024;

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
        var kind = FileProbe.TargetKindOf(full);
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
}
