using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;

namespace Coreline.Menus;

/// <summary>
/// Sweeps an arc drawn by the target's own material (its "_Arc1" property, in degrees) from empty to
/// full each time it is enabled, then raises <see cref="onComplete"/>. A new enabling restarts from 0.
/// </summary>
public sealed class RadialFill : Behaviour
{
    public static readonly int Arc1 = Material.PropertyToId("_Arc1");

    public UiImage? target;
    public float duration = 1f;
    public UniEvent onComplete = new();

    private Tween _sweep;
    private Material? _own;
    private System.Action? _completed;

    protected override void OnEnable()
    {
        if (target is null)
        {
            return;
        }
        // A sweep cut short by hiding is abandoned: only the sweep now shown may raise onComplete.
        _sweep.Kill();
        // The image's own material, not one shared with other images: made at the first showing and
        // kept, so showing the page again makes nothing new.
        if (_own is null || !ReferenceEquals(target.material, _own))
        {
            _own = target.material?.Clone() ?? new Material("RadialArc");
            target.material = _own;
        }
        var material = _own;
        material.SetFloat(Arc1, 0f);
        _completed ??= () => onComplete.Invoke();
        _sweep = material.TweenFloat(Arc1, 0f, 360f, duration).SetEase(Ease.Linear).OnComplete(_completed).SetLink(Object);
    }

    /// <summary>The arc now, in degrees.</summary>
    public float Arc => target?.material?.GetFloat(Arc1) ?? 0f;
}
