namespace Coreline.Platform.Animation;

/// <summary>One state of an animator: a clip, whether it loops and how fast it plays.</summary>
public sealed class AnimatorState
{
    public string name = "";
    public AnimationClipAsset clip = new();
    public bool loop;

    /// <summary>Multiplies the controller's own speed while this state plays (0 holds it).</summary>
    public float speed = 1f;
}
