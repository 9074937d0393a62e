using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Nodes;

/// <summary>
/// Strikes one of its areas instead of the core. When spawned, the chosen area lights up
/// half-transparent red while the charge indicator grows for <see cref="duration"/> seconds; then the
/// laser fires: a character inside the area at that instant ends the run. The area flashes full (a red
/// kept short of saturated) and fades out over <see cref="FadeTime"/>; the node is busy until the fade ends. A pattern value that names no area
/// makes the laser do nothing (logged once) and it is free again at once.
/// </summary>
public sealed class LaserNode : Node
{
    public const float FadeTime = 0.5f;

    /// <summary>The laser's visual, placed on the selected area while charging.</summary>
    public SceneObject? node;

    public LaserArea[] areas = Array.Empty<LaserArea>();

    /// <summary>Charge time in seconds.</summary>
    public float duration = 2.6f;

    /// <summary>The charge indicator; grows from scale 0 to 1 during the charge.</summary>
    public Transform? inside;

    private Tween tweener;
    private int index = -1;
    private LaserArea? _fadingArea;
    private Action? _onFadeComplete;
    private ExecuteRoutine? _execute;

    /// <summary>The selected area, from the pattern's position number; -1 is none.</summary>
    public int Index
    {
        get => index;
        set => index = value;
    }

    public LaserArea? Area => index >= 0 && index < areas.Length ? areas[index] : null;

    protected override void OnCreate()
    {
        base.OnCreate();
        _onFadeComplete = OnFadeComplete;
    }

    public override void Execute()
    {
        if (tweener.IsActive)
        {
            tweener.Complete();
        }
        var area = Area;
        if (area is null)
        {
            Engine.Log.WarningOnce($"laser-index-{index}-{Transform.Path}",
                $"{Transform.Path}: the pattern asks for laser area {index}, but this laser has {areas.Length} area(s) (0 to {areas.Length - 1}); it does nothing.");
            return;
        }
        Object.SetActive(true);
        node?.SetActive(true);
        Transform.Position = Vector3.Zero;
        if (node is not null)
        {
            node.Transform.LocalPosition = area.Transform.LocalPosition;
        }
        area.Object.SetActive(true);
        if (area.Renderer is not null)
        {
            area.Renderer.color = LaserArea.HalfColor;
        }
        _execute ??= new ExecuteRoutine(this);
        _execute.Target = area;
        _execute.Restart(this);
        GameManager.instance.soundManager?.PlaySFX(ClipTag.laserSpawn);
    }

    public override void ResetObject()
    {
        base.ResetObject();
        // The node stays busy (active) until its area has faded.
        Object.SetActive(true);
        node?.SetActive(false);
        if (inside is not null)
        {
            inside.LocalScale = Vector3.Zero;
        }
        var area = Area;
        _fadingArea = area;
        if (area?.Renderer is { } renderer)
        {
            renderer.color = LaserArea.FullColor;
            tweener = renderer.TweenAlpha(0f, FadeTime).SetEase(Ease.Linear).OnComplete(_onFadeComplete!);
        }
        else
        {
            OnFadeComplete();
        }
    }

    /// <summary>The execute routine: the charge over <see cref="duration"/>, then the laser fires on its area.</summary>
    private sealed class ExecuteRoutine : ReusableRoutine
    {
        private readonly LaserNode _node;

        public ExecuteRoutine(LaserNode node) => _node = node;

        public LaserArea? Target { get; set; }

        protected override object? Next()
        {
            if (Step == 0)
            {
                return _node.inside is not null
                    ? _node.inside.TweenScale(1f, _node.duration).SetEase(Ease.Linear).WaitForCompletion()
                    : YieldInstructionCache.WaitingSeconds(_node.duration);
            }
            _node.Fire(Target!);
            return End;
        }
    }

    private void Fire(LaserArea area)
    {
        if (area.IsPlayerWithin)
        {
            StageManager.instance?.scoreManager?.Catch();
            GameManager.instance.playerData.AchieveRequire.AddValueToRequire(RequireCounters.LaserCatches, 1);
        }
        GameManager.instance.soundManager?.PlaySFX(ClipTag.laser);
        ResetObject();
    }

    private void OnFadeComplete()
    {
        _fadingArea?.Object.SetActive(false);
        _fadingArea = null;
        Object.SetActive(false);
    }
}
