using System;

namespace Coreline.Platform;

/// <summary>
/// Bursts of simple particles simulated by the engine (being built). The host draws
/// <see cref="Live"/>: each particle as the sprite, or as a soft dot without one.
/// </summary>
public sealed class ParticleEffect : Renderer, IFrameAdvance
{
    public Sprite? sprite;

    private readonly Particle[] _particles = Array.Empty<Particle>();
    private readonly int _count = 0;

    /// <summary>The live particles.</summary>
    public ReadOnlySpan<Particle> Live => _particles.AsSpan(0, _count);

    public bool IsPlaying { get; private set; }

    public void Play() => IsPlaying = true;

    public void Stop() => IsPlaying = false;

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
    }
}
