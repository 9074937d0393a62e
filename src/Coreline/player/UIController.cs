using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Objects;

namespace Coreline.Player;

/// <summary>
/// Connects touches to the menu buttons: when a touch begins, the button whose collider on the layer
/// "SettingUI" contains the touch point is pressed (its Execute runs). A press acts at touch down;
/// there is no release check; while a <see cref="ModalPanel"/> shows, only its buttons are pressed.
/// One per scene that has buttons.
/// </summary>
public sealed class UIController : Behaviour, ITouchUpDownObserver
{
    public const string ButtonLayer = "SettingUI";

    private TouchManager? _touchManager;

    /// <summary>Buttons pressed through this controller so far (the host's frame log shows when a press took effect).</summary>
    public int Presses { get; private set; }

    protected override void OnCreate()
    {
        _touchManager = GameManager.instance.touchManager;
        _touchManager?.AddObserver(this);
    }

    protected override void OnDestroyed()
    {
        // The touch manager outlives the scene.
        _touchManager?.DeleteObserver(this);
    }

    public void TouchUpNotify()
    {
    }

    public void TouchDownNotify()
    {
        var button = RaycastSettingUI();
        // A panel shown over the page lets only its own buttons be pressed.
        if (button is not null && ModalPanel.MayPress(Engine, button.Object))
        {
            Presses++;
            button.Execute();
        }
    }

    private SettingUI? RaycastSettingUI()
    {
        if (_touchManager is null)
        {
            return null;
        }
        var hit = Engine.Physics.Raycast(_touchManager.TouchPosition, System.Numerics.Vector2.Zero, float.PositiveInfinity, ButtonLayer);
        return hit?.Object.GetComponent<SettingUI>();
    }
}
