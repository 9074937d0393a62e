using System;
using System.Collections;
using System.Collections.Generic;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;

namespace Coreline.Tests.Release;

/// <summary>
/// Runs Windows programs here through Wine (Debian's wine64). Each test class that runs them has a
/// Wine prefix of its own, made beside the archives while they build, so that two classes can run
/// Wine side by side: two test runs in one prefix at once trip over each other. The .NET runtime
/// runs under Wine only with its write-xor-execute memory off (DOTNET_EnableWriteXorExecute=0).
/// Windows paths of this machine's files are on drive Z:.
/// </summary>
public sealed class Wine
{
    private readonly string _program;
    private readonly string _prefix;

    private Wine(string program, string prefix)
    {
        _program = program;
        _prefix = prefix;
    }

    /// <summary>
    /// Starts making a new Wine prefix and returns at once; the task gives the Wine that runs in it,
    /// or why there is none here (to skip with).
    /// </summary>
    public static Task<(Wine? Wine, string? Missing)> Begin() => Task.Run(Start);

    /// <summary>This machine's path as a program under Wine sees it.</summary>
    public static string WindowsPath(string path) => "Z:" + Path.GetFullPath(path).Replace('/', '\\');

    /// <summary>Runs a Windows program with <paramref name="args"/>; under xvfb-run (with a screen larger than the game's window) when <paramref name="xvfbRun"/> is given.</summary>
    public (int ExitCode, string Output) Run(string exe, string workingDirectory, TimeSpan timeout, string? xvfbRun, params string[] args)
    {
        var environment = Inherited();
        environment["WINEPREFIX"] = _prefix;
        environment["WINEDEBUG"] = "-all";
        environment["DOTNET_EnableWriteXorExecute"] = "0";
        string[] command = xvfbRun is null
            ? [exe, .. args]
            : ["-a", "-s", "-screen 0 1600x900x24", _program, exe, .. args];
        return LinuxRelease.Run(xvfbRun ?? _program, workingDirectory, environment, timeout, command);
    }

    /// <summary>This process's environment less MSBuild's and the test host's own variables.</summary>
    public static Dictionary<string, string> Inherited()
    {
        var environment = new Dictionary<string, string>();
        foreach (DictionaryEntry entry in Environment.GetEnvironmentVariables())
        {
            string key = (string)entry.Key;
            if (!key.StartsWith("MSBUILD", StringComparison.OrdinalIgnoreCase) && !key.StartsWith("VSTEST", StringComparison.OrdinalIgnoreCase))
            {
                environment[key] = (string?)entry.Value ?? "";
            }
        }
        return environment;
    }

    private static (Wine?, string?) Start()
    {
        if (RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            return (null, $"Wine runs the x86-64 Windows build only on an x86-64 machine, and this one is {RuntimeInformation.OSArchitecture}.");
        }
        string? program = Find();
        if (program is null)
        {
            return (null, "Wine is not installed here (Debian: apt-get install wine64), so the Windows build cannot be run.");
        }
        string prefix = ReleaseArchive.NewFolder("wine-prefix");
        var environment = Inherited();
        environment["WINEPREFIX"] = prefix;
        environment["WINEDEBUG"] = "-all";
        // The first start makes the prefix; Wine's offers to download Mono and Gecko are declined.
        environment["WINEDLLOVERRIDES"] = "mscoree=d;mshtml=d";
        var (code, output) = LinuxRelease.Run(program, prefix, environment, TimeSpan.FromMinutes(2), "wineboot", "--init");
        if (code != 0)
        {
            return (null, $"Wine is installed ({program}) but could not make a prefix (wineboot exited with {code}):\n{output}");
        }
        return (new Wine(program, prefix), null);
    }

    /// <summary>Ends this prefix's wineserver (and only this prefix's), so nothing of the test run stays behind.</summary>
    public void Stop()
    {
        string server = Path.Combine(Path.GetDirectoryName(_program)!, "wineserver");
        var environment = Inherited();
        environment["WINEPREFIX"] = _prefix;
        if (File.Exists(server))
        {
            LinuxRelease.Run(server, _prefix, environment, TimeSpan.FromSeconds(30), "-k");
        }
    }

    /// <summary>wine64 or wine on the PATH, else Debian's wine64 outside it.</summary>
    private static string? Find()
    {
        foreach (string name in new[] { "wine64", "wine" })
        {
            foreach (string folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
            {
                if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
                {
                    return Path.Combine(folder, name);
                }
            }
        }
        return File.Exists("/usr/lib/wine/wine64") ? "/usr/lib/wine/wine64" : null;
    }
}
