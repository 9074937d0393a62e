using System;
using System.Globalization;

namespace Coreline.Platform.Content;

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

    /// <summary>
    /// Where the faulty text is written, when that is known and differs from what <see cref="File"/>
    /// and <see cref="Line"/> say: a scene's fault names the scene, and this the scene or template
    /// file and the line of the faulty object or value.
    /// </summary>
    public string? SourceFile { get; init; }

    /// <summary>The one-based line in <see cref="SourceFile"/>, or 0.</summary>
    public int SourceLine { get; init; }

    /// <summary>
    /// The fault as the content checker gives it, from where it is written: "Templates/Node.json:12:
    /// Scenes/00.Scenes/Cyberpunk.json: Stage/Nodes: ..." (the scene is left out when the fault is
    /// written in it). The game's error screen and log say the same, line and all.
    /// </summary>
    public string Located
    {
        get
        {
            if (SourceFile is not { } source)
            {
                return Message;
            }
            string where = SourceLine > 0 ? source + ":" + SourceLine.ToString(CultureInfo.InvariantCulture) : source;
            return where + ": " + (string.Equals(source, File, StringComparison.Ordinal) ? Detail : File + ": " + Detail);
        }
    }
}
