using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>Hides its object once the run is over (the pause button has no place over the death screen).</summary>
public sealed class HideOnDeath : Behaviour
{
    protected override void OnFrame()
    {
        if (StageManager.instance is { IsDeath: true })
        {
            Object.SetActive(false);
        }
    }
}
