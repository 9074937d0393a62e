using System;
using System.Collections.Generic;
using System.Globalization;
using System.Numerics;
using System.Text;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// One frame of a run as the engine was given it: the real time passed and the input read.
/// </summary>
public readonly record struct RunFrame(float Delta, InputFrame Input);

/// <summary>
/// A stage run as the game read it, so it can be played again exactly: where the engine stood as
/// the stage began (<see cref="SceneLoadPoint"/>), the streaks carried in from earlier runs, the
/// settings that change play, then every frame's real time and input, and the run's end.
/// <para>
/// The text: a first line "coreline-run 3" (the format and its version), then "version", "map",
/// "start" (seed, samples drawn, time scale and both clocks), "input" (the input before the first
/// frame), "streaks", "speed" (the game speed in percent; a file of format 1 has none and was played at 100 %), "daily" (the date, for an attempt at the daily run) and any "setting" lines; then "frames" and a line per frame holding only what
/// changed from the frame before ("t" real time, "p" pointer, "b" buttons, "k" keys, "g" pad
/// buttons, "s" stick, "x" extra presses, which belong to their frame alone), where "=N" stands for N frames
/// like the one before (the frame that left the stage is not among them); last "marks" (<see cref="RunTrace"/>), "end" (the survival time and the
/// frame count) and "hits" (the frames in which the core was hit). Every float is written as the hex of its bits, so it reads back exactly.
/// </para>
/// <para>
/// Format 3 reads as format 2; it says that a daily attempt's patterns kept to their timeline
/// (<see cref="PatternTimeline"/>). A daily attempt of an older format is replayed with the
/// frame-stepped timing it was recorded with (<see cref="FrameSteppedPatterns"/>); other runs were timed alike in all.
/// </para>
/// </summary>
public sealed class RunFile
{
    public const string Magic = "coreline-run";
    public const int FormatVersion = 3;

    /// <summary>The first format whose daily attempts kept their patterns to the timeline.</summary>
    public const int ExactPatternsFormat = 3;

    /// <summary>The most frames a run file may hold: six hours at 240 frames a second.</summary>
    public const long MaxFrames = 6L * 3600 * 240;

    /// <summary>The largest run file read.</summary>
    public const int MaxBytes = 64 << 20;

    /// <summary>The game version a development build writes and expects.</summary>
    public const string DevelopmentVersion = "development";

    /// <summary>The format the file was written in (1 to 3): it says which lines it has and how a daily attempt's patterns were timed.</summary>
    public int Format { get; init; } = FormatVersion;

    public string GameVersion { get; init; } = DevelopmentVersion;
    public string Map { get; init; } = string.Empty;
    public SceneLoadPoint Start { get; init; }
    public int NormalStreak { get; init; }
    public int DefenceStreak { get; init; }
    public bool MaxHp { get; init; }

    /// <summary>The game speed the run was played at, in percent (<see cref="GameSpeed"/>).</summary>
    public int Speed { get; init; } = GameSpeed.Full;

    /// <summary>The date of the daily run this was an attempt at, or null for a run of the player's own.</summary>
    public string? Daily { get; init; }
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = Array.Empty<KeyValuePair<string, string>>();
    public IReadOnlyList<RunFrame> Frames { get; init; } = Array.Empty<RunFrame>();
    public float EndTime { get; init; }
    public IReadOnlyList<long> Hits { get; init; } = Array.Empty<long>();
    public IReadOnlyList<uint> Marks { get; init; } = Array.Empty<uint>();

    /// <summary>True when <paramref name="text"/> begins as a run file does (else it is a highlight file).</summary>
    public static bool LooksLikeRunFile(string text) => text.StartsWith(Magic + " ", StringComparison.Ordinal);

    // ---- writing ----

    /// <summary>The header lines, up to and including "frames"; <paramref name="format"/> says how the run's patterns were timed.</summary>
    public static List<string> Header(string version, string map, SceneLoadPoint start, int normalStreak, int defenceStreak, bool maxHp,
        int speed, IEnumerable<KeyValuePair<string, string>> settings, string? daily = null, int format = FormatVersion)
    {
        var lines = new List<string>
        {
            $"{Magic} {format.ToString(CultureInfo.InvariantCulture)}",
            "version " + version,
            "map " + map,
            string.Create(CultureInfo.InvariantCulture, $"start {start.Seed} {start.RandomSamples} {Hex(start.TimeScale)} {Hex(start.ScaledClock)} {Hex(start.RealClock)}"),
            "input " + FrameText(default, start.Input, deltaChanged: false, 0f, full: true),
            string.Create(CultureInfo.InvariantCulture, $"streaks {normalStreak} {defenceStreak} {(maxHp ? 1 : 0)}"),
            "speed " + speed.ToString(CultureInfo.InvariantCulture),
        };
        if (daily is not null)
        {
            lines.Add("daily " + daily);
        }
        foreach (var (key, value) in settings)
        {
            lines.Add("setting " + key + " " + value);
        }
        lines.Add("frames");
        return lines;
    }

    /// <summary>The closing lines: the end and the hits.</summary>
    public static IEnumerable<string> Footer(float endTime, long frames, IReadOnlyList<long> hits, IReadOnlyList<uint> marks)
    {
        for (int i = 0; i < marks.Count; i += 64)
        {
            var line = new StringBuilder("marks");
            for (int j = i; j < Math.Min(marks.Count, i + 64); j++)
            {
                line.Append(' ').Append(marks[j].ToString("x8", CultureInfo.InvariantCulture));
            }
            yield return line.ToString();
        }
        yield return string.Create(CultureInfo.InvariantCulture, $"end {Hex(endTime)} {frames}");
        var text = new StringBuilder("hits");
        foreach (long hit in hits)
        {
            text.Append(' ').Append(hit.ToString(CultureInfo.InvariantCulture));
        }
        yield return text.ToString();
    }

    /// <summary>
    /// A frame's line: what differs from <paramref name="before"/> (everything with <paramref name="full"/>),
    /// or an empty string when nothing does.
    /// </summary>
    public static string FrameText(in InputFrame before, in InputFrame now, bool deltaChanged, float delta, bool full = false)
    {
        var text = new StringBuilder();
        void Add(string token)
        {
            if (text.Length > 0)
            {
                text.Append(' ');
            }
            text.Append(token);
        }
        if (deltaChanged)
        {
            Add("t" + Hex(delta));
        }
        if (full || before.Pointer != now.Pointer || !SameBits(before.Pointer, now.Pointer))
        {
            Add("p" + Hex(now.Pointer.X) + "," + Hex(now.Pointer.Y));
        }
        if (full || Buttons(before) != Buttons(now))
        {
            Add("b" + Buttons(now).ToString(CultureInfo.InvariantCulture));
        }
        if (full || before.KeysDown != now.KeysDown)
        {
            Add("k" + now.KeysDown.ToString("x", CultureInfo.InvariantCulture));
        }
        if (full || before.PadButtonsDown != now.PadButtonsDown)
        {
            Add("g" + now.PadButtonsDown.ToString("x", CultureInfo.InvariantCulture));
        }
        if (full || !SameBits(before.LeftStick, now.LeftStick))
        {
            Add("s" + Hex(now.LeftStick.X) + "," + Hex(now.LeftStick.Y));
        }
        if (HasExtras(now))
        {
            var extras = new StringBuilder("x");
            for (int key = 0; key < 64; key++)
            {
                if (now.ExtraKeyPresses[key] != 0)
                {
                    if (extras.Length > 1)
                    {
                        extras.Append(',');
                    }
                    extras.Append(key.ToString(CultureInfo.InvariantCulture)).Append('*').Append(now.ExtraKeyPresses[key].ToString(CultureInfo.InvariantCulture));
                }
            }
            Add(extras.ToString());
        }
        return text.ToString();
    }

    public static bool HasExtras(in InputFrame frame)
    {
        for (int key = 0; key < 64; key++)
        {
            if (frame.ExtraKeyPresses[key] != 0)
            {
                return true;
            }
        }
        return false;
    }

    private static bool SameBits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToUInt32Bits(a.X) == BitConverter.SingleToUInt32Bits(b.X) && BitConverter.SingleToUInt32Bits(a.Y) == BitConverter.SingleToUInt32Bits(b.Y);

    private static int Buttons(in InputFrame frame) => (frame.PrimaryDown ? 1 : 0) | (frame.SecondaryDown ? 2 : 0) | (frame.Unfocused ? 4 : 0);

    public static string Hex(float value) => BitConverter.SingleToUInt32Bits(value).ToString("x8", CultureInfo.InvariantCulture);

    public static string Hex(double value) => BitConverter.DoubleToUInt64Bits(value).ToString("x16", CultureInfo.InvariantCulture);

    // ---- reading ----

    /// <summary>
    /// Reads a run file. Anything that is not one this game wrote in a format it knows (damaged,
    /// cut short, of a newer format, more frames than any run) throws a <see cref="FormatException"/>
    /// naming the line; <paramref name="name"/> names the file in it.
    /// </summary>
    public static RunFile Parse(string text, string name)
    {
        var reader = new Reader(text, name);
        string first = reader.Next("the format line");
        if (!first.StartsWith(Magic + " ", StringComparison.Ordinal))
        {
            throw reader.Fail("it is not a run file (the first line must be '" + Magic + " " + FormatVersion + "')");
        }
        if (!int.TryParse(first.AsSpan(Magic.Length + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int format) || format < 1)
        {
            throw reader.Fail("the format version is not a number");
        }
        if (format > FormatVersion)
        {
            throw reader.Fail($"it is of a newer format ({format}); this game reads format {FormatVersion}");
        }
        string version = reader.Field("version");
        string map = reader.Field("map");
        if (map.Length == 0 || map.Contains('/') || map.Contains('\\') || map.Contains(' '))
        {
            throw reader.Fail("the map name is not a map's name");
        }
        var start = reader.Words("start", 5);
        var point = new SceneLoadPoint(
            reader.Int(start[0]), reader.Long(start[1]), default,
            reader.Float(start[2]), reader.Double(start[3]), reader.Double(start[4]));
        if (point.RandomSamples < 0 || point.RandomSamples > 1L << 40 || !float.IsFinite(point.TimeScale) || point.TimeScale < 0f
            || !double.IsFinite(point.ScaledClock) || !double.IsFinite(point.RealClock))
        {
            throw reader.Fail("the start is out of range");
        }
        string inputLine = reader.Field("input");
        var input = ReadFrame(reader, inputLine, default, out _);
        point = point with { Input = input };
        var streaks = reader.Words("streaks", 3);
        int normal = reader.Int(streaks[0]);
        int defence = reader.Int(streaks[1]);
        bool maxHp = streaks[2] switch { "1" => true, "0" => false, _ => throw reader.Fail("the last streak must be 0 or 1") };
        int speed = GameSpeed.Full;
        if (format >= 2)
        {
            speed = reader.Int(reader.Words("speed", 1)[0]);
            if (!GameSpeed.IsStep(speed))
            {
                throw reader.Fail($"the speed must be one of {GameSpeed.StepList}, not {speed}");
            }
        }
        var settings = new List<KeyValuePair<string, string>>();
        string line = reader.Next("the frames");
        string? daily = null;
        if (line.StartsWith("daily ", StringComparison.Ordinal))
        {
            daily = line["daily ".Length..];
            if (!DailyRun.IsDate(daily))
            {
                throw reader.Fail("the daily run's date must be YYYY-MM-DD");
            }
            line = reader.Next("the frames");
        }
        for (; line.StartsWith("setting ", StringComparison.Ordinal); line = reader.Next("the frames"))
        {
            string rest = line["setting ".Length..];
            int space = rest.IndexOf(' ');
            if (space <= 0)
            {
                throw reader.Fail("a setting needs a name and a value");
            }
            settings.Add(new(rest[..space], rest[(space + 1)..]));
        }
        if (line != "frames")
        {
            throw reader.Fail("expected 'frames'");
        }
        var frames = new List<RunFrame>();
        var last = new InputFrame();
        float delta = 0f;
        bool haveDelta = false;
        var marks = new List<uint>();
        while (true)
        {
            line = reader.Next("the end line");
            if (line.StartsWith("end ", StringComparison.Ordinal))
            {
                break;
            }
            if (line.StartsWith("marks ", StringComparison.Ordinal))
            {
                foreach (string word in line["marks ".Length..].Split(' '))
                {
                    marks.Add(word.Length == 8 && uint.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint mark) ? mark : throw reader.Fail($"'{word}' is not a mark"));
                }
                continue;
            }
            if (marks.Count > 0)
            {
                throw reader.Fail("a frame after the marks");
            }
            if (line.StartsWith('='))
            {
                if (frames.Count == 0 || !long.TryParse(line.AsSpan(1), NumberStyles.None, CultureInfo.InvariantCulture, out long repeat) || repeat < 1)
                {
                    throw reader.Fail("a repeat must be '=N' after a frame");
                }
                if (frames.Count + repeat > MaxFrames)
                {
                    throw reader.Fail($"it holds more than {MaxFrames} frames, more than any run");
                }
                var same = new RunFrame(delta, last);
                for (long i = 0; i < repeat; i++)
                {
                    frames.Add(same);
                }
                continue;
            }
            var frame = ReadFrame(reader, line, last, out bool deltaGiven);
            if (deltaGiven)
            {
                delta = reader.LastDelta;
                haveDelta = true;
            }
            if (!haveDelta)
            {
                throw reader.Fail("the first frame must give its time");
            }
            if (frames.Count >= MaxFrames)
            {
                throw reader.Fail($"it holds more than {MaxFrames} frames, more than any run");
            }
            frames.Add(new RunFrame(delta, frame));
            last = frame;
            last.ClearExtraPresses();
        }
        var end = line["end ".Length..].Split(' ');
        if (end.Length != 2)
        {
            throw reader.Fail("'end' needs the time and the frame count");
        }
        float endTime = reader.Float(end[0]);
        if (!float.IsFinite(endTime) || endTime < 0f)
        {
            throw reader.Fail("the end time is not a time");
        }
        if (reader.Long(end[1]) != frames.Count)
        {
            throw reader.Fail($"it ends after {frames.Count} frames but says {end[1]}: it is damaged");
        }
        if (marks.Count > frames.Count / RunTrace.MarkEvery)
        {
            throw reader.Fail("it holds more marks than frames");
        }
        var hitWords = reader.Words("hits", -1);
        var hits = new List<long>();
        foreach (string word in hitWords)
        {
            long hit = reader.Long(word);
            if (hit < 1 || hit > frames.Count || (hits.Count > 0 && hit <= hits[^1]))
            {
                throw reader.Fail("the hit frames must rise within the run");
            }
            hits.Add(hit);
        }
        if (reader.HasMore)
        {
            throw reader.Fail("there is more after the hits");
        }
        return new RunFile
        {
            Format = format,
            GameVersion = version,
            Map = map,
            Start = point,
            NormalStreak = normal,
            DefenceStreak = defence,
            MaxHp = maxHp,
            Speed = speed,
            Daily = daily,
            Settings = settings,
            Frames = frames,
            EndTime = endTime,
            Hits = hits,
            Marks = marks,
        };
    }

    private static InputFrame ReadFrame(Reader reader, string line, InputFrame frame, out bool deltaGiven)
    {
        deltaGiven = false;
        frame.ClearExtraPresses();
        if (line.Length == 0)
        {
            throw reader.Fail("an empty frame line");
        }
        foreach (string token in line.Split(' '))
        {
            if (token.Length < 2)
            {
                throw reader.Fail($"'{token}' is not a frame's field");
            }
            string value = token[1..];
            switch (token[0])
            {
                case 't':
                    float time = reader.Float(value);
                    if (!float.IsFinite(time) || time < 0f)
                    {
                        throw reader.Fail("a frame's time is not a time");
                    }
                    reader.LastDelta = time;
                    deltaGiven = true;
                    break;
                case 'p':
                    frame.Pointer = reader.Pair(value);
                    break;
                case 'b':
                    int buttons = reader.Int(value);
                    if (buttons is < 0 or > 7)
                    {
                        throw reader.Fail("the buttons are out of range");
                    }
                    frame.PrimaryDown = (buttons & 1) != 0;
                    frame.SecondaryDown = (buttons & 2) != 0;
                    frame.Unfocused = (buttons & 4) != 0;
                    break;
                case 'k':
                    frame.KeysDown = ulong.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong keys) ? keys : throw reader.Fail("the keys are not hex");
                    break;
                case 'g':
                    frame.PadButtonsDown = uint.TryParse(value, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint pad) ? pad : throw reader.Fail("the pad buttons are not hex");
                    break;
                case 's':
                    frame.LeftStick = reader.Pair(value);
                    break;
                case 'x':
                    foreach (string press in value.Split(','))
                    {
                        int star = press.IndexOf('*');
                        if (star <= 0 || !int.TryParse(press.AsSpan(0, star), NumberStyles.None, CultureInfo.InvariantCulture, out int key) || key is < 1 or > 63
                            || !int.TryParse(press.AsSpan(star + 1), NumberStyles.None, CultureInfo.InvariantCulture, out int count) || count is < 1 or > 255)
                        {
                            throw reader.Fail($"'{press}' is not a key's extra presses");
                        }
                        frame.ExtraKeyPresses[key] = (byte)count;
                    }
                    break;
                default:
                    throw reader.Fail($"'{token}' is not a frame's field");
            }
        }
        return frame;
    }

    private sealed class Reader
    {
        private readonly string _text;
        private readonly string _name;
        private int _position;
        private int _line;

        public Reader(string text, string name)
        {
            _text = text;
            _name = name;
        }

        public float LastDelta { get; set; }

        public bool HasMore => _position < _text.Length;

        public string Next(string what)
        {
            if (_position >= _text.Length)
            {
                _line++;
                throw Fail($"it ends before {what}: it is cut short");
            }
            int end = _text.IndexOf('\n', _position);
            if (end < 0)
            {
                _line++;
                throw Fail("its last line has no line end: it is cut short");
            }
            string line = _text[_position..end];
            _position = end + 1;
            _line++;
            if (line.Length > 4096)
            {
                throw Fail("the line is too long");
            }
            return line;
        }

        public string Field(string name)
        {
            string line = Next("'" + name + "'");
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
            {
                throw Fail($"expected '{name}'");
            }
            return line[(name.Length + 1)..];
        }

        public string[] Words(string name, int count)
        {
            string line = Next("'" + name + "'");
            if (line == name && count < 0)
            {
                return Array.Empty<string>();
            }
            if (!line.StartsWith(name + " ", StringComparison.Ordinal))
            {
                throw Fail($"expected '{name}'");
            }
            var words = line[(name.Length + 1)..].Split(' ');
            if (count >= 0 && words.Length != count)
            {
                throw Fail($"'{name}' needs {count} values");
            }
            return words;
        }

        public int Int(string word) =>
            int.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value) ? value : throw Fail($"'{word}' is not a whole number");

        public long Long(string word) =>
            long.TryParse(word, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long value) ? value : throw Fail($"'{word}' is not a whole number");

        public float Float(string word) =>
            word.Length == 8 && uint.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint bits)
                ? BitConverter.UInt32BitsToSingle(bits)
                : throw Fail($"'{word}' is not a float's eight hex digits");

        public double Double(string word) =>
            word.Length == 16 && ulong.TryParse(word, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ulong bits)
                ? BitConverter.UInt64BitsToDouble(bits)
                : throw Fail($"'{word}' is not a double's sixteen hex digits");

        public Vector2 Pair(string value)
        {
            int comma = value.IndexOf(',');
            if (comma < 0)
            {
                throw Fail($"'{value}' is not two floats");
            }
            return new Vector2(Float(value[..comma]), Float(value[(comma + 1)..]));
        }

        public FormatException Fail(string problem) => new($"Run file '{_name}' line {_line}: {problem}.");
    }
}
