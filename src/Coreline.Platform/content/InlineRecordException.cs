using System.Text.Json;

namespace Coreline.Platform.Content;

/// <summary>
/// A fault inside a record written inline. The serializer reads such a record as a value of its own,
/// counting lines and paths from where it starts; this carries the fault's line and path within the
/// record out to the enclosing read, which adds where the record starts.
/// </summary>
internal sealed class InlineRecordException : JsonException
{
    private InlineRecordException(string message, long relativeLine, string relativePath, System.Exception inner)
        : base(message, inner)
    {
        RelativeLine = relativeLine;
        RelativePath = relativePath;
    }

    /// <summary>Lines from the record's first line to the fault (0 on the same line).</summary>
    public long RelativeLine { get; }

    /// <summary>The member path from the record to the fault (".speed", "[2].name"), or "".</summary>
    public string RelativePath { get; }

    /// <summary>The same fault, in item <paramref name="index"/> of a list read by our own converter (the serializer does not count its items).</summary>
    public InlineRecordException AtItem(int index) =>
        new(Message, RelativeLine, "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]" + RelativePath, InnerException!);

    /// <summary>The fault of a nested read, made relative to the record that was being read.</summary>
    public static InlineRecordException From(JsonException inner)
    {
        long line = inner.LineNumber ?? 0;
        string path = inner.Path is { Length: > 1 } written ? written[1..] : "";
        string message;
        if (inner is InlineRecordException deeper)
        {
            line += deeper.RelativeLine;
            path += deeper.RelativePath;
            message = deeper.Message;
        }
        else
        {
            message = inner.InnerException is ContentException content ? content.Message : ResourceStore.CleanJsonMessage(inner);
        }
        return new InlineRecordException(message, line, path, inner);
    }
}
