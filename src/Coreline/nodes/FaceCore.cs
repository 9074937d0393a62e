using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Objects;

namespace Coreline.Nodes;

/// <summary>Turns its object so that its up axis points at the core (the world origin): an arrow shows where it will fly.</summary>
public sealed class FaceCore : Behaviour
{
    protected override void OnEnable() => Face();

    protected override void OnFrame() => Face();

    private void Face()
    {
        var p = Transform.position();
        if (p.LengthSquared() < 1e-8f)
        {
            return;
        }
        Transform.LookAt2D(Vector2.Zero);
        // LookAt2D sets the local rotation; keep it right under a turned parent too.
        var parent = Transform.Parent;
        if (parent is not null)
        {
            Transform.LocalRotation -= parent.Rotation;
        }
    }
}
