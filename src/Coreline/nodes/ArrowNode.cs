using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Animation;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;
using Coreline.Stage;

namespace Coreline.Nodes;

/// <summary>
/// Charges for <see cref="ScalingTime"/> seconds (its inner indicator grows), then shoots a line from its position at the core
/// with a collider riding on the head. The head is stopped by the character's after-image; reaching
/// the core's collider takes health. The character's body has no effect on an arrow. Interceptions
/// and hits move the normal node's interception streak.
/// </summary>
public sealed class ArrowNode : Node
{
    /// <summary>Charge time in seconds; the chevron's charge clip lasts as long.</summary>
    [ClipLength(AnimationPath, ChargeState)]
    public const float ScalingTime = 3.5f;

    /// <summary>The arrow's animation, and its state that shows the charge.</summary>
    public const string AnimationPath = "Animations/ArrowNode";
    public const string ChargeState = "Charge";

    public const float ResetPhase = 0.9f;

    /// <summary>Seconds the head takes from the node to the core.</summary>
    public float attackDuration = 0.6f;

    /// <summary>A faint line along the path the arrow will fly, shown while it charges.</summary>
    public LineRenderer? pathLine;

    private LineRenderer? lineRenderer;
    private Tween moveTween;
    private Vector2 attackLineVector;
    private Transform? inside;
    private SceneObject? node;
    private PhaseWatch _resetWatch;
    private ExecuteRoutine? _execute;
    private ResetRoutine? _reset;
    private Func<Vector2>? _getHead;
    private Action<Vector2>? _setHead;
    private Action? _onHeadMoved;

    protected override void OnCreate()
    {
        base.OnCreate();
        lineRenderer = GetComponent<LineRenderer>();
        node = Transform.ChildCount > 0 ? Transform.GetChild(0).Object : null;
        inside = node is not null && node.Transform.ChildCount > 0 ? node.Transform.GetChild(0) : null;
        attackLineVector = Transform.position();
        SetLine(attackLineVector, attackLineVector);
        _getHead = () => attackLineVector;
        _setHead = value => attackLineVector = value;
        _onHeadMoved = OnHeadMoved;
    }

    public override void Execute()
    {
        attackLineVector = Transform.position();
        Object.SetActive(true);
        node?.SetActive(true);
        if (spriteRenderer is not null)
        {
            spriteRenderer.color = new Color(0f, 0f, 0f, 0f);
        }
        if (circleCollider is not null)
        {
            circleCollider.Enabled = false;
        }
        if (inside is not null)
        {
            inside.LocalScale = Vector3.Zero;
        }
        SetLine(attackLineVector, attackLineVector);
        ShowPath(true);
        _execute ??= new ExecuteRoutine(this);
        _execute.Restart(this);
        GameManager.instance.soundManager?.PlaySFX(ClipTag.arrowSpawn);
    }

    /// <summary>The arrow's body cannot be touched away: contacts go through the collider on its head.</summary>
    public override void Interaction()
    {
    }

    public override void ShowEffect()
    {
    }

    public override void ResetObject()
    {
        base.ResetObject();
        ShowPath(false);
        if (circleCollider is not null)
        {
            circleCollider.Enabled = false;
        }
        moveTween.Kill();
    }

    public void PlayDestroyAnimation()
    {
        node?.SetActive(false);
        if (spriteRenderer is not null)
        {
            spriteRenderer.color = Color.White;
        }
        animator?.SetTrigger("destroy");
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        if (other.Object.CompareTag("AfterImage") && !isInteraction)
        {
            isInteraction = true;
            moveTween.Kill();
            GameManager.instance.soundManager?.PlaySFX(ClipTag.arrowDefence);
            NormalNode.DefenseStreak += 1;
            var stage = StageManager.instance;
            stage?.CameraShake(CameraShake.HitStrength, CameraShake.HitTime);
            stage?.CameraInteractionFlash();
            _reset ??= new ResetRoutine(this);
            _reset.Restart(this);
        }
        else if (other.Object.CompareTag("Core") && !isInteraction)
        {
            isInteraction = true;
            moveTween.Kill();
            var score = StageManager.instance?.scoreManager;
            if (score is not null)
            {
                score.Hp = score.Hp - deducationHp;
            }
            NormalNode.DefenseStreak = 0;
            _reset ??= new ResetRoutine(this);
            _reset.Restart(this);
        }
    }

    private void Fire()
    {
        ShowPath(false);
        PlayDestroyAnimation();
        if (circleCollider is not null)
        {
            circleCollider.Enabled = true;
            circleCollider.offset = Vector2.Zero;
        }
        // The head flies on by itself; the execute routine does not wait for it.
        moveTween = Engine.Tweens.To(_getHead!, _setHead!, Vector2.Zero, attackDuration)
            .OnUpdate(_onHeadMoved!)
            .SetLink(Object);
    }

    private void Explode()
    {
        PlayDestroyAnimation();
        // The burst shows where the head was stopped, not where the arrow started.
        if (particle is not null)
        {
            particle.Transform.Position = new Vector3(attackLineVector, 0f);
            particle.Object.SetActive(true);
            particle.Play();
        }
        GameManager.instance.soundManager?.PlaySFX(ClipTag.nodeExplosion);
    }

    /// <summary>The execute routine: the charge of the indicator over <see cref="ScalingTime"/>, then the arrow fires.</summary>
    private sealed class ExecuteRoutine : ReusableRoutine
    {
        private readonly ArrowNode _node;

        public ExecuteRoutine(ArrowNode node) => _node = node;

        protected override object? Next()
        {
            if (Step == 0)
            {
                return _node.inside is not null
                    ? _node.inside.TweenScale(1f, ScalingTime).SetEase(Ease.Linear).WaitForCompletion()
                    : YieldInstructionCache.WaitingSeconds(ScalingTime);
            }
            _node.Fire();
            return End;
        }
    }

    /// <summary>The reset routine: the flare, then every frame until its phase reaches 0.9.</summary>
    private sealed class ResetRoutine : ReusableRoutine
    {
        private readonly ArrowNode _node;

        public ResetRoutine(ArrowNode node) => _node = node;

        protected override object? Next()
        {
            var animator = _node.animator;
            if (Step == 0)
            {
                _node.Explode();
                return YieldInstructionCache.WaitFrame;
            }
            if (Step == 1 && animator is not null)
            {
                _node._resetWatch.Begin(animator);
            }
            if (animator is null || _node._resetWatch.Reached(animator, ResetPhase))
            {
                _node.ResetObject();
                return End;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    private void OnHeadMoved()
    {
        if (lineRenderer is not null)
        {
            lineRenderer.SetPosition(1, new Vector3(attackLineVector, 0f));
        }
        if (circleCollider is not null)
        {
            circleCollider.offset = attackLineVector - Transform.position();
        }
    }

    /// <summary>The path line from the arrow to the core (the world origin), on or off.</summary>
    private void ShowPath(bool shown)
    {
        if (pathLine is null)
        {
            return;
        }
        if (shown)
        {
            pathLine.SetPosition(0, new Vector3(Transform.position(), 0f));
            pathLine.SetPosition(1, Vector3.Zero);
        }
        pathLine.Enabled = shown;
    }

    private void SetLine(Vector2 from, Vector2 to)
    {
        if (lineRenderer is null)
        {
            return;
        }
        lineRenderer.SetPosition(0, new Vector3(from, 0f));
        lineRenderer.SetPosition(1, new Vector3(to, 0f));
    }
}
