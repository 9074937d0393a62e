/*
 * Turns the JSON text of a scene or template into a tree of ObjectDescription objects from which a
 * scene can be planned. Parse and ParseTemplate both build a line map, parse the text and hand
 * objects to ParseObject, which recurses through Fill and FillMember for children and calls
 * ParseComponent for components. A path string is passed down beside the JSON so that a fault can
 * be traced to a line. Faults of the file as a whole throw ContentException and yield no
 * description, while a DescriptionError is caught in ParseObject and stored on the object being
 * read. Component field values stay as raw JSON, tied to the reflected field they are meant for.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

/// <summary>
/// A parsed scene file: its objects in description order. Parsing checks the shape of every
/// object and component and resolves component types and field names; a fault is kept on the
/// object it belongs to and reported by the builder with the object's path in the scene (a
/// template's fault then names the instance it was met in).
/// </summary>
internal sealed class SceneDescription
{
    /// <summary>
    /// Comments are skipped and a trailing comma, as in [1, 2,], is accepted. JsonLineMap.Of
    /// receives the same raw text but not these options.
    /// </summary>
    private static readonly JsonDocumentOptions DocumentOptions = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        AllowDuplicateProperties = false,
    };

    /// <summary>The most copies one "count" makes; a scene's whole plan is bounded by the builder.</summary>
    public const int MaxCount = 10_000;

    private SceneDescription(string file, List<ObjectDescription> objects)
    {
        File = file;
        Objects = objects;
    }

    public string File { get; }

    /// <summary>
    /// The list may be empty. An entry whose Error is set is only partly filled, so test Error
    /// before relying on its other members.
    /// </summary>
    public List<ObjectDescription> Objects { get; }

    /// <summary>A scene: <c>{ "objects": [ ... ] }</c>.</summary>
    public static SceneDescription Parse(string text, string file)
    {
        // Built before the JSON is parsed, because ParseJson needs it to report a duplicate key
        // with its line.
        var lines = JsonLineMap.Of(text);
        var root = ParseJson(text, file, lines);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, 1, "a scene is a JSON object with an \"objects\" list");
        }
        var objects = new List<ObjectDescription>();
        // Tells a missing key from an empty list: { "objects": [] } is a valid scene with no
        // objects, while {} is refused below.
        bool found = false;
        foreach (var property in root.EnumerateObject())
        {
            // The comparison is case-sensitive, so "Objects" is refused as unknown too.
            if (property.Name != "objects")
            {
                throw new ContentException(file, $"unknown key '{property.Name}' at the top of the scene (a scene has only \"objects\")");
            }
            if (property.Value.ValueKind != JsonValueKind.Array)
            {
                throw new ContentException(file, "\"objects\" must be a list of object descriptions");
            }
            found = true;
            int index = 0;
            foreach (var item in property.Value.EnumerateArray())
            {
                // A faulty item does not end the loop: ParseObject returns it with its Error set
                // and the next items are still read. The index is zero-based, so the third object
                // gets index 2 in its path.
                objects.Add(ParseObject(item, file, lines, JsonLineMap.Item("objects", index++)));
            }
        }
        if (!found)
        {
            throw new ContentException(file, "a scene needs an \"objects\" list");
        }
        return new SceneDescription(file, objects);
    }

    /// <summary>A template: one object description, the same schema as an object of a scene.</summary>
    public static ObjectDescription ParseTemplate(string text, string file)
    {
        var lines = JsonLineMap.Of(text);
        var root = ParseJson(text, file, lines);
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new ContentException(file, 1, "a template is one object description (a JSON object)");
        }
        var description = ParseObject(root, file, lines, "");
        // Fill has already refused a count without a template, so this catches a root that has
        // both. An earlier fault is kept rather than overwritten. HasCount is tested, not Count,
        // so even a written count of 1 is refused.
        if (description.Error is null && description.HasCount)
        {
            description.Error = "a template's root object takes no \"count\"; write the count where the template is used";
        }
        return description;
    }

    private static JsonElement ParseJson(string text, string file, JsonLineMap lines)
    {
        if (lines.FirstDuplicate is var (path, line))
        {
            // The parser would refuse it too, but without the line or the object it is in.
            int dot = path.LastIndexOf('.');
            // Keeps what follows the last dot, so a path ending in ".tag" gives "tag"; a path
            // without a dot is the key itself.
            string key = dot < 0 ? path : path[(dot + 1)..];
            throw new ContentException(file, line, $"the key '{key}' is written twice in one object (at {path}); write it once");
        }
        try
        {
            using var document = JsonDocument.Parse(text, DocumentOptions);
            // The document is disposed on return and its elements become unusable with it. The
            // clone stands on its own, which lets FieldValue hold JSON values long after parsing.
            return document.RootElement.Clone();
        }
        catch (JsonException exception)
        {
            throw ResourceStore.FromJson(file, exception);
        }
    }

    /// <summary>
    /// Returns a description even when the object is faulty, holding whatever was read before the
    /// fault. Because children are read through this method as well, a child's DescriptionError
    /// stops here and leaves its parent and siblings unaffected.
    /// </summary>
    private static ObjectDescription ParseObject(JsonElement element, string file, JsonLineMap lines, string path)
    {
        var description = new ObjectDescription(file) { Line = lines.NearestLine(path) };
        try
        {
            Fill(description, element, lines, path);
        }
        catch (DescriptionError error)
        {
            description.Error = error.Message;
            description.ErrorLine = error.Line > 0 ? error.Line : description.Line;
        }
        return description;
    }

    /// <summary>
    /// Stops at the first fault by throwing, so keys written after the faulty one are not read.
    /// </summary>
    private static void Fill(ObjectDescription d, JsonElement element, JsonLineMap lines, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DescriptionError($"an object description is a JSON object, not {Show(element)}");
        }
        // The name first, so that a fault in any other key is reported under the right path.
        if (element.TryGetProperty("name", out var name))
        {
            d.Name = String(name, "name");
        }
        foreach (var property in element.EnumerateObject())
        {
            string member = JsonLineMap.Member(path, property.Name);
            try
            {
                // Helpers such as String and Number throw without a line, and the filter below
                // adds the line of this key. Errors from ParseComponent that already carry a more
                // exact line do not match the filter and pass through unchanged.
                FillMember(d, property, lines, member);
            }
            catch (DescriptionError error) when (error.Line == 0)
            {
                throw new DescriptionError(error.Message, lines.Line(member));
            }
        }
        // Checked after the loop because keys may come in any order: "count" may be written before
        // its "template".
        if (d.HasCount && d.Template is null)
        {
            throw new DescriptionError("\"count\" belongs beside a \"template\"", lines.Line(JsonLineMap.Member(path, "count")));
        }
    }

    private static void FillMember(ObjectDescription d, JsonProperty property, JsonLineMap lines, string member)
    {
        var value = property.Value;
        switch (property.Name)
        {
            case "name":
                // Already read by Fill, but the case must stay or "name" would fall through to the
                // unknown-key error.
                break;
            case "tag":
                d.Tag = String(value, "tag");
                break;
            case "layer":
                d.Layer = String(value, "layer");
                break;
            case "active":
                d.Active = Bool(value, "active");
                break;
            case "position":
                d.Position = Vector(value, "position", 0f);
                break;
            case "rotation":
                d.Rotation = Number(value, "rotation");
                break;
            case "scale":
                // A single number scales all axes, so 2 gives (2, 2, 2). In a list a missing z
                // becomes 1, so [2, 3] gives (2, 3, 1); the 0 used for position would flatten the
                // object.
                d.Scale = value.ValueKind == JsonValueKind.Number ? new Vector3(Number(value, "scale")) : Vector(value, "scale", 1f);
                break;
            case "template":
                d.Template = TemplatePath(String(value, "template"));
                break;
            case "count":
                // The kind is tested first because TryGetInt32 throws on a value that is not a
                // number. 2.5, -1 and numbers outside the int range are refused; 0 is accepted.
                if (value.ValueKind != JsonValueKind.Number || !value.TryGetInt32(out int count) || count < 0)
                {
                    throw new DescriptionError($"\"count\" must be a whole number of 0 or more, not {Show(value)}");
                }
                // The limit itself is allowed: 10000 passes and 10001 is refused.
                if (count > MaxCount)
                {
                    throw new DescriptionError($"\"count\" is {count}; at most {MaxCount} copies of a template are made in one place");
                }
                d.Count = count;
                d.HasCount = true;
                break;
            case "components":
            {
                int index = 0;
                foreach (var item in List(value, "components"))
                {
                    // ParseComponent throws instead of storing its fault, so the first bad
                    // component ends the reading of the whole object and becomes that object's
                    // Error.
                    d.Components.Add(ParseComponent(item, d.File, lines, JsonLineMap.Item(member, index++)));
                }
                break;
            }
            case "children":
            {
                int index = 0;
                foreach (var item in List(value, "children"))
                {
                    // Recursion depth is bounded by the JSON parser, which by default refuses
                    // nesting deeper than 64 levels.
                    d.Children.Add(ParseObject(item, d.File, lines, JsonLineMap.Item(member, index++)));
                }
                break;
            }
            default:
                // The message spells out the accepted keys by hand; a new case above needs its key
                // added here as well.
                throw new DescriptionError($"unknown key '{property.Name}' (an object has name, tag, layer, active, position, rotation, scale, components, children, and template with count)");
        }
    }

    private static ComponentDescription ParseComponent(JsonElement element, string file, JsonLineMap lines, string path)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new DescriptionError($"a component is a JSON object with a \"type\", not {Show(element)}", lines.NearestLine(path));
        }
        if (!element.TryGetProperty("type", out var typeName) || typeName.ValueKind != JsonValueKind.String)
        {
            throw new DescriptionError("a component needs a \"type\" (its class name)", lines.NearestLine(path));
        }
        // Resolved before the other keys are read, since they are looked up as fields of this
        // type. "type" itself may stand anywhere in the entry.
        if (!ComponentTypes.TryResolve(typeName.GetString()!, creatable: true, out var type, out string error))
        {
            throw new DescriptionError(error, lines.Line(JsonLineMap.Member(path, "type")));
        }
        var component = new ComponentDescription(type);
        bool isBehaviour = typeof(Behaviour).IsAssignableFrom(type);
        foreach (var property in element.EnumerateObject())
        {
            if (property.Name == "type")
            {
                continue;
            }
            // "enabled" is a flag only for Behaviour types; on another component it goes on to the
            // field lookup below like any other key.
            if (property.Name == "enabled" && isBehaviour)
            {
                component.Enabled = Bool(property.Value, $"{type.Name}.enabled");
                continue;
            }
            string member = JsonLineMap.Member(path, property.Name);
            var field = AuthoredFields.Find(type, property.Name);
            if (field is null)
            {
                string why = AuthoredFields.HasProperty(type, property.Name) ? " (it is a property; descriptions set fields only)" : "";
                throw new DescriptionError($"{type.Name} has no field '{property.Name}'{why}", lines.Line(member));
            }
            // An event field may be read-only because listeners can be added to the event object
            // it already holds, without assigning the field.
            if (field.IsInitOnly && !SceneEvents.IsEvent(field.FieldType))
            {
                throw new DescriptionError($"{type.Name}.{field.Name} is read-only", lines.Line(member));
            }
            // The value is not checked against the field's type here. File and line travel with it
            // so that a later conversion fault can still be placed.
            component.Fields.Add(new FieldValue(field, property.Value, file, lines.Line(member)));
        }
        return component;
    }

    /// <summary>
    /// Gives one key for both spellings: "props/crate" and "props/crate.json" each yield
    /// "props/crate", the last five characters being the extension in any letter case.
    /// PreparedScene.Template looks templates up by such a key and appends the extension to read
    /// the file.
    /// </summary>
    private static string TemplatePath(string path)
    {
        try
        {
            string normalized = ContentPaths.Normalize(path);
            return normalized.EndsWith(".json", StringComparison.OrdinalIgnoreCase) ? normalized[..^5] : normalized;
        }
        catch (ContentException exception)
        {
            // Rethrown as a DescriptionError so that a bad path is kept on its object; a
            // ContentException would pass ParseObject and abort the whole file.
            throw new DescriptionError("template " + exception.Message);
        }
    }

    /// <summary>
    /// JSON null is refused like any other non-string, so callers get a non-null string, though it
    /// may be empty.
    /// </summary>
    private static string String(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.String ? value.GetString()! : throw new DescriptionError($"\"{key}\" must be a string, not {Show(value)}");

    /// <summary>
    /// Only the JSON literals count: 1, 0 and the string "true" are refused.
    /// </summary>
    private static bool Bool(JsonElement value, string key) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw new DescriptionError($"\"{key}\" must be true or false, not {Show(value)}"),
    };

    private static float Number(JsonElement value, string key)
    {
        if (value.ValueKind != JsonValueKind.Number)
        {
            throw new DescriptionError($"\"{key}\" must be a number, not {Show(value)}");
        }
        // Beyond a float's range the number would read as infinity: the object would leave the world.
        return JsonNumbers.TryFinite(value, out float number)
            ? number
            : throw new DescriptionError($"\"{key}\": {Show(value)} is beyond the range of a number here (at most about 3.4e38)");
    }

    private static Vector3 Vector(JsonElement value, string key, float defaultZ)
    {
        // The kind test must come first, since GetArrayLength throws on anything but an array.
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 2 or > 3)
        {
            throw new DescriptionError($"\"{key}\" must be [x, y] or [x, y, z], not {Show(value)}");
        }
        float x = Number(value[0], key);
        float y = Number(value[1], key);
        float z = value.GetArrayLength() == 3 ? Number(value[2], key) : defaultZ;
        return new Vector3(x, y, z);
    }

    /// <summary>
    /// Checks the kind before enumerating, because EnumerateArray would throw an
    /// InvalidOperationException, which ParseObject does not catch.
    /// </summary>
    private static JsonElement.ArrayEnumerator List(JsonElement value, string key) =>
        value.ValueKind == JsonValueKind.Array ? value.EnumerateArray() : throw new DescriptionError($"\"{key}\" must be a list, not {Show(value)}");

    /// <summary>A short view of a JSON value for messages.</summary>
    internal static string Show(JsonElement value)
    {
        string text = value.ValueKind switch
        {
            JsonValueKind.Object => "an object",
            JsonValueKind.Array => "a list",
            _ => value.GetRawText(),
        };
        // Raw text of 41 characters or more is cut to 40 plus "...". For a string the count
        // includes its quotes.
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    /// <summary>A fault in the shape of a description, kept on its object until the builder reports it.</summary>
    private sealed class DescriptionError : Exception
    {
        public DescriptionError(string message, int line = 0)
            : base(message)
        {
            Line = line;
        }

        /// <summary>The line of the faulty key, or 0 when the object's own line will do.</summary>
        public int Line { get; }
    }
}

/// <summary>One object of a description (or a template's root); null members were not written.</summary>
internal sealed class ObjectDescription
{
    public ObjectDescription(string file) => File = file;

    /// <summary>Content-relative file the object is written in.</summary>
    public string File { get; }

    public string? Name;
    public string? Tag;
    public string? Layer;
    public bool? Active;
    public Vector3? Position;
    public float? Rotation;
    public Vector3? Scale;

    /// <summary>Content path of the template this object instantiates, without ".json".</summary>
    public string? Template;
    /// <summary>
    /// Stays 1 when no count is written, so an object stands for one copy by default; 0 is a valid
    /// written value.
    /// </summary>
    public int Count = 1;
    /// <summary>
    /// Records that the key was written, which Count cannot show because a written 1 equals the
    /// default.
    /// </summary>
    public bool HasCount;
    public readonly List<ComponentDescription> Components = new();
    public readonly List<ObjectDescription> Children = new();

    /// <summary>The line the object starts at in <see cref="File"/>.</summary>
    public int Line;

    /// <summary>The first fault found in this object's own keys or components.</summary>
    public string? Error;

    /// <summary>The line of <see cref="Error"/>.</summary>
    public int ErrorLine;
}

/// <summary>A component entry: its type, optional enabled flag and field values in written order.</summary>
internal sealed class ComponentDescription
{
    public ComponentDescription(Type type) => Type = type;

    /// <summary>
    /// Resolved by ComponentTypes with creatable: true, so an unknown type name never gets as far
    /// as a ComponentDescription.
    /// </summary>
    public Type Type { get; }

    /// <summary>
    /// Null when not written, and left null for types that do not derive from Behaviour.
    /// </summary>
    public bool? Enabled;
    public readonly List<FieldValue> Fields = new();
}

/// <summary>A field's value as written, with the file and line it was written at.</summary>
internal readonly record struct FieldValue(FieldInfo Field, JsonElement Value, string File, int Line);
