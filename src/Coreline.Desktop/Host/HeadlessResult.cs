using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Desktop.Host;

/// <summary>
/// How a headless run ended: its exit code (1 when errors were logged), the frames it ran, its log,
/// and the line printed for each finished stage run, in order.
/// </summary>
internal sealed record HeadlessResult(int ExitCode, long Frames, IReadOnlyList<LogEntry> Log, IReadOnlyList<string> Runs);
