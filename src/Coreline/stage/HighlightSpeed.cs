using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Text;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Stage;

/// <summary>
/// The game speed of a highlight file's run, kept in a small file beside it, as the highlight file
/// holds only its spawn and steering lines: "Highlight_00.speed.txt" beside "Highlight_00.txt", with
/// a first line "coreline-speed 1", then "speed 80" (percent) and "lines N", the highlight file's line
/// count, so a file left beside another run's highlight file is known for what it is. Written beside
/// every highlight file, at full speed too. A highlight file without one (from before there were
/// speeds, or copied alone) plays at 100 %.
/// </summary>
public static class HighlightSpeed
{
    public const string Magic = "coreline-speed 1";

    /// <summary>The largest file read: three short lines.</summary>
    public const int MaxBytes = 4096;

    /// <summary>The file beside the highlight file at <paramref name="highlightPath"/>.</summary>
    public static string PathOf(string highlightPath) => Path.ChangeExtension(highlightPath, ".speed.txt");

    /// <summary>The text of the file for a run at <paramref name="speed"/> percent whose highlight file has <paramref name="lines"/> lines.</summary>
    public static List<string> Lines(int speed, int lines) => new()
    {
        Magic,
        "speed " + speed.ToString(CultureInfo.InvariantCulture),
        "lines " + lines.ToString(CultureInfo.InvariantCulture),
    };

    /// <summary>
    /// The speed of the highlight file at <paramref name="highlightPath"/> with <paramref name="lines"/>
    /// lines: 100 when no file is beside it. A file that cannot be read, is damaged or belongs to
    /// another highlight file gives 100 as well, and <paramref name="problem"/> says why, naming the
    /// file and line.
    /// </summary>
    public static int Read(string highlightPath, int lines, out string? problem)
    {
        problem = null;
        string path = PathOf(highlightPath);
        if (FileProbe.KindOf(path) == FileKind.Missing)
        {
            return GameSpeed.Full;
        }
        byte[]? bytes = PlayerFile.ReadRegular(path, MaxBytes, out string? unreadable);
        if (bytes is null)
        {
            problem = $"{path}: the speed file cannot be read ({unreadable}); the replay plays at 100 %";
            return GameSpeed.Full;
        }
        string[] text = Encoding.UTF8.GetString(bytes).Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        if (text.Length == 0 || text[0] != Magic)
        {
            problem = $"{path}:1: not a speed file (expected '{Magic}'); the replay plays at 100 %";
            return GameSpeed.Full;
        }
        int speed = Field(text, 1, "speed", path, ref problem);
        int count = Field(text, 2, "lines", path, ref problem);
        if (problem is not null)
        {
            return GameSpeed.Full;
        }
        if (!GameSpeed.IsStep(speed))
        {
            problem = $"{path}:2: the speed must be one of {GameSpeed.StepList}, not {speed}; the replay plays at 100 %";
            return GameSpeed.Full;
        }
        if (count != lines)
        {
            problem = $"{path}:3: it is of a highlight file of {count} lines, not of this one of {lines}; the replay plays at 100 %";
            return GameSpeed.Full;
        }
        return speed;
    }

    private static int Field(string[] text, int index, string name, string path, ref string? problem)
    {
        if (problem is not null)
        {
            return 0;
        }
        string prefix = name + " ";
        if (index < text.Length && text[index].StartsWith(prefix, StringComparison.Ordinal)
            && int.TryParse(text[index].AsSpan(prefix.Length), NumberStyles.None, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }
        problem = $"{path}:{index + 1}: expected '{name} N'; the replay plays at 100 %";
        return 0;
    }
}
