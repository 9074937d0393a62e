using System;
using System.IO;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Settings;

/// <summary>
/// How the game reads and writes the files it keeps for the player (settings, highlight files) and
/// other small files it is pointed at. Reads take regular files only, up to a size cap: a pipe would
/// block the start and a device such as /dev/zero never ends. Writes go to a new file with a fresh,
/// unpredictable name created exclusively in the same folder, flushed to the disk and renamed over
/// the target: an interrupted write leaves the old file whole, a link planted at a fixed name is never
/// written through, and the target's permission bits are kept.
/// </summary>
public static class PlayerFile
{
    /// <summary>The largest settings file read: far more than any real one holds.</summary>
    public const int SettingsCap = 1 << 20;

    /// <summary>
    /// The bytes of the regular file at <paramref name="path"/> (a link to one is read), or null and
    /// why not: missing, a directory, a pipe or device, larger than <paramref name="cap"/> bytes, or
    /// unreadable. Never blocks on a pipe and never reads past the cap.
    /// </summary>
    public static byte[]? ReadRegular(string path, int cap, out string? problem)
    {
        switch (FileProbe.TargetKindOf(path))
        {
            case FileKind.Regular:
                break;
            case FileKind.Missing:
                problem = FileProbe.KindOf(path) == FileKind.Link ? "it is a link to nothing" : "it does not exist";
                return null;
            case FileKind.Directory:
                problem = "it is a directory";
                return null;
            default:
                problem = "it is not a regular file (a pipe, device or socket)";
                return null;
        }
        try
        {
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
            if (stream.CanSeek && stream.Length > cap)
            {
                problem = $"it is larger than {Size(cap)}";
                return null;
            }
            // The length is only a hint (files under /proc say 0): read until the end or one byte past the cap.
            var data = new MemoryStream(stream.CanSeek ? (int)Math.Min(stream.Length + 1, cap + 1L) : 4096);
            var chunk = new byte[8192];
            while (data.Length <= cap)
            {
                int read = stream.Read(chunk, 0, (int)Math.Min(chunk.Length, cap + 1L - data.Length));
                if (read == 0)
                {
                    break;
                }
                data.Write(chunk, 0, read);
            }
            if (data.Length > cap)
            {
                problem = $"it is larger than {Size(cap)}";
                return null;
            }
            problem = null;
            return data.ToArray();
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            problem = exception.Message;
            return null;
        }
    }

    /// <summary>
    /// Replaces the file at <paramref name="path"/> with what <paramref name="write"/> writes, whole or
    /// not at all. <paramref name="openTemp"/> opens the temporary file (given its path) for tests that
    /// make a write fail; by default it is created exclusively. Throws what the file system throws.
    /// </summary>
    public static void Replace(string path, Action<Stream> write, Func<string, Stream>? openTemp = null)
    {
        string full = Path.GetFullPath(path);
        string folder = Path.GetDirectoryName(full)!;
        Directory.CreateDirectory(folder);
        UnixFileMode? keep = null;
        if (!OperatingSystem.IsWindows() && FileProbe.KindOf(full) == FileKind.Regular)
        {
            keep = File.GetUnixFileMode(full);
        }
        string temp = TempName(full);
        try
        {
            using (var stream = openTemp is null ? CreateNew(temp) : openTemp(temp))
            {
                write(stream);
                if (stream is FileStream file)
                {
                    file.Flush(flushToDisk: true);
                }
                else
                {
                    stream.Flush();
                }
            }
            if (keep is UnixFileMode mode && !OperatingSystem.IsWindows())
            {
                File.SetUnixFileMode(temp, mode);
            }
            File.Move(temp, full, overwrite: true);
        }
        catch
        {
            TryDelete(temp);
            throw;
        }
        RemoveLeftovers(full);
    }

    /// <summary>How old a temporary file of ours must be before it counts as left by a write that was killed.</summary>
    public static readonly TimeSpan LeftoverAge = TimeSpan.FromMinutes(10);

    /// <summary>
    /// Removes temporary files a killed write left beside <paramref name="full"/>: only regular files
    /// with exactly the name a write makes and not touched for <see cref="LeftoverAge"/> (another
    /// copy of the game may be writing a newer one). Links and anything else are left alone.
    /// </summary>
    private static void RemoveLeftovers(string full)
    {
        string folder = Path.GetDirectoryName(full)!;
        string prefix = Path.GetFileName(full) + ".";
        try
        {
            foreach (string candidate in Directory.EnumerateFiles(folder, prefix + "*.tmp"))
            {
                string middle = Path.GetFileName(candidate)[prefix.Length..^".tmp".Length];
                if (middle.Length != 16 || !IsLowerHex(middle) || FileProbe.KindOf(candidate) != FileKind.Regular)
                {
                    continue;
                }
                if (DateTime.UtcNow - File.GetLastWriteTimeUtc(candidate) > LeftoverAge)
                {
                    TryDelete(candidate);
                }
            }
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Leftovers stay until a later write; they hold nothing anyone reads.
        }
    }

    private static bool IsLowerHex(string text)
    {
        foreach (char c in text)
        {
            if (!char.IsAsciiHexDigitLower(c))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Where a damaged file is kept aside: <c>name.bak</c> when nothing is there, or a regular file that
    /// may be replaced; otherwise the first free <c>name.1.bak</c>, <c>name.2.bak</c> ... so a directory,
    /// link or anything else already at the name is never removed. Null when no name is free.
    /// </summary>
    public static string? AsideName(string path, bool mayReplaceFile)
    {
        string first = path + ".bak";
        var kind = FileProbe.KindOf(first);
        if (kind == FileKind.Missing || (mayReplaceFile && kind == FileKind.Regular))
        {
            return first;
        }
        for (int n = 1; n < 1000; n++)
        {
            string numbered = path + "." + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ".bak";
            if (FileProbe.KindOf(numbered) == FileKind.Missing)
            {
                return numbered;
            }
        }
        return null;
    }

    /// <summary>Renames whatever is at <paramref name="path"/> (file, link, directory, pipe) to a free name beside it; returns that name.</summary>
    public static string SetAside(string path)
    {
        var kind = FileProbe.KindOf(path);
        string aside = AsideName(path, mayReplaceFile: false) ?? throw new IOException($"no free name beside {path} to keep it under");
        if (kind == FileKind.Directory)
        {
            Directory.Move(path, aside);
        }
        else
        {
            // The name is free, so this is a plain rename: a link is moved, not what it points at.
            File.Move(path, aside, overwrite: true);
        }
        return aside;
    }

    // A fresh name no other program can guess ahead of the write (the shared generator is seeded from
    // the system's entropy); what keeps a link from being written through is that the file is
    // created new and exclusively. The cryptographic generator would cost its own start-up, several
    // milliseconds, in the one write that ends a run.
    private static string TempName(string full) =>
        full + "." + Random.Shared.NextInt64().ToString("x16", System.Globalization.CultureInfo.InvariantCulture) + ".tmp";

    private static FileStream CreateNew(string path) =>
        new(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1 << 16, FileOptions.None);

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            // Only a temporary file of ours with a fresh name; nothing depends on it being gone.
        }
    }

    private static string Size(int bytes) =>
        bytes >= 1 << 20 && bytes % (1 << 20) == 0
            ? (bytes >> 20).ToString(System.Globalization.CultureInfo.InvariantCulture) + " MB"
            : bytes.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes";
}
