using System;
using System.Collections.Generic;
using System.Diagnostics;
using System.Globalization;
using System.IO;
using System.Runtime.InteropServices;
using System.Threading;

namespace Coreline.Bench;

/// <summary>
/// --latency [TRIALS]: how many presented frames an input takes to show, in the desktop host's
/// window (run the bench under xvfb-run; it starts openbox itself, and needs xdotool to find and
/// focus the window). The inputs are real X events, sent through the XTest extension at times
/// spread over the frame; the host's frame log says when each frame was presented and what it
/// showed. Two cases, each with vsync on (the host's default cap) and off (--no-vsync):
/// - key: in a stage with no hazards, D is pressed (A the next time); its effect is the first frame
///   that shows the ship moving the pressed way (drawn further right, or left, than in the frame
///   before it). The ship keeps its last direction when no key is held, so it is moving the other
///   way when the key comes: a ship merely standing elsewhere says nothing of the key;
/// - click: on the stage select, a page tab is clicked; its effect is the first frame whose
///   count of pressed buttons went up.
/// A case's figure is the number of presents from the event to the first that shows it (1: the next
/// frame presented shows it). Prints <c>latency CASE frames MEAN MAX</c> and the same in ms.
/// </summary>
public static class LatencyBench
{
    // The stage select's page tabs (the settings page and the map page) in the 1280x720 window.
    private static readonly (int X, int Y)[] Tabs = { (718, 668), (403, 668) };

    public static int Run(string[] args)
    {
        int trials = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 30;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("--latency needs an X display: run it under xvfb-run -a");
            return 2;
        }
        using var x = XTest.Open();
        if (x is null)
        {
            Console.Error.WriteLine("No XTest on this display: the bench cannot send input events.");
            return 2;
        }
        using var windowManager = StartWindowManager();
        string patterns = Path.Combine(Path.GetTempPath(), "coreline-latency-" + Environment.ProcessId + ".txt");
        // A pattern that only waits: no hazard ends the run while the keys are measured.
        File.WriteAllText(patterns, "#600\n,\n");
        try
        {
            foreach (bool vsync in new[] { true, false })
            {
                string mode = vsync ? "vsync" : "no-vsync";
                var vsyncArgs = vsync ? Array.Empty<string>() : ["--no-vsync"];
                if (!Measure(x, $"key-{mode}", [.. vsyncArgs, "--scene", "00.Scenes/Cyberpunk", "--pattern", patterns], trials, key: true)
                    || !Measure(x, $"click-{mode}", vsyncArgs, trials, key: false))
                {
                    return 1;
                }
            }
        }
        finally
        {
            File.Delete(patterns);
        }
        return 0;
    }

    private static bool Measure(XTest x, string name, string[] args, int trials, bool key)
    {
        using var host = HostRun.Start(args);
        if (!host.WaitForFirstFrame())
        {
            Console.Error.WriteLine($"latency {name}: the host drew no frame");
            return false;
        }
        string? window = Xdotool("search", "--sync", "--pid", host.Id.ToString(CultureInfo.InvariantCulture));
        if (window is null)
        {
            Console.Error.WriteLine($"latency {name}: xdotool found no window of the host");
            return false;
        }
        window = window.Split('\n')[0].Trim();
        Xdotool("windowactivate", "--sync", window);
        Thread.Sleep(1500);
        var random = new Random(11);
        var events = new List<long>();
        for (int i = 0; i < trials; i++)
        {
            if (!key)
            {
                var tab = Tabs[i % Tabs.Length];
                Xdotool("mousemove", "--window", window, tab.X.ToString(CultureInfo.InvariantCulture), tab.Y.ToString(CultureInfo.InvariantCulture));
            }
            // Anywhere in the frame: waits that are no multiple of it.
            Thread.Sleep(150 + random.Next(0, 97));
            events.Add(Stopwatch.GetTimestamp());
            if (key)
            {
                // Right and back left in turn, so the ship never ends at the edge of the view.
                string which = i % 2 == 0 ? "d" : "a";
                x.Key(which, down: true);
                Thread.Sleep(150);
                x.Key(which, down: false);
            }
            else
            {
                x.Button(down: true);
                Thread.Sleep(60);
                x.Button(down: false);
            }
            Thread.Sleep(250);
        }
        host.Stop();
        var frames = host.Frames();
        var counts = new List<double>();
        var delays = new List<double>();
        int missed = 0;
        foreach (long sent in events)
        {
            int before = frames.FindLastIndex(f => f.Ticks < sent);
            if (before < 0)
            {
                missed++;
                continue;
            }
            var last = frames[before];
            int shown = -1;
            float way = events.IndexOf(sent) % 2 == 0 ? 1f : -1f;
            for (int f = before + 1; f < frames.Count && f <= before + 60; f++)
            {
                bool effect = key
                    ? (frames[f].ShipX - frames[f - 1].ShipX) * way > 0f
                    : frames[f].Presses > last.Presses || frames[f].Scene != last.Scene;
                if (effect)
                {
                    shown = f;
                    break;
                }
            }
            if (shown < 0)
            {
                missed++;
                continue;
            }
            counts.Add(shown - before);
            delays.Add((frames[shown].Ticks - sent) * 1000.0 / Stopwatch.Frequency);
        }
        var c = CultureInfo.InvariantCulture;
        // The share of each frame from the read of the events to the present: an event that comes
        // then is read by the frame after, so it adds that share to the mean.
        double busy = 0;
        for (int f = 61; f < frames.Count; f++)
        {
            double period = (frames[f].Ticks - frames[f - 1].Ticks) * 1000.0 / Stopwatch.Frequency;
            busy += period > 0 ? Math.Min(1.0, (frames[f].StepUs + frames[f].DrawUs) / 1000.0 / period) : 0;
        }
        busy /= Math.Max(1, frames.Count - 61);
        double[] n = counts.ToArray();
        double[] ms = delays.ToArray();
        Console.WriteLine(string.Create(c, $"latency {name} frames {BenchStats.Mean(n):0.00} {BenchStats.Max(n):0}"));
        Console.WriteLine(string.Create(c,
            $"  {n.Length} of {events.Count} events shown ({missed} not seen within 60 frames); from the event to the present that showed it: mean {BenchStats.Mean(ms):0.0} ms, max {BenchStats.Max(ms):0.0} ms; frame period p50 {BenchStats.Percentile(FramePeriods.Of(frames, 60), 50):0.00} ms; a frame's work and drawing take {100 * busy:0} % of its period"));
        return true;
    }

    private static Process? StartWindowManager()
    {
        try
        {
            var process = Process.Start(new ProcessStartInfo("openbox")
            {
                UseShellExecute = false,
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            });
            Thread.Sleep(500);
            return process;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            Console.Error.WriteLine("  no openbox: the window is not managed, focus may not follow");
            return null;
        }
    }

    private static string? Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }
        try
        {
            using var process = Process.Start(info)!;
            string output = process.StandardOutput.ReadToEnd();
            process.WaitForExit();
            return process.ExitCode == 0 ? output : null;
        }
        catch (System.ComponentModel.Win32Exception)
        {
            return null;
        }
    }
}

/// <summary>Input events sent to the X server through its XTest extension, as a keyboard or mouse would send them.</summary>
internal sealed class XTest : IDisposable
{
    private readonly IntPtr _display;

    private XTest(IntPtr display) => _display = display;

    public static XTest? Open()
    {
        try
        {
            IntPtr display = XOpenDisplay(IntPtr.Zero);
            if (display == IntPtr.Zero)
            {
                return null;
            }
            return XTestQueryExtension(display, out _, out _, out _, out _) ? new XTest(display) : null;
        }
        catch (DllNotFoundException)
        {
            return null;
        }
    }

    public void Key(string keysym, bool down)
    {
        uint code = XKeysymToKeycode(_display, XStringToKeysym(keysym));
        XTestFakeKeyEvent(_display, code, down, 0);
        XSync(_display, false);
    }

    public void Button(bool down)
    {
        XTestFakeButtonEvent(_display, 1, down, 0);
        XSync(_display, false);
    }

    public void Dispose() => XCloseDisplay(_display);

    [DllImport("libX11.so.6")]
    private static extern IntPtr XOpenDisplay(IntPtr name);

    [DllImport("libX11.so.6")]
    private static extern int XCloseDisplay(IntPtr display);

    [DllImport("libX11.so.6")]
    private static extern int XSync(IntPtr display, [MarshalAs(UnmanagedType.Bool)] bool discard);

    [DllImport("libX11.so.6")]
    private static extern UIntPtr XStringToKeysym([MarshalAs(UnmanagedType.LPStr)] string name);

    [DllImport("libX11.so.6")]
    private static extern byte XKeysymToKeycode(IntPtr display, UIntPtr keysym);

    [DllImport("libXtst.so.6")]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static extern bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool down, ulong delay);

    [DllImport("libXtst.so.6")]
    private static extern int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool down, ulong delay);
}
