using System;

namespace Coreline.AssetGen.Music;

/// <summary>
/// One event of a loop: when (in beats from the loop's start) and the rendered sound, with where it
/// sits in the mix. <see cref="Ducked"/> sounds dip under each kick; <see cref="Trigger"/> marks the kicks.
/// </summary>
public sealed record Note(double Beat, Func<Rng, float[]> Sound)
{
    public float Gain { get; init; } = 1f;

    /// <summary>-1 left .. 1 right.</summary>
    public float Pan { get; init; }

    public float ReverbSend { get; init; }

    public float DelaySend { get; init; }

    public bool Ducked { get; init; }

    public bool Trigger { get; init; }
}
