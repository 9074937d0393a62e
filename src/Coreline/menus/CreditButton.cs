using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Input;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Menus;

/// <summary>
/// Shows and hides a panel of the information page (the credits, the controls). While it is open,
/// Escape or a press outside the panel's picture (<see cref="panel"/>) closes it too.
/// </summary>
public sealed class CreditButton : SettingUI
{
    public SceneObject? creditObject;

    /// <summary>The credits panel's picture: a press inside it keeps the credits open.</summary>
    public UiImage? panel;

    private bool isOpen;
    private Collider2D? _collider;
    private KeepVisibility? _keepVisibility;

    public bool IsOpen => isOpen;

    protected override void OnCreate() => _collider = GetComponent<Collider2D>();

    protected override void OnFrame()
    {
        if (!isOpen)
        {
            return;
        }
        var input = Engine.Input;
        // Escape while the Controls panel waits for a key only stops the wait.
        if ((input.WasKeyPressed(Key.Escape) && !KeyBindingPanel.TakesKeys(Engine)) || (input.PrimaryPressed && PressedOutside(input.PointerPosition)))
        {
            isOpen = false;
            creditObject?.SetActive(false);
        }
    }

    private bool PressedOutside(Vector2 pointer)
    {
        if (panel is null || Engine.MainCamera is not { } camera)
        {
            return false;
        }
        var world3 = camera.ScreenToWorldPoint(new Vector3(pointer, 0f));
        var world = new Vector2(world3.X, world3.Y);
        // A press on the button itself is the button's own toggle.
        if (_collider is not null && _collider.OverlapPoint(world))
        {
            return false;
        }
        var (center, size) = panel.Layout();
        return MathF.Abs(world.X - center.X) > size.X * 0.5f || MathF.Abs(world.Y - center.Y) > size.Y * 0.5f;
    }

    public override void Execute()
    {
        MenuSounds.Tap();
        isOpen = !isOpen;
        creditObject?.SetActive(isOpen);
        _keepVisibility ??= new KeepVisibility(this);
        _keepVisibility.Restart(this);
    }

    /// <summary>Hides the panel if it is shown (Escape or B over it).</summary>
    public void Close()
    {
        if (isOpen)
        {
            Execute();
        }
    }

    /// <summary>Every frame from the press on, the credits are shown or hidden as the button says.</summary>
    private sealed class KeepVisibility : ReusableRoutine
    {
        private readonly CreditButton _button;

        public KeepVisibility(CreditButton button) => _button = button;

        protected override object? Next()
        {
            _button.creditObject?.SetActive(_button.isOpen);
            return YieldInstructionCache.WaitFrame;
        }
    }
}
