/*
 * Wraps a string dictionary together with a log and an optional directory; both factory methods go
 * through the private constructor, and Open alone sets Directory, which stays null for InMemory.
 */
using System.Collections.Generic;

namespace Coreline.Platform;

/// <summary>Key-value settings (being built).</summary>
public sealed class SettingsStore
{
    private readonly Dictionary<string, string> _values = new();

    private SettingsStore(EngineLog log) => Log = log;

    internal EngineLog Log { get; }

    public static SettingsStore InMemory(EngineLog log) => new(log);

    public static SettingsStore Open(string directory, EngineLog log) => new(log) { Directory = directory };

    public string? Directory { get; private init; }

    public int Count => _values.Count;

    internal void Flush()
    {
    }

    internal void FlushIfDirty()
    {
    }
}
