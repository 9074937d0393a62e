using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;
using Coreline.Stage;

namespace Coreline.Player;

/// <summary>
/// The character the player steers around the core. It moves once per physics step by
/// <see cref="moveSpeed"/> world units along its steering direction, faces where it goes, stays in the
/// middle 80 % of the view, can jump forward (<see cref="Dash"/>) and turns every contact with a
/// hazard into that hazard's interception. It reads no input itself: the steering writes
/// <see cref="MoveVector"/> every frame.
/// </summary>
public sealed class PlayerCharacterController : Singleton<PlayerCharacterController>
{
    /// <summary>Seconds of scaled time that a speed change lasts before it is taken back.</summary>
    public const float SpeedChangeTime = 1.5f;

    /// <summary>World units moved per physics step while steered (not per second).</summary>
    public float moveSpeed = 0.12f;

    private Vector2 moveVector;

    /// <summary>Bounds of the position in viewport coordinates, on both axes.</summary>
    public float sideMin = 0.1f;
    public float sideMax = 0.9f;

    /// <summary>
    /// A light silhouette of the ship drawn just behind it, a little larger: an outline no hazard has,
    /// so the ship reads apart even in a hazard's colour. It takes the chosen sprite.
    /// </summary>
    public SpriteRenderer? outline;

    private SpriteRenderer? spriteRenderer;
    private TrailRenderer? trailRenderer;
    private readonly RoutinePool<SpeedChange> _speedChanges;

    public PlayerCharacterController() => _speedChanges = new RoutinePool<SpeedChange>(() => new SpeedChange(this));

    /// <summary>The steering direction: always of length 1 or exactly zero.</summary>
    public Vector2 MoveVector
    {
        get => moveVector;
        set => moveVector = Normalized(value);
    }

    /// <summary>Sets a direction that is already what the setter would keep (a replay's exact reading), bit for bit.</summary>
    internal void SetMoveVectorExactly(Vector2 direction) => moveVector = direction;

    /// <summary>What the steering setter keeps of a vector: its direction at length 1, or zero for a near-zero vector.</summary>
    public static Vector2 Normalized(Vector2 value)
    {
        float length = value.Length();
        return length > 0.00001f ? value / length : Vector2.Zero;
    }

    public SpriteRenderer? SpriteRenderer => spriteRenderer;

    public TrailRenderer? TrailRenderer => trailRenderer;

    protected override void OnCreate()
    {
        trailRenderer = GetComponent<TrailRenderer>();
        spriteRenderer = GetComponent<SpriteRenderer>();
        if (spriteRenderer is null || !GameManager.HasInstance || !GameManager.instance.IsReady)
        {
            return;
        }
        var setting = GameManager.instance.playerData.characterSetting;
        if (setting.selectSprite?.CharacterSprite is { } sprite)
        {
            spriteRenderer.sprite = sprite;
        }
        if (setting.selectColor is { } color)
        {
            spriteRenderer.color = color.ColorValue;
        }
        if (outline is not null)
        {
            outline.sprite = spriteRenderer.sprite;
        }
    }

    protected override void OnPhysicsStep() => Move();

    /// <summary>One physics step of steered movement.</summary>
    public void Move()
    {
        if (moveVector.X == 0f && moveVector.Y == 0f)
        {
            return;
        }
        Step(moveSpeed);
    }

    /// <summary>Moves at once by <paramref name="dashDistance"/> along the steering direction, inside the bounds.</summary>
    public void Dash(float dashDistance) => Step(dashDistance);

    public void SpeedAcceleration(float speed) => ChangeSpeed(speed);

    public void SpeedDecelration(float speed) => ChangeSpeed(-speed);

    public void MoveStop() => moveSpeed = 0f;

    /// <summary>Confines one viewport coordinate: the upper bound first, then the lower.</summary>
    public void LimitSide(ref float positionValue)
    {
        if (positionValue > sideMax)
        {
            positionValue = sideMax;
        }
        if (positionValue < sideMin)
        {
            positionValue = sideMin;
        }
    }

    protected override void OnTriggerContact(Collider2D other)
    {
        if (!other.Object.CompareTag("Node"))
        {
            return;
        }
        var node = other.Object.GetComponent<Node>();
        if (node is null)
        {
            return;
        }
        node.Interaction();
        node.ShowEffect(Transform.position());
    }

    private void Step(float distance)
    {
        var position = Transform.position();
        var target = position + distance * moveVector;
        // The turn always uses the unconfined target.
        Transform.LookAt2D(target);
        Transform.Position = new Vector3(target, 0f);
        var camera = Engine.MainCamera;
        if (camera is null)
        {
            return;
        }
        // The bounds stand still while the view shakes: a shake (random, and off in the settings for
        // some players) must not push the ship, so a run replays the same whatever the shake did. The
        // camera is put back at rest for the sums, and then where the shake had it.
        var shaker = StageManager.instance?.Shake;
        var shaken = camera.Transform.Position;
        bool moved = shaker is not null && shaker.RestPosition != shaken;
        if (moved)
        {
            camera.Transform.Position = shaker!.RestPosition;
        }
        Confine(camera, target);
        if (moved)
        {
            camera.Transform.Position = shaken;
        }
    }

    private void Confine(Camera camera, Vector2 target)
    {
        var viewport = camera.WorldToViewportPoint(Transform.Position);
        float x = viewport.X;
        float y = viewport.Y;
        LimitSide(ref x);
        LimitSide(ref y);
        // Only a confined axis goes back through the camera: the round trip would otherwise nudge a
        // free coordinate by a rounding error, and a dash without a direction must not move at all.
        bool confinedX = x != viewport.X;
        bool confinedY = y != viewport.Y;
        if (!confinedX && !confinedY)
        {
            return;
        }
        var world = camera.ViewportToWorldPoint(new Vector3(x, y, 0f));
        Transform.Position = new Vector3(confinedX ? world.X : target.X, confinedY ? world.Y : target.Y, 0f);
    }

    private void ChangeSpeed(float speed)
    {
        var change = _speedChanges.Free(this);
        change.Prepare(speed);
        change.Restart(this);
    }

    /// <summary>
    /// A speed change: the speed moves by twice the ratio of the current speed to the asked one, and
    /// <see cref="SpeedChangeTime"/> later moves back by as much. Changes overlap and add up.
    /// </summary>
    private sealed class SpeedChange : ReusableRoutine
    {
        private readonly PlayerCharacterController _player;
        private float _speed;
        private float _change;

        public SpeedChange(PlayerCharacterController player) => _player = player;

        public void Prepare(float speed) => _speed = speed;

        protected override object? Next()
        {
            if (Step == 0)
            {
                _change = 2f * (_player.moveSpeed / _speed);
                _player.moveSpeed += _change;
                return YieldInstructionCache.WaitingSeconds(SpeedChangeTime);
            }
            _player.moveSpeed -= _change;
            return End;
        }
    }
}
