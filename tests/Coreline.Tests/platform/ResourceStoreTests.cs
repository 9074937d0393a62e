/*
 * Exercises the engine's resource store: tests write small files into a temporary content folder,
 * or put values in memory, then load them as records, sprites, audio clips and texts. The test
 * framework builds a new instance for a test case, so a case starts with its own folder, host and
 * store, and paths such as Maps/Flame can be reused freely. Good input is checked by value and by
 * reference, because the store hands the same object to all who ask for the same path. Bad input
 * must raise a ContentException whose message opens with the file at fault and, for text formats,
 * the line.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Numerics;
using System.Text;
using System.Text.Json.Serialization;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class ResourceStoreTests : IDisposable
{
    /// <summary>
    /// Field initializers run before the constructor body, so the folder's root is there when the
    /// host is built on it.
    /// </summary>
    private readonly TempContent _content = new();
    private readonly TestHost _host;

    public ResourceStoreTests() => _host = new TestHost(_content.Root, inMemorySettings: true);

    public void Dispose()
    {
        // Disposal runs in reverse of creation: the engine goes first, so its content folder is
        // still there while it shuts down.
        _host.Dispose();
        _content.Dispose();
    }

    /// <summary>
    /// Goes through the one host of this test case, so repeated calls reach the same cache; the
    /// Assert.Same checks depend on that.
    /// </summary>
    private ResourceStore Store => _host.Engine.Resources;

    public enum Climate
    {
        /// <summary>
        /// Mild has the value 0, which Maps/Cold.json uses to name it by number.
        /// </summary>
        Mild,
        Scorching,
    }

    /// <summary>
    /// Member names are the JSON keys as written, so renaming a field here breaks the documents in
    /// the tests. The resource fields are filled from a path string, while rule fields take either
    /// a path to a shared record or an object written inline.
    /// </summary>
    public sealed class MapRecord
    {
        public string mapName = "";
        public int order;
        public Climate climate;
        public Color tint;
        public Color glow;
        public Vector2 spawn;
        public Vector3 camera;
        public Sprite? icon;
        public TextAsset? main;
        public AudioClip? music;
        public RuleRecord? rules;
        public RuleRecord[] extraRules = Array.Empty<RuleRecord>();
        public List<RuleRecord> laterRules = new();

        /// <summary>
        /// The attribute lets the JSON reader use the private setter; without it the key "Unlocks"
        /// would have nothing to write to.
        /// </summary>
        [JsonInclude]
        public int Unlocks { get; private set; }
    }

    public sealed class RuleRecord
    {
        public float speed;
    }

    [Fact]
    public void A_record_is_read_once_and_shared_by_every_path_to_it()
    {
        _content.Write("Rules/Hard.json", """{ "speed": 3 }""")
            .Write("Maps/B.json", """{ "mapName": "B", "rules": "Rules/Hard" }""")
            .Write("Maps/A.json", """{ "mapName": "A", "rules": { "speed": 1 }, "extraRules": ["Rules/Hard", { "speed": 2 }], "laterRules": ["Rules/Hard"] }""")
            .Write("Maps/a.json", """{ "mapName": "a" }""")
            .Write("Maps/notes.txt", "not a record");

        var all = Store.LoadAll<MapRecord>("Maps");

        // Three results from four files in the folder: notes.txt is passed over because it is not
        // a .json file.
        Assert.Equal(new[] { "A", "B", "a" }, all.Select(m => m.mapName)); // ordinal: capitals first
        // Different spellings lead to one cached object: with or without the extension, and with a
        // leading "./" or a doubled slash that is normalised away before the lookup.
        Assert.Same(all[0], Store.Load<MapRecord>("Maps/A"));
        Assert.Same(all[0], Store.Load<MapRecord>("Maps/A.json"));
        Assert.Same(all[1], Store.Load<MapRecord>("./Maps//B"));
        Assert.Equal(all, Store.LoadAll<MapRecord>("Maps/"));

        // The record is asked for directly only after the maps have pulled it in, so getting the
        // same object shows that nested references go through the same cache.
        var hard = Store.Load<RuleRecord>("Rules/Hard");
        Assert.Same(hard, all[1].rules);
        Assert.Same(hard, all[0].extraRules[0]);
        Assert.Same(hard, all[0].laterRules[0]);
        Assert.Equal(2f, all[0].extraRules[1].speed);
        Assert.Equal(1f, all[0].rules!.speed); // inline: its own object
    }

    [Fact]
    public void Record_values_read_colours_vectors_enums_resources_and_private_setters()
    {
        // The clip holds 44100 * 90 samples at 44100 Hz, which is 90 seconds. The record below
        // names the three media files by full path, extension included.
        _content.Write("Sprites/Icon.png", MediaFiles.Png(64, 32))
            .Write("Maps/Flame.main.txt", "1 2 3\n")
            .Write("Audio/Music/Flame.qoa", MediaFiles.Qoa(44100 * 90, 2, 44100))
            .Write("Maps/Flame.json", """
                {
                  // comments and trailing commas are allowed
                  "mapName": "Flame",
                  "order": 1,
                  "climate": "Scorching",
                  "tint": "#FF800040",
                  "glow": [0.5, 0.25, 1],
                  "spawn": [1.5, -2],
                  "camera": [0, 1],
                  "icon": "Sprites/Icon.png",
                  "main": "Maps/Flame.main.txt",
                  "music": "Audio/Music/Flame.qoa",
                  "Unlocks": 7,
                }
                """);

        var map = Store.Load<MapRecord>("Maps/Flame");

        Assert.Equal(Climate.Scorching, map.climate);
        // The digits are read in pairs as red, green, blue, alpha: FF is 255 and gives 1, 80 is
        // 128, 00 is 0 and 40 is 64, each divided by 255.
        Assert.Equal(new Color(1f, 128 / 255f, 0f, 64 / 255f), map.tint);
        // Three numbers leave alpha at 1, so the colour is opaque.
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), map.glow);
        Assert.Equal(new Vector2(1.5f, -2f), map.spawn);
        // Two numbers are enough for a Vector3; z stays 0.
        Assert.Equal(new Vector3(0f, 1f, 0f), map.camera);
        Assert.Same(Store.LoadSprite("Sprites/Icon.png"), map.icon);
        Assert.Equal("1 2 3\n", map.main!.Text);
        Assert.Same(Store.LoadAudio("Audio/Music/Flame.qoa"), map.music);
        Assert.Equal(7, map.Unlocks);

        // An enum may be given by number as well as by name; 0 is Mild.
        _content.Write("Maps/Cold.json", """{ "climate": 0 }""");
        Assert.Equal(Climate.Mild, Store.Load<MapRecord>("Maps/Cold").climate);
    }

    [Theory]
    [InlineData("{\n  \"mapName\": \"X\",\n  \"mapNmae\": \"typo\"\n}", 3, "mapNmae")] // unknown member
    [InlineData("{\n  \"order\": \"two\"\n}", 2, "Int32")] // wrong type
    [InlineData("{\n  \"order\": 1\n  \"mapName\": \"X\"\n}", 3, "")] // missing comma
    [InlineData("{\n\n  \"tint\": \"#12345\"\n}", 3, "#12345")] // bad colour
    [InlineData("{\n  \"spawn\": [1]\n}", 2, "at least 2")] // short vector
    [InlineData("{\n  \"rules\": \"Rules/Missing\"\n}", 2, "Rules/Missing.json: no such file")] // missing nested record
    [InlineData("{\n  \"climate\": \"Freezing\"\n}", 2, "")] // unknown enum name
    [InlineData("{\n  \"order\": 1,\n  \"order\": 2\n}", 3, "")] // duplicate member
    public void A_bad_record_names_its_file_and_line(string json, int line, string hint)
    {
        _content.Write("Maps/Bad.json", json);

        var error = Assert.Throws<ContentException>(() => Store.Load<MapRecord>("Maps/Bad"));

        Assert.StartsWith($"Maps/Bad.json:{line}: ", error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
        Assert.Equal(line, error.Line);
        // System.Text.Json ends its own messages with a LineNumber that counts from 0. Left in, it
        // would contradict the line at the front of the message by one.
        Assert.DoesNotContain("LineNumber:", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_missing_record_or_folder_is_a_content_error()
    {
        var record = Assert.Throws<ContentException>(() => Store.Load<MapRecord>("Maps/None"));
        Assert.StartsWith("Maps/None.json: no such file", record.Message, StringComparison.Ordinal);

        // A folder fault is written with a trailing slash, which tells it apart from a file fault.
        var folder = Assert.Throws<ContentException>(() => Store.LoadAll<MapRecord>("Nowhere"));
        Assert.StartsWith("Nowhere/: no such folder", folder.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_loaded_as_one_type_is_not_handed_out_as_another()
    {
        _content.Write("Rules/Easy.json", """{ "speed": 1 }""");
        // This load puts the record in the cache as a RuleRecord, so the next request for the same
        // path meets an object of another type and must fail rather than parse the file again.
        Store.Load<RuleRecord>("Rules/Easy");

        var error = Assert.Throws<ContentException>(() => Store.Load<MapRecord>("Rules/Easy"));
        Assert.StartsWith("Rules/Easy.json: was loaded as RuleRecord", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_record_that_names_itself_is_refused_instead_of_recursing()
    {
        _content.Write("Maps/Loop.json", """{ "extraRules": ["Maps/Loop"] }""");
        var error = Assert.Throws<ContentException>(() => Store.Load<RuleRecord>("Maps/Loop"));
        Assert.StartsWith("Maps/Loop.json:", error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// The root itself counts as inside. /srv/contents begins with the same characters as
    /// /srv/content but is a different folder, so a plain prefix comparison would wrongly accept
    /// it; the match has to end at a separator.
    /// </summary>
    [Theory]
    [InlineData("/srv/content", "/srv/content/Maps/Flame.json", true)]
    [InlineData("/srv/content/", "/srv/content/Maps", true)]
    [InlineData("/srv/content", "/srv/content", true)]
    [InlineData("/srv/content", "/srv/contents/Maps", false)]
    [InlineData("/srv/content", "/srv", false)]
    // A content folder at the root of the disk holds every path on it.
    [InlineData("/", "/Scenes/00.Scenes/Cyberpunk.json", true)]
    [InlineData("/", "/", true)]
    public void A_path_is_inside_its_content_folder_only_below_it(string root, string full, bool inside)
    {
        Assert.Equal(inside, ContentPaths.IsInside(root, full));
        // Only paths strictly below the root have a relative part, so the rows where both are
        // equal skip the way back.
        if (inside && full.Length > root.Length)
        {
            // Cuts the root off the full path: "/srv/content/" is trimmed to 12 characters,
            // leaving "/Maps" and then "Maps". A root of "/" is left as it is by the trim, so one
            // character is cut. LexicalPath must join the result back to the same full path.
            string relative = full[Path.TrimEndingDirectorySeparator(root).Length..].TrimStart('/');
            Assert.Equal(full, ContentPaths.LexicalPath(root, relative));
        }
    }

    /// <summary>
    /// Absolute paths, climbs out of the folder, backslashes, drive letters and blank paths.
    /// "Maps/.." climbs no higher than the content folder itself and is still refused.
    /// </summary>
    public static TheoryData<string> RefusedPaths => new()
    {
        "/etc/passwd",
        "../outside",
        "Maps/../../outside",
        "Maps/..",
        "Maps\\Flame",
        "C:/Windows/win.ini",
        "",
        "   ",
    };

    [Theory]
    [MemberData(nameof(RefusedPaths))]
    public void Paths_that_leave_the_content_folder_are_refused_by_every_loader(string path)
    {
        _content.Write("Maps/Flame.json", "{}");
        // LoadAll gets "../x" in place of a blank path, so the blank rows say nothing about
        // LoadAll on a blank folder name.
        var loads = new Action[]
        {
            () => Store.Load<MapRecord>(path),
            () => Store.LoadAll<MapRecord>(path.Trim().Length == 0 ? "../x" : path),
            () => Store.LoadSprite(path),
            () => Store.LoadAudio(path),
            () => Store.LoadText(path),
            () => Store.Exists(path),
        };
        // Exists is held to the same rule: a refused path throws there instead of answering false.
        foreach (var load in loads)
        {
            Assert.Throws<ContentException>(load);
        }
    }

    [Fact]
    public void A_sprite_takes_its_size_from_the_png_header_and_its_scale_from_a_sidecar()
    {
        // Core has no sidecar and falls back to 100 pixels per unit, so 300 x 120 pixels become 3
        // x 1.2 units. Big's sidecar sets 200, so 400 x 200 become 2 x 1. The sidecar's name is
        // the full image name plus .json.
        _content.Write("Sprites/Core.png", MediaFiles.Png(300, 120))
            .Write("Sprites/Big.png", MediaFiles.Png(400, 200))
            .Write("Sprites/Big.png.json", """{ "pixelsPerUnit": 200 }""");

        var core = Store.LoadSprite("Sprites/Core.png");
        var big = Store.LoadSprite("Sprites/Big");

        Assert.Equal((300, 120, 100f), (core.Width, core.Height, core.PixelsPerUnit));
        Assert.Equal(new Vector2(3f, 1.2f), core.WorldSize);
        Assert.Equal("Sprites/Big.png", big.Path);
        Assert.Equal(new Vector2(2f, 1f), big.WorldSize);
        Assert.Same(core, Store.LoadSprite("Sprites/Core"));
    }

    [Theory]
    [InlineData("Sprites/Text.png", "not a PNG file")]
    [InlineData("Sprites/Cut.png", "not a PNG file")]
    [InlineData("Sprites/Typo.png", "Sprites/Typo.png.json:1:")]
    [InlineData("Sprites/Zero.png", "pixelsPerUnit must be a positive number")]
    [InlineData("Sprites/None.png", "no such file")]
    public void A_broken_sprite_names_its_file(string path, string hint)
    {
        // Cut keeps 20 bytes: 8 of signature, 4 of chunk length, 4 of chunk type and 4 of width,
        // so the height is missing. Typo's sidecar lacks an "s" in its key and is blamed by its
        // own name, which still starts with the sprite's path. Zero would mean dividing by 0 when
        // the world size is worked out.
        _content.Write("Sprites/Text.png", Encoding.ASCII.GetBytes("GIF89a and more bytes than a header"))
            .Write("Sprites/Cut.png", MediaFiles.Png(4, 4)[..20])
            .Write("Sprites/Typo.png", MediaFiles.Png(4, 4))
            .Write("Sprites/Typo.png.json", """{ "pixelPerUnit": 200 }""")
            .Write("Sprites/Zero.png", MediaFiles.Png(4, 4))
            .Write("Sprites/Zero.png.json", """{ "pixelsPerUnit": 0 }""");

        var error = Assert.Throws<ContentException>(() => Store.LoadSprite(path));

        Assert.StartsWith(path, error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Length is data bytes divided by rate * channels * bytes per sample. The first row has 88200
    /// bytes at 44100 * 2 * 2 = 176400 a second, so 0.5 s. The second row's extra chunk means the
    /// reader has to walk the chunks rather than count on fixed offsets.
    /// </summary>
    [Theory]
    [InlineData("Audio/hit.wav", 44100, 2, 16, 44100 * 4 / 2, false, 0.5f, false)]
    [InlineData("Audio/tick.wav", 8000, 1, 8, 800, true, 0.1f, false)] // a LIST chunk before fmt and data
    [InlineData("Audio/long.wav", 8000, 1, 8, 8000 * 11, false, 11f, true)] // over 10 s: streams
    [InlineData("Audio/Music/short.wav", 8000, 1, 8, 8000, false, 1f, true)] // music always streams
    public void A_wav_clip_takes_its_length_from_the_riff_header(string path, int rate, int channels, int bits, int dataBytes, bool listChunk, float seconds, bool stream)
    {
        _content.Write(path, MediaFiles.Wav(rate, channels, bits, dataBytes, listChunk));

        var clip = Store.LoadAudio(path);

        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(stream, clip.IsStream);
        Assert.Same(clip, Store.LoadAudio(path));
    }

    /// <summary>
    /// The header counts samples per channel, so length is samples / rate whatever the channel
    /// count: 44100 * 3 stereo samples at 44100 Hz last 3 s, not 1.5. The 12 s clip is over ten
    /// seconds and streams.
    /// </summary>
    [Theory]
    [InlineData(44100u * 3, 2, 44100, 3f, false)]
    [InlineData(48000u * 12, 1, 48000, 12f, true)]
    [InlineData(22050u, 1, 22050, 1f, false)]
    public void A_qoa_clip_takes_its_length_from_its_header(uint samples, int channels, int rate, float seconds, bool stream)
    {
        _content.Write("Audio/clip.qoa", MediaFiles.Qoa(samples, channels, rate));

        var clip = Store.LoadAudio("Audio/clip");

        Assert.Equal("Audio/clip.qoa", clip.Path);
        Assert.Equal(seconds, clip.Length, 4);
        Assert.Equal(stream, clip.IsStream);
    }

    /// <summary>
    /// Length is the sample position on the last page divided by the rate: 48000 * 95 / 48000 = 95
    /// s. The padding pushes that page away from the start, so reading only the head of the file
    /// would not find it.
    /// </summary>
    [Theory]
    [InlineData(44100, 44100ul * 4, 0, 4f)]        // the last page right after the first
    [InlineData(48000, 48000ul * 95, 100000, 95f)] // the last page far from the start (music)
    public void An_ogg_vorbis_clip_takes_its_length_from_its_last_page(int rate, ulong samples, int padding, float seconds)
    {
        _content.Write("Audio/Music/theme.ogg", MediaFiles.Ogg(rate, samples, padding));

        var clip = Store.LoadAudio("Audio/Music/theme");

        Assert.Equal("Audio/Music/theme.ogg", clip.Path);
        Assert.Equal(seconds, clip.Length, 3);
        Assert.True(clip.IsStream);
    }

    [Theory]
    [InlineData("Audio/riff.wav", "not a WAV file")]
    [InlineData("Audio/nodata.wav", "no data chunk")]
    [InlineData("Audio/bad.qoa", "not a QOA file")]
    [InlineData("Audio/rate.qoa", "broken QOA file")]
    [InlineData("Audio/sound.ogg", "not an Ogg file")]
    [InlineData("Audio/speech.ogg", "without a Vorbis identification header")]
    public void A_broken_clip_names_its_file(string path, string hint)
    {
        // A plain WAV has a 12-byte RIFF header and a 24-byte fmt chunk, so keeping 36 bytes drops
        // the data chunk. The QOA file with rate 0 would divide by zero when its length is worked
        // out. An Ogg Vorbis stream opens with a 28-byte page header and a 30-byte identification
        // packet, so 40 bytes end inside that packet.
        _content.Write("Audio/riff.wav", Encoding.ASCII.GetBytes("RIFX0000WAVEfmt "))
            .Write("Audio/nodata.wav", MediaFiles.Wav(8000, 1, 8, 10)[..36])
            .Write("Audio/bad.qoa", Encoding.ASCII.GetBytes("qoax\0\0\0\0\0\0\0\0"))
            .Write("Audio/rate.qoa", MediaFiles.Qoa(100, 1, 0))
            .Write("Audio/sound.ogg", Encoding.ASCII.GetBytes("OggS"))
            .Write("Audio/speech.ogg", MediaFiles.Ogg(48000, 480)[..40]);

        var error = Assert.Throws<ContentException>(() => Store.LoadAudio(path));

        Assert.StartsWith(path + ": ", error.Message, StringComparison.Ordinal);
        Assert.Contains(hint, error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Text_is_utf8_without_its_byte_order_mark_and_bad_bytes_name_their_line()
    {
        var withBom = new byte[] { 0xEF, 0xBB, 0xBF }.Concat(Encoding.UTF8.GetBytes("첫 줄\nline 2")).ToArray();
        _content.Write("Maps/Flame.main.txt", withBom)
            .Write("Maps/Broken.txt", Encoding.ASCII.GetBytes("one\ntwo\nthr").Concat(new byte[] { 0xFF, 0xFE }).ToArray());

        var text = Store.LoadText("Maps/Flame.main.txt");

        Assert.Equal("첫 줄\nline 2", text.Text);
        Assert.Equal("Maps/Flame.main.txt", text.Path);
        Assert.Same(text, Store.LoadText("Maps/Flame.main.txt"));
        var error = Assert.Throws<ContentException>(() => Store.LoadText("Maps/Broken.txt"));
        Assert.StartsWith("Maps/Broken.txt:3: ", error.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Exists_and_ListFiles_see_files_on_disk_and_in_memory()
    {
        _content.Write("Sprites/b.png", MediaFiles.Png(1, 1))
            .Write("Sprites/a.png", MediaFiles.Png(1, 1))
            .Write("Sprites/a.png.json", "{}")
            .Write("Maps/Flame.json", "{}");
        // The value is only a string under a .png name, which is enough here because listing goes
        // by path and does not decode the content.
        Store.Put("Sprites/c.png", "in memory");

        Assert.True(Store.Exists("Maps/Flame"));
        Assert.True(Store.Exists("Maps/Flame.json"));
        Assert.False(Store.Exists("Maps/Ice"));
        // The result is sorted and merges disk with memory, although b.png was written before
        // a.png. The extension works with or without its dot and is matched at the end of the
        // name, so a.png.json is not a png.
        Assert.Equal(new[] { "Sprites/a.png", "Sprites/b.png", "Sprites/c.png" }, Store.ListFiles("Sprites", "png"));
        Assert.Equal(new[] { "Sprites/a.png.json" }, Store.ListFiles("Sprites", ".json"));
        // A missing folder lists as empty here, while LoadAll throws for one.
        Assert.Empty(Store.ListFiles("Nowhere", "png"));
    }

    [Fact]
    public void Records_and_texts_put_in_memory_load_like_files()
    {
        var shared = new RuleRecord { speed = 9f };
        // A path put without an extension is filed as a record, so "Rules/Put" and
        // "Rules/Put.json" both find it. A ready object is handed out as it is, while the string
        // put under a .json path below is parsed on load.
        Store.Put("Rules/Put", shared);
        Store.Put("Maps/Memory.json", """{ "mapName": "M", "rules": "Rules/Put" }""");
        Store.Put("Maps/Memory.main.txt", "pattern");

        var map = Store.Load<MapRecord>("Maps/Memory");

        Assert.Same(shared, map.rules);
        Assert.Same(shared, Store.Load<RuleRecord>("Rules/Put.json"));
        Assert.Equal("pattern", Store.LoadText("Maps/Memory.main.txt").Text);
        // LoadAll also sees records that exist only in memory, and it leaves out the .txt entry in
        // the same folder.
        Assert.Same(map, Assert.Single(Store.LoadAll<MapRecord>("Maps")));
    }
}
