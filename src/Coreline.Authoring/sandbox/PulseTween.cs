using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Authoring.Sandbox;

/// <summary>Breathes its object's scale with an endless tween (the sandbox's tween demonstration).</summary>
public sealed class PulseTween : Behaviour
{
    public float from = 0.8f;
    public float to = 1.2f;
    public float duration = 0.8f;

    protected override void OnCreate()
    {
        Transform.LocalScale = new System.Numerics.Vector3(from, from, 1f);
        Transform.TweenScale(to, duration).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo);
    }
}
