using System;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.IO;
using System.IO.Compression;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// One platform's release archive, built once for the whole test run with release.sh into a
/// temporary dist folder (however many test classes use it), and unpacked into a folder whose name
/// has a space, a dollar sign and a percent sign: the launchers and the menu entry must take any
/// folder a player picks. Publishing needs the .NET runtime packs from the package feed: when
/// release.sh says it cannot restore them, every test of the archive skips and says why; any other
/// failure fails them.
/// </summary>
public sealed class ReleaseArchive
{
    public const string Version = "0.0.0-test";

    /// <summary>The name of the folder the archive is unpacked into.</summary>
    public const string UnpackedName = "my games $1 100%";

    /// <summary>release.sh's exit code when the runtime packs cannot be restored.</summary>
    private const int NoRuntimePacks = 3;

    private static readonly ConcurrentDictionary<string, Lazy<ReleaseArchive>> Built = new();

    /// <summary>
    /// Where every test run keeps its archives, each in a folder named by its process: test.sh
    /// gives a folder of its own (CORELINE_TEST_TEMP) and removes it when the run ends.
    /// </summary>
    private static readonly string Runs = Path.Combine(
        Environment.GetEnvironmentVariable("CORELINE_TEST_TEMP") is { Length: > 0 } given ? given : Path.GetTempPath(),
        "coreline-release-test");

    /// <summary>Every archive and all the tests' folders beside them; removed when the test run ends.</summary>
    private static readonly string Root = Path.Combine(Runs, $"{Environment.ProcessId}-{Guid.NewGuid():N}");

    private readonly string? _skipReason;
    private readonly string? _failure;

    static ReleaseArchive()
    {
        AppDomain.CurrentDomain.ProcessExit += (_, _) => DeleteFolder(Root);
        DeleteLeftovers();
    }

    private ReleaseArchive(string platform)
    {
        Platform = platform;
        FolderName = $"coreline-{Version}-{platform}";
        string dist = Path.Combine(Root, "dist-" + platform);
        Directory.CreateDirectory(dist);
        var clock = Stopwatch.StartNew();
        var (code, output) = LinuxRelease.Run("bash", RepositoryRoot.Find(), null, TimeSpan.Zero,
            Path.Combine(RepositoryRoot.Find(), "release.sh"), Version, "--platform", platform, "--dist", dist);
        BuildSeconds = clock.Elapsed.TotalSeconds;
        Output = output;
        if (code == NoRuntimePacks)
        {
            _skipReason = $"release.sh cannot restore the .NET runtime packs for {platform} (no package feed here), so no archive can be built:\n" + Tail(output);
            return;
        }
        Archive = Path.Combine(dist, FolderName + (platform.StartsWith("win", StringComparison.Ordinal) ? ".zip" : ".tar.gz"));
        if (code != 0 || !File.Exists(Archive))
        {
            _failure = $"release.sh exited with {code} and wrote {(File.Exists(Archive) ? "" : "no ")}{Archive}:\n{output}";
            return;
        }
        Unpacked = Path.Combine(Root, platform, UnpackedName);
        Directory.CreateDirectory(Unpacked);
        if (Archive.EndsWith(".zip", StringComparison.Ordinal))
        {
            ZipFile.ExtractToDirectory(Archive, Unpacked);
            return;
        }
        var (tar, tarOutput) = LinuxRelease.Run("tar", Unpacked, null, TimeSpan.FromMinutes(1), "-xzf", Archive);
        if (tar != 0)
        {
            _failure = $"tar could not unpack {Archive}:\n{tarOutput}";
        }
    }

    /// <summary>The archive of <paramref name="platform"/> (linux-x64, win-x64, osx-arm64), built at the first call.</summary>
    public static ReleaseArchive For(string platform) =>
        Built.GetOrAdd(platform, name => new Lazy<ReleaseArchive>(() => new ReleaseArchive(name))).Value;

    public string Platform { get; }

    public string FolderName { get; }

    /// <summary>How long release.sh took, for the figures of the test suite.</summary>
    public double BuildSeconds { get; }

    public string Output { get; }

    public string Archive { get; } = "";

    /// <summary>The folder the archive was unpacked into (it holds <see cref="FolderName"/> and nothing else).</summary>
    public string Unpacked { get; } = "";

    /// <summary>The game's own folder inside the unpacked archive.</summary>
    public string Game => Path.Combine(Unpacked, FolderName);

    /// <summary>Skips the calling test where no archive can be built here, and fails it where the build broke.</summary>
    public void Require()
    {
        Skip.If(_skipReason is not null, _skipReason);
        Assert.True(_failure is null, _failure);
    }

    /// <summary>A fresh folder beside the archives, removed with them.</summary>
    public static string NewFolder(string name)
    {
        string path = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Removes the folders of earlier runs whose process has gone. A test host is often ended
    /// before its exit handlers run, and each run leaves well over a gigabyte of archives, unpacked
    /// games and Wine prefixes, enough to fill a disk within a few dozen runs.
    /// </summary>
    private static void DeleteLeftovers()
    {
        if (!Directory.Exists(Runs))
        {
            return;
        }
        foreach (string folder in Directory.GetDirectories(Runs))
        {
            string name = Path.GetFileName(folder);
            int dash = name.IndexOf('-', StringComparison.Ordinal);
            bool alive = dash > 0 && int.TryParse(name[..dash], out int id) && IsRunning(id);
            if (!alive)
            {
                DeleteFolder(folder);
            }
        }
    }

    private static bool IsRunning(int id)
    {
        try
        {
            using var process = Process.GetProcessById(id);
            return !process.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
        catch (InvalidOperationException)
        {
            return false;
        }
    }

    private static void DeleteFolder(string folder)
    {
        try
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }

    private static string Tail(string text)
    {
        const int Keep = 2000;
        return text.Length <= Keep ? text : "..." + text[^Keep..];
    }
}
