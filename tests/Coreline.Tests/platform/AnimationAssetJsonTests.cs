/*
 * Reads animator JSON into asset objects and checks each field, with no engine or resource loader
 * running. One test reads a complete animator from the Ring text, then writes it out and reads it
 * again to compare the tracks. The other two read single tracks: malformed ones must throw with a
 * useful message, while one with an unknown property must load with no keys. All the reads share
 * one options object, whose converter makes sprites from bare paths so that no picture is needed.
 */
using System;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Serialization;
using Coreline.Platform.Animation;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>Animator assets read with the options the resource loader uses.</summary>
public sealed class AnimationAssetJsonTests
{
    /// <summary>Stands in for the loader's sprite converter: a path becomes a sprite.</summary>
    private sealed class PathSpriteConverter : JsonConverter<Sprite>
    {
        /// <summary>
        /// The size is a fixed 16 by 16 for any path; the assertions look at the path alone.
        /// </summary>
        public override Sprite Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            new(reader.GetString()!, 16, 16);

        /// <summary>
        /// Writes the same bare string that Read takes, which lets the round trip recover each
        /// sprite's path.
        /// </summary>
        public override void Write(Utf8JsonWriter writer, Sprite value, JsonSerializerOptions options) =>
            writer.WriteStringValue(value.Path);
    }

    /// <summary>
    /// The assets hold their data in fields, which the serializer skips unless IncludeFields is
    /// set. The Ring text also has a comment and trailing commas, and both would throw under the
    /// default options.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Converters = { new PathSpriteConverter() },
    };

    /// <summary>
    /// The tracks vary on purpose: the second gives its keys before its property, so key values
    /// cannot be typed while reading in order, and several leave out path or step to show the
    /// defaults.
    /// </summary>
    private const string Ring = """
        {
          // The ring hazard: pulses, then vanishes when hit.
          "defaultState": "Idle",
          "states": [
            {
              "name": "Idle", "loop": true,
              "clip": {
                "length": 1.5,
                "tracks": [
                  { "path": "Ring/Glow", "property": "alpha", "keys": [[0, 1], [0.75, 0.2],], },
                  { "keys": [[0, [1, 2]]], "property": "position" },
                  { "path": "Ring", "property": "color", "keys": [[0, "#FF000080"], [1, [0, 1, 0]]] },
                  { "property": "sprite", "step": true, "keys": [[0, "Sprites/ring.png"], [0.5, null]] },
                  { "path": "Ring", "property": "active", "keys": [[0, false]] },
                ],
                "events": [{ "time": 0.5, "function": "Fire", "floatArg": 2 }],
              },
            },
            { "name": "Gone", "speed": 2, "clip": { "length": 0 } },
          ],
          "transitions": [
            { "from": "Idle", "trigger": "Hit", "to": "Gone" },
            { "exitTime": 3, "to": "Idle" },
          ],
        }
        """;

    [Fact]
    public void An_animator_reads_from_json_with_keys_typed_by_their_property()
    {
        var asset = JsonSerializer.Deserialize<AnimatorAsset>(Ring, Options)!;

        Assert.Equal("Idle", asset.defaultState);
        Assert.Equal(2, asset.states.Length);
        var idle = asset.states[0];
        Assert.True(idle.loop);
        // Idle gives no speed, so this is the default; the second state sets its own.
        Assert.Equal(1f, idle.speed);
        Assert.Equal(2f, asset.states[1].speed);
        Assert.Equal(1.5f, idle.clip.length);

        var tracks = idle.clip.tracks;
        Assert.Equal(("Ring/Glow", "alpha", false), (tracks[0].path, tracks[0].property, tracks[0].step));
        Assert.Equal(new[] { 0f, 0.75f }, new[] { tracks[0].keys[0].time, tracks[0].keys[1].time });
        Assert.Equal(0.2f, tracks[0].keys[1].number);
        // A track without a path gets an empty one, not null; the controller takes that as its own
        // object.
        Assert.Equal("", tracks[1].path);
        Assert.Equal(new Vector2(1f, 2f), tracks[1].keys[0].vector);
        // The last two hex digits are alpha: 80 is 128 of 255, about 0.502.
        Assert.Equal(new Color(1f, 0f, 0f, 128f / 255f), tracks[2].keys[0].color);
        // An array of three numbers leaves alpha at 1.
        Assert.Equal(new Color(0f, 1f, 0f, 1f), tracks[2].keys[1].color);
        Assert.True(tracks[3].step);
        Assert.Equal("Sprites/ring.png", tracks[3].keys[0].sprite!.Path);
        // A null sprite is a valid key value, here clearing the picture at 0.5 s.
        Assert.Null(tracks[3].keys[1].sprite);
        Assert.False(tracks[4].keys[0].flag);

        var fire = Assert.Single(idle.clip.events);
        // Arguments that are not given stay null, which keeps them apart from a given zero.
        Assert.Equal((0.5f, "Fire", 2f, (int?)null, (string?)null), (fire.time, fire.function, fire.floatArg, fire.intArg, fire.stringArg));
        Assert.Equal(("Idle", "Hit", (float?)null, "Gone"), (asset.transitions[0].from, asset.transitions[0].trigger, asset.transitions[0].exitTime, asset.transitions[0].to));
        // A transition without a from matches any state, written as "*", and without a trigger it
        // depends on its exit time alone.
        Assert.Equal(("*", (string?)null, (float?)3f), (asset.transitions[1].from, asset.transitions[1].trigger, asset.transitions[1].exitTime));

        // Written back and read again, the tracks come out the same.
        var again = JsonSerializer.Deserialize<AnimatorAsset>(JsonSerializer.Serialize(asset, Options), Options)!;
        for (int i = 0; i < tracks.Length; i++)
        {
            var before = tracks[i];
            var after = again.states[0].clip.tracks[i];
            Assert.Equal((before.path, before.property, before.step, before.keys.Length), (after.path, after.property, after.step, after.keys.Length));
            for (int k = 0; k < before.keys.Length; k++)
            {
                // Reading again makes new Sprite objects, so sprites are compared by path, and the
                // next line blanks them to compare the remaining key values as a whole.
                Assert.Equal(before.keys[k].sprite?.Path, after.keys[k].sprite?.Path);
                Assert.Equal(before.keys[k] with { sprite = null }, after.keys[k] with { sprite = null });
            }
        }
    }

    /// <summary>
    /// Each row has one mistake and a fragment the message must contain. Key numbers count from
    /// zero: in the second row [0, 1] is key 0 and the short [0.5] is key 1.
    /// </summary>
    [Theory]
    [InlineData("""{ "property": "scale", "keys": [[0, "big"]] }""", "key 0 should be a number")]
    [InlineData("""{ "property": "scale", "keys": [[0, 1], [0.5]] }""", "key 1 is not [time, value]")]
    [InlineData("""{ "property": "position", "keys": [[0, [1]]] }""", "[x, y]")]
    [InlineData("""{ "property": "color", "keys": [[0, "red"]] }""", "a colour")]
    [InlineData("""{ "property": "active", "keys": [[0, 1]] }""", "true or false")]
    [InlineData("""{ "property": "scale", "kyes": [] }""", "unknown member 'kyes'")]
    public void A_malformed_track_fails_to_load_with_what_is_wrong(string json, string message)
    {
        // Assert.Throws accepts exactly JsonException, so an exception of another type escaping
        // from the track reader fails the test.
        var error = Assert.Throws<JsonException>(() => JsonSerializer.Deserialize<AnimationTrack>(json, Options));
        Assert.Contains(message, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_track_of_an_unknown_property_loads_without_keys_for_the_controller_to_report()
    {
        // The type of a key's value follows from the property, so with an unknown one the keys are
        // dropped instead of failing the whole asset. Path and property must survive, since the
        // controller names them in its error.
        var track = JsonSerializer.Deserialize<AnimationTrack>("""{ "path": "Ring", "property": "glow", "keys": [[0, "x"]] }""", Options)!;
        Assert.Equal(("Ring", "glow"), (track.path, track.property));
        Assert.Empty(track.keys);
    }
}
