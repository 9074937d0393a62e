using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Host;

/// <summary>
/// How a headless run ended: its exit code (1 when errors were logged, 70 on a fault), the frames it
/// ran, its log, the line printed for each finished stage run, in order, and the crash report a fault
/// left, if any.
/// </summary>
internal sealed record HeadlessResult(int ExitCode, long Frames, IReadOnlyList<LogEntry> Log, IReadOnlyList<string> Runs, string? CrashReport = null);
