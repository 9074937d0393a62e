/*
 * Runs the settings store and the replay saver on a real file system and checks what is left on
 * disk afterwards. Each test first lays out the odd files under a temporary root, then runs the
 * writer, then reads the files back directly or through a second store. Settings live in the
 * config folder, highlight files under a data folder made by the tests that need it, and a third
 * folder holds files that no writer may touch. Both stores of a test share one log, so its entry
 * count covers each open and save made so far.
 */
using System;
using System.IO;
using System.Runtime.Versioning;
using System.Text;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Stage;
using Xunit;

namespace Coreline.Tests.Robustness;

/// <summary>
/// The settings file and the highlight file against odd things found at or beside their names: links
/// planted at the names a writer uses, directories, pipes, devices, huge files and read-only modes.
/// Whatever is found, nothing outside the game's own files is written, nothing is deleted, and the
/// game starts.
/// </summary>
[SupportedOSPlatform("linux")]
public sealed class PlayerFilesTests : IDisposable
{
    /// <summary>
    /// xunit builds a new instance for each test case, so each theory row gets its own root and
    /// can't see files another row planted.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));
    private readonly EngineLog _log = new() { WriteToConsole = false };

    public PlayerFilesTests()
    {
        // Creating the two subfolders creates the root as well. Links are planted in the config
        // folder before any store is opened, so it has to exist by then.
        Directory.CreateDirectory(Config);
        Directory.CreateDirectory(Elsewhere);
    }

    public void Dispose()
    {
        try
        {
            // UnauthorizedAccessException doesn't derive from IOException, so both are caught; a
            // failed clean-up must not turn a passed test into a failed one. Links are removed as
            // links, and their targets stay.
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private string Config => Path.Combine(_root, "config");

    private string Elsewhere => Path.Combine(_root, "elsewhere");

    private string Settings => Path.Combine(Config, SettingsStore.FileName);

    /// <summary>
    /// LinkTarget reads the link itself, so a link to nothing still counts as one. The answer is
    /// false both for a regular file and for an absent path, which lets one check notice a link
    /// that was replaced or removed.
    /// </summary>
    private static bool IsLink(string path) => new FileInfo(path).LinkTarget is not null;

    /// <summary>Which writer runs, and the fixed name beside its file where a link is planted.</summary>
    public static TheoryData<string, string> PlantedLinks => new()
    {
        { "settings save", "settings.txt.tmp" },
        { "settings copy of a damaged file", "settings.txt.bak" },
        { "highlight write", "Highlight_00.txt.tmp" },
    };

    [Theory]
    [MemberData(nameof(PlantedLinks))]
    public void A_link_planted_beside_a_file_is_never_written_through(string writer, string planted)
    {
        string victim = Path.Combine(Elsewhere, "precious.txt");
        File.WriteAllText(victim, "the player's own file\n");
        // Must be the folder the chosen writer works in, since the planted name only matters
        // beside the file being written.
        string folder = writer == "highlight write" ? Path.Combine(_root, "data", "Resources") : Config;
        Directory.CreateDirectory(folder);
        File.CreateSymbolicLink(Path.Combine(folder, planted), victim);

        switch (writer)
        {
            case "settings save":
            {
                var store = SettingsStore.Open(Config, _log);
                store.SetInt("MusicSetting", 3);
                store.Flush();
                // A second store has only the disk to read from, so the 3 proves that Flush saved
                // the value despite the occupied temporary name.
                Assert.Equal(3, SettingsStore.Open(Config, _log).GetInt("MusicSetting"));
                break;
            }
            case "settings copy of a damaged file":
            {
                // One good line and one that can't be parsed: the store skips exactly one and
                // copies the damaged text whole. The link already occupies .bak, so the copy is
                // expected at .1.bak.
                File.WriteAllText(Settings, "i MusicSetting=3\nnot a setting\n");
                var store = SettingsStore.Open(Config, _log);
                Assert.Equal(1, store.SkippedLines);
                Assert.Equal("i MusicSetting=3\nnot a setting\n", File.ReadAllText(Settings + ".1.bak"));
                break;
            }
            default:
            {
                using var host = new TestHost(inMemorySettings: true);
                var saver = host.Make<ReplaySaver>();
                saver.AddReplayInformation("NodeCreate:1#(2.0, 0.5)&3");
                string path = Path.Combine(folder, "Highlight_00.txt");
                Assert.True(saver.Write(path));
                Assert.Equal("NodeCreate:1#(2.0, 0.5)&3\n", File.ReadAllText(path));
                break;
            }
        }

        // The two checks cover different failures: changed text means the writer followed the
        // link, a missing link means it cleared or renamed over the name.
        Assert.Equal("the player's own file\n", File.ReadAllText(victim));
        Assert.True(IsLink(Path.Combine(folder, planted)), $"{writer}: the planted link was removed or replaced");
    }

    [Fact]
    public void A_save_clears_temporary_files_that_killed_saves_left_and_nothing_else()
    {
        string victim = Path.Combine(Elsewhere, "precious.txt");
        File.WriteAllText(victim, "the player's own file\n");
        // Four neighbours that differ in one respect each: old and fresh share the form of name
        // but not the age, notOurs is as old but has a word where the others have 16 hex digits,
        // and link has the right form but is a symbolic link. Only the first may go.
        string old = Settings + ".0123456789abcdef.tmp";
        string fresh = Settings + ".fedcba9876543210.tmp";
        string link = Settings + ".00000000deadbeef.tmp";
        string notOurs = Settings + ".notes.tmp";
        foreach (var path in new[] { old, fresh, notOurs })
        {
            File.WriteAllText(path, "f BGM=0.2");
        }
        File.CreateSymbolicLink(link, victim);
        // One minute past the limit, so the file is clearly a leftover when the save compares
        // ages.
        var longAgo = DateTime.UtcNow - PlayerFile.LeftoverAge - TimeSpan.FromMinutes(1);
        File.SetLastWriteTimeUtc(old, longAgo);
        File.SetLastWriteTimeUtc(notOurs, longAgo);

        var store = SettingsStore.Open(Config, _log);
        store.SetInt("MusicSetting", 1);
        store.Flush();

        Assert.False(File.Exists(old));
        Assert.True(File.Exists(fresh), "a write another copy of the game may still be making was removed");
        Assert.True(File.Exists(notOurs));
        Assert.True(IsLink(link));
        Assert.Equal("the player's own file\n", File.ReadAllText(victim));
        Assert.Equal(1, SettingsStore.Open(Config, _log).GetInt("MusicSetting"));
    }

    [Theory]
    [InlineData("damaged settings file")]
    [InlineData("settings file that is a directory")]
    public void A_directory_at_the_bak_name_is_kept_and_a_numbered_copy_is_made(string found)
    {
        // A directory with a file in it occupies the first backup name, so the store has to move
        // on to .1.bak without emptying or replacing it.
        string bak = Settings + ".bak";
        Directory.CreateDirectory(bak);
        File.WriteAllText(Path.Combine(bak, "notes.txt"), "kept\n");
        if (found == "damaged settings file")
        {
            File.WriteAllText(Settings, "i MusicSetting=1\n???\n");
        }
        else
        {
            Directory.CreateDirectory(Settings);
            File.WriteAllText(Path.Combine(Settings, "inside.txt"), "also kept\n");
        }

        var store = SettingsStore.Open(Config, _log);

        Assert.Equal("kept\n", File.ReadAllText(Path.Combine(bak, "notes.txt")));
        string numbered = Settings + ".1.bak";
        if (found == "damaged settings file")
        {
            // The good line before the damaged one is still loaded, so 1 is read even though the
            // file is also copied.
            Assert.Equal(1, store.GetInt("MusicSetting"));
            Assert.Equal("i MusicSetting=1\n???\n", File.ReadAllText(numbered));
        }
        else
        {
            // A directory at the settings name is moved aside with its contents: the inner file
            // turns up under the numbered name.
            Assert.Equal("also kept\n", File.ReadAllText(Path.Combine(numbered, "inside.txt")));
        }
        var warning = Assert.Single(_log.Entries);
        Assert.Contains(numbered, warning.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("link to /dev/zero")]
    [InlineData("file over 1 MB")]
    [InlineData("link to nothing")]
    public void A_settings_file_that_is_not_a_small_regular_file_is_set_aside_with_one_warning(string found)
    {
        // The first two would hang or exhaust a plain read: opening a pipe waits for a writer, and
        // /dev/zero never ends.
        switch (found)
        {
            case "pipe":
                OddFiles.Fifo(Settings);
                break;
            case "link to /dev/zero":
                File.CreateSymbolicLink(Settings, "/dev/zero");
                break;
            case "file over 1 MB":
                // 17 bytes of valid setting, 1,048,576 of filler and a line break make 1,048,594
                // bytes, just over 1 MB. Because the first line is valid, a count of 0 below shows
                // that no part of the file was loaded.
                File.WriteAllBytes(Settings, Encoding.UTF8.GetBytes("i MusicSetting=1\n" + new string('#', 1 << 20) + "\n"));
                break;
            default:
                File.CreateSymbolicLink(Settings, Path.Combine(Elsewhere, "gone.txt"));
                break;
        }

        var store = SettingsStore.Open(Config, _log);

        Assert.Equal(0, store.Count);
        var warning = Assert.Single(_log.Entries);
        Assert.Equal(LogLevel.Warning, warning.Level);
        Assert.Contains(Settings, warning.Message, StringComparison.Ordinal);
        Assert.Contains(Settings + ".bak", warning.Message, StringComparison.Ordinal);
        // Both link cases must leave a link at .bak: the link itself is moved, not a copy of what
        // it points to.
        Assert.Equal(found.StartsWith("link", StringComparison.Ordinal), IsLink(Settings + ".bak"));
        Assert.False(File.Exists(Settings) || IsLink(Settings));

        store.SetInt("MusicSetting", 2);
        store.Flush();
        // Drops the file's first line and compares the rest, which must be the one setting and
        // nothing more.
        Assert.Equal("i MusicSetting=2\n", File.ReadAllText(Settings)[(File.ReadAllText(Settings).IndexOf('\n') + 1)..]);
        Assert.Equal(2, SettingsStore.Open(Config, _log).GetInt("MusicSetting"));
    }

    /// <summary>
    /// The modes are 0444, 0600 and 0640. With 0444 an ordinary user can't open the file for
    /// writing, so the save has to succeed by replacing it and then carry the mode over.
    /// </summary>
    [Theory]
    [InlineData("settings", UnixFileMode.UserRead | UnixFileMode.GroupRead | UnixFileMode.OtherRead)]
    [InlineData("settings", UnixFileMode.UserRead | UnixFileMode.UserWrite)]
    [InlineData("highlight", UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]
    public void A_save_keeps_the_mode_of_the_file_it_replaces(string file, UnixFileMode mode)
    {
        string path = file == "settings" ? Settings : Path.Combine(_root, "data", "Highlight_00.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, file == "settings" ? "i MusicSetting=1\n" : "old\n");
        // Set only after the text is written, as a read-only mode could refuse that write.
        File.SetUnixFileMode(path, mode);

        if (file == "settings")
        {
            var store = SettingsStore.Open(Config, _log);
            store.SetInt("MusicSetting", 4);
            store.Flush();
            Assert.Equal(4, SettingsStore.Open(Config, _log).GetInt("MusicSetting"));
        }
        else
        {
            using var host = new TestHost(inMemorySettings: true);
            var saver = host.Make<ReplaySaver>();
            saver.AddReplayInformation("new");
            Assert.True(saver.Write(path));
            Assert.Equal("new\n", File.ReadAllText(path));
        }
        Assert.Equal(mode, File.GetUnixFileMode(path));
        Assert.Empty(_log.Entries);
    }
}
