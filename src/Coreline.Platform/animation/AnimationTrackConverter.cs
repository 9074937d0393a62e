/*
 * Turns a track's JSON into typed keys and back, with AnimationTrack.KindOf deciding in both
 * directions which field of a key carries the value. Reading goes in two passes: the members are
 * gathered first, then each key goes to the small reader for its kind, which checks the JSON shape
 * before it takes a value. Those readers get the track and the key's index only to name them in
 * the exception. Writing emits forms that the readers accept, so a change to one kind's form
 * belongs on both sides. The converter keeps no state between calls.
 */
using System;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Animation;

/// <summary>
/// Reads and writes <see cref="AnimationTrack"/> in its JSON form. A key's value is read by the
/// track's property, which may come after the keys, so the object is read whole first. Sprites go
/// through the serializer's own converter for <see cref="Sprite"/> (the resource loader's). A track
/// with a property no track can drive keeps no keys; the controller reports it when it binds.
/// </summary>
internal sealed class AnimationTrackConverter : JsonConverter<AnimationTrack>
{
    public override AnimationTrack Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        // ParseValue moves the reader to the end of the track's object, where the serializer
        // expects a converter to leave it. The elements below are views into this document and die
        // with it, so everything kept must be copied into the track before returning.
        using var document = JsonDocument.ParseValue(ref reader);
        var root = document.RootElement;
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new JsonException("An animation track is an object with path, property and keys.");
        }
        var track = new AnimationTrack();
        JsonElement keys = default;
        bool hasKeys = false;
        // Members may come in any order, and a repeated one replaces the earlier. Names are
        // matched by exact case, so "Keys" is refused as unknown instead of being silently
        // dropped.
        foreach (var member in root.EnumerateObject())
        {
            switch (member.Name)
            {
                case "path":
                    track.path = member.Value.ValueKind == JsonValueKind.Null ? "" : member.Value.GetString()!;
                    break;
                case "property":
                    track.property = member.Value.GetString() ?? "";
                    break;
                case "step":
                    track.step = member.Value.GetBoolean();
                    break;
                case "keys":
                    keys = member.Value;
                    hasKeys = true;
                    break;
                default:
                    throw new JsonException($"Animation track: unknown member '{member.Name}' (a track has path, property, keys and step).");
            }
        }
        var kind = AnimationTrack.KindOf(track.property);
        // Without a kind there is no way to tell what the values should look like, so the keys of
        // an unknown property are not even checked. A known property without keys gives an empty
        // track, but "keys": null counts as present and fails the array test below.
        if (!hasKeys || kind is null)
        {
            return track;
        }
        if (keys.ValueKind != JsonValueKind.Array)
        {
            throw new JsonException($"Animation track '{track.path}' {track.property}: keys is a list of [time, value].");
        }
        var result = new AnimationKey[keys.GetArrayLength()];
        int index = 0;
        foreach (var key in keys.EnumerateArray())
        {
            // The order of the tests matters: GetArrayLength throws on anything but an array, and
            // key[0] needs an element to exist. [0.25, 1] passes; [0.25], [0.25, 1, 2] and
            // ["0.25", 1] do not.
            if (key.ValueKind != JsonValueKind.Array || key.GetArrayLength() != 2 || key[0].ValueKind != JsonValueKind.Number)
            {
                throw new JsonException($"Animation track '{track.path}' {track.property}: key {index} is not [time, value].");
            }
            float time = Finite(key[0], track, index);
            var value = key[1];
            // The last arm takes whatever is not named above it, which today is only Flag; a new
            // kind needs its own arm here or it would be read as true or false.
            result[index] = kind switch
            {
                AnimationValueKind.Number => AnimationKey.Number(time, ReadNumber(value, track, index)),
                AnimationValueKind.Vector => AnimationKey.Vector(time, ReadVector(value, track, index)),
                AnimationValueKind.Color => AnimationKey.Colour(time, ReadColor(value, track, index)),
                AnimationValueKind.Sprite => AnimationKey.Picture(time, value.ValueKind == JsonValueKind.Null ? null : value.Deserialize<Sprite>(options)),
                _ => AnimationKey.Flag(time, ReadFlag(value, track, index)),
            };
            index++;
        }
        track.keys = result;
        return track;
    }

    /// <summary>
    /// Returns the exception instead of throwing it, so that callers can write "throw Bad(...)"
    /// inside an expression. The index counts from zero.
    /// </summary>
    private static JsonException Bad(AnimationTrack track, int index, string expected) =>
        new($"Animation track '{track.path}' {track.property}: the value of key {index} should be {expected}.");

    private static float ReadNumber(JsonElement value, AnimationTrack track, int index) =>
        value.ValueKind == JsonValueKind.Number ? Finite(value, track, index) : throw Bad(track, index, "a number");

    /// <summary>
    /// Callers have already checked that the element is a number, so a failure here concerns its
    /// size, and the message quotes the number as it was written.
    /// </summary>
    private static float Finite(JsonElement value, AnimationTrack track, int index) =>
        JsonNumbers.TryFinite(value, out float number) ? number : throw Bad(track, index, $"a number within the range of a float, not {value.GetRawText()}");

    private static bool ReadFlag(JsonElement value, AnimationTrack track, int index) => value.ValueKind switch
    {
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        _ => throw Bad(track, index, "true or false"),
    };

    private static Vector2 ReadVector(JsonElement value, AnimationTrack track, int index)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() != 2
            || value[0].ValueKind != JsonValueKind.Number || value[1].ValueKind != JsonValueKind.Number)
        {
            throw Bad(track, index, "[x, y]");
        }
        return new Vector2(Finite(value[0], track, index), Finite(value[1], track, index));
    }

    /// <summary>
    /// A string that is not valid hex, or an array of another length, falls through to the final
    /// throw. Components are not clamped here.
    /// </summary>
    private static Color ReadColor(JsonElement value, AnimationTrack track, int index)
    {
        if (value.ValueKind == JsonValueKind.String && Color.TryFromHex(value.GetString(), out var hex))
        {
            return hex;
        }
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() is 3 or 4)
        {
            // Alpha starts at 1 so that three components give an opaque colour: [1, 0.5, 0]
            // becomes (1, 0.5, 0, 1).
            var c = new float[4] { 0f, 0f, 0f, 1f };
            for (int i = 0; i < value.GetArrayLength(); i++)
            {
                if (value[i].ValueKind != JsonValueKind.Number)
                {
                    throw Bad(track, index, "a colour");
                }
                c[i] = Finite(value[i], track, index);
            }
            return new Color(c[0], c[1], c[2], c[3]);
        }
        throw Bad(track, index, "a colour (\"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a])");
    }

    public override void Write(Utf8JsonWriter writer, AnimationTrack value, JsonSerializerOptions options)
    {
        writer.WriteStartObject();
        writer.WriteString("path", value.path);
        writer.WriteString("property", value.property);
        // Left out when false, which is what a missing member reads back as.
        if (value.step)
        {
            writer.WriteBoolean("step", true);
        }
        writer.WriteStartArray("keys");
        var kind = AnimationTrack.KindOf(value.property);
        foreach (var key in value.keys)
        {
            writer.WriteStartArray();
            writer.WriteNumberValue(key.time);
            // Each case must write exactly one JSON value, because Read accepts only keys of two
            // elements; that is why vectors and colours get an array of their own, as in [0.5, [3,
            // 4]].
            switch (kind)
            {
                case AnimationValueKind.Vector:
                    writer.WriteStartArray();
                    writer.WriteNumberValue(key.vector.X);
                    writer.WriteNumberValue(key.vector.Y);
                    writer.WriteEndArray();
                    break;
                case AnimationValueKind.Color:
                    // Colours go out as four numbers even if they were read from hex, so the text
                    // may change while the form stays readable.
                    writer.WriteStartArray();
                    writer.WriteNumberValue(key.color.r);
                    writer.WriteNumberValue(key.color.g);
                    writer.WriteNumberValue(key.color.b);
                    writer.WriteNumberValue(key.color.a);
                    writer.WriteEndArray();
                    break;
                case AnimationValueKind.Sprite:
                    JsonSerializer.Serialize(writer, key.sprite, options);
                    break;
                case AnimationValueKind.Flag:
                    writer.WriteBooleanValue(key.flag);
                    break;
                // Covers Number and also a property without a kind, whose keys Read would ignore.
                default:
                    writer.WriteNumberValue(key.number);
                    break;
            }
            writer.WriteEndArray();
        }
        writer.WriteEndArray();
        writer.WriteEndObject();
    }
}
