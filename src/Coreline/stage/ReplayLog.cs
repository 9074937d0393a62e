using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;

namespace Coreline.Stage;

/// <summary>
/// A highlight file read back: its spawns in order, and its steering lines grouped into the frames
/// that wrote them. A frame holds at most one joystick line followed by at most one keyboard line,
/// all at one time, and a spawn line closes it (spawns are written after the steering of their
/// frame); so two frames at the same time stay two frames. A line that cannot be read is left out
/// and named in <see cref="Problems"/> as "file:line: message"; the rest still plays.
/// </summary>
public sealed class ReplayLog
{
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    public List<ReplaySpawn> Spawns { get; } = new();

    public List<ReplaySteering> Steering { get; } = new();

    public List<string> Problems { get; } = new();

    /// <summary>The run file of the run, when there is one: the replay then plays its frames exactly.</summary>
    public RunFile? Run { get; set; }

    /// <summary>
    /// The game speed the run was played at, in percent (<see cref="GameSpeed"/>): the highlight file
    /// does not hold it; the file beside it does (<see cref="HighlightSpeed"/>). A run file's own wins.
    /// </summary>
    public int Speed { get; set; } = GameSpeed.Full;

    /// <summary>Where the lines came from, for messages.</summary>
    public string Source { get; private set; } = "highlight";

    /// <summary>
    /// The first line whose time is longer than any run can last (<see cref="ScoreManager.LongestRun"/>),
    /// as "file:line: message", or null. No run wrote it: such a file is not played.
    /// </summary>
    public string? BeyondLongestRun { get; private set; }

    /// <summary>The lines read, good or not (as the file's line count).</summary>
    public int LineCount { get; private set; }

    /// <summary>The latest survival time of any line (0 for an empty log).</summary>
    public float LastTime { get; private set; }

    public static ReplayLog Parse(string text, string source = "highlight")
    {
        var lines = text.Replace("\r\n", "\n", StringComparison.Ordinal).Split('\n');
        int count = lines.Length;
        // The file ends with a line feed: the empty piece after it is no line.
        if (count > 0 && lines[count - 1].Length == 0)
        {
            count--;
        }
        return FromLines(lines.AsSpan(0, count), source);
    }

    /// <summary>The lines of a run still in memory (the recorder's list), as the file would hold them.</summary>
    public static ReplayLog FromLines(ReadOnlySpan<string> lines, string source = "last run")
    {
        var log = new ReplayLog { Source = source, LineCount = lines.Length };
        var open = default(ReplaySteering);
        bool hasOpen = false;
        for (int i = 0; i < lines.Length; i++)
        {
            string line = lines[i];
            int number = i + 1;
            if (line.StartsWith(ReplayText.SpawnPrefix, StringComparison.Ordinal))
            {
                if (!log.ReadSpawn(line, number))
                {
                    continue;
                }
                log.Close(ref open, ref hasOpen);
                continue;
            }
            bool joystick = line.StartsWith(ReplayText.JoystickPrefix, StringComparison.Ordinal);
            bool keyboard = !joystick && line.StartsWith(ReplayText.KeyboardPrefix, StringComparison.Ordinal);
            if (!joystick && !keyboard)
            {
                log.Problem(number, line.Length == 0 ? "an empty line" : "not a spawn or steering line");
                continue;
            }
            string body = line[(joystick ? ReplayText.JoystickPrefix.Length : ReplayText.KeyboardPrefix.Length)..];
            string separator = joystick ? "]&" : "&";
            int at = body.LastIndexOf(separator, StringComparison.Ordinal);
            if (at < 0 || !TryVector(body[..at], out var direction) || !TryTime(body[(at + separator.Length)..], out float time))
            {
                log.Problem(number, "a steering line must read PlayerInput[(x, y)]&time or PlayerInput:(x, y)&time");
                continue;
            }
            string timeText = body[(at + separator.Length)..];
            if (!log.Possible(time, timeText, number))
            {
                continue;
            }
            log.LastTime = MathF.Max(log.LastTime, time);
            // A new frame begins at a new time, at a second joystick line, or at any line after a keyboard line.
            if (hasOpen && (open.TimeText != timeText || open.HasKeyboard || (joystick && open.HasJoystick)))
            {
                log.Close(ref open, ref hasOpen);
            }
            if (!hasOpen)
            {
                open = new ReplaySteering(false, default, false, default, string.Empty, time, timeText, number);
                hasOpen = true;
            }
            open = joystick
                ? open with { HasJoystick = true, Joystick = direction }
                : open with { HasKeyboard = true, Keyboard = direction, KeyboardText = body[..at] };
        }
        log.Close(ref open, ref hasOpen);
        return log;
    }

    private void Close(ref ReplaySteering open, ref bool hasOpen)
    {
        if (hasOpen)
        {
            Steering.Add(open);
        }
        hasOpen = false;
        open = default;
    }

    private bool ReadSpawn(string line, int number)
    {
        string body = line[ReplayText.SpawnPrefix.Length..];
        int hash = body.IndexOf('#', StringComparison.Ordinal);
        int amp = body.LastIndexOf('&');
        if (hash < 0 || amp < hash
            || !int.TryParse(body[..hash], NumberStyles.AllowLeadingSign, Invariant, out int style)
            || !TryVector(body[(hash + 1)..amp], out var position)
            || !TryTime(body[(amp + 1)..], out float time))
        {
            Problem(number, "a spawn line must read NodeCreate:style#(x, y)&time");
            return false;
        }
        if (!Possible(time, body[(amp + 1)..], number))
        {
            return false;
        }
        LastTime = MathF.Max(LastTime, time);
        Spawns.Add(new ReplaySpawn(style, position, time, body[(amp + 1)..], number));
        return true;
    }

    private void Problem(int line, string message) => Problems.Add($"{Source}:{line}: {message}");

    /// <summary>False, with the problem named, for a time no run can reach.</summary>
    private bool Possible(float time, string text, int number)
    {
        if (time <= ScoreManager.LongestRun)
        {
            return true;
        }
        Problem(number, string.Create(Invariant, $"the time {text} is longer than any run can last ({ScoreManager.LongestRun:0} s)"));
        BeyondLongestRun ??= Problems[^1];
        return false;
    }

    private static bool TryVector(string text, out Vector2 value)
    {
        value = default;
        if (text.Length < 5 || text[0] != '(' || text[^1] != ')')
        {
            return false;
        }
        int comma = text.IndexOf(", ", StringComparison.Ordinal);
        if (comma < 0
            || !float.TryParse(text.AsSpan(1, comma - 1), NumberStyles.Float, Invariant, out float x)
            || !float.TryParse(text.AsSpan(comma + 2, text.Length - comma - 3), NumberStyles.Float, Invariant, out float y)
            || !float.IsFinite(x) || !float.IsFinite(y))
        {
            return false;
        }
        value = new Vector2(x, y);
        return true;
    }

    private static bool TryTime(string text, out float value) =>
        float.TryParse(text, NumberStyles.Float, Invariant, out value) && float.IsFinite(value) && value >= 0f;
}
