using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Settings;

/// <summary>
/// The player's settings: typed values (text, whole numbers, numbers) under case-sensitive keys, kept
/// in one file in the user's configuration directory. Reading a key as another type than the one it
/// holds gives the default. Changes mark the store dirty; the engine writes once at the end of a frame
/// in which something changed, and on shutdown. The store never throws into the game over its file: a
/// file it cannot read or write is reported in the log and the game goes on with the values in memory.
/// <para>
/// The file, <c>settings.txt</c>, is UTF-8 without a byte order mark, one entry a line, every line
/// ended by a line feed, sorted by key:
/// <code>
/// # Coreline settings ...
/// f BGM=0.5
/// i MusicSetting=2
/// s OnFlash=True
/// </code>
/// A line is a type letter (<c>s</c> text, <c>i</c> whole number, <c>f</c> number), one or more blanks,
/// the key, <c>=</c>, the value. Numbers are written in the invariant culture, floats in their shortest
/// round-trip form. In keys and values a backslash starts an escape: <c>\\</c>, <c>\=</c>, <c>\n</c>
/// (line feed), <c>\r</c> (carriage return), <c>\t</c> (tab) and <c>\s</c> (a space, written only where
/// a plain one would be taken for padding: at the start or end). Lines starting with <c>#</c> and blank
/// lines are ignored; a later line for the same key wins.
/// </para>
/// <para>
/// Reading forgives what hand edits and other machines produce: a byte order mark, CRLF line ends,
/// blanks around the key and value, and a comma as the decimal mark ("1,5"). Any other line that does
/// not read (an unknown type letter, no <c>=</c>, an <c>=</c> in the value that is not escaped, a bad
/// escape, a number that does not parse, bytes that are not UTF-8) is skipped, and so is a last line
/// without its line feed: the writer ends every line, so such a line was cut short and its value may
/// be too ("0.75" cut to "0.7"). When anything was skipped, the file as found is kept beside it as
/// <c>settings.txt.bak</c> (or the first free <c>settings.txt.N.bak</c> when that name holds anything
/// but a regular file), one warning names the file and how many lines were skipped, and the next
/// save writes a clean file.
/// </para>
/// <para>
/// Saving writes a new file with a fresh name in the same directory, flushes it to the disk and renames
/// it over the file (keeping its permission bits), so an interrupted save leaves the previous file as
/// it was and a link planted beside it is never written through. Only a regular file of at most 1 MB
/// is read; anything else at the name (a directory, pipe, device) is renamed aside with one warning.
/// </para>
/// </summary>
public sealed class SettingsStore
{
    public const string FileName = "settings.txt";

    private const string HeaderFormat =
        " One entry a line: <type> <key>=<value>; type s text, i whole number, f number;"
        + " escapes \\\\ \\= \\n \\r \\t \\s";

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);
    private static readonly UTF8Encoding WriteUtf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly Dictionary<string, Entry> _values = new(StringComparer.Ordinal);
    private readonly EngineLog _log;
    private readonly string? _directory;
    private readonly Func<string, Stream>? _openWrite;
    private int _version;
    private int _savedVersion;
    private int _failedVersion = -1;
    private bool _saveFailing;

    // What the file holds, for its header line and the log ("Settings", "Progress").
    private readonly string _title;

    private SettingsStore(EngineLog log, string? directory, Func<string, Stream>? openWrite, string fileName = FileName, string title = "Settings")
    {
        _log = log;
        _directory = directory;
        _openWrite = openWrite;
        _title = title;
        FilePath = directory is null ? null : Path.Combine(directory, fileName);
    }

    private string Header => "# Coreline " + _title.ToLowerInvariant() + "." + HeaderFormat;

    /// <summary>A store with no file at all (tests, headless runs that must not touch the user's settings).</summary>
    public static SettingsStore InMemory(EngineLog log) => new(log, null, null);

    /// <summary>Opens the store kept in <paramref name="directory"/>, reading its file if there is one.</summary>
    public static SettingsStore Open(string directory, EngineLog log) => Open(directory, log, null);

    /// <summary>
    /// As <see cref="Open(string, EngineLog)"/>, with the stream a save writes the temporary file
    /// through (given the temporary file's path), so a test can make a save fail part-way.
    /// </summary>
    internal static SettingsStore Open(string directory, EngineLog log, Func<string, Stream>? openWrite)
    {
        var store = new SettingsStore(log, directory, openWrite);
        store.Load();
        return store;
    }

    /// <summary>
    /// A store of the same kind in another file (the kept progress): the same format, the same safe
    /// writing and the same handling of a damaged file; <paramref name="title"/> names it in the log.
    /// </summary>
    public static SettingsStore OpenFile(string directory, string fileName, string title, EngineLog log)
    {
        var store = new SettingsStore(log, directory, null, fileName, title);
        store.Load();
        return store;
    }

    /// <summary>The settings file, or null for a store kept in memory.</summary>
    public string? FilePath { get; }

    /// <summary>
    /// What the file holds on the disk right now, as a store of its own kept in memory, or null when
    /// there is no file or it cannot be read. Nothing is logged, set aside or written: another copy
    /// of the game may have saved since this store read its file, and a save can take its part in.
    /// </summary>
    public SettingsStore? ReadOnDisk()
    {
        if (FilePath is null || FileProbe.KindOf(FilePath) == FileKind.Missing)
        {
            return null;
        }
        byte[]? bytes = PlayerFile.ReadRegular(FilePath, PlayerFile.SettingsCap, out _);
        if (bytes is null)
        {
            return null;
        }
        var disk = InMemory(_log);
        Parse(bytes, disk._values);
        return disk;
    }

    /// <summary>Number of keys held.</summary>
    public int Count => _values.Count;

    /// <summary>Lines skipped when the file was read (0 when it read cleanly or there was none).</summary>
    internal int SkippedLines { get; private set; }

    /// <summary>Something changed since the last successful save.</summary>
    public bool IsDirty => _version != _savedVersion;

    public string GetString(string key, string defaultValue = "") =>
        _values.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Text ? entry.Text! : defaultValue;

    /// <summary>
    /// The index of the choice nearest <paramref name="value"/>, for a stored number that is none of the
    /// choices a setting offers (a hand-edited file); of two as near, the later (the larger, in a list
    /// that rises). Every reader of a setting of given choices, the game and its bars alike, reads with this.
    /// </summary>
    public static int NearestChoice(ReadOnlySpan<int> choices, int value)
    {
        int best = 0;
        for (int i = 1; i < choices.Length; i++)
        {
            if (Math.Abs((long)choices[i] - value) <= Math.Abs((long)choices[best] - value))
            {
                best = i;
            }
        }
        return best;
    }

    public int GetInt(string key, int defaultValue = 0) =>
        _values.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Int ? entry.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        _values.TryGetValue(key, out var entry) && entry.Kind == EntryKind.Float ? entry.Float : defaultValue;

    public void SetString(string key, string value) => Set(key, new Entry(EntryKind.Text, value ?? "", 0, 0f));

    public void SetInt(string key, int value) => Set(key, new Entry(EntryKind.Int, null, value, 0f));

    public void SetFloat(string key, float value) => Set(key, new Entry(EntryKind.Float, null, 0, value));

    public bool HasKey(string key) => _values.ContainsKey(key);

    /// <summary>The keys held now.</summary>
    public IEnumerable<string> Keys => _values.Keys;

    public void DeleteKey(string key)
    {
        if (_values.Remove(key))
        {
            _version++;
        }
    }

    public void DeleteAll()
    {
        if (_values.Count > 0)
        {
            _values.Clear();
            _version++;
        }
    }

    /// <summary>Writes the file now if anything changed since the last save (the engine calls it on shutdown).</summary>
    public void Flush()
    {
        if (IsDirty)
        {
            Save();
        }
    }

    /// <summary>
    /// The end-of-frame save: writes once for all the changes of the frame. After a failed save it waits
    /// for the next change rather than retrying every frame.
    /// </summary>
    internal void FlushIfDirty()
    {
        if (IsDirty && _version != _failedVersion)
        {
            Save();
        }
    }

    private void Set(string key, Entry entry)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (_values.TryGetValue(key, out var old) && old.Equals(entry))
        {
            return;
        }
        _values[key] = entry;
        _version++;
    }

    // ---- writing ----

    private void Save()
    {
        if (FilePath is null || _directory is null)
        {
            _savedVersion = _version;
            return;
        }
        try
        {
            byte[] bytes = WriteUtf8.GetBytes(Serialize());
            PlayerFile.Replace(FilePath, stream => stream.Write(bytes, 0, bytes.Length), _openWrite);
            _savedVersion = _version;
            _failedVersion = -1;
            _saveFailing = false;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            _failedVersion = _version;
            if (!_saveFailing)
            {
                _saveFailing = true;
                _log.Warning($"{_title} could not be saved to {FilePath} ({exception.Message}); kept in memory for this run.");
            }
        }
    }

    /// <summary>The file's text: the header, then one line per key in ordinal key order.</summary>
    internal string Serialize()
    {
        var keys = new List<string>(_values.Keys);
        keys.Sort(StringComparer.Ordinal);
        var text = new StringBuilder(Header.Length + 32 * keys.Count);
        text.Append(Header).Append('\n');
        foreach (var key in keys)
        {
            var entry = _values[key];
            switch (entry.Kind)
            {
                case EntryKind.Text:
                    text.Append("s ");
                    AppendEscaped(text, key);
                    text.Append('=');
                    AppendEscaped(text, entry.Text!);
                    break;
                case EntryKind.Int:
                    text.Append("i ");
                    AppendEscaped(text, key);
                    text.Append('=').Append(entry.Int.ToString(CultureInfo.InvariantCulture));
                    break;
                default:
                    text.Append("f ");
                    AppendEscaped(text, key);
                    text.Append('=').Append(entry.Float.ToString("R", CultureInfo.InvariantCulture));
                    break;
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    private static void AppendEscaped(StringBuilder text, string value)
    {
        // Spaces at either end are escaped so that the reader can trim padding and still round-trip them.
        int first = 0;
        while (first < value.Length && value[first] == ' ')
        {
            first++;
        }
        int last = value.Length - 1;
        while (last >= first && value[last] == ' ')
        {
            last--;
        }
        for (int i = 0; i < value.Length; i++)
        {
            char c = value[i];
            switch (c)
            {
                case '\\': text.Append("\\\\"); break;
                case '=': text.Append("\\="); break;
                case '\n': text.Append("\\n"); break;
                case '\r': text.Append("\\r"); break;
                case '\t': text.Append("\\t"); break;
                case ' ' when i < first || i > last: text.Append("\\s"); break;
                default: text.Append(c); break;
            }
        }
    }

    // ---- reading ----

    private void Load()
    {
        string path = FilePath!;
        if (FileProbe.KindOf(path) == FileKind.Missing)
        {
            return;
        }
        byte[]? bytes = PlayerFile.ReadRegular(path, PlayerFile.SettingsCap, out string? problem);
        if (bytes is null)
        {
            MoveAside(path, problem!);
            return;
        }

        int skipped = Parse(bytes, _values);
        SkippedLines = skipped;
        if (skipped == 0)
        {
            return;
        }
        string kept;
        string? aside = PlayerFile.AsideName(path, mayReplaceFile: true);
        try
        {
            if (aside is null)
            {
                throw new IOException("every name for a copy is taken");
            }
            PlayerFile.Replace(aside, stream => stream.Write(bytes, 0, bytes.Length));
            kept = $"the file as found is kept in {aside}";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            kept = $"no copy could be kept ({exception.Message})";
        }
        _log.Warning($"{_title} file {path}: skipped {skipped} unreadable line{(skipped == 1 ? "" : "s")}; {kept}. The other entries were read.");
    }

    /// <summary>
    /// Sets aside a settings file that cannot be read as one (a directory, pipe, device, link to
    /// nothing, one too large, one without read permission): it is renamed, never deleted, so the
    /// next save writes a fresh file in its place.
    /// </summary>
    private void MoveAside(string path, string why)
    {
        string outcome;
        try
        {
            outcome = $"moved it to {PlayerFile.SetAside(path)}";
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            outcome = $"could not move it aside ({exception.Message})";
        }
        _log.Warning($"{_title} file {path} could not be read ({why}); {outcome} and started from the defaults.");
    }

    /// <summary>Reads every line that can be read into <paramref name="into"/>; returns how many lines were skipped.</summary>
    internal static int Parse(ReadOnlySpan<byte> bytes, Dictionary<string, Entry> into)
    {
        if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF)
        {
            bytes = bytes[3..];
        }
        int skipped = 0;
        while (bytes.Length > 0)
        {
            int end = bytes.IndexOf((byte)'\n');
            bool terminated = end >= 0;
            var line = terminated ? bytes[..end] : bytes;
            bytes = terminated ? bytes[(end + 1)..] : ReadOnlySpan<byte>.Empty;
            if (line.Length > 0 && line[^1] == (byte)'\r')
            {
                line = line[..^1];
            }
            if (!terminated)
            {
                // Only an interrupted write leaves a line without its line feed; even an empty-looking
                // remainder is reported so the damaged file is kept.
                if (!IsBlank(line))
                {
                    skipped++;
                }
                break;
            }
            if (!ParseLine(line, out var key, out var entry, out bool ignorable))
            {
                skipped++;
                continue;
            }
            if (!ignorable)
            {
                into[key!] = entry;
            }
        }
        return skipped;
    }

    private static bool IsBlank(ReadOnlySpan<byte> line)
    {
        foreach (byte b in line)
        {
            if (b != (byte)' ' && b != (byte)'\t')
            {
                return false;
            }
        }
        return true;
    }

    private static bool ParseLine(ReadOnlySpan<byte> bytes, out string? key, out Entry entry, out bool ignorable)
    {
        key = null;
        entry = default;
        ignorable = false;
        string text;
        try
        {
            text = StrictUtf8.GetString(bytes);
        }
        catch (ArgumentException)
        {
            return false;
        }
        var line = text.AsSpan().Trim(" \t");
        if (line.Length == 0 || line[0] == '#')
        {
            ignorable = true;
            return true;
        }
        EntryKind kind;
        switch (line[0])
        {
            case 's': kind = EntryKind.Text; break;
            case 'i': kind = EntryKind.Int; break;
            case 'f': kind = EntryKind.Float; break;
            default: return false;
        }
        if (line.Length < 2 || (line[1] != ' ' && line[1] != '\t'))
        {
            return false;
        }
        var rest = line[2..];
        int separator = FindSeparator(rest);
        if (separator < 0)
        {
            return false;
        }
        key = Unescape(rest[..separator]);
        string? raw = Unescape(rest[(separator + 1)..]);
        if (key is null || raw is null)
        {
            return false;
        }
        switch (kind)
        {
            case EntryKind.Text:
                entry = new Entry(EntryKind.Text, raw, 0, 0f);
                return true;
            case EntryKind.Int:
                if (!TryParseInt(raw, out int number))
                {
                    return false;
                }
                entry = new Entry(EntryKind.Int, null, number, 0f);
                return true;
            default:
                if (!TryParseFloat(raw, out float value))
                {
                    return false;
                }
                entry = new Entry(EntryKind.Float, null, 0, value);
                return true;
        }
    }

    /// <summary>Index of the first '=' that is not escaped, or -1.</summary>
    private static int FindSeparator(ReadOnlySpan<char> text)
    {
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '\\')
            {
                i++;
            }
            else if (text[i] == '=')
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// Undoes the writer's escapes after trimming plain blanks at both ends. Null when the text holds a
    /// bad escape, a plain '=' or a bare carriage return (the writer escapes both, so they mean damage).
    /// </summary>
    private static string? Unescape(ReadOnlySpan<char> text)
    {
        text = text.Trim(" \t");
        if (text.IndexOfAny('\\', '=', '\r') < 0)
        {
            return text.ToString();
        }
        var result = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '=' || c == '\r')
            {
                return null;
            }
            if (c != '\\')
            {
                result.Append(c);
                continue;
            }
            if (++i >= text.Length)
            {
                return null;
            }
            switch (text[i])
            {
                case '\\': result.Append('\\'); break;
                case '=': result.Append('='); break;
                case 'n': result.Append('\n'); break;
                case 'r': result.Append('\r'); break;
                case 't': result.Append('\t'); break;
                case 's': result.Append(' '); break;
                default: return null;
            }
        }
        return result.ToString();
    }

    private static bool TryParseInt(string text, out int value) =>
        int.TryParse(NormaliseMinus(text), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value);

    private static bool TryParseFloat(string text, out float value)
    {
        const NumberStyles Style = NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent;
        text = NormaliseMinus(text);
        if (float.TryParse(text, Style, CultureInfo.InvariantCulture, out value))
        {
            return true;
        }
        // "NaN" and the infinities are written by the invariant culture and need the wider style.
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out value) && !float.IsFinite(value))
        {
            return true;
        }
        // A machine whose culture writes a decimal comma ("1,5"): one comma and no point reads as a point.
        int comma = text.IndexOf(',');
        if (comma >= 0 && comma == text.LastIndexOf(',') && text.IndexOf('.') < 0)
        {
            return float.TryParse(text.Replace(',', '.'), Style, CultureInfo.InvariantCulture, out value);
        }
        value = 0f;
        return false;
    }

    // Some cultures write U+2212 as the minus sign.
    private static string NormaliseMinus(string text) => text.Replace('\u2212', '-');

    internal enum EntryKind : byte
    {
        Text,
        Int,
        Float,
    }

    /// <summary>One stored value and its type.</summary>
    internal readonly record struct Entry(EntryKind Kind, string? Text, int Int, float Float);
}
