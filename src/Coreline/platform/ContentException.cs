using System;
using System.Globalization;

namespace Coreline.Platform;

/// <summary>
/// A content file could not be used. The message starts with the content-relative file name and,
/// where the fault has a line (JSON and text), the line: "Maps/Flame.json:12: ...".
/// </summary>
public sealed class ContentException : Exception
{
    public ContentException(string file, string detail, Exception? inner = null)
        : base(file + ": " + detail, inner)
    {
        File = file;
        Detail = detail;
    }

    public ContentException(string file, int line, string detail, Exception? inner = null)
        : base(file + ":" + line.ToString(CultureInfo.InvariantCulture) + ": " + detail, inner)
    {
        File = file;
        Line = line;
        Detail = detail;
    }

    /// <summary>Content-relative file the fault is in ("Maps/Flame.json").</summary>
    public string File { get; }

    /// <summary>One-based line of the fault, when the file is text.</summary>
    public int? Line { get; }

    /// <summary>The message without the file and line.</summary>
    public string Detail { get; }
}
