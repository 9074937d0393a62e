namespace Coreline.Frame;

/// <summary>The four tagged sound effects.</summary>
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
}
