using System;
using System.IO;
using System.Threading.Tasks;
using Coreline.Tests.Desktop;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// The Windows archive's game in its window under Wine (where it is installed), in a Wine prefix of
/// its own beside <see cref="WindowsArchiveTests"/>'s, so the two classes' Wine runs overlap.
/// </summary>
public sealed class WindowsWindowTests : IClassFixture<WinePrefix>
{
    private static readonly TimeSpan Wait = WindowsArchiveTests.Wait;

    private readonly WinePrefix _prefix;
    private readonly ReleaseArchive _release;
    private readonly ReleaseArchive _linux;

    public WindowsWindowTests(WinePrefix prefix)
    {
        _prefix = prefix;
        // The Linux archive, the reference drawing, builds beside the Windows one.
        var linux = Task.Run(() => ReleaseArchive.For("linux-x64"));
        _release = ReleaseArchive.For("win-x64");
        _linux = linux.GetAwaiter().GetResult();
    }

    private string Exe => Path.Combine(_release.Game, "Coreline.Desktop.exe");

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
        var wine = _prefix.Require();
        string? xvfb = WindowHost.XvfbRun;
        Skip.If(xvfb is null, "xvfb-run is not installed (apt-get install xvfb xauth), so no window can be opened.");
        _linux.Require();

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
            ["-a", "-s", "-screen 0 1600x900x24", "env", $"PATH={bare}", $"HOME={home}", Path.Combine(_linux.Game, "Coreline.Desktop"),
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
}
