namespace Coreline.Platform.Drawing;

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>
/// A UI text: its string, size (reference pixels on the canvas, world units in world space),
/// alignment inside the element's box and colour. Line breaks ("\n") start new lines.
/// </summary>
public sealed class UiText : UiElement
{
    public string text = "";
    public float fontSize = 32f;
    public TextAlign alignment = TextAlign.Center;

    /// <summary>Draw a thin dark outline for legibility over busy backgrounds.</summary>
    public bool outline;
}
