using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Records every spawn and every frame of steering of a stage run as lines of text, in memory, and
/// writes them all to the highlight file when it is destroyed (the stage scene is left or the game
/// closes): "Resources/Highlight_00.txt" in the application data directory, UTF-8 without byte
/// order mark, one line feed after each line. The file is written beside itself and then renamed,
/// so a failure never leaves half a file; a failure is logged once with the path and the game goes on.
/// </summary>
public sealed class ReplaySaver : Behaviour
{
    public readonly List<string> replayInformation = new();

    private static readonly UTF8Encoding Utf8NoBom = new(encoderShouldEmitUTF8Identifier: false);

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
        if (!WritesFile)
        {
            return;
        }
        int stageIndex = GameManager.HasInstance ? GameManager.instance.stageIndex : 0;
        Write(HighlightPath(Engine.DataDirectory, stageIndex));
    }

    /// <summary>Writes every recorded line to <paramref name="path"/>, replacing the file; false (and one log line) on failure.</summary>
    public bool Write(string path)
    {
        LastPath = path;
        string temp = path + ".tmp";
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder))
            {
                Directory.CreateDirectory(folder);
            }
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16))
            using (var writer = new StreamWriter(stream, Utf8NoBom, 1 << 16))
            {
                foreach (var line in replayInformation)
                {
                    writer.Write(line);
                    writer.Write('\n');
                }
                writer.Flush();
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            Engine.Log.Warning($"The highlight file could not be written to {path}: {exception.Message}");
            try
            {
                if (File.Exists(temp))
                {
                    File.Delete(temp);
                }
            }
            catch (Exception cleanup) when (cleanup is IOException or UnauthorizedAccessException)
            {
                // The temporary file stays; the next run overwrites it.
            }
            return false;
        }
    }
}
