using System;
using System.Numerics;

namespace Coreline.Platform;

/// <summary>One point of a trail: where the object was, how wide and what colour the trail is there.</summary>
public struct TrailPoint
{
    public Vector2 Position;
    public float Width;
    public Color Color;
}

/// <summary>
/// A fading ribbon behind a moving object (being built). The host draws <see cref="Points"/>
/// from the oldest to the newest.
/// </summary>
public sealed class TrailRenderer : Renderer, IFrameAdvance
{
    public float time = 0.35f;
    public float startWidth = 0.3f;
    public float endWidth;
    public Color startColor = Color.White;
    public Color endColor = Color.Clear;

    private readonly TrailPoint[] _points = Array.Empty<TrailPoint>();
    private readonly int _count = 0;

    public ReadOnlySpan<TrailPoint> Points => _points.AsSpan(0, _count);

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
    }
}
