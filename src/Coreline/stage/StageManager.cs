using System;
using System.Collections;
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
    public static StageManager? instance;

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
    private readonly TimeText _timeText = new();

    static StageManager()
    {
        ProcessWide.Register(static () => instance = null);
    }

    public NodeCreator? NodeCreator => nodeCreator;

    public bool IsDeath => isDeath;

    /// <summary>
    /// True once the core has died and the survival clock has stopped: the run's time is final, the
    /// time the death screen will show.
    /// </summary>
    public bool IsRunOver => runOver;

    /// <summary>True when this stage plays a recorded run back (<see cref="ReplayPlayer"/>).</summary>
    public bool IsReplay { get; private set; }

    protected override void OnCreate()
    {
        instance ??= this;
        cameraFlash = GetComponent<CameraFlash>();
        cameraShake = GetComponent<CameraShake>();
        nodeCreator = GetComponent<NodeCreator>();
        scoreManager = GetComponent<ScoreManager>();
        replaySaver = GetComponent<ReplaySaver>();
        if (ReplaySession.HasPending)
        {
            IsReplay = true;
            Object.AddComponent<ReplayPlayer>();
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
        StartRoutine(ScoreTimer());
    }

    protected override void OnDestroyed()
    {
        if (instance == this)
        {
            instance = null;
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
            // Every frame of a run: the text comes from strings kept for it, not a new one each time.
            timeScoreText.text = _timeText.Format(timeScore);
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
        bestBefore = GameManager.instance.MapInformation?.highScore ?? 0f;
        RaiseBest();
        hpBarFrame?.Object.SetActive(false);
        hpBarImage?.Object.SetActive(false);
        StartRoutine(DeathRoutine());
    }

    public void Retry()
    {
        instance = null;
        var map = GameManager.instance.MapInformation;
        if (map is not null)
        {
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
        instance = null;
        ReplaySession.Begin(Engine, log, map.mapName);
    }

    public void ReturnHome() => Engine.Scenes.LoadSceneOrStop("01.StageSelectScene");

    private IEnumerator ScoreTimer()
    {
        if (isDeath)
        {
            runOver = true;
            yield break;
        }
        yield return YieldInstructionCache.WaitFrame;
        while (true)
        {
            if (scoreManager is not null)
            {
                scoreManager.TimeScore += Engine.Time.DeltaTime;
            }
            if (isDeath)
            {
                // The step that sees the death still adds its frame, so the best counts it too:
                // the best time is then the time the death screen shows.
                RaiseBest();
                runOver = true;
                yield break;
            }
            yield return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>The map's best time becomes the run's time if that is higher; it only ever rises.</summary>
    private void RaiseBest()
    {
        if (ProgressGuard.Frozen)
        {
            return;
        }
        if (GameManager.instance.MapInformation is { } map && scoreManager is not null && scoreManager.TimeScore > map.highScore)
        {
            map.highScore = scoreManager.TimeScore;
        }
    }

    private IEnumerator DeathRoutine()
    {
        if (coreDeathAnimation is not null)
        {
            coreDeathAnimation.Object.SetActive(true);
            coreDeathAnimation.Play();
        }
        yield return YieldInstructionCache.WaitingSeconds(1.25f);
        float time = scoreManager?.TimeScore ?? 0f;
        deathUIController?.SetScoreText(time.ToString("F2", CultureInfo.InvariantCulture));
        float best = GameManager.instance.MapInformation?.highScore ?? time;
        var manager = GameManager.instance;
        deathUIController?.SetBestText(
            manager.Text(LanguageKeys.Best) + " " + best.ToString("F2", CultureInfo.InvariantCulture),
            manager.Text(LanguageKeys.NewBest),
            // A replay sets no best: its death screen shows the map's best as it stands.
            time > bestBefore && !IsReplay);
        deathUIController?.UICanvasOn();
    }
}
