using System;
using System.Collections.Generic;
using System.Diagnostics.Tracing;

namespace Coreline.Bench;

/// <summary>
/// Listens to the runtime's allocation samples (one about every 100 KB allocated) and counts them by
/// type, so a benchmark can say what a steady frame still allocates.
/// </summary>
public sealed class AllocationTypes : EventListener
{
    private readonly Dictionary<string, int> _counts = new(StringComparer.Ordinal);
    private readonly object _gate = new();
    private bool _on;

    public void Start() => _on = true;

    public void Stop() => _on = false;

    public IReadOnlyDictionary<string, int> Counts
    {
        get
        {
            lock (_gate)
            {
                return new Dictionary<string, int>(_counts);
            }
        }
    }

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
        {
            // The GC keyword at verbose level carries the allocation samples.
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)0x1);
        }
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (!_on || e.EventName is null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.PayloadNames is null)
        {
            return;
        }
        int index = e.PayloadNames.IndexOf("TypeName");
        if (index < 0 || e.Payload is null)
        {
            return;
        }
        string type = e.Payload[index] as string ?? "?";
        lock (_gate)
        {
            _counts[type] = _counts.TryGetValue(type, out int n) ? n + 1 : 1;
        }
    }
}
