using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Player;

/// <summary>
/// The character's invisible after-image: every frame it drops a free box collider (tagged
/// "AfterImage") at the character's position for half a second of scaled time. Arrow and defence
/// nodes are stopped when their head touches one. Placing counts frames while switching off counts
/// scaled time, so slow motion keeps about ten times as many alive; when the pool runs out a frame
/// places nothing and the trail has a gap.
/// </summary>
public sealed class PlayerCharacterAfterImage : Behaviour
{
    public const float Lifetime = 0.5f;

    /// <summary>The pool object; its descendants carry the box colliders, inactive at first. It does not move with the character.</summary>
    public SceneObject? trailCollisions;

    private readonly List<BoxCollider2D> collisionObjects = new();

    // Scaled clock at which the trail placed each pool object; NaN while it is not placed.
    private double[] _placedAt = System.Array.Empty<double>();
    private TrailRoutine? _trail;

    public int PoolSize => collisionObjects.Count;

    /// <summary>How many after-image colliders are placed now.</summary>
    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var collider in collisionObjects)
            {
                if (collider.Object.ActiveInHierarchy)
                {
                    count++;
                }
            }
            return count;
        }
    }

    protected override void OnCreate()
    {
        trailCollisions?.GetComponentsInChildren(collisionObjects, includeInactive: true);
        _placedAt = new double[collisionObjects.Count];
        System.Array.Fill(_placedAt, double.NaN);
    }

    protected override void OnStart()
    {
        _trail ??= new TrailRoutine(this);
        _trail.Restart(this);
    }

    /// <summary>The first pool object that is not active, or null when all are.</summary>
    public SceneObject? GetAvailableCollisionObject()
    {
        int slot = FirstFreeSlot();
        return slot >= 0 ? collisionObjects[slot].Object : null;
    }

    private int FirstFreeSlot()
    {
        for (int i = 0; i < collisionObjects.Count; i++)
        {
            if (!collisionObjects[i].Object.ActiveInHierarchy)
            {
                return i;
            }
        }
        return -1;
    }

    /// <summary>
    /// The trail, every frame from the start on. Colliders whose half second is over go before this
    /// frame's placement looks for a free one, so that a pool of 30 serves every frame at 60 frames a
    /// second. Separate switch-off routines would resume after the trail (routines resume in the order
    /// they started) and leave a gap in the trail every 30 frames.
    /// </summary>
    private sealed class TrailRoutine : ReusableRoutine
    {
        private readonly PlayerCharacterAfterImage _image;

        public TrailRoutine(PlayerCharacterAfterImage image) => _image = image;

        protected override object? Next()
        {
            _image.SwitchOffExpired();
            int slot = _image.FirstFreeSlot();
            if (slot >= 0)
            {
                var obj = _image.collisionObjects[slot].Object;
                obj.Transform.Position = _image.Transform.Position;
                obj.SetActive(true);
                _image._placedAt[slot] = _image.Engine.Time.ScaledClock;
            }
            return YieldInstructionCache.WaitFrame;
        }
    }

    private void SwitchOffExpired()
    {
        // The same test as a scaled wait of the scheduler.
        double now = Engine.Time.ScaledClock;
        for (int i = 0; i < _placedAt.Length; i++)
        {
            double placed = _placedAt[i];
            if (!double.IsNaN(placed) && now - placed >= Lifetime - 1e-6)
            {
                _placedAt[i] = double.NaN;
                collisionObjects[i].Object.SetActive(false);
            }
        }
    }
}
