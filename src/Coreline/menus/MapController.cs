using System;
using System.Globalization;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Progression;

namespace Coreline.Menus;

/// <summary>
/// The map selector on the first page of the stage select scene: one map at a time with its name,
/// picture (or the lock picture), background, best time, core preview and, while locked, the unlock
/// condition. The best shown is the best at the game speed the next run plays at, marked with that
/// speed below 100 % ("80 %"); it follows a change of the speed. A vertical swipe on the first page steps to the next or previous map (once per frame
/// while the swipe lasts, so a held drag runs to the end of the list).
/// </summary>
public sealed class MapController : Behaviour
{
    // One delegate for the whole life of the behaviour: subscribing at every enable then allocates nothing.
    private Action? _onOnLanguageChangedListener;

    public MapInformation[] mapInformations = Array.Empty<MapInformation>();

    private MapInformation? currentMapInformation;
    private int mapIndex;
    private int shownSpeed = Stage.GameSpeed.Full;

    public UiImage? backgroundImage;
    public UiImage? backgroundAfterImage;
    public UiText? mapNameText;
    public UiImage? mapImage;
    public UiImage? mapRightUIup;
    public UiImage? mapRightUIdown;
    public Sprite? unlockSprite;
    public UiText? scoreText;

    /// <summary>Under the best: the game speed it was taken at ("80 %"), empty at full speed and for a locked map.</summary>
    public UiText? speedText;

    /// <summary>Today's best time of the map's daily run, beside the best.</summary>
    public UiText? dailyScoreText;
    public SceneObject? cyberpunkCore;
    public SceneObject? flameCore;
    public UiText? condition;

    /// <summary>Shown beside the name while the map is locked (a padlock glyph, never colour alone).</summary>
    public SceneObject? lockBadge;

    /// <summary>The start button's picture: lit for an open map, dimmed for a locked one.</summary>
    public UiImage? startImage;

    public Color startOpenColor = new(0f, 0.722f, 0.851f, 1f);
    public Color startLockedColor = new(0.23f, 0.27f, 0.36f, 1f);

    public MapInformation? CurrentMapInformation => currentMapInformation;

    public int MapIndex => mapIndex;

    protected override void OnCreate()
    {
        // The list authored in the scene names the records by path, so they are the very objects the
        // game manager holds: unlocks and best times show here.
        mapIndex = 0;
        currentMapInformation = mapInformations.Length > 0 ? mapInformations[0] : null;
        GameManager.instance.MapInformation = currentMapInformation;
        _onOnLanguageChangedListener ??= OnLanguageChanged;
        GameManager.instance.LanguageChanged += _onOnLanguageChangedListener;
        MapInformationUpdate();
    }

    protected override void OnDestroyed()
    {
        if (GameManager.HasInstance)
        {
            GameManager.instance.LanguageChanged -= _onOnLanguageChangedListener;
        }
    }

    protected override void OnFrame()
    {
        if (Stage.GameSpeed.Chosen(Engine) != shownSpeed)
        {
            MapInformationUpdate();
        }
        if (StageSelectSceneManager.instance is { CurrentCanvasIndex: not 0 })
        {
            return;
        }
        var touch = GameManager.instance.touchManager;
        if (touch is null || !touch.IsSwipe)
        {
            return;
        }
        float y = touch.SwipeDirection.Y;
        if (y > 0f)
        {
            MapInformationUp();
        }
        else if (y < 0f)
        {
            MapInformationDown();
        }
    }

    public void MapInformationUp()
    {
        if (mapIndex + 1 < mapInformations.Length)
        {
            mapIndex++;
            currentMapInformation = mapInformations[mapIndex];
        }
        MapInformationUpdate();
    }

    public void MapInformationDown()
    {
        if (mapIndex - 1 >= 0)
        {
            mapIndex--;
            currentMapInformation = mapInformations[mapIndex];
        }
        MapInformationUpdate();
    }

    public void MapInformationUpdate()
    {
        var map = currentMapInformation;
        if (map is null)
        {
            return;
        }
        if (mapNameText is not null)
        {
            // The title reads the language table's entry named after the map, so it follows the language.
            var language = GameManager.instance.currentLanguage;
            mapNameText.text = language.HasKey(map.mapName) ? language.GetValue(map.mapName).description : map.mapName;
        }
        if (mapImage is not null)
        {
            mapImage.sprite = map.isUnlock ? map.mapSprite : unlockSprite;
        }
        if (backgroundImage is not null)
        {
            backgroundImage.sprite = map.mapBackground;
        }
        if (map.mapBackgroundAfterImage is null)
        {
            backgroundAfterImage?.Object.SetActive(false);
            mapRightUIup?.Object.SetActive(false);
            mapRightUIdown?.Object.SetActive(true);
        }
        else
        {
            if (backgroundAfterImage is not null)
            {
                backgroundAfterImage.Object.SetActive(true);
                backgroundAfterImage.sprite = map.mapBackgroundAfterImage;
            }
            mapRightUIup?.Object.SetActive(true);
            mapRightUIdown?.Object.SetActive(false);
        }
        shownSpeed = Stage.GameSpeed.Chosen(Engine);
        if (scoreText is not null)
        {
            scoreText.text = map.BestAt(shownSpeed).ToString("F2", CultureInfo.InvariantCulture);
        }
        if (speedText is not null)
        {
            speedText.text = map.isUnlock ? Stage.GameSpeed.Mark(shownSpeed) : "";
        }
        if (dailyScoreText is not null)
        {
            dailyScoreText.text = map.DailyBest(Stage.DailyRun.Today(Engine)) is { } daily ? daily.ToString("F2", CultureInfo.InvariantCulture) : GameManager.instance.Text(LanguageKeys.DailyNone);
        }
        bool isCyberpunk = string.Equals(map.mapName, "Cyberpunk", StringComparison.Ordinal);
        flameCore?.SetActive(map.isUnlock && !isCyberpunk);
        cyberpunkCore?.SetActive(isCyberpunk);
        lockBadge?.SetActive(!map.isUnlock);
        if (startImage is not null)
        {
            startImage.color = map.isUnlock ? startOpenColor : startLockedColor;
        }
        if (condition is not null)
        {
            condition.text = map.isUnlock ? "" : GameManager.instance.currentLanguage.GetValue(LanguageKeys.LockedMapCondition).description;
        }
    }

    private void OnLanguageChanged() => MapInformationUpdate();
}
