using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Marks a panel that lies over the page's own buttons: while it shows, a touch presses only the
/// buttons inside it (or the one that opened it, <see cref="opener"/>), never one hidden behind it.
/// </summary>
public sealed class ModalPanel : Behaviour
{
    /// <summary>The button that opens and closes the panel: it stays pressable.</summary>
    public SceneObject? opener;

    private static readonly List<ModalPanel> Shown = new();

    protected override void OnEnable()
    {
        lock (Shown)
        {
            Shown.Add(this);
        }
    }

    protected override void OnDisable()
    {
        lock (Shown)
        {
            Shown.Remove(this);
        }
    }

    /// <summary>False when a panel of <paramref name="engine"/> shows and <paramref name="button"/> is neither in it nor its opener.</summary>
    public static bool MayPress(Engine engine, SceneObject button)
    {
        lock (Shown)
        {
            return MayPressLocked(engine, button);
        }
    }

    private static bool MayPressLocked(Engine engine, SceneObject button)
    {
        for (int i = Shown.Count - 1; i >= 0; i--)
        {
            var panel = Shown[i];
            if (panel.Engine != engine)
            {
                continue;
            }
            if (button == panel.opener)
            {
                return true;
            }
            for (var at = button.Transform; at is not null; at = at.Parent)
            {
                if (at == panel.Transform)
                {
                    return true;
                }
            }
            return false;
        }
        return true;
    }
}
