using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Keeps a world-space object (a button with its collider) at a point of the screen given in viewport
/// coordinates, whatever the window's shape and wherever the camera is: what the player sees is what
/// the touch presses.
/// </summary>
public sealed class ScreenAnchor : Behaviour
{
    /// <summary>Viewport point, 0..1 from the bottom left.</summary>
    public Vector2 viewport = new(0.5f, 0.5f);

    /// <summary>Offset from that point in world units.</summary>
    public Vector2 offset;

    protected override void OnEnable() => Place();

    protected override void OnFrame() => Place();

    public void Place()
    {
        var camera = Engine.MainCamera;
        if (camera is null)
        {
            return;
        }
        var world = camera.ViewportToWorldPoint(new Vector3(viewport, 0f));
        Transform.Position = new Vector3(world.X + offset.X, world.Y + offset.Y, 0f);
    }
}
