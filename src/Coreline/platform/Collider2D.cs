namespace Coreline.Platform;

/// <summary>A 2D trigger collider (being built).</summary>
public abstract class Collider2D : Behaviour
{
}
