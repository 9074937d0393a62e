using System;

namespace Coreline.Nodes;

/// <summary>The kinds of hazard a player meets, as flags (the hints already shown, for one).</summary>
[Flags]
public enum HazardKind
{
    None = 0,
    Ring = 1,
    Arrow = 2,
    Line = 4,
    Laser = 8,
}
