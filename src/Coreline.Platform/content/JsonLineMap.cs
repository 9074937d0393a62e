using System;
using System.Collections.Generic;
using System.Text;
using System.Text.Json;

namespace Coreline.Platform.Content;

/// <summary>
/// The one-based line of every value of a JSON text, by its path: "objects[3].children[0].name",
/// "AchieveData.Achieves[2].Require"; the root is "". A parsed document keeps no positions, so a
/// fault found after parsing (a reference, a missing language key) finds its line here.
/// <para>A text that does not read as JSON maps what came before the fault; the parser reports the fault itself.</para>
/// </summary>
internal sealed class JsonLineMap
{
    private static readonly JsonReaderOptions Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    private JsonLineMap()
    {
    }

    public static JsonLineMap Of(string text)
    {
        var map = new JsonLineMap();
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        var lineStarts = new List<int> { 0 };
        for (int i = 0; i < bytes.Length; i++)
        {
            if (bytes[i] == (byte)'\n')
            {
                lineStarts.Add(i + 1);
            }
        }
        try
        {
            map.Read(bytes, lineStarts);
        }
        catch (JsonException)
        {
            // Keep what was mapped before the fault.
        }
        return map;
    }

    /// <summary>The path and line of the first key written a second time in the same object, or null.</summary>
    public (string Path, int Line)? FirstDuplicate { get; private set; }

    /// <summary>The line of the value at <paramref name="path"/> (for a member, the line of its name), or 0 when there is none.</summary>
    public int Line(string path) => _lines.TryGetValue(path, out int line) ? line : 0;

    /// <summary>The line of <paramref name="path"/>, or of the nearest enclosing value that has one.</summary>
    public int NearestLine(string path)
    {
        while (true)
        {
            if (_lines.TryGetValue(path, out int line))
            {
                return line;
            }
            int cut = Math.Max(path.LastIndexOf('.'), path.LastIndexOf('['));
            if (cut <= 0)
            {
                return _lines.TryGetValue("", out int root) ? root : 0;
            }
            path = path[..cut];
        }
    }

    /// <summary>The path of a member below <paramref name="parent"/>.</summary>
    public static string Member(string parent, string name) => parent.Length == 0 ? name : parent + "." + name;

    /// <summary>The path of an item of the list at <paramref name="parent"/>.</summary>
    public static string Item(string parent, int index) => parent + "[" + index.ToString(System.Globalization.CultureInfo.InvariantCulture) + "]";

    private void Read(byte[] bytes, List<int> lineStarts)
    {
        var reader = new Utf8JsonReader(bytes, Options);
        var stack = new Stack<Frame>();
        string? member = null;
        while (reader.Read())
        {
            int line = LineOf(lineStarts, (int)reader.TokenStartIndex);
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    member = Member(stack.Peek().Path, reader.GetString() ?? "");
                    if (!_lines.TryAdd(member, line) && FirstDuplicate is null)
                    {
                        // Items of a list have their own index: a path met twice is a key written twice in one object.
                        FirstDuplicate = (member, line);
                    }
                    continue;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    stack.Pop();
                    continue;
            }
            string path;
            if (stack.Count == 0)
            {
                path = "";
                _lines.TryAdd(path, line);
            }
            else if (stack.Peek().IsArray)
            {
                var frame = stack.Pop();
                path = Item(frame.Path, frame.Count);
                stack.Push(frame with { Count = frame.Count + 1 });
                _lines.TryAdd(path, line);
            }
            else
            {
                path = member ?? "";
            }
            if (reader.TokenType is JsonTokenType.StartObject or JsonTokenType.StartArray)
            {
                stack.Push(new Frame(path, reader.TokenType == JsonTokenType.StartArray, 0));
            }
        }
    }

    private static int LineOf(List<int> lineStarts, int offset)
    {
        int index = lineStarts.BinarySearch(offset);
        return (index >= 0 ? index : ~index - 1) + 1;
    }

    private readonly record struct Frame(string Path, bool IsArray, int Count);
}
