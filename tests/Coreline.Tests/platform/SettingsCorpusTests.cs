/*
 * Checks that a settings store copes with damaged files: intact lines keep their values, damaged
 * ones fall back to defaults, the file as found is backed up, and the next save is clean.
 * SavedFile lets the store write the fixed Settings and notes the byte range of each key's line;
 * Corpus turns those bytes into damaged copies, each with a rule for what a line may read.
 * ForEachCase writes each copy to disk, opens a store on it and runs the test's own check,
 * collecting error texts that AssertNoFailures reports together.
 */
using System;
using System.Collections.Generic;
using System.IO;
using System.Text;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Platform;

/// <summary>
/// Damaged copies of one real saved settings file: cut at every byte, zero-filled, a thousand seeded
/// byte flips, Latin-1 bytes, a byte order mark, CRLF and decimal commas. Each property is checked on
/// every case; a failure names the case.
/// </summary>
public sealed class SettingsCorpusTests : IDisposable
{
    /// <summary>
    /// A new name for each test instance, so tests running side by side do not share files.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));

    public SettingsCorpusTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private enum Kind
    {
        Text,
        Int,
        Float,
    }

    /// <summary>What reading a damaged copy may give for one saved key.</summary>
    private enum Expect
    {
        Original,
        Default,
        OriginalOrDefault,
        Anything,
    }

    /// <summary>
    /// Start and End are byte offsets into the saved file, with End just past the line feed.
    /// PrefixLength counts the bytes up to and including the '=': 6 for 'f BGM='.
    /// </summary>
    private sealed record Saved(string Key, Kind Kind, object Value, int Start, int End, int PrefixLength);

    /// <summary>
    /// Expect gives the permitted reading for a saved line. Skipped is the number of lines the
    /// store must report as skipped, or null where it is not predicted.
    /// </summary>
    private sealed record Case(string Name, byte[] Bytes, Func<Saved, Expect> Expect, int? Skipped);

    /// <summary>
    /// None of these equals a saved value, so a reading shows whether it came from the file or from
    /// the fallback.
    /// </summary>
    private const string DefaultText = "<default>";
    private const int DefaultInt = -424242;
    private const float DefaultFloat = -4242.5f;

    // No key is one byte change away from another, and none is the start of another, so damage
    // to one line can never land on a different saved key.
    private static readonly (string Key, Kind Kind, object Value)[] Settings =
    {
        ("BGM", Kind.Float, 0.5f),
        ("SFX", Kind.Float, 0.8f),
        ("Sensitivity", Kind.Float, -1.25f),
        ("MusicSetting", Kind.Int, 2),
        ("HighScore", Kind.Int, 123456),
        ("OnFlash", Kind.Text, "True"),
        ("Language", Kind.Text, "English"),
        ("PlayerName", Kind.Text, "Zoë Ünal"),
        ("Note", Kind.Text, "a=b\\c\nline two "),
    };

    /// <summary>
    /// The store itself writes the file, so the corpus is made from its real format; the file is
    /// deleted again once its bytes are read.
    /// </summary>
    private static (byte[] Bytes, List<Saved> Lines) SavedFile(string dir)
    {
        var store = SettingsStore.Open(dir, new EngineLog { WriteToConsole = false });
        foreach (var (key, kind, value) in Settings)
        {
            switch (kind)
            {
                case Kind.Text: store.SetString(key, (string)value); break;
                case Kind.Int: store.SetInt(key, (int)value); break;
                default: store.SetFloat(key, (float)value); break;
            }
        }
        store.Flush();
        byte[] bytes = File.ReadAllBytes(Path.Combine(dir, SettingsStore.FileName));
        File.Delete(Path.Combine(dir, SettingsStore.FileName));

        var lines = new List<Saved>();
        int start = 0;
        while (start < bytes.Length)
        {
            // Each line must end in a line feed: a missing one would make end 0, and the negative
            // length would make GetString throw.
            int end = Array.IndexOf(bytes, (byte)'\n', start) + 1;
            string line = Encoding.UTF8.GetString(bytes, start, end - start - 1);
            foreach (var (key, kind, value) in Settings)
            {
                string prefix = $"{(kind == Kind.Text ? 's' : kind == Kind.Int ? 'i' : 'f')} {key}=";
                if (line.StartsWith(prefix, StringComparison.Ordinal))
                {
                    lines.Add(new Saved(key, kind, value, start, end, Encoding.UTF8.GetByteCount(prefix)));
                }
            }
            start = end;
        }
        Assert.Equal(Settings.Length, lines.Count);
        return (bytes, lines);
    }

    private static List<Case> Corpus(byte[] saved)
    {
        var cases = new List<Case>();
        // Holds 0 as well, because a file cut to nothing has no broken line.
        var lineEnds = new HashSet<int> { 0 };
        int at = -1;
        while ((at = Array.IndexOf(saved, (byte)'\n', at + 1)) >= 0)
        {
            lineEnds.Add(at + 1);
        }

        for (int length = 0; length < saved.Length; length++)
        {
            // The lambda runs after the loop is over, and its closures share the one for variable;
            // without this copy they would all see the final length.
            int cut = length;
            // A line survives only together with its line feed. If 'f BGM=0.5' came first, a cut
            // to 9 bytes would lose it and count 1 skipped line, while a cut to 10 would keep it
            // and count 0.
            cases.Add(new Case(
                $"cut to {cut} bytes",
                saved[..cut],
                line => line.End <= cut ? Expect.Original : Expect.Default,
                lineEnds.Contains(cut) ? 0 : 1));
        }

        // Without a line feed the zeros form one unreadable line, hence 1 skipped.
        cases.Add(new Case("zero-filled", new byte[saved.Length], _ => Expect.Default, 1));

        var random = new Random(20240611);
        for (int i = 0; i < 1000; i++)
        {
            int position = random.Next(saved.Length);
            // Starts at 1, because xor with 0 would leave the byte unchanged.
            byte mask = (byte)random.Next(1, 256);
            byte[] flipped = (byte[])saved.Clone();
            flipped[position] ^= mask;
            // The count stays null: depending on the byte, a flip may leave a line readable, break
            // it or join it to the next.
            cases.Add(new Case(
                $"byte {position} xor 0x{mask:X2} (0x{saved[position]:X2} -> 0x{flipped[position]:X2})",
                flipped,
                line => ExpectAfterFlip(line, position),
                null));
        }

        string text = Encoding.UTF8.GetString(saved);
        // A non-ASCII letter becomes a single byte that is not valid UTF-8 where it stands, so its
        // line cannot be read; ASCII lines keep the same bytes.
        cases.Add(new Case(
            "Latin-1 bytes",
            Encoding.Latin1.GetBytes(text),
            line => line.Value is string s && !IsAscii(s) ? Expect.Default : Expect.Original,
            CountNonAsciiValues()));

        byte[] bom = { 0xEF, 0xBB, 0xBF };
        cases.Add(new Case("byte order mark", [.. bom, .. saved], _ => Expect.Original, 0));
        string crlf = text.Replace("\n", "\r\n", StringComparison.Ordinal);
        cases.Add(new Case("CRLF line ends", Encoding.UTF8.GetBytes(crlf), _ => Expect.Original, 0));
        string comma = DecimalCommas(text);
        // Guards the case itself: if no point had been replaced, the copy would be intact and the
        // case would prove nothing.
        Assert.Contains("f BGM=0,5\n", comma, StringComparison.Ordinal);
        cases.Add(new Case("decimal commas", Encoding.UTF8.GetBytes(comma), _ => Expect.Original, 0));
        cases.Add(new Case(
            "byte order mark, CRLF and decimal commas",
            [.. bom, .. Encoding.UTF8.GetBytes(DecimalCommas(crlf))],
            _ => Expect.Original,
            0));
        return cases;
    }

    /// <summary>
    /// Take 'f BGM=0.5' with its line feed at bytes 20 to 29: 19 and 29 are line ends, 21 is the
    /// blank, 20 and 22 to 25 are the rest of the prefix, and 26 to 28 are the value. The blank
    /// must be tested before the prefix, since it lies inside it.
    /// </summary>
    private static Expect ExpectAfterFlip(Saved line, int position)
    {
        if (position < line.Start - 1 || position >= line.End)
        {
            return Expect.Original;
        }
        if (position == line.Start - 1 || position == line.End - 1)
        {
            // The line end before it or its own: merged with a neighbour (the '=' of the other line
            // makes the value unreadable), or left without a line end at the end of the file.
            return Expect.Default;
        }
        if (position == line.Start + 1)
        {
            // The blank after the type letter: another blank reads the same, anything else does not read.
            return Expect.OriginalOrDefault;
        }
        if (position < line.Start + line.PrefixLength)
        {
            // The type letter, the key or the '=': another type, another key or an unreadable line.
            return Expect.Default;
        }
        // A changed value byte can still read well: '5' xor 0x01 is '4', so 0.5 becomes 0.4.
        return Expect.Anything;
    }

    private static bool IsAscii(string s)
    {
        foreach (char c in s)
        {
            if (c > 0x7F)
            {
                return false;
            }
        }
        return true;
    }

    private static int CountNonAsciiValues()
    {
        int count = 0;
        foreach (var (_, _, value) in Settings)
        {
            if (value is string s && !IsAscii(s))
            {
                count++;
            }
        }
        // With a count of 0, Settings would hold no non-ASCII text and the Latin-1 case would test
        // nothing.
        Assert.True(count > 0);
        return count;
    }

    /// <summary>
    /// Changes float lines only, since a point in a text value is content. Splitting at line feeds
    /// leaves a carriage return at the end of its piece, so CRLF text passes through, and the empty
    /// last piece restores the final line feed.
    /// </summary>
    private static string DecimalCommas(string text)
    {
        var result = new StringBuilder();
        foreach (string line in text.Split('\n'))
        {
            if (result.Length > 0)
            {
                result.Append('\n');
            }
            result.Append(line.StartsWith("f ", StringComparison.Ordinal) ? line.Replace('.', ',') : line);
        }
        return result.ToString();
    }

    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>Runs <paramref name="check"/> on every case, each from a fresh directory; returns the failures.</summary>
    private List<string> ForEachCase(Action<Case, SettingsStore, EngineLog, List<string>> check)
    {
        var (saved, _) = SavedFile(_dir);
        var corpus = Corpus(saved);
        // One cut for each length from 0 to one below the full file, the zero-filled copy, 1000
        // flips and 5 re-encoded copies.
        Assert.Equal(saved.Length + 1 + 1000 + 5, corpus.Count);
        var failures = new List<string>();
        foreach (var item in corpus)
        {
            // Also removes the .bak of the case before, so one found later belongs to this case.
            foreach (string file in Directory.GetFiles(_dir))
            {
                File.Delete(file);
            }
            File.WriteAllBytes(FilePath, item.Bytes);
            var log = new EngineLog { WriteToConsole = false };
            SettingsStore store;
            try
            {
                store = SettingsStore.Open(_dir, log);
            }
            catch (Exception exception)
            {
                // An Open that throws is recorded as a failure of its case, and the remaining
                // cases still run.
                failures.Add($"{item.Name}: {exception.GetType().Name}: {exception.Message}");
                continue;
            }
            var errors = new List<string>();
            check(item, store, log, errors);
            foreach (string error in errors)
            {
                failures.Add($"{item.Name}: {error}");
            }
        }
        return failures;
    }

    private static void AssertNoFailures(List<string> failures)
    {
        if (failures.Count > 0)
        {
            Assert.Fail($"{failures.Count} failing case(s):\n" + string.Join("\n", failures.GetRange(0, Math.Min(20, failures.Count))));
        }
    }

    [Fact]
    public void Every_intact_line_keeps_its_value_and_every_damaged_key_falls_back_to_its_default()
    {
        // These offsets are applied to bytes that ForEachCase saves anew, which works because both
        // calls write the same settings.
        var (_, lines) = SavedFile(_dir);
        AssertNoFailures(ForEachCase((item, store, _, errors) =>
        {
            foreach (var line in lines)
            {
                var expect = item.Expect(line);
                object read;
                object fallback;
                switch (line.Kind)
                {
                    case Kind.Text: read = store.GetString(line.Key, DefaultText); fallback = DefaultText; break;
                    case Kind.Int: read = store.GetInt(line.Key, DefaultInt); fallback = DefaultInt; break;
                    default: read = store.GetFloat(line.Key, DefaultFloat); fallback = DefaultFloat; break;
                }
                // Equals on boxed values needs the same type and the same value. Anything accepts
                // each result, but the read above must still not throw.
                bool ok = expect switch
                {
                    Expect.Original => read.Equals(line.Value),
                    Expect.Default => read.Equals(fallback),
                    Expect.OriginalOrDefault => read.Equals(line.Value) || read.Equals(fallback),
                    _ => true,
                };
                if (!ok)
                {
                    errors.Add($"{line.Key} reads '{read}', expected {expect} ('{line.Value}' or default '{fallback}')");
                }
            }
        }));
    }

    [Fact]
    public void Whatever_was_skipped_is_reported_once_and_the_file_as_found_is_kept_in_the_bak()
    {
        AssertNoFailures(ForEachCase((item, store, log, errors) =>
        {
            string bak = FilePath + ".bak";
            // Flipped copies carry no expected count; for them the store's own count decides below
            // whether a .bak and a warning are due.
            if (item.Skipped is int skipped && store.SkippedLines != skipped)
            {
                errors.Add($"skipped {store.SkippedLines} lines, expected {skipped}");
            }
            bool damaged = store.SkippedLines > 0;
            if (File.Exists(bak) != damaged)
            {
                errors.Add($"skipped {store.SkippedLines} lines but the .bak {(damaged ? "is missing" : "exists")}");
            }
            else if (damaged && !File.ReadAllBytes(bak).AsSpan().SequenceEqual(item.Bytes))
            {
                errors.Add(".bak differs from the file as found");
            }
            // One entry is due however many lines were skipped, and none for a file read in full.
            if (log.Entries.Count != (damaged ? 1 : 0))
            {
                errors.Add($"{log.Entries.Count} log lines");
            }
            else if (damaged && !log.Entries[0].Message.Contains(FilePath, StringComparison.Ordinal))
            {
                errors.Add($"the warning does not name the file: {log.Entries[0].Message}");
            }
            if (!File.ReadAllBytes(FilePath).AsSpan().SequenceEqual(item.Bytes))
            {
                errors.Add("reading changed the file");
            }
        }));
    }

    [Fact]
    public void The_next_save_writes_a_clean_file_with_what_was_read()
    {
        AssertNoFailures(ForEachCase((item, store, _, errors) =>
        {
            // The added key gives the store a change to save even when the file was read in full.
            store.SetInt("SavedAgain", 1);
            store.Flush();
            var log = new EngineLog { WriteToConsole = false };
            var reread = SettingsStore.Open(_dir, log);
            if (reread.SkippedLines != 0 || log.Entries.Count != 0)
            {
                errors.Add($"the saved file has {reread.SkippedLines} unreadable lines");
            }
            // Compares whole contents, so a value altered by a flip must come through the save
            // just as it was read.
            if (reread.Serialize() != store.Serialize())
            {
                errors.Add("the saved file reads back differently");
            }
            byte[] bytes = File.ReadAllBytes(FilePath);
            if (bytes.AsSpan().IndexOf((byte)'\r') >= 0 || (bytes.Length >= 3 && bytes[0] == 0xEF))
            {
                errors.Add("the saved file keeps a carriage return or byte order mark");
            }
        }));
    }
}
