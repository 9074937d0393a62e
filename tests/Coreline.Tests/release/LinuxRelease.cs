using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Coreline.Tests.Release;

/// <summary>
/// Builds the Linux archive once for all the release tests, with release.sh into a temporary dist
/// folder, and unpacks it into a folder whose name has a space, a dollar sign and a percent sign:
/// the launchers and the menu entry must take any folder a player picks.
/// Publishing needs the .NET runtime packs from the package feed: when release.sh says it cannot
/// restore them, every test skips and says why; any other failure fails them.
/// </summary>
public sealed class LinuxRelease : IDisposable
{
    public const string Version = "0.0.0-test";

    public const string FolderName = "coreline-" + Version + "-linux-x64";

    /// <summary>The name of the folder the archive is unpacked into.</summary>
    public const string UnpackedName = "my games $1 100%";

    /// <summary>release.sh's exit code when the runtime packs cannot be restored.</summary>
    private const int NoRuntimePacks = 3;

    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(8);

    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-release-test", Guid.NewGuid().ToString("N"));
    private readonly string? _skipReason;
    private readonly string? _failure;

    public LinuxRelease()
    {
        Directory.CreateDirectory(_root);
        string dist = Path.Combine(_root, "dist");
        var clock = Stopwatch.StartNew();
        var (code, output) = Run("bash", RepositoryRoot.Find(), null, TimeSpan.Zero,
            Path.Combine(RepositoryRoot.Find(), "release.sh"), Version, "--platform", "linux-x64", "--dist", dist);
        BuildSeconds = clock.Elapsed.TotalSeconds;
        Output = output;
        if (code == NoRuntimePacks)
        {
            _skipReason = "release.sh cannot restore the .NET runtime packs for linux-x64 (no package feed here), so no archive can be built:\n" + Tail(output);
            return;
        }
        Archive = Path.Combine(dist, FolderName + ".tar.gz");
        if (code != 0 || !File.Exists(Archive))
        {
            _failure = $"release.sh exited with {code} and wrote {(File.Exists(Archive) ? "" : "no ")}{Archive}:\n{output}";
            return;
        }
        Unpacked = Path.Combine(_root, UnpackedName);
        Directory.CreateDirectory(Unpacked);
        var (tar, tarOutput) = Run("tar", Unpacked, null, TimeSpan.FromMinutes(1), "-xzf", Archive);
        if (tar != 0)
        {
            _failure = $"tar could not unpack {Archive}:\n{tarOutput}";
        }
    }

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

    /// <summary>A fresh folder under this fixture's temporary root.</summary>
    public string NewFolder(string name)
    {
        string path = Path.Combine(_root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>
    /// Runs <paramref name="program"/> and returns its exit code and everything it printed. With
    /// <paramref name="environment"/> the child gets exactly those variables and nothing inherited
    /// (as env -i does); without, it inherits this process's environment less MSBuild's own
    /// variables, so the build inside release.sh is not steered by the test run's.
    /// </summary>
    public static (int ExitCode, string Output) Run(string program, string workingDirectory, IReadOnlyDictionary<string, string>? environment,
        TimeSpan timeout, params string[] args)
    {
        var info = new ProcessStartInfo(program)
        {
            WorkingDirectory = workingDirectory,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        if (environment is not null)
        {
            info.Environment.Clear();
            foreach (var (key, value) in environment)
            {
                info.Environment[key] = value;
            }
        }
        else
        {
            var inherited = new List<string>(info.Environment.Keys);
            foreach (string key in inherited)
            {
                if (key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) || key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
                {
                    info.Environment.Remove(key);
                }
            }
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException($"{program} did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        var limit = timeout == TimeSpan.Zero ? BuildTimeout : timeout;
        if (!process.WaitForExit(limit))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            return (-1, $"{program} did not finish within {limit.TotalSeconds} s and was stopped.\n{stdout.Result}{stderr.Result}");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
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
