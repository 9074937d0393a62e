using System;
using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace Coreline.Desktop.Host;

/// <summary>
/// Where the start-up time goes, for --first-frame: the time from the process start to Main (the
/// runtime's own start), then each loading phase the host marks, then the first frame. The process
/// start time comes from the system in steps of 10 ms; the phases after it from a stopwatch. Work
/// done on other threads meanwhile is noted by when it was ready, in milliseconds after the start.
/// </summary>
internal sealed class StartupClock
{
    private readonly double _toMain;
    private readonly long _mainStamp;
    private readonly StringBuilder _phases = new();
    private readonly StringBuilder _ready = new();
    private long _lastStamp;

    public StartupClock()
    {
        _mainStamp = Stopwatch.GetTimestamp();
        _lastStamp = _mainStamp;
        using var self = Process.GetCurrentProcess();
        _toMain = (DateTime.Now - self.StartTime).TotalMilliseconds;
    }

    /// <summary>Closes the phase that has run since the last mark.</summary>
    public void Mark(string phase)
    {
        long now = Stopwatch.GetTimestamp();
        _phases.Append(CultureInfo.InvariantCulture, $", {phase} {Stopwatch.GetElapsedTime(_lastStamp, now).TotalMilliseconds:0.0}");
        _lastStamp = now;
    }

    /// <summary>Notes that work of another thread is done; safe on any thread.</summary>
    public void Ready(string work)
    {
        double at = SinceProcessStart;
        lock (_ready)
        {
            _ready.Append(CultureInfo.InvariantCulture, $", {work} {at:0.0}");
        }
    }

    /// <summary>The milliseconds from the process start to now.</summary>
    public double SinceProcessStart => _toMain + Stopwatch.GetElapsedTime(_mainStamp).TotalMilliseconds;

    /// <summary>One line: "Start-up phases (ms): runtime 80.0, window 60.2, ...".</summary>
    public string Phases => string.Create(CultureInfo.InvariantCulture, $"Start-up phases (ms): runtime {_toMain:0.0}") + _phases;

    /// <summary>One line: "Ready after the start (ms): pictures 150.3, ...", or null when nothing was noted.</summary>
    public string? ReadyTimes
    {
        get
        {
            lock (_ready)
            {
                return _ready.Length == 0 ? null : "Ready after the start (ms): " + _ready.ToString(2, _ready.Length - 2);
            }
        }
    }
}
