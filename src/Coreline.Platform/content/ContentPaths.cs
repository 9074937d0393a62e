using System;
using System.IO;
using System.Text;

namespace Coreline.Platform.Content;

/// <summary>
/// The rules for content-relative paths: '/' separators, no root, no "..", no backslash, and the
/// result must stay inside the content folder. Every path the game hands to the loaders passes here,
/// so a record cannot make the game read a file elsewhere on the disk.
/// </summary>
public static class ContentPaths
{
    /// <summary>
    /// Returns <paramref name="path"/> with empty and "." segments removed, or throws a
    /// <see cref="ContentException"/> naming the path and the rule it breaks.
    /// </summary>
    public static string Normalize(string? path, bool allowEmpty = false)
    {
        if (string.IsNullOrWhiteSpace(path))
        {
            if (allowEmpty)
            {
                return "";
            }
            throw new ContentException(path ?? "(null)", "empty content path");
        }
        if (path.Contains('\\', StringComparison.Ordinal))
        {
            throw new ContentException(path, "content paths use '/', not '\\'");
        }
        if (path.Contains("..", StringComparison.Ordinal))
        {
            throw new ContentException(path, "content paths may not contain \"..\"");
        }
        if (path[0] == '/' || Path.IsPathRooted(path) || path.Contains(':', StringComparison.Ordinal))
        {
            throw new ContentException(path, "content paths are relative to the content folder; this one is absolute");
        }
        var builder = new StringBuilder(path.Length);
        foreach (var segment in path.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }
            if (builder.Length > 0)
            {
                builder.Append('/');
            }
            builder.Append(segment);
        }
        if (builder.Length == 0 && !allowEmpty)
        {
            throw new ContentException(path, "empty content path");
        }
        return builder.ToString();
    }

    /// <summary>Symbolic links followed on one path before it counts as a loop (as the system's own limit).</summary>
    private const int MaxLinks = 40;

    /// <summary>
    /// The full file-system path of a normalized content path with every symbolic link on it
    /// followed, checked to stay under the real path of <paramref name="root"/>: a link inside the
    /// content folder cannot make the game read a file elsewhere on the disk.
    /// </summary>
    public static string FullPath(string root, string normalized)
    {
        string full = LexicalPath(root, normalized);
        string real = RealPath(full, normalized);
        if (!IsInside(RealPath(root, normalized), real))
        {
            throw new ContentException(normalized, "is a link that resolves outside the content folder; content is read only from inside it");
        }
        return real;
    }

    /// <summary>The full path of a normalized content path as written (links not followed), checked to stay under <paramref name="root"/>.</summary>
    public static string LexicalPath(string root, string normalized)
    {
        string full = Path.GetFullPath(Path.Combine(root, normalized));
        if (!IsInside(root, full))
        {
            throw new ContentException(normalized, "resolves outside the content folder");
        }
        return full;
    }

    /// <summary>
    /// <paramref name="full"/> with every symbolic link along it followed; the parts that do not exist
    /// are kept as written. A loop of links is a <see cref="ContentException"/> naming <paramref name="shown"/>.
    /// </summary>
    public static string RealPath(string full, string shown)
    {
        string path = Path.GetFullPath(full);
        int links = 0;
        string root = Path.GetPathRoot(path) ?? "/";
        int start = root.Length;
        while (true)
        {
            // Walk the parts from the root; the part before the current one holds no link any more.
            int end = path.IndexOf(Path.DirectorySeparatorChar, start);
            string prefix = end < 0 ? path : path[..end];
            string? target = null;
            if (prefix.Length > root.Length)
            {
                try
                {
                    target = new FileInfo(prefix).LinkTarget;
                }
                catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
                {
                    target = null;
                }
            }
            if (target is not null)
            {
                if (++links > MaxLinks)
                {
                    throw new ContentException(shown, "is behind a loop of symbolic links");
                }
                string folder = Path.GetDirectoryName(prefix) ?? root;
                string resolved = Path.GetFullPath(Path.Combine(folder, target));
                path = end < 0 ? resolved : Path.Join(resolved, path[(end + 1)..]);
                path = Path.GetFullPath(path);
                root = Path.GetPathRoot(path) ?? "/";
                start = root.Length;
                continue;
            }
            if (end < 0)
            {
                return path.Length > root.Length ? Path.TrimEndingDirectorySeparator(path) : path;
            }
            start = end + 1;
        }
    }

    /// <summary>True if <paramref name="full"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsInside(string root, string full)
    {
        string trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        if (string.Equals(full, trimmedRoot, StringComparison.Ordinal))
        {
            return true;
        }
        // The root of the disk ("/") already ends with its separator.
        string prefix = trimmedRoot.EndsWith(Path.DirectorySeparatorChar) ? trimmedRoot : trimmedRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal);
    }

    /// <summary>The folder part of a normalized path ("" for a file at the top).</summary>
    public static string FolderOf(string normalized)
    {
        int slash = normalized.LastIndexOf('/');
        return slash < 0 ? "" : normalized[..slash];
    }

    public static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
