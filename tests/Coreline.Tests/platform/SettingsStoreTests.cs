/*
 * Checks SettingsStore against real files, in-memory stores and a running engine. A typical test
 * sets values, saves with Flush or FlushIfDirty, then opens a second store on the same directory,
 * so that what it reads comes from the file and not from the first store's memory. The stores
 * share one log, so a count of its entries covers the whole test. Damaged input is written as raw
 * bytes before the store is opened, and failed saves are staged by handing the store a function
 * that opens its output stream.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Xunit;

namespace Coreline.Tests.Platform;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for every test case, so the random name gives each case, theory
    /// rows included, a directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { WriteToConsole = false };

    /// <summary>
    /// The directory has to exist before a test body runs, because several tests put files in it
    /// before they open a store.
    /// </summary>
    public SettingsStoreTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // Cleanup only: an IOException, such as from a file still held open, must not turn a
        // passing test into a failing one.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>
    /// Worked out here and not taken from the store, so tests can compare the two. The neighbours
    /// ".bak" and ".tmp" are built from it.
    /// </summary>
    private string FilePath => Path.Combine(_dir, SettingsStore.FileName);

    /// <summary>
    /// A test passes openWrite to count saves or make them fail: the store calls it with a path and
    /// writes to the stream it returns. Null is handed on as it is.
    /// </summary>
    private SettingsStore Open(Func<string, Stream>? openWrite = null) => SettingsStore.Open(_dir, _log, openWrite);

    private static string Body(SettingsStore store)
    {
        // The serialized entries without the header: the canonical form of what the store holds.
        string text = store.Serialize();
        // Cuts after the first line feed, so the header's wording can change without touching the
        // expected texts. With no line feed, IndexOf gives -1 and the whole text is returned.
        return text[(text.IndexOf('\n') + 1)..];
    }

    private static CultureInfo MakeCulture(string id)
    {
        // "minus-sign" is a label of these tests and not a culture name, so it has to be caught
        // before GetCultureInfo sees it.
        switch (id)
        {
            case "minus-sign":
                // A culture that writes U+2212 for the minus sign and a decimal comma.
                var culture = (CultureInfo)CultureInfo.GetCultureInfo("de-DE").Clone();
                // Allowed only on the clone: GetCultureInfo returns a shared read-only culture,
                // and setting this on it would throw.
                culture.NumberFormat.NegativeSign = "\u2212";
                return culture;
            default:
                return CultureInfo.GetCultureInfo(id);
        }
    }

    [Theory]
    [InlineData("")] // invariant
    [InlineData("de-DE")]
    [InlineData("minus-sign")]
    [InlineData("fr-FR")] // narrow no-break space between thousands
    public void Values_of_all_three_types_round_trip_through_the_file_under_any_culture(string cultureId)
    {
        // Both ends of the int range, and negatives, whose sign depends on the culture if it is
        // formatted carelessly.
        var ints = new[] { 0, -7, 2, int.MinValue, int.MaxValue };
        // Values that lose something in a careless format: 0.1f has no exact binary form,
        // float.Epsilon is the smallest positive float, -0f has a sign that == ignores, and
        // 12345.678f would show a thousands separator.
        var floats = new[] { 0.5f, -1.25f, 0.1f, 1e-7f, -3.4028235e38f, float.Epsilon, -0f, 12345.678f, float.NaN, float.NegativeInfinity };
        var strings = new[]
        {
            "", " ", "  padded  ", "a=b", "back\\slash", "line\nbreak\r\n", "tab\there", "안녕하세요", "#not a comment",
            "\\s literal", "= at start", "trailing\\", "Zoë",
        };
        // Keys that clash with the line syntax: an equals sign, blanks at the ends, a backslash
        // just before the separator, and no characters at all. The index is the stored value, so
        // two keys that collapsed into one would show up.
        var keys = new[] { "plain", "with space", "k=ey", " lead", "trail ", "Ünïcode", "back\\", "" };

        // The culture belongs to the running thread and outlives the test, so it is put back in
        // the finally block even when an assertion fails.
        var previous = CultureInfo.CurrentCulture;
        string written;
        try
        {
            CultureInfo.CurrentCulture = MakeCulture(cultureId);
            var store = Open();
            for (int i = 0; i < ints.Length; i++)
            {
                store.SetInt("int" + i, ints[i]);
            }
            for (int i = 0; i < floats.Length; i++)
            {
                store.SetFloat("float" + i, floats[i]);
            }
            for (int i = 0; i < strings.Length; i++)
            {
                store.SetString("string" + i, strings[i]);
            }
            for (int i = 0; i < keys.Length; i++)
            {
                store.SetInt(keys[i], i);
            }
            // Both the save and the reading back below happen while the test culture is current,
            // so formatting and parsing are covered together.
            store.Flush();
            written = File.ReadAllText(FilePath, Encoding.UTF8);

            var read = Open();
            Assert.Equal(0, read.SkippedLines);
            // The defaults passed in these loops (99, 99f, "default", -1) do not occur among the
            // stored values, so a lost key cannot pass as a match.
            for (int i = 0; i < ints.Length; i++)
            {
                Assert.Equal(ints[i], read.GetInt("int" + i, 99));
            }
            for (int i = 0; i < floats.Length; i++)
            {
                // Bit for bit: -0 stays -0, NaN stays NaN.
                Assert.Equal(BitConverter.SingleToInt32Bits(floats[i]), BitConverter.SingleToInt32Bits(read.GetFloat("float" + i, 99f)));
            }
            for (int i = 0; i < strings.Length; i++)
            {
                Assert.Equal(strings[i], read.GetString("string" + i, "default"));
            }
            for (int i = 0; i < keys.Length; i++)
            {
                Assert.Equal(i, read.GetInt(keys[i], -1));
            }
        }
        finally
        {
            CultureInfo.CurrentCulture = previous;
        }

        // What was written under the test culture is what the invariant culture writes.
        var invariant = SettingsStore.InMemory(_log);
        // Only the floats are compared, line by line, since the file also holds the ints, strings
        // and odd keys. The added line feed makes the whole value match: without it "0.5" would
        // also be found in "0.51".
        for (int i = 0; i < floats.Length; i++)
        {
            invariant.SetFloat("float" + i, floats[i]);
        }
        foreach (string line in Body(invariant).Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            Assert.Contains(line + "\n", written, StringComparison.Ordinal);
        }
        // A literal, so the format is pinned and not just consistent with itself: a decimal comma
        // or U+2212 would fail here.
        Assert.Contains("f float1=-1.25\n", written, StringComparison.Ordinal);
    }

    /// <summary>
    /// Every pairing of the three types, named by the letters the file uses for them.
    /// </summary>
    public static TheoryData<string, string> TypedReads => new()
    {
        { "s", "s" }, { "s", "i" }, { "s", "f" },
        { "i", "s" }, { "i", "i" }, { "i", "f" },
        { "f", "s" }, { "f", "i" }, { "f", "f" },
    };

    [Theory]
    [MemberData(nameof(TypedReads))]
    public void A_key_read_as_another_type_than_it_holds_gives_the_default(string written, string readAs)
    {
        var store = SettingsStore.InMemory(_log);
        // The value is 2 in each type, so a store that converted between types would return 2
        // where the default is expected.
        switch (written)
        {
            case "s": store.SetString("Key", "2"); break;
            case "i": store.SetInt("Key", 2); break;
            default: store.SetFloat("Key", 2f); break;
        }
        bool same = written == readAs;
        switch (readAs)
        {
            case "s": Assert.Equal(same ? "2" : "fallback", store.GetString("Key", "fallback")); break;
            case "i": Assert.Equal(same ? 2 : -5, store.GetInt("Key", -5)); break;
            default: Assert.Equal(same ? 2f : -5f, store.GetFloat("Key", -5f)); break;
        }
        // A read as the wrong type must leave the entry in place. The next line shows that the
        // lookup respects case.
        Assert.True(store.HasKey("Key"));
        Assert.False(store.HasKey("key"));
        Assert.Equal(0, store.GetInt("Missing"));
        Assert.Equal("", store.GetString("Missing"));
    }

    [Fact]
    public void Keys_are_case_sensitive_and_deletions_reach_the_file()
    {
        var store = Open();
        store.SetInt("Volume", 1);
        store.SetInt("volume", 2);
        store.SetString("Name", "x");
        Assert.Equal(3, store.Count);
        Assert.Equal(1, store.GetInt("Volume"));
        Assert.Equal(2, store.GetInt("volume"));

        store.DeleteKey("volume");
        store.Flush();
        // Opened from the file, so the deleted key is missing there and not only in the first
        // store's memory.
        var read = Open();
        Assert.False(read.HasKey("volume"));
        Assert.Equal(1, read.GetInt("Volume"));

        // Deletes in the second store and checks through a third: an emptied store still has to
        // overwrite the file, or the old entries would come back.
        read.DeleteAll();
        Assert.Equal(0, read.Count);
        read.Flush();
        Assert.Equal(0, Open().Count);
    }

    [Fact]
    public void The_file_is_utf8_without_bom_sorted_with_one_entry_a_line()
    {
        var store = Open();
        // Set out of order on purpose: OnFlash goes in first and is expected last.
        store.SetString("OnFlash", "True");
        store.SetInt("MusicSetting", 2);
        store.SetFloat("BGM", 0.5f);
        store.SetString("Odd key=", " a\tb\\ ");
        store.Flush();

        byte[] bytes = File.ReadAllBytes(FilePath);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        string text = Encoding.UTF8.GetString(bytes);
        Assert.StartsWith("# ", text, StringComparison.Ordinal);
        // The odd entry shows the escapes. In the key "Odd key=" the equals sign becomes \= while
        // the inner space stays, then comes the plain = that separates. In the value the leading
        // and trailing spaces become \s, the tab \t and the backslash \\.
        Assert.Equal(
            "f BGM=0.5\ni MusicSetting=2\ns Odd key\\==\\sa\\tb\\\\\\s\ns OnFlash=True\n",
            text[(text.IndexOf('\n') + 1)..]);
        Assert.Equal(FilePath, store.FilePath);
        // The temporary file a save goes through must be gone once it has succeeded.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>
    /// Joins text and raw bytes, for input no string can produce, such as a lone 0xE9, which is not
    /// valid UTF-8.
    /// </summary>
    private static byte[] Concat(params byte[][] parts)
    {
        var all = new List<byte>();
        foreach (var part in parts)
        {
            all.AddRange(part);
        }
        return all.ToArray();
    }

    /// <summary>File bytes, how many lines must be skipped, and what the store then holds (in the written form).</summary>
    public static TheoryData<string, byte[], int, string> ReaderCases => new()
    {
        { "comma decimal", Utf8("f A=1,5\nf B=-0,25\n"), 0, "f A=1.5\nf B=-0.25\n" },
        { "minus sign U+2212", Utf8("f A=\u22121.5\ni B=\u22123\n"), 0, "f A=-1.5\ni B=-3\n" },
        { "byte order mark", Concat(new byte[] { 0xEF, 0xBB, 0xBF }, Utf8("i A=3\n")), 0, "i A=3\n" },
        { "CRLF", Utf8("i A=3\r\ns B=x\r\n"), 0, "i A=3\ns B=x\n" },
        { "blanks around", Utf8("  i\tA  =  3 \t\ns  B =  x y  \n"), 0, "i A=3\ns B=x y\n" },
        { "comments and blank lines", Utf8("# note\n\n   \n#i A=1\ni A=3\n"), 0, "i A=3\n" },
        { "later line wins", Utf8("i A=3\nf A=4\n"), 0, "f A=4\n" },
        { "last line without line end", Utf8("i A=3\ni B=4"), 1, "i A=3\n" },
        { "unknown type letter", Utf8("x A=3\ni B=4\n"), 1, "i B=4\n" },
        { "no blank after the type", Utf8("iA=3\ni B=4\n"), 1, "i B=4\n" },
        { "no equals sign", Utf8("i A3\ni B=4\n"), 1, "i B=4\n" },
        { "unreadable int", Utf8("i A=three\ni B=4\ni C=99999999999\ni D=1.5\n"), 3, "i B=4\n" },
        { "unreadable float", Utf8("f A=1.2.3\nf B=\nf C=1,2,3\nf D=2\n"), 3, "f D=2\n" },
        { "invalid escape", Utf8("s A=bad\\q\ns B=end\\\ns C=ok\\n\n"), 2, "s C=ok\\n\n" },
        { "plain equals in the value", Utf8("s A=b=c\ns B=b\\=c\n"), 1, "s B=b\\=c\n" },
        { "bare carriage return", Utf8("s A=x\ry\ns B=y\n"), 1, "s B=y\n" },
        { "bytes that are not UTF-8", Concat(Utf8("s A=caf"), new byte[] { 0xE9 }, Utf8("\ns B=ok\ns C=안녕\n")), 1, "s B=ok\ns C=안녕\n" },
        { "zero bytes", new byte[12], 1, "" },
        { "empty file", Array.Empty<byte>(), 0, "" },
    };

    /// <summary>
    /// A line is judged on its own, so damage costs that line only. In "unreadable int", "three",
    /// 99999999999 (past the int range) and 1.5 are skipped, which makes 3, and "i B=4" stays. A
    /// repeated key is not damage: the later line replaces the earlier one, even with another type.
    /// A last line without its line end does count as damaged, though "i B=4" would parse.
    /// </summary>
    [Theory]
    [MemberData(nameof(ReaderCases))]
    public void The_reader_keeps_every_line_it_can_read_and_keeps_the_damaged_file(string label, byte[] file, int skipped, string holds)
    {
        File.WriteAllBytes(FilePath, file);
        var store = Open();

        // Assert.True and not Assert.Equal, because it takes a message that can name the failing
        // case.
        Assert.True(skipped == store.SkippedLines, $"{label}: skipped {store.SkippedLines}, expected {skipped}");
        Assert.Equal(holds, Body(store));
        // The backup exists exactly when something was skipped, and it holds the original bytes,
        // so the lost lines can still be recovered by hand.
        Assert.Equal(skipped > 0, File.Exists(FilePath + ".bak"));
        if (skipped > 0)
        {
            Assert.Equal(file, File.ReadAllBytes(FilePath + ".bak"));
            var warning = Assert.Single(_log.Entries);
            Assert.Equal(LogLevel.Warning, warning.Level);
            Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);
            // The blank after the number keeps "skipped 1" from matching "skipped 12".
            Assert.Contains($"skipped {skipped} ", warning.Message, StringComparison.Ordinal);
        }
        else
        {
            Assert.Empty(_log.Entries);
        }
    }

    [Fact]
    public void A_bak_from_an_earlier_damaged_file_is_replaced()
    {
        // Longer than the new content, so a copy that wrote over the old backup without shortening
        // it would leave a tail and fail the comparison.
        File.WriteAllBytes(FilePath + ".bak", Utf8("older copy, much longer than the new one\n"));
        File.WriteAllBytes(FilePath, Utf8("x A=1\n"));
        // The returned store is not needed: opening alone reads the file, finds the unknown type
        // letter and makes the backup.
        Open();
        Assert.Equal(Utf8("x A=1\n"), File.ReadAllBytes(FilePath + ".bak"));
    }

    /// <summary>Writes through to a real file and throws after a given number of bytes, or at the flush.</summary>
    private sealed class FailingStream : Stream
    {
        private readonly FileStream _inner;
        private readonly int _failAfter;
        /// <summary>
        /// Bytes let through so far, summed over all writes, so the limit holds however the caller
        /// splits its data.
        /// </summary>
        private int _written;

        public FailingStream(string path, int failAfter)
        {
            _inner = new FileStream(path, FileMode.Create, FileAccess.Write);
            _failAfter = failAfter;
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => _inner.Length;
        public override long Position { get => _inner.Position; set => throw new NotSupportedException(); }

        /// <summary>
        /// Lets through what is left of the allowance, then fails. With a limit of 7, a first write
        /// of 100 bytes puts 7 in the file and throws. A write that ends exactly on the limit
        /// succeeds, and the next non-empty one throws. The base class sends span and single-byte
        /// writes through here as well.
        /// </summary>
        public override void Write(byte[] buffer, int offset, int count)
        {
            int allowed = Math.Min(count, Math.Max(0, _failAfter - _written));
            _inner.Write(buffer, offset, allowed);
            _written += allowed;
            if (allowed < count)
            {
                // Pushes the partial content out first, so that a truncated file really exists
                // when the store sees the error.
                _inner.Flush();
                throw new IOException("No space left on device");
            }
        }

        /// <summary>
        /// Throws even when every byte was accepted. That is how the int.MaxValue case fails: the
        /// content is complete but the flush is not.
        /// </summary>
        public override void Flush()
        {
            _inner.Flush();
            throw new IOException("Input/output error");
        }

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            if (disposing)
            {
                // Closes the real file after a failure too. An open handle would keep it from
                // being deleted or replaced on Windows.
                _inner.Dispose();
            }
            base.Dispose(disposing);
        }
    }

    [Theory]
    [InlineData(0)] // nothing written
    [InlineData(7)] // inside the header
    [InlineData(130)] // inside the entries
    [InlineData(int.MaxValue)] // everything written, the flush to disk fails
    public void A_save_that_fails_part_way_leaves_the_old_file_byte_for_byte(int failAfter)
    {
        // Captured by OpenWrite, so one store can save normally, then fail, then recover, without
        // being opened again.
        bool failing = false;
        int opens = 0;
        Stream OpenWrite(string path)
        {
            opens++;
            return failing ? new FailingStream(path, failAfter) : new FileStream(path, FileMode.Create, FileAccess.Write);
        }

        var store = Open(OpenWrite);
        store.SetFloat("BGM", 0.5f);
        store.SetString("Name", "before");
        store.FlushIfDirty();
        // The first save succeeded, and these bytes are what the failed ones must leave alone.
        byte[] before = File.ReadAllBytes(FilePath);

        failing = true;
        store.SetString("Name", "after, a value long enough to make the new file longer than the old one");
        store.SetInt("Extra", 3);
        store.FlushIfDirty();
        store.FlushIfDirty(); // nothing changed since the failure: no new attempt
        store.SetInt("Extra", 4);
        store.FlushIfDirty(); // fails again, without a second warning

        // One open for the good save, one for the first failure, none for the repeat without a
        // change, and one after Extra became 4.
        Assert.Equal(3, opens);
        Assert.Equal(before, File.ReadAllBytes(FilePath));
        Assert.False(File.Exists(FilePath + ".tmp"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);
        // A failed save loses nothing in memory, and the store stays dirty so that a later save
        // can still write it.
        Assert.Equal(4, store.GetInt("Extra"));
        Assert.True(store.IsDirty);

        failing = false;
        // Nothing has changed since the last failure, so FlushIfDirty would not try here. Flush
        // tries whenever there are unsaved changes.
        store.Flush();
        Assert.False(store.IsDirty);
        var read = Open();
        Assert.Equal(4, read.GetInt("Extra"));
        Assert.StartsWith("after", read.GetString("Name"), StringComparison.Ordinal);
    }

    [Fact]
    public void Writes_are_coalesced_into_one_per_flush()
    {
        int opens = 0;
        Stream OpenWrite(string path)
        {
            opens++;
            return new FileStream(path, FileMode.Create, FileAccess.Write);
        }
        var store = Open(OpenWrite);
        // A store that was only opened has nothing to save.
        store.FlushIfDirty();
        Assert.Equal(0, opens);

        for (int i = 0; i < 10; i++)
        {
            store.SetInt("Counter", i);
            store.SetFloat("Volume", i * 0.1f);
        }
        Assert.True(store.IsDirty);
        store.FlushIfDirty();
        store.FlushIfDirty();
        // Even the unconditional-looking Flush opens no stream when the store is clean.
        store.Flush();
        Assert.Equal(1, opens);

        store.SetInt("Counter", 9); // the value it already holds
        // Removing a key that is not there changes nothing, so like the repeated value above it
        // must not make the store dirty.
        store.DeleteKey("Missing");
        store.FlushIfDirty();
        Assert.Equal(1, opens);
        Assert.Equal(9, Open().GetInt("Counter"));
    }

    [Fact]
    public void A_directory_that_cannot_be_created_keeps_the_settings_in_memory_with_one_warning()
    {
        // A file stands where a parent directory would have to be, so creating the directory below
        // it fails for any user.
        string blocker = Path.Combine(_dir, "not-a-directory");
        File.WriteAllText(blocker, "a file where the settings directory should be");
        string dir = Path.Combine(blocker, "coreline");

        var store = SettingsStore.Open(dir, _log);
        Assert.Equal(0, store.Count);
        // The value changes in every round, so the store is dirty again each time. A warning per
        // failed save would flood the log at frame rate.
        for (int i = 0; i < 5; i++)
        {
            store.SetInt("Frame", i);
            store.FlushIfDirty();
        }
        store.Flush();

        Assert.Equal(4, store.GetInt("Frame"));
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Path.Combine(dir, SettingsStore.FileName), warning.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void An_unreadable_file_is_moved_aside_and_the_game_starts_from_defaults()
    {
        // A directory in the file's place cannot be read as a file, even by a privileged user.
        Directory.CreateDirectory(FilePath);
        // Marks the directory, so the check on ".bak" can tell that it was moved with its content
        // and not replaced.
        File.WriteAllText(Path.Combine(FilePath, "inside.txt"), "x");

        var store = Open();
        Assert.Equal(0, store.Count);
        Assert.Equal(0.7f, store.GetFloat("BGM", 0.7f));
        var warning = Assert.Single(_log.Entries);
        Assert.Contains(FilePath, warning.Message, StringComparison.Ordinal);
        Assert.True(File.Exists(Path.Combine(FilePath + ".bak", "inside.txt")));

        // With the obstacle moved away the path is free again, so this save works and adds no
        // second log entry.
        store.SetFloat("BGM", 0.25f);
        store.Flush();
        Assert.Single(_log.Entries);
        Assert.Equal(0.25f, Open().GetFloat("BGM"));
    }

    [Fact]
    public void The_engine_saves_at_the_end_of_a_frame_and_on_shutdown()
    {
        string configDir = Path.Combine(_dir, "config");
        string file = Path.Combine(configDir, SettingsStore.FileName);
        using (var host = new TestHost(configDir: configDir))
        {
            Assert.Equal(file, host.Engine.Settings.FilePath);
            host.Engine.Settings.SetInt("MusicSetting", 2);
            // Setting a value touches memory only. The file appears when the frame ends in the
            // step below.
            Assert.False(File.Exists(file));
            host.Step();
            Assert.Contains("i MusicSetting=2\n", File.ReadAllText(file), StringComparison.Ordinal);

            host.Engine.Settings.SetInt("MusicSetting", 3);
            // No step follows the change to 3, so only shutdown can have written it. The using
            // block disposes the host afterwards, with its engine already disposed.
            host.Engine.Dispose();
            Assert.Contains("i MusicSetting=3\n", File.ReadAllText(file), StringComparison.Ordinal);
        }

        string untouched = Path.Combine(_dir, "untouched");
        // The directory is passed although the settings stay in memory, to show that it is not
        // even created.
        using (var host = new TestHost(inMemorySettings: true, configDir: untouched))
        {
            Assert.Null(host.Engine.Settings.FilePath);
            host.Engine.Settings.SetInt("MusicSetting", 1);
            host.Step();
            Assert.Equal(1, host.Engine.Settings.GetInt("MusicSetting"));
        }
        Assert.False(Directory.Exists(untouched));
    }
}
