using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Menus;
using Coreline.Platform.Animation;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Time;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Nodes;

/// <summary>
/// The hazard the character intercepts by touching it. It waits for one cycle of its animation; touched
/// before that, it bursts (slow motion, a burst turned towards the character, sound, shake and flash)
/// and the interception streak grows by one. Otherwise it fails: a line races from it to the core,
/// the core loses health when the line arrives, and the streak drops to zero.
/// </summary>
public sealed class NormalNode : Node
{
    public const float FailPhase = 0.99f;
    public const float BurstEndPhase = 0.96f;
    public const float SlowMotionEndPhase = 0.1f;
    public const float SlowMotionScale = 0.1f;

    private RoutineHandle executeRoutine;
    private ExecuteRoutine? _execute;
    private InteractionRoutine? _interaction;

    /// <summary>The burst effect, a child object; inactive while the node waits.</summary>
    public SceneObject? effectObject;

    /// <summary>The burst's animation controller; its phase times the burst.</summary>
    public AnimationController? childAniamtor;

    /// <summary>Seconds the failure line takes from the node to the core.</summary>
    public float lineDuration = 0.45f;

    private LineRenderer? lineRenderer;
    private Vector2 lineVector;
    private Tween moveTween;
    private PhaseWatch _failWatch;
    private PhaseWatch _burstWatch;
    private Func<Vector2>? _getLine;
    private Action<Vector2>? _setLine;
    private Action? _onLineUpdate;
    private Action? _onLineArrived;

    /// <summary>
    /// Consecutive interceptions of normal and arrow nodes, kept across runs (in the engine's
    /// <see cref="GameState"/>). Reaching 15 or 20 sets the requirement
    /// <see cref="RequireCounters.NormalStreak"/> to that value; no other value is reported.
    /// </summary>
    public static int DefenseStreak
    {
        get => GameState.Current.NormalStreak;
        set
        {
            GameState.Current.NormalStreak = value;
            if (value is 15 or 20)
            {
                GameManager.instance.playerData.AchieveRequire.SetValueToRequire(RequireCounters.NormalStreak, value);
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        lineRenderer = GetComponent<LineRenderer>();
        _getLine = () => lineVector;
        _setLine = value => lineVector = value;
        _onLineUpdate = OnLineUpdate;
        _onLineArrived = OnLineArrived;
    }

    public override void Execute()
    {
        Object.SetActive(true);
        if (animator is not null)
        {
            _failWatch.Begin(animator);
        }
        _execute ??= new ExecuteRoutine(this);
        executeRoutine = _execute.Restart(this);
        GameManager.instance.soundManager?.PlaySFX(ClipTag.normalSpawn);
    }

    public override void Interaction()
    {
        if (isInteraction)
        {
            return;
        }
        base.Interaction();
        var stage = StageManager.instance;
        stage?.CameraShake(CameraShake.BurstStrength, CameraShake.BurstTime);
        stage?.CameraInteractionFlash();
        executeRoutine.Stop();
        DefenseStreak += 1;
        if (spriteRenderer is not null)
        {
            spriteRenderer.Enabled = false;
        }
        if (animator is not null)
        {
            animator.Enabled = false;
        }
        GameManager.instance.soundManager?.PlaySFX(ClipTag.nodeExplosion);
        stage?.CameraShake(CameraShake.HitStrength, CameraShake.HitTime);
        stage?.CameraInteractionFlash();
        _interaction ??= new InteractionRoutine(this);
        _interaction.Restart(this);
    }

    public override void ShowEffect(Vector2 position)
    {
        if (isInteraction)
        {
            return;
        }
        isInteraction = true;
        if (effectObject is null)
        {
            return;
        }
        var e = effectObject.Transform.position();
        float angle = MathF.Atan2(position.Y - e.Y, position.X - e.X) * 180f / MathF.PI + 90f;
        effectObject.Transform.LocalRotation = angle;
        effectObject.SetActive(true);
        if (childAniamtor is not null)
        {
            _burstWatch.Begin(childAniamtor);
        }
    }

    public override void ResetObject()
    {
        moveTween.Kill();
        base.ResetObject();
        if (animator is not null)
        {
            animator.Enabled = true;
        }
        if (lineRenderer is not null)
        {
            lineRenderer.Enabled = false;
        }
        effectObject?.SetActive(false);
    }

    /// <summary>Sends the failure line from the node to the core; the core is hit when it arrives.</summary>
    public void FailedInteraction()
    {
        var p = Transform.position();
        if (lineRenderer is not null)
        {
            lineRenderer.Enabled = true;
            lineRenderer.SetPosition(0, new Vector3(p, 0f));
            lineRenderer.SetPosition(1, new Vector3(p, 0f));
        }
        lineVector = p;
        moveTween = Engine.Tweens.To(_getLine!, _setLine!, Vector2.Zero, lineDuration)
            .OnUpdate(_onLineUpdate!)
            .OnComplete(_onLineArrived!)
            .SetLink(Object);
    }

    /// <summary>The execute routine: one frame, then every frame until the animation phase reaches 0.99.</summary>
    private sealed class ExecuteRoutine : ReusableRoutine
    {
        private readonly NormalNode _node;

        public ExecuteRoutine(NormalNode node) => _node = node;

        protected override object? Next()
        {
            if (Step == 0)
            {
                return YieldInstructionCache.WaitFrame;
            }
            var animator = _node.animator;
            if (animator is not null && _node._failWatch.Reached(animator, FailPhase))
            {
                _node.isInteraction = true;
                _node.FailedInteraction();
                return End;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>
    /// The interaction routine, slow motion while the burst plays: 0.1 at once, normal speed again once
    /// the burst has passed a tenth of its cycle, the node reset at 96 % of it.
    /// </summary>
    private sealed class InteractionRoutine : ReusableRoutine
    {
        private readonly NormalNode _node;

        public InteractionRoutine(NormalNode node) => _node = node;

        protected override object? Next()
        {
            var burst = _node.childAniamtor;
            if (Step == 0)
            {
                _node.Engine.Time.Scale = SlowMotionScale;
            }
            else if (burst is null || _node._burstWatch.Reached(burst, BurstEndPhase))
            {
                _node.ResetObject();
                return End;
            }
            // Normal speed comes back on every step once past the slow part, but never under the pause
            // panel: paused, the burst's animation stands still, and its writes would unpause the clock.
            if (!PauseHandler.IsPaused && burst is not null && burst.Object.ActiveInHierarchy && burst.Phase > SlowMotionEndPhase)
            {
                _node.Engine.Time.Scale = 1f;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    private void OnLineUpdate()
    {
        lineRenderer?.SetPosition(1, new Vector3(lineVector, 0f));
    }

    private void OnLineArrived()
    {
        var score = StageManager.instance?.scoreManager;
        if (score is not null)
        {
            score.Hp = score.Hp - deducationHp;
        }
        DefenseStreak = 0;
        ResetObject();
    }
}
