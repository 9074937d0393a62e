using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>Shows and hides a panel of the information page (the credits, the controls).</summary>
public sealed class CreditButton : SettingUI
{
    public SceneObject? creditObject;

    private bool isOpen;
    private KeepVisibility? _keepVisibility;

    public bool IsOpen => isOpen;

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
