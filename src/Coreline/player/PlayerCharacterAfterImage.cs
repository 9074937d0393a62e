using System.Collections;
using System.Collections.Generic;
using Coreline.Frame;
using Coreline.Platform;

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
    private SwitchOff[] _switchOffs = System.Array.Empty<SwitchOff>();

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
        _switchOffs = new SwitchOff[collisionObjects.Count];
        for (int i = 0; i < _switchOffs.Length; i++)
        {
            _switchOffs[i] = new SwitchOff(collisionObjects[i].Object);
        }
    }

    protected override void OnStart() => StartRoutine(Trail());

    /// <summary>The first pool object that is not active, or null when all are.</summary>
    public SceneObject? GetAvailableCollisionObject()
    {
        for (int i = 0; i < collisionObjects.Count; i++)
        {
            var obj = collisionObjects[i].Object;
            if (!obj.ActiveInHierarchy)
            {
                return obj;
            }
        }
        return null;
    }

    /// <summary>The switch-off routine of one placed object: 0.5 s of scaled time, then off.</summary>
    public IEnumerator OffAfterImageCollision(SceneObject collisionObject)
    {
        for (int i = 0; i < collisionObjects.Count; i++)
        {
            if (collisionObjects[i].Object == collisionObject)
            {
                return _switchOffs[i].Restart();
            }
        }
        return new SwitchOff(collisionObject).Restart();
    }

    private IEnumerator Trail()
    {
        while (true)
        {
            var obj = GetAvailableCollisionObject();
            if (obj is not null)
            {
                obj.Transform.Position = Transform.Position;
                obj.SetActive(true);
                StartRoutine(OffAfterImageCollision(obj));
            }
            yield return YieldInstructionCache.WaitFrame;
        }
    }

    /// <summary>
    /// A reusable switch-off routine: each pool object has at most one pending, so one routine object
    /// per pool object serves every placement and a placement allocates nothing.
    /// </summary>
    private sealed class SwitchOff : IEnumerator
    {
        private readonly SceneObject _target;
        private int _state;

        public SwitchOff(SceneObject target) => _target = target;

        public object? Current { get; private set; }

        public SwitchOff Restart()
        {
            Reset();
            return this;
        }

        public bool MoveNext()
        {
            if (_state == 0)
            {
                _state = 1;
                Current = YieldInstructionCache.WaitingSeconds(Lifetime);
                return true;
            }
            if (_state == 1)
            {
                _state = 2;
                _target.SetActive(false);
            }
            return false;
        }

        public void Reset()
        {
            _state = 0;
            Current = null;
        }
    }
}
