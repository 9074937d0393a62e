using System;
using System.IO;
using Coreline.Authoring;
using Coreline.Authoring.Demo;
using Coreline.Platform.Input;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Desktop;

/// <summary>What the window host and the headless run share: the engine's options, the script and the first scene.</summary>
internal static class Startup
{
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

    /// <summary>The scripted input, or null; a missing or malformed file is a command-line error.</summary>
    public static ScriptedInput? LoadScript(DesktopOptions options)
    {
        if (options.InputFile is null)
        {
            return null;
        }
        if (!File.Exists(options.InputFile))
        {
            throw new OptionException($"Input file '{options.InputFile}' does not exist.");
        }
        try
        {
            return ScriptedInput.Load(options.InputFile);
        }
        catch (FormatException exception)
        {
            throw new OptionException($"Input file error: {exception.Message}");
        }
    }

    /// <summary>The highlight file to watch; a missing or unreadable file is a command-line error.</summary>
    public static ReplayLog LoadReplay(string path)
    {
        try
        {
            return ReplayLog.Load(path);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            throw new OptionException($"Replay file '{path}' cannot be read: {exception.Message}");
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

    /// <summary>
    /// Builds the first scene: the demo, or the named scene. A scene that fails to load is logged and
    /// the host goes on with an empty scene, so a broken content file never takes the window down.
    /// </summary>
    public static void StartScene(Engine engine, DesktopOptions options, DemoMedia? demo)
    {
        if (options.Demo)
        {
            DemoScene.Build(engine, demo);
            return;
        }
        var replay = options.ReplayFile is null ? null : LoadReplay(options.ReplayFile);
        try
        {
            if (options.PatternFile is not null)
            {
                PatternTrial.Prepare(engine, options.Scene, System.IO.File.ReadAllText(options.PatternFile), options.PatternFile);
            }
            if (options.ReportSpawns)
            {
                SpawnReport.Attach(engine, System.Console.Out);
            }
            if (options.ReplayFile is not null)
            {
                ReplaySession.BeginNow(engine, replay!, ReplayMap(engine, options));
                return;
            }
            engine.Scenes.LoadSceneNow(options.Scene);
        }
        catch (Exception exception)
        {
            engine.Log.Error($"Could not load scene '{options.Scene}': {exception.GetType().Name}: {exception.Message}. Running an empty scene.");
        }
    }
}
