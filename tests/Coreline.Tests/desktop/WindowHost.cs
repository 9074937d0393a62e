using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.IO;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// Runs the built desktop host (beside the tests' own output) in a real window under xvfb-run, for the
/// window tests; and counts pixels of the pictures it saves.
/// </summary>
public static class WindowHost
{
    public static readonly TimeSpan Timeout = TimeSpan.FromMinutes(2);

    /// <summary>The path of xvfb-run, or null where it is not installed.</summary>
    public static string? XvfbRun => FindOnPath("xvfb-run");

    /// <summary>Runs the host with <paramref name="hostArgs"/> on a 1280x720 screen; its exit code and all it printed.</summary>
    public static (int ExitCode, string Output) Run(string xvfb, IReadOnlyDictionary<string, string> environment, params string[] hostArgs)
    {
        return Retried(() => RunOnce(Host, xvfb, environment, hostArgs));
    }

    /// <summary>As <see cref="Run(string, IReadOnlyDictionary{string, string}, string[])"/>, with <paramref name="beforeEachTry"/> run before each try, so a try again starts from what the first found.</summary>
    public static (int ExitCode, string Output) Run(string xvfb, IReadOnlyDictionary<string, string> environment, Action beforeEachTry, params string[] hostArgs)
    {
        return Retried(() =>
        {
            beforeEachTry();
            return RunOnce(Host, xvfb, environment, hostArgs);
        });
    }

    /// <summary>The host with the renderer's demo scene, which the bench program plugs into it, as <see cref="Run(string, IReadOnlyDictionary{string, string}, string[])"/>.</summary>
    public static (int ExitCode, string Output) RunDemo(string xvfb, IReadOnlyDictionary<string, string> environment, params string[] hostArgs) =>
        RunDemo(xvfb, environment, static () => { }, hostArgs);

    /// <summary>
    /// The host with the renderer's demo scene, which the bench program plugs into it, as
    /// <see cref="Run(string, IReadOnlyDictionary{string, string}, Action, string[])"/>.
    /// </summary>
    public static (int ExitCode, string Output) RunDemo(string xvfb, IReadOnlyDictionary<string, string> environment, Action beforeEachTry, params string[] hostArgs)
    {
        var args = new string[hostArgs.Length + 1];
        args[0] = "--demo";
        hostArgs.CopyTo(args, 1);
        return Retried(() =>
        {
            beforeEachTry();
            return RunOnce(Bench, xvfb, environment, args);
        });
    }

    private const string Host = "Coreline.Desktop.dll";

    private const string Bench = "Coreline.Bench.dll";

    /// <summary>
    /// Runs something under xvfb-run again (up to three tries) when xvfb-run failed in its own clean-up: it now and
    /// then fails to remove its temporary folder when several run at once, and then exits with 5 in
    /// place of the program's exit code, so that run says nothing.
    /// </summary>
    public static (int ExitCode, string Output) Retried(Func<(int ExitCode, string Output)> run)
    {
        var result = run();
        // Under a loaded machine two tries in a row have failed so: three are allowed.
        for (int tries = 1; tries < 3 && result.ExitCode == 5 && result.Output.Contains(XvfbCleanUpFailure, StringComparison.Ordinal); tries++)
        {
            result = run();
        }
        return result;
    }

    private const string XvfbCleanUpFailure = "xvfb-run: error: problem while cleaning up temporary directory";

    private static (int ExitCode, string Output) RunOnce(string program, string xvfb, IReadOnlyDictionary<string, string> environment, string[] hostArgs)
    {
        var info = new ProcessStartInfo(xvfb)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-a", "-s", "-screen 0 1280x720x24", DotnetHost(), Path.Combine(AppContext.BaseDirectory, program) })
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var arg in hostArgs)
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var (key, value) in environment)
        {
            info.Environment[key] = value;
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("xvfb-run did not start.");
        var stdout = process.StandardOutput.ReadToEndAsync();
        var stderr = process.StandardError.ReadToEndAsync();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            Assert.Fail($"The host did not finish within {Timeout.TotalSeconds} s.");
        }
        process.WaitForExit();
        return (process.ExitCode, stdout.Result + stderr.Result);
    }

    /// <summary>Pixels of a rectangle (origin top left) whose red, green and blue are all above 200.</summary>
    public static int CountBright(PngImage png, int x0, int y0, int width, int height)
    {
        int count = 0;
        for (int y = y0; y < y0 + height; y++)
        {
            for (int x = x0; x < x0 + width; x++)
            {
                var p = png[x, y];
                if (p.R > 200 && p.G > 200 && p.B > 200)
                {
                    count++;
                }
            }
        }
        return count;
    }

    /// <summary>The dotnet executable running these tests (the CLI sets DOTNET_HOST_PATH for its children).</summary>
    internal static string DotnetHost()
    {
        var fromCli = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
        if (!string.IsNullOrEmpty(fromCli) && File.Exists(fromCli))
        {
            return fromCli;
        }
        var self = Environment.ProcessPath;
        return self is not null && Path.GetFileNameWithoutExtension(self) == "dotnet" ? self : "dotnet";
    }

    private static string? FindOnPath(string name)
    {
        foreach (var folder in (Environment.GetEnvironmentVariable("PATH") ?? "").Split(Path.PathSeparator))
        {
            if (folder.Length > 0 && File.Exists(Path.Combine(folder, name)))
            {
                return Path.Combine(folder, name);
            }
        }
        return null;
    }
}
