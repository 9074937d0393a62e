using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace Coreline.Bench;

/// <summary>
/// The desktop host built beside the bench, run as its own process in the bench's X display with
/// --frame-log, for the benches that watch the window from outside. Its scratch folders keep the
/// player's own files out of reach.
/// </summary>
internal sealed class HostRun : IDisposable
{
    private static readonly TimeSpan Timeout = TimeSpan.FromMinutes(3);

    private readonly Process _process;
    private readonly string _root;
    private readonly ManualResetEventSlim _firstFrame = new();

    private HostRun(Process process, string root)
    {
        _process = process;
        _root = root;
    }

    public string LogPath => Path.Combine(_root, "frames.txt");

    /// <summary>The host's process id (its window is found by it).</summary>
    public int Id => _process.Id;

    /// <summary>Starts the host with <paramref name="args"/>, a frame log and scratch folders.</summary>
    public static HostRun Start(IEnumerable<string> args)
    {
        string root = Path.Combine(Path.GetTempPath(), "coreline-host-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        var info = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Coreline.Desktop.dll"));
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        foreach (var arg in new[] { "--first-frame", "--frame-log", Path.Combine(root, "frames.txt"), "--data-dir", Path.Combine(root, "data"), "--config-dir", Path.Combine(root, "config") })
        {
            info.ArgumentList.Add(arg);
        }
        var process = Process.Start(info) ?? throw new InvalidOperationException("The host did not start.");
        var run = new HostRun(process, root);
        process.OutputDataReceived += (_, line) =>
        {
            if (line.Data?.StartsWith("First frame drawn ", StringComparison.Ordinal) == true)
            {
                run._firstFrame.Set();
            }
        };
        process.ErrorDataReceived += static (_, _) => { };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return run;
    }

    /// <summary>Waits for the first drawn frame; false if the host ended or took too long.</summary>
    public bool WaitForFirstFrame() => _firstFrame.Wait(Timeout) && !_process.HasExited;

    /// <summary>Asks the host to stop as a signal would (it ends its run and writes the frame log) and waits.</summary>
    public void Stop()
    {
        if (!_process.HasExited)
        {
            _ = kill(_process.Id, 15);
        }
        WaitForExit();
    }

    public void WaitForExit()
    {
        if (!_process.WaitForExit(Timeout))
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    /// <summary>The presented frames of the log, in order.</summary>
    public List<LoggedFrame> Frames()
    {
        var frames = new List<LoggedFrame>();
        if (!File.Exists(LogPath))
        {
            return frames;
        }
        var c = CultureInfo.InvariantCulture;
        foreach (var line in File.ReadLines(LogPath))
        {
            if (line.StartsWith('#'))
            {
                continue;
            }
            var parts = line.Split(' ');
            bool work = parts.Length >= 11;
            frames.Add(new LoggedFrame(
                long.Parse(parts[1], c), parts[2], parts[3][0], float.Parse(parts[4], c), float.Parse(parts[5], c), int.Parse(parts[6], c),
                work ? int.Parse(parts[7], c) : 0, work ? int.Parse(parts[8], c) : 0, work ? long.Parse(parts[9], c) : 0, work ? int.Parse(parts[10], c) : 0,
                parts.Length >= 12 ? int.Parse(parts[11], c) : 0));
        }
        return frames;
    }

    /// <summary>The frame cap the host chose (the monitor's rate, 60 where the display reports none; 0 for none).</summary>
    public int Cap()
    {
        foreach (var line in File.ReadLines(LogPath))
        {
            int at = line.IndexOf(" cap ", StringComparison.Ordinal);
            if (line.StartsWith("# frame-log", StringComparison.Ordinal) && at >= 0)
            {
                return int.Parse(line[(at + 5)..], CultureInfo.InvariantCulture);
            }
        }
        return 0;
    }

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
        _process.Dispose();
        _firstFrame.Dispose();
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    /// <summary>The dotnet executable running the bench (the CLI sets DOTNET_HOST_PATH for its children).</summary>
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

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);
}

/// <summary>
/// One presented frame of a host's frame log: its present time (Stopwatch ticks), scene, the stage's
/// core ('1' alive, '0' dead, '-' no stage), the ship's place and the buttons pressed in the scene;
/// the game's own work on the main thread before the drawing and the drawing up to the present
/// (µs), the bytes the main thread allocated in the frame, the garbage collections in it and the
/// scene loads done by its end.
/// </summary>
internal readonly record struct LoggedFrame(long Ticks, string Scene, char Alive, float ShipX, float ShipY, int Presses,
    int StepUs, int DrawUs, long Allocated, int Collections, int Loads);

/// <summary>Frame periods of presented frames: the figures the pacing and session benches print.</summary>
internal static class FramePeriods
{
    /// <summary>The periods, in ms, between each frame from <paramref name="from"/> on and the one before.</summary>
    public static double[] Of(List<LoggedFrame> frames, int from)
    {
        var periods = new double[Math.Max(0, frames.Count - Math.Max(from, 1))];
        for (int i = 0; i < periods.Length; i++)
        {
            int f = Math.Max(from, 1) + i;
            periods[i] = (frames[f].Ticks - frames[f - 1].Ticks) * 1000.0 / Stopwatch.Frequency;
        }
        return periods;
    }

    public static int Over(double[] periods, double ms)
    {
        int count = 0;
        foreach (double period in periods)
        {
            count += period > ms ? 1 : 0;
        }
        return count;
    }
}
