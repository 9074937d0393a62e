using System;
using System.IO;
using System.Text;

namespace Coreline.Platform.Content;

/// <summary>
/// The rules for content-relative paths: '/' separators, no root, no "..", no backslash, and the
/// result must stay inside the content folder. Every path the game hands to the loaders passes here,
/// so a record cannot make the game read a file elsewhere on the disk.
/// </summary>
internal static class ContentPaths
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

    /// <summary>The full file-system path of a normalized content path, checked to stay under <paramref name="root"/>.</summary>
    public static string FullPath(string root, string normalized)
    {
        string full = Path.GetFullPath(Path.Combine(root, normalized));
        if (!IsInside(root, full))
        {
            throw new ContentException(normalized, "resolves outside the content folder");
        }
        return full;
    }

    /// <summary>True if <paramref name="full"/> is <paramref name="root"/> or lies under it.</summary>
    public static bool IsInside(string root, string full)
    {
        string trimmedRoot = Path.TrimEndingDirectorySeparator(root);
        if (string.Equals(full, trimmedRoot, StringComparison.Ordinal))
        {
            return true;
        }
        return full.StartsWith(trimmedRoot + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    /// <summary>The folder part of a normalized path ("" for a file at the top).</summary>
    public static string FolderOf(string normalized)
    {
        int slash = normalized.LastIndexOf('/');
        return slash < 0 ? "" : normalized[..slash];
    }

    public static string Join(string folder, string name) => folder.Length == 0 ? name : folder + "/" + name;
}
