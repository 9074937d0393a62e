using Coreline.Platform.Input;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>On the desktop, Escape (or P) opens and closes the pause panel, which cannot listen itself while hidden.</summary>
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
        if (input.WasKeyPressed(Key.Escape) || input.WasKeyPressed(Key.P))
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
