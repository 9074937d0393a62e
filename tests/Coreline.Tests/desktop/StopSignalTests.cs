using System;
using System.Diagnostics;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading.Tasks;
using Xunit;

namespace Coreline.Tests.Desktop;

/// <summary>
/// The built game as its own process, told to stop by a signal in the middle of a stage run: it
/// ends the way closing the window does, so the run's highlight file and the settings are written,
/// and it exits with 0.
/// </summary>
public sealed class StopSignalTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "coreline-tests", Guid.NewGuid().ToString("N"));

    public StopSignalTests() => Directory.CreateDirectory(_root);

    public void Dispose()
    {
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private const string ResetSignalsEnv = "/usr/bin/env";

    [DllImport("libc", EntryPoint = "kill", SetLastError = true)]
    private static extern int Kill(int pid, int signal);

    [Theory]
    [InlineData(15)] // SIGTERM: a kill, a session ending
    [InlineData(2)] // SIGINT: Ctrl+C
    [InlineData(1)] // SIGHUP: the terminal closed
    public async Task A_stop_signal_mid_run_leaves_the_stage_saves_and_exits_with_0(int signal)
    {
        string data = Path.Combine(_root, "data");
        string config = Path.Combine(_root, "config");
        var info = new ProcessStartInfo(WindowHost.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A test run started in the background of a shell without job control inherits Ctrl+C as
        // ignored, and so would the game: it could never see the signal. GNU env puts the default
        // handling back before it becomes the game (same process, same id).
        if (File.Exists(ResetSignalsEnv))
        {
            info.FileName = ResetSignalsEnv;
            info.ArgumentList.Add("--default-signal=INT");
            info.ArgumentList.Add(WindowHost.DotnetHost());
        }
        foreach (var arg in new[]
        {
            Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll"), "--headless", "--scene", "Cyberpunk",
            "--frames", "100000000", "--report-spawns", "--seed", "5", "--data-dir", data, "--config-dir", config,
        })
        {
            info.ArgumentList.Add(arg);
        }
        using var process = Process.Start(info) ?? throw new InvalidOperationException("the game did not start");
        var stderr = process.StandardError.ReadToEndAsync();
        try
        {
            // The report prints a line for every spawn: once one is out, the stage run is under way.
            string? line;
            do
            {
                line = process.StandardOutput.ReadLine();
            }
            while (line is not null && (line.StartsWith('#') || !line.Contains("NodeCreate", StringComparison.Ordinal)));
            if (line is null)
            {
                Assert.Fail("the run ended before its first spawn:\n" + await stderr);
            }

            Assert.Equal(0, Kill(process.Id, signal));
            string rest = await process.StandardOutput.ReadToEndAsync();
            Assert.True(process.WaitForExit(WindowHost.Timeout), "the game did not stop after the signal");
            process.WaitForExit();

            string said = await stderr;
            Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}:\n{rest}\n{said}");
            Assert.Contains("Stopping on ", said, StringComparison.Ordinal);
            string highlight = File.ReadAllText(Path.Combine(data, "Resources", "Highlight_00.txt"));
            Assert.StartsWith("NodeCreate:", highlight, StringComparison.Ordinal);
            Assert.EndsWith("\n", highlight, StringComparison.Ordinal);
            Assert.True(File.Exists(Path.Combine(config, "settings.txt")), "the settings were not saved");
        }
        finally
        {
            if (!process.HasExited)
            {
                process.Kill(entireProcessTree: true);
            }
        }
    }
}
