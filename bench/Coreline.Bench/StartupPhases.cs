using System;
using System.Collections.Generic;
using System.Globalization;
using System.Text;

namespace Coreline.Bench;

/// <summary>
/// The host's start-up phases over several launches: each launch's "Start-up phases (ms): runtime
/// 80.0, window 60.2, ..." line and its "Ready after the start (ms): pictures 120.0, ..." line (work
/// of other threads) are added, and the medians come out in the order the host printed them.
/// </summary>
public sealed class StartupPhases
{
    public const string Marker = "Start-up phases (ms): ";
    public const string ReadyMarker = "Ready after the start (ms): ";

    private readonly Series _phases = new();
    private readonly Series _ready = new();

    /// <summary>Takes the figures of one launch's line; false when the line is neither.</summary>
    public bool Add(string line)
    {
        if (line.StartsWith(Marker, StringComparison.Ordinal))
        {
            _phases.Add(line[Marker.Length..]);
            return true;
        }
        if (line.StartsWith(ReadyMarker, StringComparison.Ordinal))
        {
            _ready.Add(line[ReadyMarker.Length..]);
            return true;
        }
        return false;
    }

    public int Count => _phases.Count;

    /// <summary>"runtime 80, engine 12, ...; ready at: pictures 120, ..." with each figure's median.</summary>
    public string Medians() => _ready.Count == 0 ? _phases.Medians() : _phases.Medians() + "; ready at: " + _ready.Medians();

    private sealed class Series
    {
        private readonly List<string> _names = new();
        private readonly Dictionary<string, List<double>> _samples = new(StringComparer.Ordinal);

        public int Count => _names.Count == 0 ? 0 : _samples[_names[0]].Count;

        public void Add(string figures)
        {
            foreach (string part in figures.Split(", "))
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
        }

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
}
