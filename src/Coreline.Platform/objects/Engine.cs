using System;
using System.Threading;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Physics;
using Coreline.Platform.Scenes;
using Coreline.Platform.Settings;
using Coreline.Platform.Time;

namespace Coreline.Platform.Objects;

/// <summary>
/// The engine: scene objects and their behaviours, the frame loop, and the services the game runs
/// on (time, input, routines, tweens, physics, scenes, resources, settings, audio sources, the log).
/// Each engine keeps its own state and the game's (<see cref="Services"/>), so engines can run side
/// by side, one per thread or task; <see cref="Current"/> is the one of the calling flow.
/// </summary>
public sealed partial class Engine : IDisposable
{
    // Flows with the caller's execution context: a test and the tasks it starts see its engine, and a
    // test on another thread sees its own.
    private static readonly AsyncLocal<Engine?> _current = new();

    public Engine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        Log = new EngineLog { WriteToConsole = Options.LogToConsole };
        Time = new GameTime();
        Input = new InputState();
        Random = new GameRandom(Options.Seed);
        Screen = new Screen(Options.ScreenWidth, Options.ScreenHeight);
        Screen.Initialize();
        Routines = new Scheduler(Time, Log);
        Tweens = new TweenEngine(this);
        Physics = new Physics2D(this);
        Resources = new ResourceStore(this, Options.ContentRoot);
        Settings = Options.InMemorySettings
            ? SettingsStore.InMemory(Log)
            : SettingsStore.Open(AppDirectories.ConfigDirectory(Options.ConfigDir), Log);
        DataDirectory = AppDirectories.DataDirectory(Options.DataDir);
        PlayerWrites = new PlayerFileWrites(Log);
        Scenes = new SceneManager(this);
        _current.Value = this;
    }

    /// <summary>
    /// The engine of the calling thread or task: the one made or stepped last in this flow. The game's
    /// static accessors (its singletons, its run state) are views of it.
    /// </summary>
    public static Engine Current => _current.Value ?? throw new InvalidOperationException("No engine is running.");

    public static bool HasCurrent => _current.Value is not null;

    /// <summary>What the game keeps for the life of this engine, one entry per type.</summary>
    public EngineServices Services { get; } = new();

    /// <summary>Makes this engine the current one of the calling flow (the frame does it at every step).</summary>
    public void MakeCurrent() => _current.Value = this;

    public EngineOptions Options { get; }

    /// <summary>Where the files a run leaves at its end are written: on a worker in the window, at once elsewhere.</summary>
    public PlayerFileWrites PlayerWrites { get; }
    public EngineLog Log { get; }
    public GameTime Time { get; }
    public InputState Input { get; }
    public GameRandom Random { get; }

    private GameRandom? _effectsRandom;

    /// <summary>
    /// The stream that effects draw from (particles, the camera's shake): anything random that the
    /// player's actions set off. It is <see cref="Random"/> itself unless <see cref="SeparateEffects"/>
    /// gave it a stream of its own, so that what the player does cannot move the hazards' draws.
    /// </summary>
    public GameRandom EffectsRandom => _effectsRandom ?? Random;

    /// <summary>Gives the effects a stream of their own from <paramref name="seed"/>, or with null shares <see cref="Random"/> again.</summary>
    public void SeparateEffects(int? seed) => _effectsRandom = seed is { } value ? new GameRandom(value) : null;
    public Screen Screen { get; }
    public Scheduler Routines { get; }
    public TweenEngine Tweens { get; }
    public Physics2D Physics { get; }
    public ResourceStore Resources { get; }
    public SettingsStore Settings { get; }
    public SceneManager Scenes { get; }

    /// <summary>The application data directory (it may not exist yet).</summary>
    public string DataDirectory { get; }

    /// <summary>The main camera: the first active camera tagged "MainCamera", else the first active camera.</summary>
    public Camera? MainCamera
    {
        get
        {
            Camera? fallback = null;
            foreach (var camera in _cameras)
            {
                if (!camera.IsActiveAndEnabled)
                {
                    continue;
                }
                if (camera.Object.CompareTag("MainCamera"))
                {
                    return camera;
                }
                fallback ??= camera;
            }
            return fallback;
        }
    }

    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Set when the game cannot go on (broken content at start-up). Hosts stop and show it; the
    /// first report wins.
    /// </summary>
    public string? FatalError { get; private set; }

    /// <summary>Reports an error the game cannot recover from: logged once, then the host stops.</summary>
    public void ReportFatal(string message)
    {
        if (FatalError is not null)
        {
            return;
        }
        FatalError = message;
        Log.Error(message);
    }

    public void Dispose()
    {
        if (IsDisposed)
        {
            return;
        }
        IsDisposed = true;
        // The destruction steps run with this engine current, whichever engine the caller last used.
        var previous = _current.Value;
        _current.Value = this;
        try
        {
            DestroyEverything();
            Settings.Flush();
            PlayerWrites.WaitForAll();
        }
        finally
        {
            _current.Value = previous == this ? null : previous;
        }
    }
}
