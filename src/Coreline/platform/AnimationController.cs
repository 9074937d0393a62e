namespace Coreline.Platform;

/// <summary>Plays keyframed animation states (being built).</summary>
public sealed class AnimationController : Behaviour, IFrameAdvance
{
    /// <summary>Normalized time of the current state on layer 0: 0 at its start, 1 after one length, growing on.</summary>
    public float NormalizedTime { get; private set; }

    public void SetTrigger(string name)
    {
        _ = name;
    }

    public void Rebind()
    {
        NormalizedTime = 0f;
    }

    void IFrameAdvance.Advance(float scaledDelta, float realDelta)
    {
    }
}
