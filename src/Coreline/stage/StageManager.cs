using System;
using System.Globalization;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Player;
using Coreline.Progression;

namespace Coreline.Stage;

/// <summary>
/// Runs one stage run: wires the score manager to the health bar, the time text and the death
/// sequence; starts the map's music and the survival clock; relays the hazards' effect requests to
/// the camera effects and replay lines to the recorder; and offers the death screen's two exits.
/// One per stage scene, reached through <see cref="instance"/>.
/// </summary>
public sealed class StageManager : Behaviour
{
    /// <summary>Seconds of scaled time from the core's death to the death screen: the death animation plays meanwhile.</summary>
    public const float DeathScreenDelay = 1.25f;

    /// <summary>The stage manager of the loaded stage scene (kept by the current engine); empty outside stage scenes.</summary>
    public static StageManager? instance
    {
        get => SingletonLookup.Stored<StageManager>();
        set => SingletonLookup.Store(value);
    }

    public ScoreManager? scoreManager;
    private NodeCreator? nodeCreator;

    public UiImage? hpBarImage;
    public UiImage? hpBarFrame;
    public UiText? timeScoreText;
    public DeathUIController? deathUIController;
    public ParticleEffect? coreDeathAnimation;

    private CameraFlash? cameraFlash;
    private CameraShake? cameraShake;
    private ReplaySaver? replaySaver;
    private bool isDeath;
    private bool runOver;

    // The map's best time as it stood before this run ended: the death screen says "new best" when the run beat it.
    private float bestBefore;
    private ScoreTimerRoutine? _scoreTimer;
    private DeathRoutine? _death;

    public NodeCreator? NodeCreator => nodeCreator;

    public bool IsDeath => isDeath;

    /// <summary>
    /// True once the core has died and the survival clock has stopped: the run's time is final, the
    /// time the death screen will show.
    /// </summary>
    public bool IsRunOver => runOver;

    /// <summary>True when this stage plays a recorded run back (<see cref="ReplayPlayer"/>).</summary>
    public bool IsReplay { get; private set; }

    /// <summary>True when the replay plays the run's own frames from its run file (the patterns then run as in the run).</summary>
    public bool IsRunReplay { get; private set; }

    /// <summary>The game speed this run plays at, in percent (<see cref="GameSpeed"/>); its best is a best of that speed.</summary>
    public int Speed { get; private set; } = GameSpeed.Full;

    protected override void OnCreate()
    {
        if (Engine.Services.Find<StageManager>() is null)
        {
            Engine.Services.Set(this);
            // The whole run plays at its speed from its first frame; leaving the stage ends it.
            Speed = GameSpeed.ForStage(Engine);
            Engine.Time.Speed = GameSpeed.Factor(Speed);
        }
        cameraFlash = GetComponent<CameraFlash>();
        cameraShake = GetComponent<CameraShake>();
        nodeCreator = GetComponent<NodeCreator>();
        scoreManager = GetComponent<ScoreManager>();
        replaySaver = GetComponent<ReplaySaver>();
        if (ReplaySession.HasPending)
        {
            IsReplay = true;
            IsRunReplay = ReplaySession.PendingIsRun;
            Object.AddComponent<ReplayPlayer>();
        }
        else
        {
            Object.AddComponent<RunRecorder>();
            RaceTheBest();
        }
        if (scoreManager is not null)
        {
            scoreManager.SetHpEditAction(SetHpImage);
            scoreManager.SetDeathAction(Death);
            scoreManager.SetScoreAction(SetTimeScore);
        }
        var manager = GameManager.instance;
        manager.CurrentSceneType = SceneType.InGame;
        // A stage started directly (no map chosen on the stage select scene) plays the map named after it.
        if (manager.IsReady)
        {
            manager.MapInformation ??= StageMaps.ForScene(manager, Engine.Scenes.ActiveSceneName);
        }
    }

    /// <summary>In a daily attempt, the day's best attempt flies along as a ghost when its path was kept.</summary>
    private void RaceTheBest()
    {
        if (DailyRun.Current(Engine) is not { } daily || Engine.Options.NoDataFiles)
        {
            return;
        }
        string path = DailyGhost.PathOf(DailyRun.RunPath(Engine.DataDirectory, daily.Date, daily.Map));
        // The attempt just ended may still be writing it.
        Engine.PlayerWrites.WaitForAll();
        if (System.IO.File.Exists(path))
        {
            ((DailyGhost)Engine.CreateObject("DailyGhost").AddComponent(typeof(DailyGhost))).Load(path);
        }
    }

    protected override void OnStart()
    {
        var manager = GameManager.instance;
        var sound = manager.soundManager;
        if (sound?.BGMSource is { } music)
        {
            music.pitch = 1f;
            music.clip = manager.MapInformation?.audioClip;
            sound.PlayBGM();
        }
        _scoreTimer ??= new ScoreTimerRoutine(this);
        _scoreTimer.Restart(this);
        // A retry and the way home are read and planned while the run plays, off the frame.
        if (manager.MapInformation is { } map)
        {
            Engine.Scenes.Prepare("00.Scenes/" + map.mapName);
        }
        Engine.Scenes.Prepare("01.StageSelectScene");
    }

    protected override void OnDestroyed()
    {
        if (Engine.Services.Find<StageManager>() == this)
        {
            Engine.Services.Set<StageManager>(null);
        }
        if (Speed != GameSpeed.Full)
        {
            Engine.Time.Speed = 1f;
        }
    }

    // Once the core is dead the screen stays calm: hazards that are still running may finish, but
    // they no longer flash or shake the camera behind the death screen.
    public void CameraInteractionFlash()
    {
        if (!isDeath)
        {
            cameraFlash?.InteractionFlash();
        }
    }

    public void CameraDamagedFlash()
    {
        if (!isDeath)
        {
            cameraFlash?.DamagedFlash();
        }
    }

    /// <summary>The stage's camera shake (its rest position bounds the character).</summary>
    public CameraShake? Shake => cameraShake;

    public void CameraShake(float amount, float spendTime)
    {
        if (!isDeath)
        {
            cameraShake?.Viberate(amount, spendTime);
        }
    }

    public void AddReplayData(string value) => replaySaver?.AddReplayInformation(value);

    public void SetHpImage(float percent)
    {
        if (hpBarImage is not null)
        {
            hpBarImage.fillAmount = percent;
        }
    }

    public void SetTimeScore(float timeScore)
    {
        if (timeScoreText is not null)
        {
            // Every frame of a run: the digits go into the text's own buffer, not a new string each time.
            TimeText.Show(timeScoreText, timeScore);
        }
    }

    /// <summary>The death sequence; the score manager's death callback. A second call does nothing.</summary>
    public void Death()
    {
        if (isDeath)
        {
            return;
        }
        Engine.Time.Scale = 1f;
        isDeath = true;
        PlayerCharacterController.instance.moveSpeed = 0f;
        var manager = GameManager.instance;
        if (manager.soundManager is { BGMSource: { } music } sound)
        {
            sound.PullSound(music);
        }
        bestBefore = GameManager.instance.MapInformation?.BestAt(Speed) ?? 0f;
        RaiseBest();
        hpBarFrame?.Object.SetActive(false);
        hpBarImage?.Object.SetActive(false);
        _death ??= new DeathRoutine(this);
        _death.Restart(this);
    }

    public void Retry()
    {
        instance = null;
        var map = GameManager.instance.MapInformation;
        if (map is not null)
        {
            DailyRun.BeforeLoad(Engine, "00.Scenes/" + map.mapName);
            Engine.Scenes.LoadSceneOrStop("00.Scenes/" + map.mapName);
        }
    }

    /// <summary>The death screen's replay: this run (or the run this replay shows) plays again in the stage.</summary>
    public void Replay()
    {
        var map = GameManager.instance.MapInformation;
        if (map is null)
        {
            return;
        }
        var log = IsReplay && ReplaySession.Current is { } player
            ? player.Log
            : ReplayLog.FromLines(replaySaver is null ? Array.Empty<string>() : replaySaver.replayInformation.ToArray());
        if (!IsReplay)
        {
            log.Speed = Speed;
        }
        if (!IsReplay && GetComponent<RunRecorder>() is { } recorder)
        {
            // The run's frames as the recorder holds them: the replay plays them exactly.
            log.Run = RunFile.Parse(string.Join('\n', recorder.Lines()) + "\n", "last run");
        }
        instance = null;
        ReplaySession.Begin(Engine, log, map.mapName);
    }

    public void ReturnHome()
    {
        DailyRun.Leave(Engine);
        Engine.Scenes.LoadSceneOrStop("01.StageSelectScene");
    }

    /// <summary>The map's best time becomes the run's time if that is higher; it only ever rises.</summary>
    private void RaiseBest()
    {
        if (ProgressGuard.Frozen)
        {
            return;
        }
        if (GameManager.instance.MapInformation is not { } map || scoreManager is null)
        {
            return;
        }
        if (DailyRun.Current(Engine) is { } daily)
        {
            // A daily attempt counts for its day alone; the best of the day keeps its run file to watch.
            if (map.RaiseDailyBest(daily.Date, scoreManager.TimeScore))
            {
                GetComponent<RunRecorder>()?.KeepAlsoAt(DailyRun.RunPath(Engine.DataDirectory, daily.Date, daily.Map));
            }
            return;
        }
        // A time taken at a slower speed is a best of that speed only.
        map.RaiseBest(Speed, scoreManager.TimeScore);
    }

    /// <summary>
    /// The score timer: from the frame after the start, every frame adds its time to the run's time;
    /// the frame that sees the death adds its time too and raises the best, and the run is over. A
    /// stage that starts dead is over at once.
    /// </summary>
    private sealed class ScoreTimerRoutine : ReusableRoutine
    {
        private readonly StageManager _stage;

        public ScoreTimerRoutine(StageManager stage) => _stage = stage;

        protected override object? Next()
        {
            if (Step == 0)
            {
                if (_stage.isDeath)
                {
                    _stage.runOver = true;
                    return End;
                }
                return YieldInstructionCache.WaitFrame;
            }
            if (_stage.scoreManager is not null)
            {
                _stage.scoreManager.TimeScore += _stage.Engine.Time.DeltaTime;
            }
            if (_stage.isDeath)
            {
                // The step that sees the death still adds its frame, so the best counts it too:
                // the best time is then the time the death screen shows.
                _stage.RaiseBest();
                _stage.runOver = true;
                return End;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>
    /// The death routine: the core's death animation, then <see cref="DeathScreenDelay"/> later the death screen with the
    /// run's time and the map's best, saying so when the run beat it.
    /// </summary>
    private sealed class DeathRoutine : ReusableRoutine
    {
        private readonly StageManager _stage;

        public DeathRoutine(StageManager stage) => _stage = stage;

        protected override object? Next()
        {
            if (Step == 0)
            {
                if (_stage.coreDeathAnimation is { } animation)
                {
                    animation.Object.SetActive(true);
                    animation.Play();
                }
                return YieldInstructionCache.WaitingSeconds(DeathScreenDelay);
            }
            var screen = _stage.deathUIController;
            float time = _stage.scoreManager?.TimeScore ?? 0f;
            screen?.SetScoreText(time.ToString("F2", CultureInfo.InvariantCulture));
            // A slowed run is marked with its speed, beside its time and on its best of that speed.
            string mark = GameSpeed.Mark(_stage.Speed);
            screen?.SetSpeedText(mark);
            string besides = mark.Length == 0 ? "" : " · " + mark;
            float best = GameManager.instance.MapInformation?.BestAt(_stage.Speed) ?? time;
            var manager = GameManager.instance;
            screen?.SetBestText(
                manager.Text(LanguageKeys.Best) + " " + best.ToString("F2", CultureInfo.InvariantCulture) + besides,
                manager.Text(LanguageKeys.NewBest) + besides,
                // A replay sets no best: its death screen shows the map's best as it stands.
                time > _stage.bestBefore && !_stage.IsReplay);
            screen?.UICanvasOn();
            return End;
        }
    }
}
