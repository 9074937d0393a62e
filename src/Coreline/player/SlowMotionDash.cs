using System;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Coreline.Stage;

namespace Coreline.Player;

/// <summary>
/// The double-tap dash: press, release, press again within <see cref="doubleTouchInterval"/> seconds
/// of real time from the first press. While the second press is held the game runs in slow motion;
/// releasing it raises <see cref="dash"/> (wired to the character's Dash) and restores normal speed.
/// The dash key and pad button (Space and A unless the player chose others) work as the touch does, so a keyboard player
/// dashes along the W A S D steering. Presses and releases are ignored while paused or once the core
/// is dead. It must step before the
/// joystick (scene order), which zeroes the steering on release, so the dash still has a direction.
/// The file is named for what the component does; scenes name the component by its class.
/// </summary>
public sealed class SpecialOperation : Behaviour
{
    public float doubleTouchInterval = 0.5f;
    public float timeScale = 0.1f;
    public float dashDistance = 1f;
    public UniEvent<float> dash = new();

    private int touchCount;
    private Tween tween;
    private Action? _resetCount;

    public int TouchCount => touchCount;

    protected override void OnCreate()
    {
        _resetCount = () => touchCount = 0;
    }

    protected override void OnFrame()
    {
        var input = Engine.Input;
        var keys = KeyBindings.InStage(Engine);
        var pad = PadBindings.InStage(Engine);
        if (input.PrimaryPressed || keys.WasPressed(input, KeyAction.Dash) || pad.WasPressed(input, KeyAction.Dash))
        {
            TouchDownNotify();
        }
        else if (input.PrimaryReleased || keys.WasReleased(input, KeyAction.Dash) || pad.WasReleased(input, KeyAction.Dash))
        {
            TouchUpNotify();
        }
    }

    public void TouchDownNotify()
    {
        if (Blocked())
        {
            return;
        }
        tween.Kill();
        tween = default;
        touchCount++;
        if (touchCount > 1)
        {
            Engine.Time.Scale = timeScale;
            return;
        }
        tween = Engine.Tweens.DelayedCall(doubleTouchInterval, _resetCount!, realTime: true).SetLink(Object);
    }

    public void TouchUpNotify()
    {
        if (touchCount < 2 || Blocked())
        {
            return;
        }
        touchCount = 0;
        Engine.Time.Scale = 1f;
        dash?.Invoke(dashDistance);
    }

    private static bool Blocked()
    {
        var stage = StageManager.instance;
        bool dead = stage?.scoreManager is { } score && score.Hp <= 0f;
        return dead || PauseHandler.IsPaused;
    }
}
