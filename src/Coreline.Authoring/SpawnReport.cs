using System.Globalization;
using System.IO;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Authoring;

/// <summary>
/// Prints every spawn of a stage as it happens (frame, then the spawn line: style, position and
/// survival time, then in a daily run the time on the patterns' timeline it was scheduled for), so a content
/// author sees what a pattern file does without a window.
/// </summary>
public sealed class SpawnReport
{
    private readonly Engine _engine;
    private readonly TextWriter _output;
    private ReplaySaver? _saver;
    private PatternReader? _reader;

    private SpawnReport(Engine engine, TextWriter output)
    {
        _engine = engine;
        _output = output;
    }

    public int Spawns { get; private set; }

    public static SpawnReport Attach(Engine engine, TextWriter output)
    {
        var report = new SpawnReport(engine, output);
        engine.Scenes.SceneLoaded += report.OnSceneLoaded;
        return report;
    }

    private void OnSceneLoaded(string scene)
    {
        if (_saver is not null)
        {
            _saver.Recorded -= OnRecorded;
        }
        _saver = _engine.FindFirst<ReplaySaver>();
        _reader = _engine.FindFirst<PatternReader>();
        if (_saver is not null)
        {
            _saver.Recorded += OnRecorded;
            _output.WriteLine($"# {scene}: frame, then the spawn line (style 0 first pool / 1 second pool, position, survival time), in a daily run then @ the time it was scheduled for");
        }
    }

    private void OnRecorded(string line)
    {
        if (!line.StartsWith(ReplayText.SpawnPrefix, System.StringComparison.Ordinal))
        {
            return;
        }
        Spawns++;
        string frame = _engine.Time.FrameCount.ToString(CultureInfo.InvariantCulture).PadLeft(7);
        // A replay of a highlight file spawns what its record says, and a frame-stepped playback keeps no timeline.
        double scheduled = _reader?.ScheduledTime ?? double.NaN;
        _output.WriteLine(double.IsNaN(scheduled)
            ? frame + "  " + line
            : frame + "  " + line + "  @" + scheduled.ToString("0.000000", CultureInfo.InvariantCulture));
    }
}
