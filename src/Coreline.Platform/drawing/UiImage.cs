using Coreline.Platform.Content;

namespace Coreline.Platform.Drawing;

/// <summary>How much of a UI image is drawn.</summary>
public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial360,
}

/// <summary>A UI picture: a sprite (or a plain rectangle without one), a colour and a fill amount.</summary>
public sealed class UiImage : UiElement
{
    public Sprite? sprite;
    public FillMethod fillMethod = FillMethod.None;

    /// <summary>0..1 of the image drawn when a fill method is set (the health bar).</summary>
    public float fillAmount = 1f;

    /// <summary>Keep the sprite's proportions inside the element's size.</summary>
    public bool preserveAspect;

    /// <summary>Optional material (a radial arc); null draws the sprite.</summary>
    public Material? material;

    /// <summary>
    /// With <see cref="UiElement.fullScreen"/>: a picture of soft gradients only (a wash, a vignette, a
    /// flash), which a renderer may lay over what is under it at a lower resolution, in the same pass.
    /// </summary>
    public bool softOverlay;
}
