using System;
using System.Collections.Generic;
using System.Text.Json.Serialization;
using Coreline.Frame;

namespace Coreline.Progression;

/// <summary>
/// The table of requirement counters, found by name once <see cref="Initialize"/> has run. The names
/// the game writes are in <see cref="RequireCounters"/>.
/// </summary>
public sealed class AchieveRequireData
{
    [JsonInclude]
    public AchieveRequire[] achieveRequires { get; private set; } = Array.Empty<AchieveRequire>();

    [JsonIgnore]
    public Dictionary<string, AchieveRequire> achieveDictionary { get; } = new(StringComparer.Ordinal);

    /// <summary>Files every counter under its name; a repeated name keeps its first counter. Running it again changes nothing.</summary>
    public void Initialize()
    {
        foreach (var require in achieveRequires)
        {
            achieveDictionary.TryAdd(require.RequireName, require);
        }
    }

    /// <summary>Adds <paramref name="value"/> to the named counter (running the unlock scan).</summary>
    public void AddValueToRequire(string require, int value)
    {
        var counter = Find(require);
        if (ProgressGuard.Frozen)
        {
            return;
        }
        counter.Amount = counter.Amount + value;
    }

    /// <summary>Sets the named counter to <paramref name="value"/>, also lower than before (nothing locks again).</summary>
    public void SetValueToRequire(string require, int value)
    {
        var counter = Find(require);
        if (ProgressGuard.Frozen)
        {
            return;
        }
        counter.Amount = value;
    }

    /// <summary>Maintenance command: writes 0 to every counter, each write running the scan with 0.</summary>
    public void DataReset()
    {
        foreach (var require in achieveRequires)
        {
            require.Amount = 0;
        }
    }

    private AchieveRequire Find(string require)
    {
        if (achieveDictionary.TryGetValue(require, out var counter))
        {
            return counter;
        }
        SystemExtensions.Log(require);
        throw new KeyNotFoundException($"No requirement counter is named '{require}'.");
    }
}
