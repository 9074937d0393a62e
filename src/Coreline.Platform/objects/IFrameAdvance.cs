namespace Coreline.Platform.Objects;

/// <summary>
/// Engine-driven components that move on by themselves each frame after the tweens: animation
/// controllers, particle effects, trails and audio sources.
/// </summary>
internal interface IFrameAdvance
{
    void Advance(float scaledDelta, float realDelta);
}
