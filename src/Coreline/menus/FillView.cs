using System;
using System.Numerics;
using Coreline.Platform.Objects;

namespace Coreline.Menus;

/// <summary>
/// Grows a backdrop (a background picture, a dimming sheet) so it always covers the camera's whole
/// view, keeping its shape: in a tall window the view is much higher than the authored picture. It
/// never shrinks the backdrop below its authored scale.
/// </summary>
public sealed class FillView : Behaviour
{
    /// <summary>World size the object covers at its authored scale.</summary>
    public Vector2 size = new(25.6f, 14.4f);

    /// <summary>
    /// World units covered beyond each edge of the view: a stage's camera shakes by up to 1.5 units,
    /// and its background must not show the edge then, however tall the window.
    /// </summary>
    public float margin;

    private Vector3 _authoredScale;

    protected override void OnCreate()
    {
        _authoredScale = Transform.LocalScale;
        Fit();
    }

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        var camera = Engine.MainCamera;
        if (camera is null || size.X <= 0f || size.Y <= 0f)
        {
            return;
        }
        float edge = MathF.Max(margin, 0f);
        float k = MathF.Max(1f, MathF.Max(2f * (camera.HalfWidth + edge) / size.X, 2f * (camera.HalfHeight + edge) / size.Y));
        var scale = _authoredScale * k;
        if (Transform.LocalScale != scale)
        {
            Transform.LocalScale = scale;
        }
    }
}
