using System;

namespace Coreline.Platform.Animation;

/// <summary>A keyframed clip: tracks that drive properties of the controller's object and its children, and timed events.</summary>
public sealed class AnimationClipAsset
{
    /// <summary>Seconds; 0 makes a clip that is over as soon as it starts.</summary>
    public float length;

    public AnimationTrack[] tracks = Array.Empty<AnimationTrack>();
    public AnimationEvent[] events = Array.Empty<AnimationEvent>();
}
