using System;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Content;

/// <summary>Reads a short JSON array of numbers ([x, y], [r, g, b, a]) into a span.</summary>
internal static class JsonNumbers
{
    public static int ReadArray(ref Utf8JsonReader reader, scoped Span<float> into, int min, string what)
    {
        if (reader.TokenType != JsonTokenType.StartArray)
        {
            throw new JsonException($"{what}: expected an array of {min} to {into.Length} numbers");
        }
        int count = 0;
        while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
        {
            if (reader.TokenType != JsonTokenType.Number)
            {
                throw new JsonException($"{what}: expected numbers in the array, found {reader.TokenType}");
            }
            if (count == into.Length)
            {
                throw new JsonException($"{what}: expected at most {into.Length} numbers");
            }
            into[count++] = JsonNumbers.ReadSingle(ref reader, what + ": ");
        }
        if (count < min)
        {
            throw new JsonException($"{what}: expected at least {min} numbers, found {count}");
        }
        return count;
    }

    /// <summary>
    /// A number as a float. One beyond the float's range would read as infinity and put the world out of
    /// sight or a hazard at infinity, so it is refused.
    /// </summary>
    /// <param name="reader">At the number.</param>
    /// <param name="what">Put before the message ("colour: "), or "".</param>
    public static float ReadSingle(ref Utf8JsonReader reader, string what)
    {
        float value = reader.GetSingle();
        if (!float.IsFinite(value))
        {
            throw new JsonException($"{what}{Raw(ref reader)} is beyond the range of a number here (at most about 3.4e38)");
        }
        return value;
    }

    /// <summary>A number as a double, refused beyond the double's range as <see cref="ReadSingle"/> does.</summary>
    public static double ReadDouble(ref Utf8JsonReader reader, string what)
    {
        double value = reader.GetDouble();
        if (!double.IsFinite(value))
        {
            throw new JsonException($"{what}{Raw(ref reader)} is beyond the range of a number here (at most about 1.8e308)");
        }
        return value;
    }

    /// <summary>A parsed number as a float, false when it lies beyond the float's range (or is not a number).</summary>
    public static bool TryFinite(JsonElement value, out float number)
    {
        number = value.ValueKind == JsonValueKind.Number ? value.GetSingle() : float.NaN;
        return float.IsFinite(number);
    }

    /// <summary>The number as written.</summary>
    public static string Raw(ref Utf8JsonReader reader)
    {
        string text = reader.HasValueSequence
            ? System.Text.Encoding.UTF8.GetString(System.Buffers.BuffersExtensions.ToArray(reader.ValueSequence))
            : System.Text.Encoding.UTF8.GetString(reader.ValueSpan);
        return text.Length > 40 ? text[..40] + "..." : text;
    }

    public static void WriteArray(Utf8JsonWriter writer, ReadOnlySpan<float> values)
    {
        writer.WriteStartArray();
        foreach (float value in values)
        {
            writer.WriteNumberValue(value);
        }
        writer.WriteEndArray();
    }
}

/// <summary>A colour as "#RRGGBB", "#RRGGBBAA" or [r, g, b] / [r, g, b, a] in 0..1.</summary>
internal sealed class ColorJsonConverter : JsonConverter<Color>
{
    public override Color Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType == JsonTokenType.String)
        {
            string? text = reader.GetString();
            if (!Color.TryFromHex(text, out var color))
            {
                throw new JsonException($"'{text}' is not a colour; write \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            }
            return color;
        }
        Span<float> v = stackalloc float[4];
        int count = JsonNumbers.ReadArray(ref reader, v, 3, "colour");
        return new Color(v[0], v[1], v[2], count == 4 ? v[3] : 1f);
    }

    public override void Write(Utf8JsonWriter writer, Color value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.r, value.g, value.b, value.a]);
}

/// <summary>A 2D vector as [x, y].</summary>
internal sealed class Vector2JsonConverter : JsonConverter<Vector2>
{
    public override Vector2 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[2];
        JsonNumbers.ReadArray(ref reader, v, 2, "2D vector");
        return new Vector2(v[0], v[1]);
    }

    public override void Write(Utf8JsonWriter writer, Vector2 value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y]);
}

/// <summary>A 3D vector as [x, y, z]; z may be left out (0), as most of the game is flat.</summary>
internal sealed class Vector3JsonConverter : JsonConverter<Vector3>
{
    public override Vector3 Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        Span<float> v = stackalloc float[3];
        int count = JsonNumbers.ReadArray(ref reader, v, 2, "3D vector");
        return new Vector3(v[0], v[1], count == 3 ? v[2] : 0f);
    }

    public override void Write(Utf8JsonWriter writer, Vector3 value, JsonSerializerOptions options) =>
        JsonNumbers.WriteArray(writer, [value.X, value.Y, value.Z]);
}

/// <summary>
/// A resource (sprite, sound, text) named by its content path and loaded through the store, so
/// every record and scene that names the same file shares one object.
/// </summary>
internal sealed class ResourcePathJsonConverter<T> : JsonConverter<T> where T : class
{
    private readonly Func<string, T> _load;
    private readonly Func<T, string> _pathOf;

    public ResourcePathJsonConverter(Func<string, T> load, Func<T, string> pathOf)
    {
        _load = load;
        _pathOf = pathOf;
    }

    public override T? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.String)
        {
            throw new JsonException($"a {typeof(T).Name} is given by its content path, as a string");
        }
        string path = reader.GetString() ?? "";
        try
        {
            return _load(path);
        }
        catch (ContentException exception)
        {
            throw new JsonException(exception.Message, exception);
        }
    }

    public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options) =>
        writer.WriteStringValue(_pathOf(value));
}

/// <summary>A float that must be finite: a number beyond the range is an error, not infinity.</summary>
internal sealed class FiniteSingleJsonConverter : JsonConverter<float>
{
    public override float Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number, not {reader.TokenType}");
        }
        return JsonNumbers.ReadSingle(ref reader, "");
    }

    public override void Write(Utf8JsonWriter writer, float value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}

/// <summary>A double that must be finite, as <see cref="FiniteSingleJsonConverter"/>.</summary>
internal sealed class FiniteDoubleJsonConverter : JsonConverter<double>
{
    public override double Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        if (reader.TokenType != JsonTokenType.Number)
        {
            throw new JsonException($"expected a number, not {reader.TokenType}");
        }
        return JsonNumbers.ReadDouble(ref reader, "");
    }

    public override void Write(Utf8JsonWriter writer, double value, JsonSerializerOptions options) => writer.WriteNumberValue(value);
}
