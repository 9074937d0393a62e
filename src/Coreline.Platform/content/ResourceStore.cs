using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Content;

/// <summary>
/// Loads content by path from the content folder (<see cref="ContentRoot"/>): JSON records,
/// sprites (PNG), sounds (WAV, QOA) and text files. Everything is loaded once and cached by its
/// normalized path, so every caller of the same path gets the same object: the game shares records
/// by reference and never copies them.
/// <para>
/// Paths are content-relative with '/' ("Maps/Flame", "Sprites/Core.png"). A path that is absolute,
/// contains "..", uses '\' or resolves outside the content folder is refused with a
/// <see cref="ContentException"/>, as is every fault of a file; the message starts with the file
/// name and, for JSON and text, the line.
/// </para>
/// </summary>
public sealed class ResourceStore
{
    private const string JsonExtension = ".json";
    private const float DefaultPixelsPerUnit = 100f;
    private const float StreamAfterSeconds = 10f;

    private readonly Engine _engine;
    private readonly Dictionary<string, object> _records = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);
    private readonly Dictionary<string, AudioClip> _audio = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TextAsset> _texts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _memoryFiles = new(StringComparer.Ordinal);
    private readonly HashSet<string> _loading = new(StringComparer.Ordinal);

    // Scenes are checked on a worker while the frame goes on (SceneManager.Prepare), so the caches
    // are shared between threads: every load holds the gate, a record's nested loads included
    // (the same thread takes it again), and nobody sees a half-made cache.
    private readonly object _gate = new();

    internal ResourceStore(Engine engine, string contentRoot)
    {
        _engine = engine;
        ContentRoot = Path.TrimEndingDirectorySeparator(Path.GetFullPath(contentRoot));
        RecordObjectOptions = CreateOptions(withRecordFactory: false);
        JsonOptions = CreateOptions(withRecordFactory: true);
    }

    /// <summary>The full path of the content folder.</summary>
    public string ContentRoot { get; }

    internal Engine Engine => _engine;

    /// <summary>
    /// The JSON rules of records and scene values: fields included, member names exactly as in C#,
    /// unknown members refused, comments and trailing commas allowed, numbers never read from
    /// strings. Sprites, sounds and texts are given by path; colours as "#RRGGBB", "#RRGGBBAA" or
    /// [r, g, b, a]; vectors as [x, y] or [x, y, z]; enums by name or number; a record type by its
    /// path ("Maps/Flame", loaded once and shared) or inline.
    /// </summary>
    public JsonSerializerOptions JsonOptions { get; }

    /// <summary>
    /// The same rules without the type-level record converter: reads the object of one record,
    /// whose record-typed members still take paths through a member-level converter.
    /// </summary>
    internal JsonSerializerOptions RecordObjectOptions { get; }

    /// <summary>The record at <c>content/&lt;path&gt;.json</c> (the ".json" may be given), read once and shared.</summary>
    public T Load<T>(string path) where T : class
    {
        lock (_gate)
        {
            string key = RecordKey(path);
            string file = key + JsonExtension;
            if (_records.TryGetValue(key, out var cached))
            {
                return cached as T ?? throw new ContentException(file, $"was loaded as {cached.GetType().Name}, not as {typeof(T).Name}");
            }
            if (!_loading.Add(key))
            {
                throw new ContentException(file, "the record refers back to itself");
            }
            try
            {
                string text = ReadText(file);
                T? value;
                try
                {
                    value = JsonSerializer.Deserialize<T>(text, JsonOptions);
                }
                catch (JsonException exception)
                {
                    throw FromJson(file, exception);
                }
                catch (Exception exception) when (exception is NotSupportedException or InvalidOperationException)
                {
                    throw new ContentException(file, $"{typeof(T).Name} cannot be read from JSON: {exception.Message}", exception);
                }
                if (value is null)
                {
                    throw new ContentException(file, 1, $"expected a {typeof(T).Name} record, found null");
                }
                _records[key] = value;
                return value;
            }
            finally
            {
                _loading.Remove(key);
            }
        }
    }

    /// <summary>Every record directly in <paramref name="folder"/>, ordered by file name (ordinal), each shared as by <see cref="Load{T}"/>.</summary>
    public T[] LoadAll<T>(string folder) where T : class
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(folder, allowEmpty: true);
            var names = new SortedSet<string>(StringComparer.Ordinal);
            bool found = false;
            string full = ContentPaths.FullPath(ContentRoot, normalized);
            if (Directory.Exists(full))
            {
                found = true;
                foreach (var entry in Directory.EnumerateFiles(full, "*" + JsonExtension, SearchOption.TopDirectoryOnly))
                {
                    names.Add(Path.GetFileName(entry));
                }
            }
            foreach (var path in _memoryFiles.Keys)
            {
                if (path.EndsWith(JsonExtension, StringComparison.Ordinal) && ContentPaths.FolderOf(path) == normalized)
                {
                    found = true;
                    names.Add(path[(path.LastIndexOf('/') + 1)..]);
                }
            }
            foreach (var key in _records.Keys)
            {
                if (ContentPaths.FolderOf(key) == normalized)
                {
                    found = true;
                    names.Add(key[(key.LastIndexOf('/') + 1)..] + JsonExtension);
                }
            }
            if (!found)
            {
                throw new ContentException(normalized.Length == 0 ? "." : normalized + "/", "no such folder");
            }
            var results = new T[names.Count];
            int i = 0;
            foreach (var name in names)
            {
                results[i++] = Load<T>(ContentPaths.Join(normalized, name));
            }
            return results;
        }
    }

    /// <summary>
    /// A PNG's size from its header ("Sprites/Core.png"; the ".png" may be left out), 100 pixels per
    /// unit unless a sidecar "Sprites/Core.png.json" says <c>{ "pixelsPerUnit": 200 }</c>.
    /// </summary>
    public Sprite LoadSprite(string path)
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(path);
            if (!normalized.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                normalized += ".png";
            }
            if (_sprites.TryGetValue(normalized, out var cached))
            {
                return cached;
            }
            int width;
            int height;
            using (var stream = OpenFile(normalized))
            {
                (width, height) = MediaHeaders.ReadPngSize(stream, normalized);
            }
            float pixelsPerUnit = DefaultPixelsPerUnit;
            string sidecar = normalized + JsonExtension;
            if (FileExists(sidecar))
            {
                var settings = ReadJson<SpriteImport>(sidecar);
                if (!(settings.pixelsPerUnit > 0f) || float.IsInfinity(settings.pixelsPerUnit))
                {
                    throw new ContentException(sidecar, $"pixelsPerUnit must be a positive number, not {settings.pixelsPerUnit}");
                }
                pixelsPerUnit = settings.pixelsPerUnit;
            }
            var sprite = new Sprite(normalized, width, height, pixelsPerUnit);
            _sprites[normalized] = sprite;
            return sprite;
        }
    }

    /// <summary>
    /// A sound's length from its header (WAV, QOA or Ogg Vorbis; with no extension, whichever exists). Clips
    /// under "Audio/Music/" or longer than 10 s stream.
    /// </summary>
    public AudioClip LoadAudio(string path)
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(path);
            string extension = Path.GetExtension(normalized).ToLowerInvariant();
            if (extension is not (".wav" or ".qoa" or ".ogg"))
            {
                if (FileExists(normalized + ".wav"))
                {
                    normalized += ".wav";
                }
                else if (FileExists(normalized + ".qoa"))
                {
                    normalized += ".qoa";
                }
                else if (FileExists(normalized + ".ogg"))
                {
                    normalized += ".ogg";
                }
                else if (!FileExists(normalized))
                {
                    throw new ContentException(normalized, "no such sound (looked for .wav, .qoa and .ogg)" + RootNote());
                }
                else
                {
                    throw new ContentException(normalized, "unsupported sound format; use WAV, QOA or Ogg Vorbis");
                }
                extension = Path.GetExtension(normalized);
            }
            if (_audio.TryGetValue(normalized, out var cached))
            {
                return cached;
            }
            float length;
            using (var stream = OpenFile(normalized))
            {
                length = extension switch
                {
                    ".wav" => MediaHeaders.ReadWavLength(stream, normalized),
                    ".ogg" => MediaHeaders.ReadOggLength(stream, normalized),
                    _ => MediaHeaders.ReadQoaLength(stream, normalized),
                };
            }
            bool isStream = normalized.StartsWith("Audio/Music/", StringComparison.Ordinal) || length > StreamAfterSeconds;
            var clip = new AudioClip(normalized, length, isStream);
            _audio[normalized] = clip;
            return clip;
        }
    }

    /// <summary>A UTF-8 text file (pattern files) with its byte-order mark stripped.</summary>
    public TextAsset LoadText(string path)
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(path);
            if (_texts.TryGetValue(normalized, out var cached))
            {
                return cached;
            }
            var asset = new TextAsset(normalized, ReadText(normalized));
            _texts[normalized] = asset;
            return asset;
        }
    }

    /// <summary>True if a file exists at the path (for a record, the ".json" may be left out).</summary>
    public bool Exists(string path)
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(path);
            return FileExists(normalized) || FileExists(normalized + JsonExtension) || _records.ContainsKey(RecordKey(normalized));
        }
    }

    /// <summary>
    /// Content-relative paths of the files directly in <paramref name="folder"/> whose names end with
    /// <paramref name="extension"/> ("png" or ".png"; empty for every file), ordered by name.
    /// </summary>
    public IEnumerable<string> ListFiles(string folder, string extension)
    {
        string normalized = ContentPaths.Normalize(folder, allowEmpty: true);
        string suffix = string.IsNullOrEmpty(extension) ? "" : extension[0] == '.' ? extension : "." + extension;
        var paths = new SortedSet<string>(StringComparer.Ordinal);
        string full = ContentPaths.FullPath(ContentRoot, normalized);
        if (Directory.Exists(full))
        {
            foreach (var entry in Directory.EnumerateFiles(full, "*", SearchOption.TopDirectoryOnly))
            {
                string name = Path.GetFileName(entry);
                if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
                {
                    paths.Add(ContentPaths.Join(normalized, name));
                }
            }
        }
        foreach (var path in _memoryFiles.Keys)
        {
            if (ContentPaths.FolderOf(path) == normalized && path.EndsWith(suffix, StringComparison.OrdinalIgnoreCase))
            {
                paths.Add(path);
            }
        }
        return paths;
    }

    /// <summary>
    /// Adds content in memory (tests): a string is the text of a file at <paramref name="path"/>
    /// (records, scenes, templates and texts read it as if it were on disk); a record, sprite, clip or
    /// text object is cached under its path as if it had been loaded.
    /// </summary>
    internal void Put(string path, object value)
    {
        lock (_gate)
        {
            string normalized = ContentPaths.Normalize(path);
            switch (value)
            {
                case string text:
                    _memoryFiles[normalized] = text;
                    _texts.Remove(normalized);
                    _records.Remove(RecordKey(normalized));
                    break;
                case Sprite sprite:
                    _sprites[normalized] = sprite;
                    break;
                case AudioClip clip:
                    _audio[normalized] = clip;
                    break;
                case TextAsset asset:
                    _texts[normalized] = asset;
                    break;
                default:
                    _records[RecordKey(normalized)] = value;
                    break;
            }
        }
    }

    private int _textReads;

    /// <summary>How many content files have been read as text so far (tests: a prepared scene's swap reads none).</summary>
    internal int TextReads => System.Threading.Volatile.Read(ref _textReads);

    /// <summary>True once content has been put in memory (tests): a scene prepared on a worker then is not.</summary>
    internal bool HasMemoryFiles => _memoryFiles.Count > 0;

    /// <summary>The text of a content file (normalized path), from memory or disk, without a byte-order mark.</summary>
    internal string ReadText(string normalized)
    {
        System.Threading.Interlocked.Increment(ref _textReads);
        if (_memoryFiles.TryGetValue(normalized, out var text))
        {
            return text;
        }
        string full = ContentPaths.FullPath(ContentRoot, normalized);
        byte[] bytes = ContentFile.ReadAll(full, normalized, ContentFile.MaxTextBytes, RootNote());
        return DecodeUtf8(bytes, normalized);
    }

    /// <summary>Reads a small JSON file (a sidecar) with the record rules, not cached.</summary>
    internal T ReadJson<T>(string normalized) where T : class
    {
        string text = ReadText(normalized);
        try
        {
            return JsonSerializer.Deserialize<T>(text, RecordObjectOptions)
                ?? throw new ContentException(normalized, 1, $"expected a {typeof(T).Name}, found null");
        }
        catch (JsonException exception)
        {
            throw FromJson(normalized, exception);
        }
    }

    /// <summary>A content exception for a JSON fault, with the one-based line and the member path.</summary>
    internal static ContentException FromJson(string file, JsonException exception)
    {
        string message = CleanJsonMessage(exception);
        if (exception.InnerException is ContentException inner)
        {
            message = inner.Message;
        }
        string? path = exception.Path;
        long? line = exception.LineNumber;
        if (exception is InlineRecordException nested)
        {
            // The line and path within an inline record count from where it starts.
            message = nested.Message;
            path = (path ?? "$") + nested.RelativePath;
            line = line is long start ? start + nested.RelativeLine : null;
        }
        if (path is { Length: > 1 } && !message.Contains(path, StringComparison.Ordinal))
        {
            message += " (at " + path + ")";
        }
        return line is long found
            ? new ContentException(file, (int)found + 1, message, exception)
            : new ContentException(file, message, exception);
    }

    /// <summary>The serializer's message without the "Path: ... | LineNumber: ..." it appends.</summary>
    internal static string CleanJsonMessage(JsonException exception)
    {
        string message = exception.Message;
        int cut = message.IndexOf(" Path: ", StringComparison.Ordinal);
        if (cut < 0)
        {
            cut = message.IndexOf(" LineNumber: ", StringComparison.Ordinal);
        }
        if (cut >= 0)
        {
            message = message[..cut];
        }
        return message.Trim();
    }

    /// <summary>
    /// True if something is at the path: a file, or a link (a load of it then says what is wrong
    /// with it, rather than "no such file").
    /// </summary>
    internal bool FileExists(string normalized)
    {
        if (_memoryFiles.ContainsKey(normalized))
        {
            return true;
        }
        string full = ContentPaths.LexicalPath(ContentRoot, normalized);
        return File.Exists(full) || IsLink(full);
    }

    private static bool IsLink(string full)
    {
        try
        {
            return new FileInfo(full).LinkTarget is not null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    private Stream OpenFile(string normalized)
    {
        if (_memoryFiles.TryGetValue(normalized, out var text))
        {
            return new MemoryStream(Encoding.UTF8.GetBytes(text), writable: false);
        }
        return ContentFile.Open(ContentPaths.FullPath(ContentRoot, normalized), normalized, RootNote());
    }

    private string RootNote() => " (content folder: " + ContentRoot + ")";

    private static string RecordKey(string path)
    {
        string normalized = ContentPaths.Normalize(path);
        return normalized.EndsWith(JsonExtension, StringComparison.OrdinalIgnoreCase)
            ? normalized[..^JsonExtension.Length]
            : normalized;
    }

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static string DecodeUtf8(byte[] bytes, string file)
    {
        int start = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
        try
        {
            return StrictUtf8.GetString(bytes, start, bytes.Length - start);
        }
        catch (DecoderFallbackException exception)
        {
            int bad = Math.Clamp(start + Math.Max(exception.Index, 0), 0, bytes.Length);
            int line = 1;
            for (int i = 0; i < bad; i++)
            {
                if (bytes[i] == (byte)'\n')
                {
                    line++;
                }
            }
            throw new ContentException(file, line, "not valid UTF-8 text", exception);
        }
    }

    private JsonSerializerOptions CreateOptions(bool withRecordFactory)
    {
        var options = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            PropertyNameCaseInsensitive = false,
            ReadCommentHandling = JsonCommentHandling.Skip,
            AllowTrailingCommas = true,
            NumberHandling = JsonNumberHandling.Strict,
            UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
            AllowDuplicateProperties = false,
            TypeInfoResolver = new DefaultJsonTypeInfoResolver { Modifiers = { RecordTypes.MemberModifier(this) } },
        };
        options.Converters.Add(new FiniteSingleJsonConverter());
        options.Converters.Add(new FiniteDoubleJsonConverter());
        options.Converters.Add(new ColorJsonConverter());
        options.Converters.Add(new Vector2JsonConverter());
        options.Converters.Add(new Vector3JsonConverter());
        options.Converters.Add(new ResourcePathJsonConverter<Sprite>(LoadSprite, static s => s.Path));
        options.Converters.Add(new ResourcePathJsonConverter<AudioClip>(LoadAudio, static c => c.Path));
        options.Converters.Add(new ResourcePathJsonConverter<TextAsset>(LoadText, static t => t.Path));
        options.Converters.Add(new JsonStringEnumConverter(namingPolicy: null, allowIntegerValues: true));
        if (withRecordFactory)
        {
            options.Converters.Add(new RecordJsonConverterFactory(this));
        }
        // Shared by every record and scene: a caller adding a converter later would change them all.
        options.MakeReadOnly();
        return options;
    }

    /// <summary>The sidecar of a sprite: how many pixels make one world unit.</summary>
    private sealed class SpriteImport
    {
        public float pixelsPerUnit = DefaultPixelsPerUnit;
    }
}
