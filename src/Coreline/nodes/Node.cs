using System.Numerics;
using Coreline.Platform.Animation;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Nodes;

/// <summary>
/// Base of every hazard. Hazards are placed in advance under the node creator's container and
/// pooled: the creator takes a free one (its object inactive), places it and calls
/// <see cref="Execute"/>; the node runs its own cycle and ends it with <see cref="ResetObject"/>,
/// which makes it free again. The character calls <see cref="Interaction"/> and then
/// <see cref="ShowEffect(Vector2)"/> when its body touches the node. Deactivation ends the node's
/// routines but not its tweens, so every kind kills or completes its tweens itself.
/// </summary>
public abstract class Node : Behaviour
{
    /// <summary>The node's animation controller (may sit on a child); its phase times most kinds.</summary>
    public AnimationController? _animator;

    private SpriteRenderer? _spriteRenderer;

    /// <summary>The burst shown by <see cref="Interaction"/>: the first particle effect here or below.</summary>
    public ParticleEffect? particle;

    private CircleCollider2D? _circleCollider;
    private bool _isInteraction;

    /// <summary>Health one hit of this node takes from the core.</summary>
    public int _deducationHp = 1;

    public int distanceFromFocus;
    public float defaultDestroyTimer = 2f;
    public float destroyTimer;

    protected AnimationController? animator => _animator;
    protected SpriteRenderer? spriteRenderer => _spriteRenderer;
    protected CircleCollider2D? circleCollider => _circleCollider;
    protected int deducationHp => _deducationHp;

    /// <summary>True once the node has been intercepted or has hit; later contacts are ignored.</summary>
    protected bool isInteraction
    {
        get => _isInteraction;
        set => _isInteraction = value;
    }

    // The spawner whose pool holds this node, which pool (0 or 1) and where in it: told when the
    // node goes back to the pool, so that it finds a free node without searching.
    internal Coreline.Stage.NodeCreator? PoolOwner;
    internal int PoolNumber;
    internal int PoolIndex;

    /// <summary>For tests and tools: the interaction flag.</summary>
    public bool IsInteraction => _isInteraction;

    protected override void OnCreate()
    {
        _spriteRenderer = GetComponent<SpriteRenderer>();
        particle = Object.GetComponentInChildren<ParticleEffect>(includeInactive: true);
        _circleCollider = GetComponent<CircleCollider2D>();
        destroyTimer = defaultDestroyTimer;
    }

    protected override void OnDisable() => PoolOwner?.Released(this);

    /// <summary>The node is intercepted: the base plays the burst.</summary>
    public virtual void Interaction()
    {
        if (particle is not null)
        {
            particle.Object.SetActive(true);
            particle.Play();
        }
    }

    /// <summary>The node starts its cycle.</summary>
    public virtual void Execute()
    {
    }

    /// <summary>Nothing calls it; kept for the content author's tools.</summary>
    public virtual void ShowEffect()
    {
    }

    /// <summary>Called after <see cref="Interaction"/> with the world position of the character that touched the node.</summary>
    public virtual void ShowEffect(Vector2 position)
    {
    }

    /// <summary>Back to the pool: local position zero, object inactive, renderers and collider on, animation rebound.</summary>
    public virtual void ResetObject()
    {
        Transform.LocalPosition = Vector3.Zero;
        Object.SetActive(false);
        _isInteraction = false;
        if (_spriteRenderer is not null)
        {
            _spriteRenderer.Enabled = true;
        }
        if (_circleCollider is not null)
        {
            _circleCollider.Enabled = true;
        }
        _animator?.Rebind();
        particle?.Object.SetActive(false);
    }
}
