using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using System.Numerics;

namespace Coreline.Platform.Input;

/// <summary>
/// Input written down frame by frame, for headless runs and scripted play sessions. One line per
/// change; a line holds until the next one:
/// <code>
/// # frame  x    y    button  keys        (pointer in screen pixels, origin bottom left)
/// 1        640  360  0       -
/// 30       640  360  1       W,D
/// 31-60    700  360  1       -           (a range sets the same state on every frame of it)
/// 61       700  360  0       -    pad=A,Start  stick=0.7,-0.7   (the first gamepad)
/// 80       700  360  0       Right*3     (pressed three times within that frame, held at its end)
/// 90       shot  stage-select.png        (commands: shot FILE, scene NAME, debug WORDS...)
/// </code>
/// Frames count from 1. Keys are names of <see cref="Key"/>; <c>KEY*N</c> presses a key N times within
/// the line's first frame (the frames after it only hold it). After the keys, <c>pad=</c> lists the
/// held gamepad buttons (names of <see cref="PadButton"/>, or <c>-</c> for none) and <c>stick=X,Y</c>
/// gives the left stick, each axis -1 to 1 with y up; either may be left out (nothing held, stick
/// centred), so lines written before gamepads existed read as they always did. Where lines overlap,
/// the later line wins for the frames they share. A range is kept as one span however long it is,
/// so a script of a few lines may cover a run of any length.
/// </summary>
public sealed class ScriptedInput
{
    // Every Set and every line, in order; the spans below are built from them when first asked.
    private readonly List<Span> _written = new();
    private readonly List<Span> _spans = new();
    private bool _spansStale;
    private readonly SortedDictionary<long, List<string>> _commands = new();

    /// <summary>
    /// Frames <see cref="From"/> to <see cref="To"/> (both included) have <see cref="Input"/>; its extra
    /// key presses belong to frame <see cref="PressFrame"/> only, the first frame of the line that wrote it.
    /// </summary>
    private readonly record struct Span(long From, long To, InputFrame Input, long PressFrame);

    public static ScriptedInput Parse(string text, string fileName = "input")
    {
        var script = new ScriptedInput();
        var lines = text.Replace("\r\n", "\n").Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            var line = lines[i];
            int hash = line.IndexOf('#');
            if (hash >= 0)
            {
                line = line[..hash];
            }
            var parts = line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries);
            if (parts.Length == 0)
            {
                continue;
            }
            try
            {
                script.ParseLine(parts);
            }
            catch (FormatException e)
            {
                throw new FormatException($"{fileName}:{i + 1}: {e.Message}", e);
            }
        }
        return script;
    }

    public static ScriptedInput Load(string path) => Parse(File.ReadAllText(path), path);

    /// <summary>Sets the input of one frame (and every frame after it, until the next entry).</summary>
    public void Set(long frame, InputFrame input) => Set(frame, frame, input);

    /// <summary>Sets the same input on every frame from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public void Set(long from, long to, InputFrame input)
    {
        _written.Add(new Span(from, to, input, from));
        _spansStale = true;
    }

    public void AddCommand(long frame, string command)
    {
        if (!_commands.TryGetValue(frame, out var list))
        {
            _commands[frame] = list = new List<string>();
        }
        list.Add(command);
    }

    /// <summary>The last frame that the script mentions.</summary>
    public long LastFrame
    {
        get
        {
            long last = 0;
            foreach (var span in _written)
            {
                last = Math.Max(last, span.To);
            }
            foreach (var key in _commands.Keys)
            {
                last = Math.Max(last, key);
            }
            return last;
        }
    }

    /// <summary>
    /// The input of <paramref name="frame"/>: its own entry, or the state that holds from before. Extra
    /// key presses happen once, in the first frame of their line; the frames that hold a state press nothing more.
    /// </summary>
    public InputFrame FrameAt(long frame, InputFrame previous)
    {
        if (_spansStale)
        {
            BuildSpans();
        }
        int index = FirstEndingAtOrAfter(frame);
        var input = previous;
        bool pressesHere = false;
        if (index < _spans.Count && _spans[index].From <= frame)
        {
            input = _spans[index].Input;
            pressesHere = _spans[index].PressFrame == frame;
        }
        if (!pressesHere)
        {
            input.ClearExtraPresses();
        }
        return input;
    }

    /// <summary>
    /// Lays every written span, in the order written, over the ones before it: the result is sorted,
    /// with no two spans sharing a frame. Scripts are written in frame order, so almost every span
    /// lands at the end.
    /// </summary>
    private void BuildSpans()
    {
        _spans.Clear();
        foreach (var span in _written)
        {
            int first = FirstEndingAtOrAfter(span.From);
            int end = first;
            while (end < _spans.Count && _spans[end].From <= span.To)
            {
                end++;
            }
            Span? left = null;
            Span? right = null;
            if (first < end)
            {
                var head = _spans[first];
                if (head.From < span.From)
                {
                    left = head with { To = span.From - 1 };
                }
                var tail = _spans[end - 1];
                if (tail.To > span.To)
                {
                    right = tail with { From = span.To + 1 };
                }
                _spans.RemoveRange(first, end - first);
            }
            int at = first;
            if (left is Span l)
            {
                _spans.Insert(at++, l);
            }
            _spans.Insert(at++, span);
            if (right is Span r)
            {
                _spans.Insert(at, r);
            }
        }
        _spansStale = false;
    }

    /// <summary>Index of the first span whose last frame is at or after <paramref name="frame"/> (the spans' count when none is).</summary>
    private int FirstEndingAtOrAfter(long frame)
    {
        int low = 0;
        int high = _spans.Count;
        while (low < high)
        {
            int middle = (low + high) >>> 1;
            if (_spans[middle].To < frame)
            {
                low = middle + 1;
            }
            else
            {
                high = middle;
            }
        }
        return low;
    }

    /// <summary>Commands to carry out at <paramref name="frame"/>, if any.</summary>
    public IReadOnlyList<string> CommandsAt(long frame) =>
        _commands.TryGetValue(frame, out var list) ? list : Array.Empty<string>();

    private void ParseLine(string[] parts)
    {
        var (from, to) = ParseFrames(parts[0]);
        if (parts.Length >= 2 && !IsNumber(parts[1]))
        {
            var command = string.Join(' ', parts, 1, parts.Length - 1);
            AddCommand(from, command);
            return;
        }
        if (parts.Length < 4)
        {
            throw new FormatException("expected: frame x y button [keys] [pad=BUTTONS] [stick=X,Y]");
        }
        var input = new InputFrame
        {
            Pointer = new Vector2(ParseFloat(parts[1]), ParseFloat(parts[2])),
            PrimaryDown = parts[3] switch
            {
                "1" => true,
                "0" => false,
                _ => throw new FormatException($"button must be 0 or 1, not '{parts[3]}'"),
            },
        };
        for (int i = 4; i < parts.Length; i++)
        {
            var column = parts[i];
            if (column.StartsWith("pad=", StringComparison.OrdinalIgnoreCase))
            {
                input.PadButtonsDown = ParsePadButtons(column[4..]);
            }
            else if (column.StartsWith("stick=", StringComparison.OrdinalIgnoreCase))
            {
                input.LeftStick = ParseStick(column[6..]);
            }
            else if (i == 4)
            {
                ParseKeys(column, ref input);
            }
            else
            {
                throw new FormatException($"unexpected '{column}' after the keys (expected pad=BUTTONS or stick=X,Y)");
            }
        }
        Set(from, to, input);
    }

    private static void ParseKeys(string text, ref InputFrame frame)
    {
        if (text == "-")
        {
            return;
        }
        foreach (var entry in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            var name = entry;
            int presses = 1;
            int star = entry.IndexOf('*');
            if (star >= 0)
            {
                name = entry[..star];
                if (!int.TryParse(entry[(star + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out presses) || presses < 1 || presses > 255)
                {
                    throw new FormatException($"'{entry}': a key is pressed 1 to 255 times in a frame (KEY*N)");
                }
            }
            if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
            {
                throw new FormatException($"unknown key '{name}'");
            }
            frame.SetKey(key, true);
            frame.AddExtraPresses(key, presses - 1);
        }
    }

    private static uint ParsePadButtons(string text)
    {
        var frame = new InputFrame();
        if (text == "-")
        {
            return 0;
        }
        foreach (var name in text.Split(',', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!Enum.TryParse<PadButton>(name, ignoreCase: true, out var button) || button == PadButton.None || !Enum.IsDefined(button))
            {
                throw new FormatException($"unknown gamepad button '{name}'");
            }
            frame.SetPadButton(button, true);
        }
        return frame.PadButtonsDown;
    }

    private static Vector2 ParseStick(string text)
    {
        int comma = text.IndexOf(',');
        if (comma < 0)
        {
            throw new FormatException($"stick needs two numbers, x and y: 'stick={text}'");
        }
        var stick = new Vector2(ParseFloat(text[..comma]), ParseFloat(text[(comma + 1)..]));
        if (MathF.Abs(stick.X) > 1f || MathF.Abs(stick.Y) > 1f)
        {
            throw new FormatException($"stick axes run from -1 to 1, not 'stick={text}'");
        }
        return stick;
    }

    private static (long, long) ParseFrames(string text)
    {
        int dash = text.IndexOf('-', 1);
        if (dash < 0)
        {
            long frame = ParseLong(text);
            return (frame, frame);
        }
        long from = ParseLong(text[..dash]);
        long to = ParseLong(text[(dash + 1)..]);
        if (to < from)
        {
            throw new FormatException($"frame range '{text}' runs backwards");
        }
        return (from, to);
    }

    private static bool IsNumber(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out _);

    private static long ParseLong(string text) =>
        long.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out long value) && value >= 1
            ? value
            : throw new FormatException($"'{text}' is not a frame number (frames count from 1)");

    private static float ParseFloat(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : throw new FormatException($"'{text}' is not a number");
}
