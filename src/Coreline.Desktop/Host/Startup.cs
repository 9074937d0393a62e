using System;
using System.IO;
using System.Text;
using Coreline.Authoring;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Settings;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Desktop.Host;

/// <summary>What the window host and the headless run share: the engine's options, the script and the first scene.</summary>
internal static class Startup
{
    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>
    /// The engine's options for the command line. A run without a player (headless, or the bot at
    /// the controls) keeps its settings in memory and writes no highlight file unless --config-dir or
    /// --data-dir names a folder for them: it never touches the player's own folders.
    /// </summary>
    public static EngineOptions EngineOptionsFor(DesktopOptions options)
    {
        bool noPlayer = options.Headless || options.Bot is not null;
        var engineOptions = new EngineOptions
        {
            DataDir = options.DataDir is null ? null : Path.GetFullPath(options.DataDir),
            ConfigDir = options.ConfigDir is null ? null : Path.GetFullPath(options.ConfigDir),
            Seed = options.Seed,
            InMemorySettings = noPlayer && options.ConfigDir is null,
            NoDataFiles = noPlayer && options.DataDir is null,
        };
        if (options.ContentDir is not null)
        {
            engineOptions.ContentRoot = Path.GetFullPath(options.ContentDir);
        }
        return engineOptions;
    }

    /// <summary>The largest input script read: millions of lines, far beyond any real session.</summary>
    private const int ScriptCap = 64 << 20;

    /// <summary>The largest highlight file read: hours of steering held every frame, far beyond any real run.</summary>
    private const int ReplayCap = 32 << 20;

    /// <summary>The largest pattern file read: the stages' own are a few kilobytes.</summary>
    private const int PatternCap = 4 << 20;

    /// <summary>
    /// The scripted input, or null. A file that is missing, is a directory or a pipe, cannot be read,
    /// is not UTF-8 text or is malformed is a command-line error that says which.
    /// </summary>
    public static ScriptedInput? LoadScript(DesktopOptions options)
    {
        string? path = options.InputFile;
        if (path is null)
        {
            return null;
        }
        string text = ReadText("Input", path, ScriptCap);
        try
        {
            return ScriptedInput.Parse(text, path);
        }
        catch (FormatException exception)
        {
            throw new OptionException($"Input file error: {exception.Message}");
        }
    }

    /// <summary>
    /// The highlight file to watch, read as an input file is: a regular UTF-8 file of at most
    /// 32 MB. A time longer than any run can last is a command-line error naming its line. The run's
    /// game speed comes from the file beside it (<see cref="HighlightSpeed"/>); one that cannot be
    /// used is named among the log's problems, and the replay plays at 100 %.
    /// </summary>
    public static ReplayLog LoadReplay(string path)
    {
        var log = ReplayLog.Parse(ReadText("Replay", path, ReplayCap), path);
        if (log.BeyondLongestRun is { } problem)
        {
            throw new OptionException($"Replay file '{path}' cannot be played: {problem}.");
        }
        log.Speed = HighlightSpeed.Read(path, log.LineCount, out string? speedProblem);
        if (speedProblem is not null)
        {
            log.Problems.Add(speedProblem);
        }
        return log;
    }

    /// <summary>
    /// The run file at <paramref name="path"/> (for --replay or --verify): read as an input file is,
    /// at most <see cref="RunFile.MaxBytes"/>; one that is damaged, cut short, of a newer format, of
    /// another game version, or of another map than --scene names is a command-line error saying which.
    /// Null when the file is a highlight file.
    /// </summary>
    public static RunFile? LoadRunFile(string what, string path, DesktopOptions options)
    {
        string text = ReadText(what, path, RunFile.MaxBytes);
        if (!RunFile.LooksLikeRunFile(text))
        {
            return null;
        }
        RunFile file;
        try
        {
            file = RunFile.Parse(text, path);
        }
        catch (FormatException exception)
        {
            throw new OptionException(exception.Message);
        }
        string version = GameVersion.Release ?? RunFile.DevelopmentVersion;
        if (file.GameVersion != version)
        {
            throw new OptionException($"Run file '{path}' was recorded by Coreline {file.GameVersion}; this is Coreline {version}, which may play it otherwise: it cannot be replayed exactly.");
        }
        if (options.SceneGiven && SceneMap(options.Scene) != file.Map)
        {
            throw new OptionException($"Run file '{path}' is a run on {file.Map}, not on {SceneMap(options.Scene)}.");
        }
        return file;
    }

    private static string SceneMap(string scene)
    {
        int slash = scene.LastIndexOf('/');
        return slash < 0 ? scene : scene[(slash + 1)..];
    }

    /// <summary>The text of the --pattern file: a regular UTF-8 text file of at most 4 MB, else a command-line error.</summary>
    public static string LoadPattern(string path)
    {
        string text = ReadText("Pattern", path, PatternCap);
        if (text.Contains('\0', StringComparison.Ordinal))
        {
            throw new OptionException($"Pattern file '{path}' cannot be read: it is not a text file.");
        }
        return text;
    }

    /// <summary>
    /// Reads the files the command line names before anything opens, so that one that cannot be used
    /// ends the run with what is wrong and exit code 2, in the window as headless.
    /// </summary>
    public static void CheckFiles(DesktopOptions options)
    {
        if (options.VerifyFile is string verify && LoadRunFile("Run", verify, options) is null)
        {
            throw new OptionException($"Run file '{verify}' is not a run file (its first line must be '{RunFile.Magic} {RunFile.FormatVersion}').");
        }
        if (options.ReplayFile is string replay && LoadRunFile("Replay", replay, options) is null)
        {
            LoadReplay(replay);
        }
        if (options.PatternFile is string pattern)
        {
            LoadPattern(pattern);
        }
    }

    /// <summary>
    /// The UTF-8 text of a file the command line names (<paramref name="what"/>: "Input"): a file that is
    /// missing, a directory, a pipe or device, larger than <paramref name="cap"/>, unreadable or not UTF-8
    /// is a command-line error that says which. Never blocks on a pipe, never reads past the cap.
    /// </summary>
    private static string ReadText(string what, string path, int cap)
    {
        byte[]? bytes = PlayerFile.ReadRegular(path, cap, out string? problem);
        if (bytes is null)
        {
            throw new OptionException(FileProbe.KindOf(path) == FileKind.Missing
                ? $"{what} file '{path}' does not exist."
                : $"{what} file '{path}' cannot be read: {problem}.");
        }
        try
        {
            int bom = bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF ? 3 : 0;
            return StrictUtf8.GetString(bytes, bom, bytes.Length - bom);
        }
        catch (ArgumentException)
        {
            throw new OptionException($"{what} file '{path}' cannot be read: it is not UTF-8 text.");
        }
    }

    /// <summary>The map a replay plays on: the one --scene names, else the first map of the content.</summary>
    private static string ReplayMap(Engine engine, DesktopOptions options)
    {
        if (options.SceneGiven)
        {
            int slash = options.Scene.LastIndexOf('/');
            return slash < 0 ? options.Scene : options.Scene[(slash + 1)..];
        }
        var maps = engine.Resources.LoadAll<MapInformation>(GameManager.MapFolder);
        return maps.Length > 0 ? maps[0].mapName : options.Scene;
    }

    /// <summary>A --content folder that is not there is a command-line error, before anything opens.</summary>
    public static void CheckFolders(DesktopOptions options)
    {
        if (options.ContentDir is string content && !Directory.Exists(content))
        {
            throw new OptionException(File.Exists(content) || FileProbe.KindOf(content) != FileKind.Missing
                ? $"Content folder '{content}' is not a folder."
                : $"Content folder '{content}' does not exist.");
        }
    }

    /// <summary>
    /// Builds the first scene: the one built in code if given, or the named scene. A scene that fails
    /// to load stops the game (<see cref="Engine.ReportFatal"/>): the window shows why, and the run
    /// ends with exit code 1.
    /// </summary>
    public static void StartScene(Engine engine, DesktopOptions options, IStartScene? start)
    {
        if (start is not null)
        {
            start.Build(engine);
            return;
        }
        if (options.GameSpeed is int speed)
        {
            engine.Services.Get<GameState>().SpeedAsked = speed;
        }
        var run = options.ReplayFile is null ? null : LoadRunFile("Replay", options.ReplayFile, options);
        var replay = run is not null ? new ReplayLog { Run = run } : options.ReplayFile is null ? null : LoadReplay(options.ReplayFile);
        try
        {
            if (options.PatternFile is not null)
            {
                PatternTrial.Prepare(engine, options.Scene, LoadPattern(options.PatternFile), options.PatternFile);
            }
            if (options.ReportSpawns)
            {
                SpawnReport.Attach(engine, System.Console.Out);
            }
            if (options.ReplayFile is not null)
            {
                ReplaySession.BeginNow(engine, replay!, run?.Map ?? ReplayMap(engine, options));
                return;
            }
            if (options.Daily is { } date)
            {
                string map = ReplayMap(engine, options);
                DailyRun.Prepare(engine, date, map);
                engine.Scenes.LoadSceneNow(options.SceneGiven ? options.Scene : ReplaySession.SceneOf(map));
                return;
            }
            engine.Scenes.LoadSceneNow(options.Scene);
        }
        catch (ContentException exception)
        {
            engine.ReportFatal(exception.Located);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            engine.ReportFatal($"The scene '{options.Scene}' could not be started: {exception.Message}");
        }
        catch (Exception exception)
        {
            engine.Log.Exception($"Loading scene '{options.Scene}'", exception);
            engine.ReportFatal($"The scene '{options.Scene}' could not be loaded: {exception.GetType().Name}: {exception.Message}");
        }
    }
}
