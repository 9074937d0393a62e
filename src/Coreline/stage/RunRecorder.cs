using System;
using System.Collections.Generic;
using System.Globalization;
using System.IO;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;

namespace Coreline.Stage;

/// <summary>
/// Writes the run file of a stage run (<see cref="RunFile"/>): where the engine stood as the stage
/// began, then every frame's real time and input as the engine was given them, from the stage's
/// first frame to the frame in which it was left, and at the end the survival time and the frames
/// in which the core was hit. The lines are made as the frames come (only what changed), and the
/// file is written when the stage is destroyed, beside the highlight file and with the same care:
/// "Resources/Run_00.txt", replaced at once, never half written; nothing where the run keeps no data files.
/// </summary>
public sealed class RunRecorder : Behaviour
{
    /// <summary>The settings that change play, recorded so a replay plays with them.</summary>
    public static readonly string[] PlaySettings = { "Hints", Player.KeyBindings.SettingKey, Player.PadBindings.SettingKey };

    private readonly List<string> _lines = new();
    private readonly RunTrace _trace = new();
    private InputFrame _last;
    private float _lastDelta;
    private long _frames;
    private long _repeat;
    private Action<Engine>? _onFrame;
    private List<KeyValuePair<string, string>> _settings = new();
    private SceneLoadPoint _start;
    private string _map = string.Empty;
    private string? _daily;
    private int _speed = GameSpeed.Full;
    private string? _alsoAt;
    // The ship's place at the end of each frame of a daily attempt: the ghost a later attempt races.
    private readonly List<System.Numerics.Vector2> _path = new();
    private (int Normal, int Defence, bool MaxHp) _streaks;
    private int _format = RunFile.FormatVersion;

    /// <summary>False while a recorded run is watched.</summary>
    public bool WritesFile { get; set; } = true;

    /// <summary>Where the last write went (or was meant to go).</summary>
    public string? LastPath { get; private set; }

    public static string RunPath(string dataDirectory, int stageIndex) =>
        Path.Combine(dataDirectory, "Resources", "Run_" + stageIndex.ToString("D2", CultureInfo.InvariantCulture) + ".txt");

    /// <summary>The whole file as it would be written now.</summary>
    public List<string> Lines()
    {
        var lines = RunFile.Header(GameVersion.Release ?? RunFile.DevelopmentVersion, _map, _start, _streaks.Normal, _streaks.Defence, _streaks.MaxHp, _speed, _settings, _daily, _format);
        lines.AddRange(_lines);
        if (_repeat > 0)
        {
            lines.Add("=" + _repeat.ToString(CultureInfo.InvariantCulture));
        }
        lines.AddRange(RunFile.Footer(_trace.Time, _frames, _trace.Hits, _trace.Marks));
        return lines;
    }

    protected override void OnCreate()
    {
        var settings = new List<KeyValuePair<string, string>>();
        foreach (string key in PlaySettings)
        {
            if (Engine.Settings.HasKey(key))
            {
                settings.Add(new(key, Engine.Settings.GetString(key)));
            }
        }
        _settings = settings;
        // A stage's scene is named after its map.
        _map = Engine.Scenes.ActiveSceneName ?? string.Empty;
        _start = Engine.Scenes.LoadPoint;
        _daily = DailyRun.Current(Engine)?.Date;
        _speed = GetComponent<StageManager>()?.Speed ?? GameSpeed.Full;
        _streaks = (NormalNode.DefenseStreak, DefenceNode.DefenseStreak, HoldAchivement.IsMaxHp);
        _onFrame = Record;
        Engine.FrameAdvanced += _onFrame;
    }

    private void Record(Engine engine)
    {
        if (_frames == 0 && engine.FindFirst<PatternReader>() is { FrameStepped: true })
        {
            // The file says how its patterns were timed: a stage built to replay a daily attempt of
            // format 2 times them as that attempt did (and writes the lines of format 2).
            _format = RunFile.ExactPatternsFormat - 1;
        }
        if (engine.Scenes.LoadPending)
        {
            // The frame that leaves the stage is no part of its run: played again, it would leave the replay.
            return;
        }
        var input = engine.LastInput;
        float delta = engine.LastRealDelta;
        bool deltaChanged = _frames == 0 || BitConverter.SingleToUInt32Bits(delta) != BitConverter.SingleToUInt32Bits(_lastDelta);
        string text = RunFile.FrameText(_last, input, deltaChanged, delta);
        _frames++;
        if (text.Length == 0)
        {
            _repeat++;
        }
        else
        {
            if (_repeat > 0)
            {
                _lines.Add("=" + _repeat.ToString(CultureInfo.InvariantCulture));
                _repeat = 0;
            }
            _lines.Add(text);
        }
        _last = input;
        _last.ClearExtraPresses();
        _lastDelta = delta;
        _trace.Note(_frames);
        if (_daily is not null && Player.PlayerCharacterController.HasInstance)
        {
            var p = Player.PlayerCharacterController.instance.Transform.Position;
            _path.Add(new System.Numerics.Vector2(p.X, p.Y));
        }
    }

    protected override void OnDestroyed()
    {
        if (_onFrame is not null)
        {
            Engine.FrameAdvanced -= _onFrame;
            _onFrame = null;
        }
        if (!WritesFile || Engine.Options.NoDataFiles)
        {
            return;
        }
        int stageIndex = GameManager.HasInstance ? GameManager.instance.stageIndex : 0;
        string path = RunPath(Engine.DataDirectory, stageIndex);
        LastPath = _alsoAt ?? path;
        // The file's lines as the run left them; the disk's part is off the frame in the window.
        var lines = Lines();
        var ghost = _alsoAt is null ? null : DailyGhost.Lines(_path);
        string? alsoAt = _alsoAt;
        var log = Engine.Log;
        Engine.PlayerWrites.Write(() =>
        {
            WriteLines(path, lines, log);
            if (alsoAt is not null && WriteLines(alsoAt, lines, log))
            {
                WriteGhost(DailyGhost.PathOf(alsoAt), ghost!, log);
            }
        });
    }

    /// <summary>Writes the run file to <paramref name="path"/> as well when the stage ends (the day's best daily attempt).</summary>
    public void KeepAlsoAt(string path) => _alsoAt = path;

    private static void WriteGhost(string path, List<string> lines, EngineLog log)
    {
        try
        {
            PlayerFile.Replace(path, stream => LineFileWriter.Write(stream, lines));
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The ghost file could not be written to {path}: {exception.Message}");
        }
    }

    /// <summary>Writes the run file to <paramref name="path"/>, replacing it; false (and one log line) on failure.</summary>
    public bool Write(string path)
    {
        LastPath = path;
        return WriteLines(path, Lines(), Engine.Log);
    }

    private static bool WriteLines(string path, List<string> lines, EngineLog log)
    {
        try
        {
            PlayerFile.Replace(path, stream => LineFileWriter.Write(stream, lines));
            return true;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            log.Warning($"The run file could not be written to {path}: {exception.Message}");
            return false;
        }
    }
}
