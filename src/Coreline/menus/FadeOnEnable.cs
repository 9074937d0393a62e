using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Menus;

/// <summary>Fades its object's image or text in each time it is shown (labels of the death screen and panels).</summary>
public sealed class FadeOnEnable : Behaviour
{
    public float duration = 0.25f;

    /// <summary>The alpha it fades to.</summary>
    public float alpha = 1f;

    protected override void OnEnable()
    {
        foreach (var component in Object.Components)
        {
            if (component is IColored colored and UiElement)
            {
                colored.Color = colored.Color.WithAlpha(0f);
                colored.TweenAlpha(alpha, duration);
            }
        }
    }
}
