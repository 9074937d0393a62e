using System.Collections;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>Shows and hides a panel of the information page (the credits, the controls).</summary>
public sealed class CreditButton : SettingUI
{
    public SceneObject? creditObject;

    private bool isOpen;

    public bool IsOpen => isOpen;

    public override void Execute()
    {
        MenuSounds.Tap();
        isOpen = !isOpen;
        creditObject?.SetActive(isOpen);
        StartRoutine(KeepVisibility());
    }

    /// <summary>Hides the panel if it is shown (Escape or B over it).</summary>
    public void Close()
    {
        if (isOpen)
        {
            Execute();
        }
    }

    // Every press starts one more of these; they all write the same visibility.
    private IEnumerator KeepVisibility()
    {
        while (true)
        {
            creditObject?.SetActive(isOpen);
            yield return YieldInstructionCache.WaitFrame;
        }
    }
}
