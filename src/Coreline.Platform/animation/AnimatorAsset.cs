using System;

namespace Coreline.Platform.Animation;

/// <summary>
/// A state machine of keyframed clips, loaded from JSON and shared by every controller that plays it
/// (it is never changed at run time). The controller starts in <see cref="defaultState"/> and moves
/// on through <see cref="transitions"/>.
/// </summary>
public sealed class AnimatorAsset
{
    public string defaultState = "";
    public AnimatorState[] states = Array.Empty<AnimatorState>();
    public AnimatorTransition[] transitions = Array.Empty<AnimatorTransition>();
}
