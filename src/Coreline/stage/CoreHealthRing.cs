using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;

namespace Coreline.Stage;

/// <summary>
/// Shows the core's health as the arc of the ring around it (a radial-arc image), and makes the core
/// jolt on every hit, so damage reads where the player is looking.
/// </summary>
public sealed class CoreHealthRing : Behaviour
{
    public static readonly int Arc = Material.PropertyToId("_Arc1");

    public UiImage? arc;

    /// <summary>The core's picture that jolts on a hit.</summary>
    public Transform? body;

    private float _shown = 1f;
    private float _lastHp = -1f;
    private float _jolt;
    private System.Numerics.Vector3 _baseScale = System.Numerics.Vector3.One;

    protected override void OnCreate()
    {
        if (body is not null)
        {
            _baseScale = body.LocalScale;
        }
        if (arc is not null)
        {
            arc.material ??= new Material("RadialArc");
            arc.material.SetFloat(Arc, 360f);
        }
    }

    protected override void OnFrame()
    {
        var score = StageManager.instance?.scoreManager;
        if (score is null || arc?.material is null)
        {
            return;
        }
        float fraction = score.defaultHp > 0f ? score.Hp / score.defaultHp : 0f;
        if (_lastHp >= 0f && score.Hp < _lastHp)
        {
            _jolt = 1f;
        }
        _lastHp = score.Hp;
        float dt = Engine.Time.UnscaledDeltaTime;
        _shown += (fraction - _shown) * System.Math.Clamp(dt * 10f, 0f, 1f);
        arc.material.SetFloat(Arc, 360f * _shown);
        if (body is not null)
        {
            _jolt = System.MathF.Max(0f, _jolt - dt * 4f);
            body.LocalScale = _baseScale * (1f + 0.2f * _jolt);
        }
    }
}
