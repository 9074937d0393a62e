namespace Coreline.Platform.Drawing;

/// <summary>Where a UI element lives: on the screen canvas, or in the world (menu buttons under their colliders).</summary>
public enum UiSpace
{
    /// <summary>On the canvas: anchored to a point of the screen, sized in reference pixels of a 1280x720 canvas.</summary>
    Screen,

    /// <summary>In the world at its object's position, sized in world units, drawn through the camera.</summary>
    World,
}
