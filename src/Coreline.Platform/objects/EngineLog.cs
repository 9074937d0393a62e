using System;
using System.Collections.Generic;

namespace Coreline.Platform.Objects;

public enum LogLevel
{
    Debug,
    Info,
    Warning,
    Error,
}

/// <summary>One line of the engine's log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>
/// The engine's own log. Lines go to the error stream and, for tests and the soak run, are kept
/// in memory. Debug lines are dropped unless asked for, and the numeric overload formats nothing
/// when they are, so a per-spawn debug line costs nothing in play. Lines may be written from
/// several threads at once (the desktop host builds the first scene on one while it opens the
/// window on another); each line is written whole, in the order the writes took the log.
/// </summary>
public sealed class EngineLog
{
    private readonly object _gate = new();
    private readonly List<LogEntry> _kept = new();
    private readonly HashSet<string> _once = new(StringComparer.Ordinal);

    /// <summary>Debug lines are written only when this is on.</summary>
    public bool DebugEnabled { get; set; }

    /// <summary>Write lines to the error stream (off in tests).</summary>
    public bool WriteToConsole { get; set; } = true;

    /// <summary>How many lines to keep in memory; older ones are dropped.</summary>
    public int KeepLimit { get; set; } = 2000;

    public int ErrorCount { get; private set; }
    public int WarningCount { get; private set; }

    /// <summary>The lines kept; read it while no other thread writes.</summary>
    public IReadOnlyList<LogEntry> Entries => _kept;

    /// <summary>Raised for every line written (the desktop host mirrors it).</summary>
    public event Action<LogEntry>? Written;

    public void Debug(string message)
    {
        if (DebugEnabled)
        {
            Write(LogLevel.Debug, message);
        }
    }

    public void Debug(int value)
    {
        if (DebugEnabled)
        {
            Write(LogLevel.Debug, value.ToString(System.Globalization.CultureInfo.InvariantCulture));
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    /// <summary>Writes a warning the first time a given key is seen, and nothing after that.</summary>
    public bool WarningOnce(string key, string message)
    {
        lock (_gate)
        {
            if (!_once.Add(key))
            {
                return false;
            }
            Write(LogLevel.Warning, message);
            return true;
        }
    }

    public void Exception(string where, Exception exception)
    {
        Write(LogLevel.Error, $"{where}: {exception.GetType().Name}: {exception.Message}{Environment.NewLine}{exception.StackTrace}");
    }

    public void Clear()
    {
        lock (_gate)
        {
            _kept.Clear();
            ErrorCount = 0;
            WarningCount = 0;
        }
    }

    private void Write(LogLevel level, string message)
    {
        lock (_gate)
        {
            if (level == LogLevel.Error)
            {
                ErrorCount++;
            }
            else if (level == LogLevel.Warning)
            {
                WarningCount++;
            }
            var entry = new LogEntry(level, message);
            if (_kept.Count >= KeepLimit)
            {
                _kept.RemoveAt(0);
            }
            _kept.Add(entry);
            if (WriteToConsole)
            {
                Console.Error.WriteLine($"[{level}] {message}");
            }
            Written?.Invoke(entry);
        }
    }
}
