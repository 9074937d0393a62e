using System;
using System.Collections.Generic;
using System.IO;
using System.Reflection.PortableExecutable;
using System.Text;
using System.Text.RegularExpressions;
using Coreline.AssetGen.Sprites;
using Coreline.Tests.Desktop;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The Windows archive, unpacked: the executable as Windows sees it, and the game run under Wine
/// (where it is installed) as a Windows player would run it: from a console, and in its window.
/// </summary>
public sealed class WindowsArchiveTests
{
    private static readonly TimeSpan Wait = TimeSpan.FromMinutes(2);

    private readonly ReleaseArchive _release = ReleaseArchive.For("win-x64");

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
        var wine = RequireWine();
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

    /// <summary>
    /// 240 frames of the stage select in the window, drawn through Wine and Mesa, against the Linux
    /// archive's drawing of the same frame under the same conditions (fixed frame steps, one seed, no
    /// sound device, no fontconfig tools: the fonts the game finds are its own). The same GL drawing
    /// through two builds of raylib may differ at a few anti-aliased edges, nowhere else.
    /// </summary>
    [SkippableFact]
    public void Under_wine_it_draws_the_stage_select_as_the_linux_build_does()
    {
        _release.Require();
        var wine = RequireWine();
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened.");
        var linux = ReleaseArchive.For("linux-x64");
        linux.Require();

        string home = ReleaseArchive.NewFolder("window-home");
        string[] Args(string shot, Func<string, string> path) =>
            ["--frames", "240", "--fixed-rate", "60", "--seed", "7", "--screenshot", path(shot),
             "--data-dir", path(Path.Combine(home, "data-" + Path.GetFileNameWithoutExtension(shot))),
             "--config-dir", path(Path.Combine(home, "config-" + Path.GetFileNameWithoutExtension(shot)))];

        string windowsShot = Path.Combine(home, "windows.png");
        var (code, output) = WindowHost.Retried(() => wine.Run(Exe, home, Wait, xvfb, Args(windowsShot, Wine.WindowsPath)));
        Assert.True(code == 0 && File.Exists(windowsShot), $"The Windows build under Wine exited with {code}:\n{output}");

        string linuxShot = Path.Combine(home, "linux.png");
        string bare = Path.Combine(home, "bin");
        Directory.CreateDirectory(bare);
        var environment = Wine.Inherited();
        (code, output) = WindowHost.Retried(() => LinuxRelease.Run(xvfb!, home, environment, Wait,
            ["-a", "-s", "-screen 0 1600x900x24", "env", $"PATH={bare}", $"HOME={home}", Path.Combine(linux.Game, "Coreline.Desktop"),
             .. Args(linuxShot, path => path)]));
        Assert.True(code == 0 && File.Exists(linuxShot), $"The Linux build exited with {code}:\n{output}");

        var windows = PngImage.Load(windowsShot);
        var reference = PngImage.Load(linuxShot);
        Assert.Equal((reference.Width, reference.Height), (windows.Width, windows.Height));
        // Not two empty frames: the start button's ring and the labels are bright.
        Assert.True(WindowHost.CountBright(reference, 0, 0, reference.Width, reference.Height) > 2000, "The Linux build drew no stage select.");
        var (differing, mean) = Difference(windows, reference);
        double share = differing / (double)(windows.Width * windows.Height);
        Assert.True(share < 0.005 && mean < 1.5,
            $"{share:P2} of the pixels differ by more than {Tolerance} and the mean difference is {mean:0.00} (at most 0.50 % and 1.50 allowed).");
    }

    private const int Tolerance = 40;

    private static Wine RequireWine()
    {
        var (wine, missing) = Wine.Get();
        Skip.If(wine is null, missing);
        return wine!;
    }

    /// <summary>Pixels whose largest channel difference is over <see cref="Tolerance"/>, and the mean channel difference.</summary>
    private static (int Differing, double Mean) Difference(PngImage a, PngImage b)
    {
        int differing = 0;
        long sum = 0;
        for (int y = 0; y < a.Height; y++)
        {
            for (int x = 0; x < a.Width; x++)
            {
                var p = a[x, y];
                var q = b[x, y];
                int dr = Math.Abs(p.R - q.R);
                int dg = Math.Abs(p.G - q.G);
                int db = Math.Abs(p.B - q.B);
                sum += dr + dg + db;
                if (Math.Max(dr, Math.Max(dg, db)) > Tolerance)
                {
                    differing++;
                }
            }
        }
        return (differing, sum / (3.0 * a.Width * a.Height));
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
