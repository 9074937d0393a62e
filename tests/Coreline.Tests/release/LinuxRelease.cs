using System;
using System.Collections.Generic;
using System.Diagnostics;

namespace Coreline.Tests.Release;

/// <summary>
/// The Linux archive for the release tests (built once for the whole run, see <see cref="ReleaseArchive"/>),
/// and the tests' way of running a program with exactly the environment a player's machine gives.
/// </summary>
public sealed class LinuxRelease
{
    public const string Version = ReleaseArchive.Version;

    public const string FolderName = "coreline-" + Version + "-linux-x64";

    /// <summary>The name of the folder the archive is unpacked into.</summary>
    public const string UnpackedName = ReleaseArchive.UnpackedName;

    private static readonly TimeSpan BuildTimeout = TimeSpan.FromMinutes(8);

    private readonly ReleaseArchive _archive = ReleaseArchive.For("linux-x64");

    /// <summary>How long release.sh took, for the figures of the test suite.</summary>
    public double BuildSeconds => _archive.BuildSeconds;

    public string Output => _archive.Output;

    public string Archive => _archive.Archive;

    /// <summary>The folder the archive was unpacked into (it holds <see cref="FolderName"/> and nothing else).</summary>
    public string Unpacked => _archive.Unpacked;

    /// <summary>The game's own folder inside the unpacked archive.</summary>
    public string Game => _archive.Game;

    /// <summary>Skips the calling test where no archive can be built here, and fails it where the build broke.</summary>
    public void Require() => _archive.Require();

    /// <summary>A fresh folder beside the archives, removed with them.</summary>
    public string NewFolder(string name) => ReleaseArchive.NewFolder(name);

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
}
