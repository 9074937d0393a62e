using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// On the desktop, Escape, the pause key or the pause pad button (P and Start unless the player chose
/// others) opens and closes the pause panel, which cannot listen itself while hidden; B closes it.
/// A window that is minimised or loses focus pauses the run as the pause button does, so the core
/// takes no hits unseen; the player comes back to the panel.
/// </summary>
public sealed class PauseKey : Behaviour
{
    public PauseHandler? pauseHandler;

    protected override void OnFrame()
    {
        if (pauseHandler is null)
        {
            return;
        }
        var input = Engine.Input;
        if (!input.Focused)
        {
            if (!PauseHandler.IsPaused && Stage.StageManager.instance is not { IsDeath: true })
            {
                pauseHandler.Pause();
            }
            return;
        }
        if (PauseHandler.IsPaused && input.WasPadButtonPressed(PadButton.B))
        {
            pauseHandler.Unpause();
            return;
        }
        if (Player.KeyBindings.InStage(Engine).WasPressed(input, Player.KeyAction.Pause)
            || Player.PadBindings.InStage(Engine).WasPressed(input, Player.KeyAction.Pause))
        {
            // No pausing over the death screen: the run is over.
            if (Stage.StageManager.instance is { IsDeath: true } && !PauseHandler.IsPaused)
            {
                return;
            }
            pauseHandler.TogglePause();
        }
    }
}
