using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Menus;

/// <summary>
/// The pause panel of a stage: stops and restarts the game's clock, switches music, effects and
/// vibration, and leaves the stage. The restore volumes are taken once, when the panel is created; a
/// volume of 0 then restores to the default volume, the settings bars' middle step.
/// </summary>
public sealed class PauseHandler : Behaviour
{
    public const string vibrationKey = "OnVibe";

    public UiImage? bgm;
    public Sprite? bgmOn;
    public Sprite? bgmOff;
    public UiImage? sfx;
    public Sprite? sfxOn;
    public Sprite? sfxOff;
    public UiImage? vibration;
    public Sprite? vibrationOn;
    public Sprite? vibrationOff;

    private float bgmVolume;
    private float sfxVolume;
    private bool isBgmOn = true;
    private bool isSfxOn = true;
    private bool isVibrationOn = true;

    /// <summary>The paused state (kept in the engine's <see cref="GameState"/>); the double-tap dash ignores taps while it is true.</summary>
    public static bool IsPaused
    {
        get => GameState.Current.IsPaused;
        private set => GameState.Current.IsPaused = value;
    }

    public Sprite? BgmSprite => isBgmOn ? bgmOn : bgmOff;
    public Sprite? SfxSprite => isSfxOn ? sfxOn : sfxOff;
    public Sprite? VibrationSprite => isVibrationOn ? vibrationOn : vibrationOff;
    public float BgmVolume => isBgmOn ? bgmVolume : 0f;
    public float SfxVolume => isSfxOn ? sfxVolume : 0f;
    public bool IsBgmOn => isBgmOn;
    public bool IsVibrationOn => isVibrationOn;

    protected override void OnCreate()
    {
        var sound = GameManager.instance.soundManager;
        bgmVolume = sound?.BGMVolume ?? SoundManager.DefaultVolume;
        // A silent channel starts as off with the default as its restore volume, so the first
        // toggle brings back sound instead of setting 0 again. With a volume of 0.3 the flag stays
        // on, and toggling gives 0, then 0.3.
        if (bgmVolume == 0f)
        {
            isBgmOn = false;
            bgmVolume = SoundManager.DefaultVolume;
        }
        sfxVolume = sound?.SFXVolume ?? SoundManager.DefaultVolume;
        if (sfxVolume == 0f)
        {
            isSfxOn = false;
            sfxVolume = SoundManager.DefaultVolume;
        }
        isVibrationOn = CameraFlash.IsOn(Engine.Settings, vibrationKey);
        ShowFaces();
    }

    public void Pause()
    {
        IsPaused = true;
        Object.SetActive(true);
        Engine.Time.Scale = 0f;
    }

    public void Unpause()
    {
        IsPaused = false;
        Object.SetActive(false);
        Engine.Time.Scale = 1f;
    }

    /// <summary>Pauses when running, resumes when paused (the Escape key).</summary>
    public void TogglePause()
    {
        if (IsPaused)
        {
            Unpause();
        }
        else
        {
            Pause();
        }
    }

    public void ToggleBgm()
    {
        isBgmOn = !isBgmOn;
        ShowFaces();
        // Without a sound manager the flag and the icon still change, but no volume is written.
        if (GameManager.instance.soundManager is { } sound)
        {
            sound.BGMVolume = isBgmOn ? bgmVolume : 0f;
        }
    }

    public void ToggleSfx()
    {
        isSfxOn = !isSfxOn;
        ShowFaces();
        if (GameManager.instance.soundManager is { } sound)
        {
            sound.SFXVolume = isSfxOn ? sfxVolume : 0f;
        }
    }

    public void ToggleVibration()
    {
        isVibrationOn = !isVibrationOn;
        ShowFaces();
        // Stored as text under the same key that OnCreate reads through CameraFlash.IsOn.
        Engine.Settings.SetString(vibrationKey, isVibrationOn ? "True" : "False");
    }

    public void LoadScene(string sceneName)
    {
        IsPaused = false;
        Engine.Time.Scale = 1f;
        DailyRun.BeforeLoad(Engine, sceneName);
        Engine.Scenes.LoadSceneOrStop(sceneName);
    }

    private void ShowFaces()
    {
        if (bgm is not null)
        {
            bgm.sprite = BgmSprite;
        }
        if (sfx is not null)
        {
            sfx.sprite = SfxSprite;
        }
        if (vibration is not null)
        {
            vibration.sprite = VibrationSprite;
        }
    }
}
