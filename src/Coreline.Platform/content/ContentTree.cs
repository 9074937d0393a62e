using System;
using System.Collections.Generic;
using System.IO;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Content;

/// <summary>
/// Walks a folder of the content and its subfolders for the files a reader wants, by the same rules
/// as a load: only regular files, only what resolves inside the content folder. Each folder is read
/// once by its real path, so a link back to a folder above (a loop) is met once and skipped; what is
/// skipped comes back with the reason.
/// </summary>
public static class ContentTree
{
    /// <summary>Why a folder reached a second time through a link is skipped.</summary>
    public const string LoopDetail = "is a link to a folder already read (a loop of links?); skipped";

    /// <summary>
    /// Content-relative paths ('/' separators, ordinal order) of the regular files under
    /// <paramref name="folder"/> ("" for the whole content) whose names end with one of
    /// <paramref name="suffixes"/> (case-insensitive). Entries left out for a reason are added to
    /// <paramref name="skipped"/>, one each.
    /// </summary>
    public static List<string> Files(string root, string folder, IReadOnlyList<string> suffixes, List<ContentException>? skipped = null)
    {
        var walk = new Walk(root, suffixes, skipped ?? new List<ContentException>());
        string start = folder.Length == 0 ? walk.Root : Path.Combine(walk.Root, folder);
        if (Directory.Exists(start))
        {
            walk.Folder(start, folder);
        }
        walk.Found.Sort(StringComparer.Ordinal);
        return walk.Found;
    }

    private sealed class Walk
    {
        private readonly IReadOnlyList<string> _suffixes;
        private readonly List<ContentException> _skipped;
        private readonly HashSet<string> _visited = new(StringComparer.Ordinal);
        private readonly string _realRoot;

        public Walk(string root, IReadOnlyList<string> suffixes, List<ContentException> skipped)
        {
            Root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            _suffixes = suffixes;
            _skipped = skipped;
            _realRoot = ContentPaths.RealPath(Root, ".");
        }

        public string Root { get; }

        public List<string> Found { get; } = new();

        public void Folder(string full, string relative)
        {
            string shown = relative.Length == 0 ? "./" : relative + "/";
            if (Resolve(full, shown) is not { } real)
            {
                return;
            }
            if (!_visited.Add(real))
            {
                _skipped.Add(new ContentException(shown, LoopDetail));
                return;
            }
            var entries = new List<string>();
            try
            {
                entries.AddRange(Directory.EnumerateFileSystemEntries(full));
            }
            catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
            {
                _skipped.Add(new ContentException(shown, "cannot be read: " + exception.Message, exception));
                return;
            }
            entries.Sort(StringComparer.Ordinal);
            foreach (var entry in entries)
            {
                string name = Path.GetFileName(entry);
                string path = relative.Length == 0 ? name : relative + "/" + name;
                bool wanted = Wanted(name);
                if (!wanted && !Directory.Exists(entry))
                {
                    continue;
                }
                if (Resolve(entry, path) is not { } target)
                {
                    continue;
                }
                var kind = FileProbe.TargetKindOf(target);
                if (kind == FileKind.Directory)
                {
                    Folder(entry, path);
                    continue;
                }
                if (!wanted)
                {
                    continue;
                }
                if (ContentFile.Refusal(kind) is { } refusal)
                {
                    _skipped.Add(new ContentException(path, kind == FileKind.Missing ? "is a link to nothing" : refusal));
                    continue;
                }
                Found.Add(path);
            }
        }

        /// <summary>The real path of an entry inside the content folder, or null (and a reason kept).</summary>
        private string? Resolve(string full, string shown)
        {
            string real;
            try
            {
                real = ContentPaths.RealPath(full, shown);
            }
            catch (ContentException exception)
            {
                _skipped.Add(exception);
                return null;
            }
            if (!ContentPaths.IsInside(_realRoot, real))
            {
                _skipped.Add(new ContentException(shown, "is a link that resolves outside the content folder; content is read only from inside it"));
                return null;
            }
            return real;
        }

        private bool Wanted(string name)
        {
            for (int i = 0; i < _suffixes.Count; i++)
            {
                if (name.EndsWith(_suffixes[i], StringComparison.OrdinalIgnoreCase))
                {
                    return true;
                }
            }
            return false;
        }
    }
}
