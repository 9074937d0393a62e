using System;
using Coreline.Frame;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;
using Coreline.Stage;

namespace Coreline.Menus;

/// <summary>
/// The home screen: full-screen pages side by side, one shown at a time (the map page first). A
/// horizontal swipe moves to the neighbouring page, with a cool-down (<see cref="CoolDownTime"/>) so one swipe does not skip
/// pages; a held drag moves on by one page after each cool-down. On-screen arrows call
/// <see cref="CanvasControll"/> too.
/// </summary>
public sealed class StageSelectSceneManager : Behaviour
{
    public const float CoolDownTime = 0.2f;

    /// <summary>The manager of the stage select scene (kept by the current engine); a later visit's manager replaces it.</summary>
    public static StageSelectSceneManager? instance
    {
        get => SingletonLookup.Stored<StageSelectSceneManager>();
        set => SingletonLookup.Store(value);
    }

    public SceneObject[] sceneCanvasArray = Array.Empty<SceneObject>();
    public AudioClip? mainSceneClip;

    private MapController? _mapController;
    private int currentCanvasIndex;
    private bool isChanged;
    private CoolDown? _coolDown;

    public MapController? mapController => _mapController;

    public int CurrentCanvasIndex => currentCanvasIndex;

    /// <summary>Raised after every page change with the new page index (page tabs and dots follow it).</summary>
    public event Action<int>? PageChanged;

    protected override void OnCreate()
    {
        Engine.Services.Set(this);
        // Back on the stage select, whatever way led here, a daily run is over.
        DailyRun.Leave(Engine);
        var manager = GameManager.instance;
        manager.CurrentSceneType = SceneType.NotInGame;
        if (manager.soundManager is { } sound)
        {
            sound.ChangeBGM(mainSceneClip);
            sound.PlayBGM();
        }
        _mapController = GetComponent<MapController>();
        // Every stage is read and planned while the menu shows, so starting one is a short frame.
        foreach (var map in manager.Maps)
        {
            Engine.Scenes.Prepare("00.Scenes/" + map.mapName);
        }
    }

    protected override void OnFrame()
    {
        if (isChanged)
        {
            return;
        }
        var touch = GameManager.instance.touchManager;
        if (touch is null)
        {
            return;
        }
        float x = touch.SwipeDirection.X;
        if (x < -0.5f)
        {
            CanvasControll(currentCanvasIndex + 1);
        }
        else if (x > 0.5f)
        {
            CanvasControll(currentCanvasIndex - 1);
        }
        else
        {
            return;
        }
        isChanged = true;
        _coolDown ??= new CoolDown(this);
        _coolDown.Restart(this);
    }

    /// <summary>Shows page <paramref name="index"/> (clamped) and hides every other.</summary>
    public void CanvasControll(int index)
    {
        if (sceneCanvasArray.Length == 0)
        {
            return;
        }
        index = Math.Clamp(index, 0, sceneCanvasArray.Length - 1);
        foreach (var page in sceneCanvasArray)
        {
            page.SetActive(false);
        }
        sceneCanvasArray[index].SetActive(true);
        currentCanvasIndex = index;
        PageChanged?.Invoke(index);
    }

    /// <summary>One page to the right (an on-screen arrow).</summary>
    public void NextPage() => CanvasControll(currentCanvasIndex + 1);

    /// <summary>One page to the left (an on-screen arrow).</summary>
    public void PreviousPage() => CanvasControll(currentCanvasIndex - 1);

    /// <summary>The cool-down after a page change: a new change is taken once it is over.</summary>
    private sealed class CoolDown : ReusableRoutine
    {
        private readonly StageSelectSceneManager _manager;

        public CoolDown(StageSelectSceneManager manager) => _manager = manager;

        protected override object? Next()
        {
            if (Step == 0)
            {
                return YieldInstructionCache.WaitingSeconds(CoolDownTime);
            }
            _manager.isChanged = false;
            return End;
        }
    }
}
