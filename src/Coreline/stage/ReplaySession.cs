using System;
using Coreline.Frame;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Carries a recorded run into the stage that plays it back: <see cref="Begin"/> hands over the log
/// and loads the map's stage, whose stage manager then adds a <see cref="ReplayPlayer"/>. A seek
/// starts the same log again and plays it without drawing up to the wanted moment. Both the waiting
/// log and the playing replay are the current engine's (<see cref="GameState"/>).
/// </summary>
public static class ReplaySession
{
    /// <summary>True while a log waits for its stage to be built.</summary>
    public static bool HasPending => GameState.Current.PendingReplay is not null;

    /// <summary>True while the log waiting for its stage carries its run file (the stage then plays its own patterns).</summary>
    public static bool PendingIsRun => GameState.Current.PendingReplay?.Run is not null;

    /// <summary>The replay playing in the current stage, or null.</summary>
    public static ReplayPlayer? Current
    {
        get => GameState.Current.Replay;
        internal set => GameState.Current.Replay = value;
    }

    /// <summary>
    /// While a run file plays in <paramref name="engine"/>'s stage: true, with the run's value of the
    /// setting <paramref name="key"/> in <paramref name="value"/> (null where the run kept none: it was
    /// played on the default). The replay reads what its run read, not what the player chose since.
    /// </summary>
    public static bool PlaysRun(Engine engine, string key, out string? value)
    {
        value = null;
        if (engine.Services.Get<GameState>().Replay?.Log.Run is not { } run)
        {
            return false;
        }
        // Read every frame of a replay: by index, as an enumerator of the list would be made each time.
        var settings = run.Settings;
        for (int i = 0; i < settings.Count; i++)
        {
            if (settings[i].Key == key)
            {
                value = settings[i].Value;
            }
        }
        return true;
    }

    /// <summary>The stage scene of a map.</summary>
    public static string SceneOf(string mapName) => "00.Scenes/" + mapName;

    /// <summary>Queues <paramref name="log"/> and the load of the map's stage for the end of the frame.</summary>
    public static void Begin(Engine engine, ReplayLog log, string mapName)
    {
        ChooseMap(mapName);
        engine.Services.Get<GameState>().PendingReplay = log;
        engine.Services.Set<StageManager>(null);
        if (log.Run is { } run)
        {
            engine.Scenes.ResumeAtNextLoad(run.Start);
            DailyRun.Follow(engine, run);
            FrameSteppedPatterns.AtNextStage(engine, run.Format);
        }
        engine.Scenes.LoadScene(SceneOf(mapName));
    }

    /// <summary>Builds the map's stage at once with <paramref name="log"/> playing (start-up, seeks, tests).</summary>
    public static void BeginNow(Engine engine, ReplayLog log, string mapName)
    {
        ChooseMap(mapName);
        var state = engine.Services.Get<GameState>();
        state.PendingReplay = log;
        engine.Services.Set<StageManager>(null);
        if (log.Run is { } run)
        {
            engine.Scenes.ResumeAtNextLoad(run.Start);
            DailyRun.Follow(engine, run);
            FrameSteppedPatterns.AtNextStage(engine, run.Format);
        }
        try
        {
            engine.Scenes.LoadSceneNow(SceneOf(mapName));
        }
        finally
        {
            state.PendingReplay = null;
            // Nor is the timing asked for left to a later stage, should this one have failed to load.
            FrameSteppedPatterns.Take(engine);
        }
    }

    /// <summary>The stage's map record is the replayed map's, so its music plays and retry starts that map.</summary>
    private static void ChooseMap(string mapName)
    {
        if (GameManager.HasInstance && GameManager.instance.IsReady && StageMaps.ForScene(GameManager.instance, mapName) is { } map)
        {
            GameManager.instance.MapInformation = map;
        }
    }

    /// <summary>The log for the stage being built; it is handed over once.</summary>
    internal static ReplayLog? Take()
    {
        var state = GameState.Current;
        var log = state.PendingReplay;
        state.PendingReplay = null;
        return log;
    }

    /// <summary>
    /// Plays the current replay again from its start, without drawing, in its run's frames (of
    /// <paramref name="frameTime"/> where the record does not tell otherwise), until its survival time reaches <paramref name="seconds"/> or it
    /// ends (any time past the log's last line plays it to its end). The unseen frames get
    /// <paramref name="idle"/> as their input (nothing pressed; the pointer where it is, so the first
    /// frame after the seek does not read as a move of the mouse). Returns the new player (null if
    /// no replay was playing).
    /// </summary>
    public static ReplayPlayer? SeekTo(Engine engine, float seconds, float frameTime, InputFrame idle = default)
    {
        var seek = BeginSeek(engine, seconds, frameTime, idle);
        seek?.Advance(long.MaxValue);
        return seek?.Player;
    }

    /// <summary>
    /// As <see cref="SeekTo"/>, played a slice at a time (<see cref="ReplaySeek.Advance"/>), so a
    /// window can go on drawing and answering while a long run is played through. Null if no replay was playing.
    /// </summary>
    public static ReplaySeek? BeginSeek(Engine engine, float seconds, float frameTime, InputFrame idle = default)
    {
        var current = Current;
        if (current is null)
        {
            return null;
        }
        var log = current.Log;
        BeginNow(engine, log, current.MapName);
        // Enough frames for the whole log even in slow motion throughout at its game speed, and the death after it.
        float horizon = MathF.Min(seconds, log.LastTime + 10f);
        long limit = log.Run is { } run ? run.Frames.Count + 600 : (long)(horizon / (frameTime * 0.1f * GameSpeed.Factor(log.Speed))) + 600;
        return new ReplaySeek(engine, seconds, frameTime, limit, idle);
    }
}

/// <summary>A replay being played unseen up to a moment, a slice of its frames at a time.</summary>
public sealed class ReplaySeek
{
    private readonly Engine _engine;
    private readonly float _seconds;
    private readonly float _frameTime;
    private readonly InputFrame _idle;
    private long _left;

    internal ReplaySeek(Engine engine, float seconds, float frameTime, long limit, InputFrame idle)
    {
        _idle = idle;
        _engine = engine;
        _seconds = seconds;
        _frameTime = frameTime;
        _left = limit;
    }

    /// <summary>The replay being played through (at the wanted moment once <see cref="Done"/>).</summary>
    public ReplayPlayer? Player => ReplaySession.Current;

    /// <summary>True once the replay has reached the moment, or its end.</summary>
    public bool Done
    {
        get
        {
            var player = Player;
            return _left <= 0 || player is null || player.IsFinished || player.Time >= _seconds;
        }
    }

    /// <summary>Plays at most <paramref name="steps"/> more of the run's frames; true once <see cref="Done"/>.</summary>
    public bool Advance(long steps)
    {
        for (long i = 0; i < steps && !Done; i++)
        {
            _engine.Step(Player!.NextFrameTime(_frameTime), _idle);
            _left--;
        }
        return Done;
    }
}
