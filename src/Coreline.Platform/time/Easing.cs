using System;

namespace Coreline.Platform.Time;

/// <summary>The curves behind <see cref="Ease"/>: progress 0..1 in, eased progress out.</summary>
public static class Easing
{
    /// <summary>
    /// The eased value of progress <paramref name="t"/>, clamped to 0..1. Every curve gives exactly 0
    /// at 0 and exactly 1 at 1, so a finished tween sits on its end value.
    /// </summary>
    public static float Evaluate(Ease ease, float t)
    {
        if (!(t > 0f))
        {
            return 0f;
        }
        if (t >= 1f)
        {
            return 1f;
        }
        switch (ease)
        {
            case Ease.InOutSine:
                return 0.5f * (1f - MathF.Cos(MathF.PI * t));
            case Ease.OutQuad:
                return 1f - (1f - t) * (1f - t);
            default:
                return t;
        }
    }
}
