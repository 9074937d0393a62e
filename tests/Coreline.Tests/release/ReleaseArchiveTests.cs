using System;
using System.Collections.Generic;
using System.IO;
using System.Runtime.Versioning;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The Linux release archive as a player gets it: unpacked anywhere and started with no .NET SDK on
/// the PATH and no inherited environment, it plays, checks its content, and puts itself in the menu.
/// </summary>
public sealed class ReleaseArchiveTests : IClassFixture<LinuxRelease>
{
    private readonly LinuxRelease _release;

    public ReleaseArchiveTests(LinuxRelease release) => _release = release;

    [SkippableFact]
    public void The_unpacked_game_plays_headless_with_no_sdk_on_the_path()
    {
        _release.Require();
        string launcher = Path.Combine(_release.Game, "coreline");
        string home = _release.NewFolder("home");
        var bare = BareEnvironment(home, "sh", "readlink");
        string[] files = { "--data-dir", Path.Combine(home, "data"), "--config-dir", Path.Combine(home, "config") };

        var (code, output) = LinuxRelease.Run(launcher, home, bare, Wait, [.. files, "--headless", "--frames", "60"]);
        Assert.True(code == 0, $"60 headless frames of the start scene exited with {code}:\n{output}");
        Assert.DoesNotContain("[Error]", output);

        // A stage spawns its first nodes within the first second: the game really runs, not just starts.
        (code, output) = LinuxRelease.Run(launcher, home, bare, Wait, [.. files, "--headless", "--scene", "Cyberpunk", "--frames", "60", "--report-spawns"]);
        Assert.True(code == 0, $"60 headless frames of Cyberpunk exited with {code}:\n{output}");
        Assert.Contains("NodeCreate", output);
    }

    [SkippableFact]
    public void The_unpacked_game_checks_the_content_beside_it()
    {
        _release.Require();
        string home = _release.NewFolder("home");
        var (code, output) = LinuxRelease.Run(Path.Combine(_release.Game, "coreline"), home, BareEnvironment(home, "sh", "readlink"), Wait, "--check-content");
        Assert.True(code == 0, $"--check-content exited with {code}:\n{output}");
        Assert.Contains(Path.Combine(_release.Game, "content") + ": 0 error(s)", output);
    }

    [SkippableFact]
    [SupportedOSPlatform("linux")]
    public void The_archive_holds_one_folder_with_the_game_its_launchers_and_readme()
    {
        _release.Require();
        Assert.Equal(new[] { _release.Game }, Directory.GetFileSystemEntries(_release.Unpacked));
        foreach (string program in new[] { "Coreline.Desktop", "coreline", "install-desktop-entry" })
        {
            var mode = File.GetUnixFileMode(Path.Combine(_release.Game, program));
            Assert.True((mode & UnixFileMode.UserExecute) != 0, $"{program} is not executable ({mode}).");
        }
        Assert.True(File.Exists(Path.Combine(_release.Game, "libraylib.so")), "raylib's native library is missing.");
        Assert.Contains("\"includedFrameworks\"", File.ReadAllText(Path.Combine(_release.Game, "Coreline.Desktop.runtimeconfig.json")));

        var readme = File.ReadAllLines(Path.Combine(_release.Game, "README.txt"));
        Assert.Equal($"Coreline {LinuxRelease.Version} (linux-x64)", readme[0]);
        Assert.Equal(new string('=', readme[0].Length), readme[1]);
        foreach (string line in readme)
        {
            Assert.DoesNotContain("@", line);
        }
        Assert.Contains(readme, line => line.Contains("./coreline", StringComparison.Ordinal));

        var entry = File.ReadAllLines(Path.Combine(_release.Game, "coreline.desktop"));
        Assert.Equal("[Desktop Entry]", entry[0]);
        Assert.Contains("Type=Application", entry);
        Assert.Contains("Exec=coreline", entry);
        Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryRoot.Find(), "packaging", "coreline.png")),
            File.ReadAllBytes(Path.Combine(_release.Game, "coreline.png")));
    }

    [SkippableFact]
    public void The_menu_entry_installer_writes_an_entry_that_starts_this_copy()
    {
        _release.Require();
        string home = _release.NewFolder("home");
        string data = Path.Combine(home, "data home");
        var bare = BareEnvironment(home, "sh", "readlink", "sed", "cp", "mkdir", "mv");
        bare["XDG_DATA_HOME"] = data;

        var (code, output) = LinuxRelease.Run(Path.Combine(_release.Game, "install-desktop-entry"), home, bare, Wait);
        Assert.True(code == 0, $"install-desktop-entry exited with {code}:\n{output}");
        var entry = File.ReadAllLines(Path.Combine(data, "applications", "coreline.desktop"));
        Assert.Contains("[Desktop Entry]", entry);

        // Exec holds the launcher's full path as one quoted argument: a $ escaped for the quotes and
        // that backslash again for the file's string escapes, a % doubled.
        string launcher = Path.Combine(_release.Game, "coreline");
        string escaped = launcher.Replace("$", "\\\\$", StringComparison.Ordinal).Replace("%", "%%", StringComparison.Ordinal);
        Assert.Contains(LinuxRelease.UnpackedName, launcher);
        Assert.Contains($"Exec=\"{escaped}\"", entry);
        string icon = Array.Find(entry, line => line.StartsWith("Icon=", StringComparison.Ordinal))?["Icon=".Length..] ?? "";
        Assert.True(Path.IsPathRooted(icon) && File.Exists(icon), $"The entry's icon '{icon}' is not a file.");
        Assert.StartsWith(data, icon, StringComparison.Ordinal);

        // What a menu would start: the launcher it names, from another working folder.
        (code, output) = LinuxRelease.Run(launcher, data, BareEnvironment(home, "sh", "readlink"), Wait, "--check-content");
        Assert.True(code == 0, $"The entry's launcher exited with {code}:\n{output}");
    }

    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(2);

    /// <summary>
    /// An environment with nothing inherited (as env -i gives): HOME in a temporary folder and a PATH
    /// of one folder holding only links to the named tools, so no dotnet can be found on it.
    /// </summary>
    private Dictionary<string, string> BareEnvironment(string home, params string[] tools)
    {
        string bin = Path.Combine(home, "bin");
        Directory.CreateDirectory(bin);
        foreach (string tool in tools)
        {
            string link = Path.Combine(bin, tool);
            if (!File.Exists(link))
            {
                File.CreateSymbolicLink(link, Locate(tool));
            }
        }
        Assert.False(File.Exists(Path.Combine(bin, "dotnet")), "The bare PATH must not hold dotnet.");
        return new Dictionary<string, string> { ["PATH"] = bin, ["HOME"] = home };
    }

    private static string Locate(string tool)
    {
        foreach (string folder in new[] { "/usr/bin", "/bin" })
        {
            string path = Path.Combine(folder, tool);
            if (File.Exists(path))
            {
                return path;
            }
        }
        throw new InvalidOperationException($"No {tool} in /usr/bin or /bin.");
    }
}
