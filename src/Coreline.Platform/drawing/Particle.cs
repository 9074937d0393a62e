using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>One live particle of a particle effect, in world coordinates.</summary>
public struct Particle
{
    public Vector2 Position;
    public Vector2 Velocity;
    public float Age;
    public float Lifetime;
    public float StartSize;
    public float Size;
    public float Rotation;
    public Color Color;
}
