using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Base of every touch button. A button carries a collider on the layer "SettingUI"; the touch
/// dispatch finds it under a touch that begins and calls <see cref="Execute"/>.
/// </summary>
public class SettingUI : Behaviour
{
    /// <summary>The button's action; the base does nothing.</summary>
    public virtual void Execute()
    {
    }
}
