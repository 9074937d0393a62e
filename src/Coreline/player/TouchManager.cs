using System.Collections.Generic;
using System.Numerics;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Player;

/// <summary>
/// Turns the first touch of each frame into a small persistent touch state (down, swiping, swipe
/// direction, where the touch began and ended in the world) and tells observers when a touch begins
/// and ends. Lives on the persistent manager object, so it serves every scene; scene loads only
/// refresh its camera. On the desktop the primary mouse button is touch 0.
/// </summary>
public sealed class TouchManager : Behaviour
{
    private bool isSwipe;
    private bool isTouch;
    private Vector2 swipeDirection;
    private Vector2 touchPosition;
    private Vector2 touchUpPosition;
    private Vector2 touchDownPositionNotScreen;
    private Touch tempTouch;

    /// <summary>Swipe threshold in screen pixels, set before the first frame.</summary>
    public float minSwipeDistance;

    private readonly List<ITouchUpDownObserver> touchObservers = new();
    private Camera? mainCamera;

    public Vector2 SwipeDirection => swipeDirection;
    public bool IsTouch => isTouch;
    public bool IsSwipe => isSwipe;
    public Vector2 TouchPosition => touchPosition;
    public Vector2 TouchUpPosition => touchUpPosition;

    /// <summary>Number of registered observers (an observer added twice counts twice).</summary>
    public int ObserverCount => touchObservers.Count;

    public void AddObserver(ITouchUpDownObserver observer) => touchObservers.Add(observer);

    public void DeleteObserver(ITouchUpDownObserver observer) => touchObservers.Remove(observer);

    protected override void OnCreate()
    {
        mainCamera = Engine.MainCamera;
        Engine.Scenes.SceneLoaded += OnSceneLoaded;
    }

    protected override void OnDestroyed()
    {
        Engine.Scenes.SceneLoaded -= OnSceneLoaded;
    }

    protected override void OnStart()
    {
        // Integer division first, as a pixel count: 1080 and 1081 pixels both give 135.
        minSwipeDistance = Engine.Screen.UsableWidth / 8;
    }

    protected override void OnFrame() => ProcessTouch();

    /// <summary>Processes the first touch of this frame.</summary>
    public void ProcessTouch()
    {
        var input = Engine.Input;
        if (input.TouchCount < 1)
        {
            return;
        }
        tempTouch = input.GetTouch(0);
        switch (tempTouch.Phase)
        {
            case TouchPhase.Began:
                Began(tempTouch.Position);
                break;
            case TouchPhase.Moved:
                Moved(tempTouch.Position);
                break;
            case TouchPhase.Ended:
                Ended(tempTouch.Position);
                break;
        }
    }

    /// <summary>The same processing driven by the primary mouse button; no frame step calls it.</summary>
    public void ProcessMouse()
    {
        var input = Engine.Input;
        var position = input.PointerPosition;
        if (input.PrimaryPressed)
        {
            Began(position);
        }
        else if (input.PrimaryHeld)
        {
            Moved(position);
        }
        else if (input.PrimaryReleased)
        {
            Ended(position);
        }
    }

    private void Began(Vector2 screen)
    {
        isTouch = true;
        touchDownPositionNotScreen = screen;
        touchPosition = ToWorld(screen);
        TouchDownNotify();
    }

    private void Moved(Vector2 screen)
    {
        var d = screen - touchDownPositionNotScreen;
        float length = d.Length();
        if (length > minSwipeDistance)
        {
            isSwipe = true;
            swipeDirection = d / length;
        }
    }

    private void Ended(Vector2 screen)
    {
        isSwipe = false;
        isTouch = false;
        touchUpPosition = ToWorld(screen);
        swipeDirection = Vector2.Zero;
        TouchUpNotify();
    }

    private Vector2 ToWorld(Vector2 screen)
    {
        var camera = mainCamera is { IsAttached: true } && !mainCamera.Object.IsDestroyed ? mainCamera : Engine.MainCamera;
        if (camera is null)
        {
            return screen;
        }
        return Coreline.Stage.CameraShake.PointerToWorld(camera, screen);
    }

    private void TouchDownNotify()
    {
        // Observers do not add or remove observers while notified; iterate by index all the same.
        for (int i = 0; i < touchObservers.Count; i++)
        {
            touchObservers[i].TouchDownNotify();
        }
    }

    private void TouchUpNotify()
    {
        for (int i = 0; i < touchObservers.Count; i++)
        {
            touchObservers[i].TouchUpNotify();
        }
    }

    private void OnSceneLoaded(string sceneName) => mainCamera = Engine.MainCamera;
}
