using System;
using System.Collections.Generic;
using System.IO;
using System.Linq;
using System.Runtime.Versioning;
using System.Xml.Linq;
using Coreline.Tests.Desktop;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The Linux release archive as a player gets it: unpacked anywhere and started with no .NET SDK on
/// the PATH and no inherited environment, it plays, checks its content, puts itself in the menu, and
/// draws its texts in its own font where the machine has no fontconfig and no fonts.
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

        // release.sh stamped the version it was given.
        (code, output) = LinuxRelease.Run(Path.Combine(_release.Game, "coreline"), home, BareEnvironment(home, "sh", "readlink"), Wait, "--version");
        Assert.True(code == 0, $"--version exited with {code}:\n{output}");
        Assert.Equal($"Coreline {LinuxRelease.Version}", output.Trim());
    }

    /// <summary>
    /// The AppStream description ships with this release's version and names the menu entry beside
    /// it; appstreamcli (Debian's appstream) finds nothing to fault in it, pedantic hints included.
    /// </summary>
    [SkippableFact]
    public void The_archive_s_appstream_description_names_this_release_and_passes_appstreamcli()
    {
        _release.Require();
        string metainfo = Path.Combine(_release.Game, MetainfoName);
        var component = XDocument.Load(metainfo).Root!;
        Assert.Equal("org.coreline.coreline", component.Element("id")?.Value);
        Assert.Equal("coreline.desktop", component.Element("launchable")?.Value);
        Assert.True(File.Exists(Path.Combine(_release.Game, component.Element("launchable")!.Value)), "The desktop entry it names is not in the archive.");
        Assert.Equal(LinuxRelease.Version, component.Element("releases")?.Element("release")?.Attribute("version")?.Value);
        Assert.Matches(@"^\d{4}-\d{2}-\d{2}$", component.Element("releases")!.Element("release")!.Attribute("date")!.Value);

        string? appstreamcli = new[] { "/usr/bin/appstreamcli", "/bin/appstreamcli" }.FirstOrDefault(File.Exists);
        Skip.If(appstreamcli is null, "appstreamcli is not installed (apt-get install appstream), so the description cannot be validated.");
        var (code, output) = LinuxRelease.Run(appstreamcli!, _release.Game, null, Wait, "validate", "--no-net", "--pedantic", "--strict", metainfo);
        Assert.True(code == 0, $"appstreamcli validate exited with {code}:\n{output}");
        Assert.DoesNotMatch(@"(?m)^[EWIP]: ", output);
    }

    private const string MetainfoName = "org.coreline.coreline.metainfo.xml";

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
        // The game's font ships with its licence, as they are in the repository.
        foreach (string file in new[] { "NanumGothic.ttf", "OFL.txt" })
        {
            Assert.Equal(File.ReadAllBytes(Path.Combine(RepositoryRoot.Find(), "content", "Fonts", file)),
                File.ReadAllBytes(Path.Combine(_release.Game, "content", "Fonts", file)));
        }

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
        // The software centres' description lies beside the menu entry, as shipped.
        Assert.Equal(File.ReadAllBytes(Path.Combine(_release.Game, MetainfoName)), File.ReadAllBytes(Path.Combine(data, "metainfo", MetainfoName)));

        // What a menu would start: the launcher it names, from another working folder.
        (code, output) = LinuxRelease.Run(launcher, data, BareEnvironment(home, "sh", "readlink"), Wait, "--check-content");
        Assert.True(code == 0, $"The entry's launcher exited with {code}:\n{output}");
    }

    [SkippableFact]
    public void Without_fontconfig_or_system_fonts_the_unpacked_game_draws_its_korean_title_in_its_own_font()
    {
        _release.Require();
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth): no X server for the window test.");
        string home = _release.NewFolder("home");
        // No fc-list on the PATH, and a fontconfig that knows no font at all.
        var bare = BareEnvironment(home, "sh", "readlink");
        Assert.False(File.Exists(Path.Combine(home, "bin", "fc-list")));
        string config = Path.Combine(home, "fonts.conf");
        File.WriteAllText(config, "<?xml version=\"1.0\"?>\n<fontconfig></fontconfig>\n");
        string shot = Path.Combine(home, "stage-select.png");
        string[] frames = { "--frames", "120", "--fixed-rate", "60", "--no-vsync" };

        // xvfb-run needs its own tools: the game is started inside it with nothing inherited but the display.
        var (code, output) = RunInXvfb(xvfb!, Path.Combine(_release.Game, "coreline"), bare["PATH"], home, config,
            [.. frames, "--data-dir", Path.Combine(home, "data"), "--config-dir", Path.Combine(home, "config"), "--screenshot", shot]);
        Skip.If(code != 0 && output.Contains("Xvfb failed to start", StringComparison.Ordinal), "xvfb-run could not start an X server here.");
        Assert.True(code == 0, $"The unpacked game exited with {code}:\n{output}");
        Assert.DoesNotContain("The game's font", output);
        Assert.DoesNotContain("fonts-nanum", output);

        // The same frame as the development build draws it here, with the system's fonts at hand.
        string reference = Path.Combine(home, "reference.png");
        var (refCode, refOutput) = WindowHost.Run(xvfb!, new Dictionary<string, string>(),
            [.. frames, "--data-dir", Path.Combine(home, "ref-data"), "--config-dir", Path.Combine(home, "ref-config"), "--screenshot", reference]);
        Assert.True(refCode == 0, $"The development build exited with {refCode}:\n{refOutput}");

        // The map's Korean title, "사이버펑크", right of its icon: drawn, in the same face.
        var png = PngImage.Load(shot);
        var expected = PngImage.Load(reference);
        const int X = 810, Y = 148, W = 230, H = 58;
        int bright = WindowHost.CountBright(png, X, Y, W, H);
        Assert.True(bright > 1000, $"the title has {bright} bright pixels: it is not drawn");
        Assert.InRange(bright, WindowHost.CountBright(expected, X, Y, W, H) * 0.95, WindowHost.CountBright(expected, X, Y, W, H) * 1.05);
        long difference = 0;
        for (int y = Y; y < Y + H; y++)
        {
            for (int x = X; x < X + W; x++)
            {
                var (a, b) = (png[x, y], expected[x, y]);
                difference += Math.Abs(a.R - b.R) + Math.Abs(a.G - b.G) + Math.Abs(a.B - b.B);
            }
        }
        double mean = (double)difference / (3 * W * H);
        Assert.True(mean < 4, $"the title differs from the development build's by {mean:0.0} of 255 on average");
    }

    /// <summary>
    /// Runs <paramref name="program"/> under xvfb-run with only the given PATH, HOME and
    /// FONTCONFIG_FILE and the display's own two variables.
    /// </summary>
    private static (int ExitCode, string Output) RunInXvfb(string xvfb, string program, string path, string home, string fontConfig, string[] args)
    {
        const string Script = "p=$1 h=$2 f=$3; shift 3; exec /usr/bin/env -i PATH=\"$p\" HOME=\"$h\" FONTCONFIG_FILE=\"$f\" DISPLAY=\"$DISPLAY\" XAUTHORITY=\"$XAUTHORITY\" \"$@\"";
        string[] all = ["-a", "-s", "-screen 0 1280x720x24", "/bin/sh", "-c", Script, "sh", path, home, fontConfig, program, .. args];
        // xvfb-run now and then fails to remove its own temporary folder when several run at once.
        return WindowHost.Retried(() => LinuxRelease.Run(xvfb, home, null, Wait, all));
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
