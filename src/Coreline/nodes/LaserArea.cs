using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Player;

namespace Coreline.Nodes;

/// <summary>One area a laser node can strike: a collider describing the region and its picture.</summary>
public sealed class LaserArea : Behaviour
{
    // A red with some green and blue in it: the lanes are large, and a change to or from a saturated
    // red (red above 80 % of the three) over that much of the view counts as a red flash.

    /// <summary>The warning colour while the laser charges.</summary>
    public static readonly Color HalfColor = new(0.8f, 0.2f, 0.16f, 0.5f);

    /// <summary>The colour at the instant the laser fires.</summary>
    public static readonly Color FullColor = new(0.8f, 0.2f, 0.16f, 1f);

    public Collider2D? area;
    public SpriteRenderer? renderer;

    public SpriteRenderer? Renderer => renderer;

    /// <summary>True when the area contains the character's position.</summary>
    public bool IsPlayerWithin => area is not null && area.OverlapPoint(PlayerCharacterController.instance.Transform.position());
}
