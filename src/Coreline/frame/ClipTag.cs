namespace Coreline.Frame;

/// <summary>The tagged sound effects: the four of the hazards' outcomes, then each hazard kind's quiet arrival cue.</summary>
public enum ClipTag
{
    /// <summary>An arrow or defence node stopped by the after-image.</summary>
    arrowDefence = 0,

    /// <summary>A normal node intercepted; an arrow node's reset.</summary>
    nodeExplosion = 1,

    /// <summary>Every write of the core's health; a defence node's attack.</summary>
    coreDamaged = 2,

    /// <summary>A laser node firing.</summary>
    laser = 3,

    /// <summary>A normal node (a ring) appears.</summary>
    normalSpawn = 4,

    /// <summary>An arrow node appears and starts its charge.</summary>
    arrowSpawn = 5,

    /// <summary>A defence node appears.</summary>
    defenceSpawn = 6,

    /// <summary>A laser node lights its area and starts its charge.</summary>
    laserSpawn = 7,
}
