using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Stage;

/// <summary>
/// Records every spawn and every frame of steering of a stage run as lines of text, in memory, and
/// writes them all to the highlight file when it is destroyed (the stage scene is left or the game
/// closes): "Resources/Highlight_00.txt" in the application data directory, UTF-8 without byte
/// order mark, one line feed after each line. The file is written under a fresh name beside itself and
/// then renamed over it, so a failure never leaves half a file and a link at a fixed name is never
/// written through; a failure is logged once with the path and the game goes on. A run that keeps no
/// data files (a tool or bot run without a data folder of its own) writes nothing. Beside the file
/// goes the run's game speed, which its lines do not hold (<see cref="HighlightSpeed"/>).
/// </summary>
public sealed class ReplaySaver : Behaviour
{
    public readonly List<string> replayInformation = new();


    /// <summary>Where the last write went (or was meant to go).</summary>
    public string? LastPath { get; private set; }

    /// <summary>Raised for every line recorded (the content author's spawn report listens).</summary>
    public event Action<string>? Recorded;

    public void AddReplayInformation(string value)
    {
        replayInformation.Add(value);
        Recorded?.Invoke(value);
    }

    /// <summary>The highlight file's path for a stage index.</summary>
    public static string HighlightPath(string dataDirectory, int stageIndex) =>
        Path.Combine(dataDirectory, "Resources", "Highlight_" + stageIndex.ToString("D2", CultureInfo.InvariantCulture) + ".txt");

    /// <summary>False while a recorded run is watched: a replay leaves the last run's file as it was.</summary>
    public bool WritesFile { get; set; } = true;

    protected override void OnDestroyed()
    {
        if (!WritesFile || Engine.Options.NoDataFiles)
        {
            return;
        }
        int stageIndex = GameManager.HasInstance ? GameManager.instance.stageIndex : 0;
        string path = HighlightPath(Engine.DataDirectory, stageIndex);
        LastPath = path;
        // The lines as the run left them; the disk's part is off the frame in the window.
        var lines = new List<string>(replayInformation);
        var speed = SpeedLines();
        var log = Engine.Log;
        Engine.PlayerWrites.Write(() => WriteLines(path, lines, speed, log));
    }

    /// <summary>
    /// Writes every recorded line to <paramref name="path"/>, replacing the file, and beside it the
    /// run's game speed (<see cref="HighlightSpeed"/>); false (and one log line) on failure.
    /// </summary>
    public bool Write(string path)
    {
        LastPath = path;
        return WriteLines(path, replayInformation, SpeedLines(), Engine.Log);
    }

    private List<string> SpeedLines() => HighlightSpeed.Lines(GetComponent<StageManager>()?.Speed ?? GameSpeed.Full, replayInformation.Count);

    private static bool WriteLines(string path, List<string> lines, List<string> speed, EngineLog log)
    {
        try
        {
            PlayerFile.Replace(path, stream => LineFileWriter.Write(stream, lines));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The highlight file could not be written to {path}: {exception.Message}");
            return false;
        }
        string besides = HighlightSpeed.PathOf(path);
        try
        {
            PlayerFile.Replace(besides, stream => LineFileWriter.Write(stream, speed));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The speed of the highlight file could not be written to {besides}: {exception.Message}");
            return false;
        }
    }
}
