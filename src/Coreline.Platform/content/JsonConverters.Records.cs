using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Content;

/// <summary>
/// Which types are records: plain classes of our own that are read from JSON objects (maps,
/// settings, language tables). A record may be written inline or named by its content path, in
/// which case it is loaded once and shared.
/// </summary>
internal static class RecordTypes
{
    /// <summary>The most items a list in a record or scene value holds; the shipped ones hold a few dozen.</summary>
    public const int MaxItems = 10_000;

    public static bool IsRecord(Type type)
    {
        if (!type.IsClass || type.IsAbstract || type.IsArray || type.ContainsGenericParameters)
        {
            return false;
        }
        if (type == typeof(string) || type == typeof(object) || type == typeof(Sprite) || type == typeof(AudioClip)
            || type == typeof(TextAsset) || type == typeof(SceneObject))
        {
            return false;
        }
        if (typeof(Delegate).IsAssignableFrom(type) || typeof(IEnumerable).IsAssignableFrom(type)
            || typeof(Component).IsAssignableFrom(type) || type.IsDefined(typeof(NotRecordAttribute), inherit: true))
        {
            return false;
        }
        string? ns = type.Namespace;
        return ns is null || !(ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal) || ns.StartsWith("Microsoft.", StringComparison.Ordinal));
    }

    /// <summary>
    /// Gives record-typed members (and arrays and lists of records) a converter that takes a path
    /// string or an inline object. Used by the options that read a record's own object, which must
    /// not carry the type-level record converter (it would call itself).
    /// </summary>
    public static Action<JsonTypeInfo> MemberModifier(ResourceStore store) => info =>
    {
        if (info.Kind != JsonTypeInfoKind.Object)
        {
            return;
        }
        foreach (var property in info.Properties)
        {
            if (property.CustomConverter is not null)
            {
                continue;
            }
            var type = property.PropertyType;
            Type? converter = null;
            if (IsRecord(type))
            {
                converter = typeof(RecordJsonConverter<>).MakeGenericType(type);
            }
            else if (type.IsArray && type.GetArrayRank() == 1 && IsRecord(type.GetElementType()!))
            {
                converter = typeof(RecordArrayJsonConverter<>).MakeGenericType(type.GetElementType()!);
            }
            else if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) && IsRecord(type.GetGenericArguments()[0]))
            {
                converter = typeof(RecordListJsonConverter<>).MakeGenericType(type.GetGenericArguments()[0]);
            }
            if (converter is not null)
            {
                property.CustomConverter = (JsonConverter)Activator.CreateInstance(converter, store)!;
            }
        }
    };

    /// <summary>One record value: a path string (shared record) or an inline object.</summary>
    public static T? ReadOne<T>(ref Utf8JsonReader reader, ResourceStore store) where T : class
    {
        switch (reader.TokenType)
        {
            case JsonTokenType.Null:
                return null;
            case JsonTokenType.String:
                string path = reader.GetString() ?? "";
                try
                {
                    return store.Load<T>(path);
                }
                catch (ContentException exception)
                {
                    throw new JsonException(exception.Message, exception);
                }
            case JsonTokenType.StartObject:
                try
                {
                    return JsonSerializer.Deserialize<T>(ref reader, store.RecordObjectOptions);
                }
                catch (JsonException exception)
                {
                    throw InlineRecordException.From(exception);
                }
            default:
                throw new JsonException($"a {typeof(T).Name} is given by its content path (a string) or inline (an object), not {reader.TokenType}");
        }
    }
}

/// <summary>A record given by path or inline; see <see cref="RecordTypes"/>.</summary>
internal sealed class RecordJsonConverter<T> : JsonConverter<T> where T : class
{
    private readonly ResourceStore _store;

    public RecordJsonConverter(ResourceStore store) => _store = store;

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        RecordTypes.ReadOne<T>(ref reader, _store);

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, _store.RecordObjectOptions);
}

/// <summary>An array of records, each by path or inline.</summary>
internal sealed class RecordArrayJsonConverter<T> : JsonConverter<T?[]> where T : class
{
    private readonly ResourceStore _store;

    public RecordArrayJsonConverter(ResourceStore store) => _store = store;

    public override T?[]? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        var list = RecordListJsonConverter<T>.ReadList(ref reader, _store);
        return list.ToArray();
    }

    public override void Write(Utf8JsonWriter writer, T?[] value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, _store.RecordObjectOptions);
}

/// <summary>A list of records, each by path or inline.</summary>
internal sealed class RecordListJsonConverter<T> : JsonConverter<List<T?>> where T : class
{
    private readonly ResourceStore _store;

    public RecordListJsonConverter(ResourceStore store) => _store = store;

    public override List<T?>? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        ReadList(ref reader, _store);

    public override void Write(Utf8JsonWriter writer, List<T?> value, JsonSerializerOptions options) =>
        JsonSerializer.Serialize(writer, value, _store.RecordObjectOptions);

    internal static List<T?> ReadList(ref Utf8JsonReader reader, ResourceStore store)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"expected an array of {typeof(T).Name}");
        }
        var list = new List<T?>();
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (list.Count == RecordTypes.MaxItems)
            {
                throw new JsonException($"more than {RecordTypes.MaxItems} items in a list of {typeof(T).Name}");
            }
            try
            {
                list.Add(RecordTypes.ReadOne<T>(ref reader, store));
            }
            catch (InlineRecordException exception)
            {
                throw exception.AtItem(list.Count);
            }
        }
        return list;
    }
}

/// <summary>Type-level converter for records, so that top-level values and collection elements take paths too.</summary>
internal sealed class RecordJsonConverterFactory : JsonConverterFactory
{
    private readonly ResourceStore _store;

    public RecordJsonConverterFactory(ResourceStore store) => _store = store;

    public override bool CanConvert(Type typeToConvert) => RecordTypes.IsRecord(typeToConvert);

    public override JsonConverter CreateConverter(Type typeToConvert, JsonSerializerOptions options) =>
        (JsonConverter)Activator.CreateInstance(typeof(RecordJsonConverter<>).MakeGenericType(typeToConvert), _store)!;
}
