using System;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>Shows its image (a vignette) while the game runs in slow motion, so the player sees time has slowed.</summary>
public sealed class SlowMotionTint : Behaviour
{
    /// <summary>Alpha of the image at the slowest.</summary>
    public float maxAlpha = 0.8f;

    /// <summary>How fast the tint follows, per second of real time.</summary>
    public float followSpeed = 8f;

    private UiImage? _image;
    private float _alpha;

    protected override void OnCreate()
    {
        _image = GetComponent<UiImage>();
        if (_image is not null)
        {
            _image.color = _image.color.WithAlpha(0f);
        }
    }

    protected override void OnFrame()
    {
        if (_image is null)
        {
            return;
        }
        float scale = Engine.Time.Scale;
        // Paused (0) is not slow motion: the pause panel shows instead.
        float target = scale > 0f && scale < 0.99f ? maxAlpha * (1f - scale) : 0f;
        float k = Math.Clamp(Engine.Time.UnscaledDeltaTime * followSpeed, 0f, 1f);
        _alpha += (target - _alpha) * k;
        _image.color = _image.color.WithAlpha(_alpha);
    }
}
