using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// The speed of a slowed run on the stage's display ("80 %" beside the time), so a slowed run is never
/// taken for a full one; nothing at full speed. Its text follows the time's (<see cref="UiText.follows"/>).
/// </summary>
public sealed class SpeedMark : Behaviour
{
    protected override void OnStart()
    {
        if (GetComponent<UiText>() is { } text)
        {
            text.text = GameSpeed.Mark(StageManager.instance?.Speed ?? GameSpeed.Full);
        }
    }
}
