using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;
using Coreline.AssetGen.Sprites;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The Windows archive, unpacked: the executable as Windows sees it, and the game run under Wine
/// (where it is installed) from a console, as a Windows player would run it. Its window under Wine
/// is <see cref="WindowsWindowTests"/>'s, in a Wine prefix of its own, so the two run side by side.
/// </summary>
public sealed class WindowsArchiveTests : IClassFixture<WinePrefix>
{
    internal static readonly TimeSpan Wait = TimeSpan.FromMinutes(2);

    private readonly WinePrefix _prefix;
    private readonly ReleaseArchive _release;

    public WindowsArchiveTests(WinePrefix prefix)
    {
        _prefix = prefix;
        _release = ReleaseArchive.For("win-x64");
    }

    private string Exe => Path.Combine(_release.Game, "Coreline.Desktop.exe");

    [SkippableFact]
    public void The_executable_is_a_windowed_program_with_our_icon_its_version_and_a_dpi_aware_manifest()
    {
        _release.Require();
        var (subsystem, resources) = WindowsResources.Read(Exe);
        // A console program would open a console window behind the game at every double-click.
        Assert.Equal(Subsystem.WindowsGui, subsystem);

        // The icon's pictures are the generator's .ico, size for size.
        var pictures = IconPictures(File.ReadAllBytes(Path.Combine(RepositoryRoot.Find(), "packaging", AppIcon.WindowsFile)));
        Assert.True(resources.TryGetValue(WindowsResources.Icon, out var icons), "The executable has no icon.");
        Assert.Equal(pictures.Count, icons.Count);
        for (int i = 0; i < pictures.Count; i++)
        {
            Assert.True(pictures[i].AsSpan().SequenceEqual(icons[i]), $"Icon picture {i} is not the .ico's.");
        }
        Assert.Single(resources[WindowsResources.IconGroup]);

        // The file properties: product, and the version release.sh was given (the numbers alone as the file version).
        string version = Encoding.Unicode.GetString(Assert.Single(resources[WindowsResources.Version]));
        // Each value follows its name's NUL and the padding to a four-byte boundary.
        Assert.Matches("ProductName\0+Coreline\0", version);
        Assert.Matches("ProductVersion\0+" + Regex.Escape(ReleaseArchive.Version) + "\0", version);
        Assert.Matches("FileVersion\0+0\\.0\\.0\\.0\0", version);

        string manifest = Encoding.UTF8.GetString(Assert.Single(resources[WindowsResources.Manifest]));
        Assert.Contains(">PerMonitorV2", manifest);

        foreach (string file in new[] { "raylib.dll", "Coreline.cmd", "README.txt", Path.Combine("content", "Scenes") })
        {
            Assert.True(Path.Exists(Path.Combine(_release.Game, file)), $"The Windows archive lacks {file}.");
        }
        Assert.Contains("\r\n", File.ReadAllText(Path.Combine(_release.Game, "README.txt")));
    }

    [SkippableFact]
    public void Under_wine_it_prints_its_version_checks_its_content_and_plays_a_stage_headless()
    {
        _release.Require();
        var wine = _prefix.Require();
        string home = ReleaseArchive.NewFolder("wine-home");

        // Its output goes to a pipe here: the windowed program must write there and not look for a console.
        var (code, output) = wine.Run(Exe, home, Wait, null, "--version");
        Assert.True(code == 0, $"--version exited with {code}:\n{output}");
        Assert.Contains($"Coreline {ReleaseArchive.Version}", output);

        (code, output) = wine.Run(Exe, home, Wait, null, "--check-content");
        Assert.True(code == 0, $"--check-content exited with {code}:\n{output}");
        Assert.Contains(Wine.WindowsPath(Path.Combine(_release.Game, "content")) + ": 0 error(s)", output);

        (code, output) = wine.Run(Exe, home, Wait, null, "--headless", "--scene", "Cyberpunk", "--frames", "120", "--report-spawns",
            "--data-dir", Wine.WindowsPath(Path.Combine(home, "data")), "--config-dir", Wine.WindowsPath(Path.Combine(home, "config")));
        Assert.True(code == 0, $"120 headless frames of Cyberpunk exited with {code}:\n{output}");
        Assert.Contains("NodeCreate", output);
        Assert.DoesNotContain("[Error]", output);
    }

    /// <summary>The pictures of an .ico file in the order of its directory.</summary>
    private static List<byte[]> IconPictures(byte[] ico)
    {
        var pictures = new List<byte[]>();
        int count = BitConverter.ToUInt16(ico, 4);
        for (int i = 0; i < count; i++)
        {
            int length = BitConverter.ToInt32(ico, 6 + (16 * i) + 8);
            int offset = BitConverter.ToInt32(ico, 6 + (16 * i) + 12);
            pictures.Add(ico.AsSpan(offset, length).ToArray());
        }
        return pictures;
    }
}
