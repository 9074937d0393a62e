using System;
using System.Numerics;
using Coreline.Frame;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Platform.Time;
using Coreline.Progression;
using Coreline.Stage;

namespace Coreline.Nodes;

/// <summary>
/// A hazard whose attack line grows from the core out to the node, with a collider on the moving end.
/// The end touching the character's after-image intercepts the node; the end coming within 0.5 world
/// units of the node hits the core. <see cref="Execute"/> only shows the node: its appearance
/// animation calls <see cref="Attack"/> through an animation event.
/// </summary>
public sealed class DefenceNode : Node
{
    public const float AttackTime = 1.25f;
    public const float HitDistance = 0.5f;
    public const float ResetDelay = 0.5f;

    // The node object is authored at a uniform scale of 0.6; collider offsets are divided by it.
    private const float NodeScale = 0.6f;

    /// <summary>The node's visual (a child): shown by <see cref="Execute"/>, hidden by <see cref="Interaction"/>.</summary>
    public SceneObject? node;

    private LineRenderer? lineRenderer;
    private Tween executeTween;
    private Vector2 lineRendererVector;
    private Vector2 coreOffset;
    private Func<Vector2>? _getEnd;
    private Action<Vector2>? _setEnd;
    private Action? _onEndMoved;
    private Action? _onEndArrived;
    private Action? _reset;

    /// <summary>
    /// Consecutive defence-node interceptions, kept across runs: an interception raises it, a hit on
    /// the core resets it (kept in the engine's <see cref="GameState"/>). Reaching 15 sets the
    /// requirement <see cref="RequireCounters.DefenceStreak"/> to 15.
    /// </summary>
    public static int DefenseStreak
    {
        get => GameState.Current.DefenceStreak;
        set
        {
            GameState.Current.DefenceStreak = value;
            if (value == 15)
            {
                GameManager.instance.playerData.AchieveRequire.SetValueToRequire(RequireCounters.DefenceStreak, 15);
            }
        }
    }

    protected override void OnCreate()
    {
        base.OnCreate();
        lineRenderer = GetComponent<LineRenderer>();
        _getEnd = () => lineRendererVector;
        _setEnd = value => lineRendererVector = value;
        _onEndMoved = OnEndMoved;
        _onEndArrived = OnEndArrived;
        _reset = ResetObject;
    }

    public override void Execute()
    {
        Object.SetActive(true);
        if (circleCollider is not null)
        {
            circleCollider.Enabled = false;
        }
        if (spriteRenderer is not null)
        {
            spriteRenderer.color = new Color(0f, 0f, 0f, 0f);
        }
        node?.SetActive(true);
        GameManager.instance.soundManager?.PlaySFX(ClipTag.defenceSpawn);
    }

    /// <summary>Starts the attack: the line grows from the core to the node over <see cref="AttackTime"/>.</summary>
    public void Attack()
    {
        var p = Transform.position();
        lineRendererVector = Vector2.Zero;
        lineRenderer?.SetPosition(0, Vector3.Zero);
        lineRenderer?.SetPosition(1, Vector3.Zero);
        coreOffset = new Vector2(p.X / -NodeScale, p.Y / -NodeScale);
        if (circleCollider is not null)
        {
            circleCollider.Enabled = true;
            circleCollider.offset = coreOffset;
        }
        executeTween = Engine.Tweens.To(_getEnd!, _setEnd!, p, AttackTime)
            .OnUpdate(_onEndMoved!)
            .OnComplete(_onEndArrived!)
            .SetLink(Object);
    }

    public override void Interaction()
    {
        base.Interaction();
        node?.SetActive(false);
    }

    public override void ResetObject()
    {
        executeTween.Kill();
        base.ResetObject();
        if (spriteRenderer is not null)
        {
            spriteRenderer.color = Color.White;
        }
        if (circleCollider is not null)
        {
            circleCollider.Enabled = false;
        }
        lineRenderer?.SetPosition(0, Vector3.Zero);
        lineRenderer?.SetPosition(1, Vector3.Zero);
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        if (!other.Object.CompareTag("AfterImage") || isInteraction)
        {
            return;
        }
        isInteraction = true;
        executeTween.Kill();
        GameManager.instance.soundManager?.PlaySFX(ClipTag.arrowDefence);
        DefenseStreak += 1;
        Interaction();
        Engine.Tweens.DelayedCall(ResetDelay, _reset!, realTime: true).SetLink(Object);
    }

    private void OnEndMoved()
    {
        lineRenderer?.SetPosition(1, new Vector3(lineRendererVector, 0f));
        if (circleCollider is not null)
        {
            circleCollider.offset = lineRendererVector / NodeScale + coreOffset;
        }
        if (Vector2.Distance(Transform.position(), lineRendererVector) < HitDistance)
        {
            executeTween.Complete();
        }
    }

    private void OnEndArrived()
    {
        isInteraction = true;
        executeTween.Kill();
        GameManager.instance.soundManager?.PlaySFX(ClipTag.coreDamaged);
        var score = StageManager.instance?.scoreManager;
        if (score is not null)
        {
            score.Hp = score.Hp - deducationHp;
        }
        DefenseStreak = 0;
        Interaction();
        Engine.Tweens.DelayedCall(ResetDelay, _reset!, realTime: true).SetLink(Object);
    }
}
