using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Drawing;

/// <summary>One point of a trail: where the object was, how wide and what colour the trail is there.</summary>
public struct TrailPoint
{
    public Vector2 Position;
    public float Width;
    public Color Color;
}
