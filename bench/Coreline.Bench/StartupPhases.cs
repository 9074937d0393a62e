using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Coreline.Bench;

/// <summary>
/// The host's start-up phases over several launches: each launch's "Start-up phases (ms): runtime
/// 80.0, window 60.2, ..." line is added, and the medians come out in the order the host printed them.
/// </summary>
public sealed class StartupPhases
{
    public const string Marker = "Start-up phases (ms): ";

    private readonly List<string> _names = new();
    private readonly Dictionary<string, List<double>> _samples = new(StringComparer.Ordinal);

    /// <summary>Takes the phases of one launch's line; false when the line is not one.</summary>
    public bool Add(string line)
    {
        if (!line.StartsWith(Marker, StringComparison.Ordinal))
        {
            return false;
        }
        foreach (string part in line[Marker.Length..].Split(", "))
        {
            int space = part.LastIndexOf(' ');
            if (space <= 0 || !double.TryParse(part[(space + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double ms))
            {
                continue;
            }
            string name = part[..space];
            if (!_samples.TryGetValue(name, out var list))
            {
                _samples[name] = list = new List<double>();
                _names.Add(name);
            }
            list.Add(ms);
        }
        return true;
    }

    public int Count => _names.Count == 0 ? 0 : _samples[_names[0]].Count;

    /// <summary>"runtime 80, engine 12, ..." with each phase's median.</summary>
    public string Medians()
    {
        var text = new StringBuilder();
        foreach (string name in _names)
        {
            if (text.Length > 0)
            {
                text.Append(", ");
            }
            text.Append(CultureInfo.InvariantCulture, $"{name} {BenchStats.Percentile(_samples[name].ToArray(), 50):0}");
        }
        return text.ToString();
    }
}
