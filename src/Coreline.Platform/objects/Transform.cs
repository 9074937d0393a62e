using System;
using System.Collections.Generic;
using System.Numerics;

namespace Coreline.Platform.Objects;

/// <summary>
/// Placement of a scene object: local position (three floats), rotation about z in degrees and local
/// scale, relative to the parent. World values compose through the parents: a child's point is scaled
/// by the parent's scale, turned by its rotation and moved by its position.
/// </summary>
public sealed class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Vector3 _localPosition;
    private float _localRotation;
    private Vector3 _localScale = Vector3.One;

    // The world placement as last worked out, kept until this transform or one of its parents is
    // moved, turned, scaled or given a new parent. Valid only if every parent's is valid too, so a
    // change stops walking down at the first child whose placement is already out of date.
    private Vector3 _worldPosition;
    private float _worldRotation;
    private Vector3 _worldScale;
    private bool _worldValid;

    // The world positions before and after the last physics step that moved this object, for drawing
    // between physics steps; unset until a physics step has run since the object was enabled.
    private Vector3 _stepFrom;
    private Vector3 _stepTo;
    private bool _stepped;
    private bool _stepOpen;

    public Transform? Parent { get; private set; }

    public int ChildCount => _children.Count;

    public Transform GetChild(int index) => _children[index];

    internal List<Transform> ChildList => _children;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            if (!SameBits(_localPosition, value))
            {
                _localPosition = value;
                Invalidate();
            }
        }
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set
        {
            if (BitConverter.SingleToInt32Bits(_localRotation) != BitConverter.SingleToInt32Bits(value))
            {
                _localRotation = value;
                Invalidate();
            }
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            if (!SameBits(_localScale, value))
            {
                _localScale = value;
                Invalidate();
            }
        }
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get
        {
            GetWorld(out var position, out _, out _);
            return position;
        }
        set => LocalPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
    }

    /// <summary>
    /// Where the object is drawn this frame. What physics steps move is drawn between its last two
    /// physics positions, by the fraction of a step the engine has accumulated since the last step,
    /// so that it glides at any frame rate and time scale instead of jumping once a step. Anything
    /// placed outside a physics step (a reset, a reuse, a dash) is drawn where it is at once. A child
    /// follows its parents' drawn places. Equal to <see cref="Position"/> for everything else.
    /// </summary>
    public Vector3 DrawnPosition
    {
        get
        {
            var position = Position;
            for (var t = this; t is not null; t = t.Parent)
            {
                if (t._stepped)
                {
                    position += t.DrawOffset();
                }
            }
            return position;
        }
    }

    /// <summary>How far the drawn place of this transform lies from its simulated one (zero once it was moved by other means).</summary>
    private Vector3 DrawOffset()
    {
        var position = Position;
        if (position != _stepTo)
        {
            return Vector3.Zero;
        }
        float fraction = Object.Engine.Time.StepFraction;
        return (_stepFrom - _stepTo) * (1f - fraction);
    }

    /// <summary>Taken by the engine before a physics step of a behaviour of this object.</summary>
    internal void RecordStepStart()
    {
        _stepFrom = Position;
        _stepOpen = true;
    }

    /// <summary>Taken by the engine after the physics step, if the step's start was taken and not forgotten since.</summary>
    internal void RecordStepEnd()
    {
        if (!_stepOpen)
        {
            return;
        }
        _stepOpen = false;
        _stepTo = Position;
        _stepped = true;
    }

    /// <summary>Forgets the physics positions: the object is drawn where it is until its next physics step.</summary>
    internal void ForgetSteps()
    {
        _stepped = false;
        _stepOpen = false;
    }

    /// <summary>World rotation about z in degrees.</summary>
    public float Rotation
    {
        get
        {
            GetWorld(out _, out float rotation, out _);
            return rotation;
        }
        set => LocalRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale
    {
        get
        {
            GetWorld(out _, out _, out var scale);
            return scale;
        }
    }

    /// <summary>The object's local up axis (+y) in world space.</summary>
    public Vector2 Up
    {
        get
        {
            float radians = Rotation * (MathF.PI / 180f);
            return new Vector2(-MathF.Sin(radians), MathF.Cos(radians));
        }
    }

    /// <summary>Turns a point from this transform's local space into world space.</summary>
    public Vector3 TransformPoint(Vector3 local)
    {
        GetWorld(out var position, out float rotation, out var scale);
        return Place(local, position, rotation, scale);
    }

    /// <summary>A local point placed by a world position, rotation and scale (those of its parent).</summary>
    private static Vector3 Place(Vector3 local, Vector3 position, float rotation, Vector3 scale)
    {
        float radians = rotation * (MathF.PI / 180f);
        // Most containers are not turned: the cosine and sine of a zero angle are exactly 1 and that
        // zero, so the result is the same to the bit without working them out.
        float cos = radians == 0f ? 1f : MathF.Cos(radians);
        float sin = radians == 0f ? radians : MathF.Sin(radians);
        float x = local.X * scale.X;
        float y = local.Y * scale.Y;
        return new Vector3(
            position.X + x * cos - y * sin,
            position.Y + x * sin + y * cos,
            position.Z + local.Z * scale.Z);
    }

    /// <summary>
    /// World position, rotation and scale at once, in one walk up the parents: the same values, to
    /// the bit, as <see cref="Rotation"/> and <see cref="LossyScale"/>, which each walk up on their
    /// own (the physics reads all three of every collider every step). <see cref="Position"/> and
    /// the point conversions take their parent's placement from here, so that a deep object costs
    /// one walk, not a walk per level.
    /// </summary>
    internal void GetWorld(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (!_worldValid)
        {
            RefreshWorld();
        }
        position = _worldPosition;
        rotation = _worldRotation;
        scale = _worldScale;
    }

    private void RefreshWorld()
    {
        if (Parent is null)
        {
            _worldPosition = _localPosition;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            Parent.GetWorld(out var parentPosition, out float parentRotation, out var parentScale);
            _worldPosition = Place(_localPosition, parentPosition, parentRotation, parentScale);
            _worldRotation = parentRotation + _localRotation;
            _worldScale = parentScale * _localScale;
        }
        _worldValid = true;
    }

    /// <summary>Marks the world placement of this transform and of every descendant that had one as out of date.</summary>
    private void Invalidate()
    {
        if (!_worldValid)
        {
            return;
        }
        _worldValid = false;
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].Invalidate();
        }
    }

    /// <summary>Equal to the bit: a change of sign of a zero or of a not-a-number counts as a change.</summary>
    private static bool SameBits(Vector3 a, Vector3 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X)
        && BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y)
        && BitConverter.SingleToInt32Bits(a.Z) == BitConverter.SingleToInt32Bits(b.Z);

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        GetWorld(out var position, out float rotation, out var scale);
        float radians = -rotation * (MathF.PI / 180f);
        float cos = MathF.Cos(radians);
        float sin = MathF.Sin(radians);
        float dx = world.X - position.X;
        float dy = world.Y - position.Y;
        float x = dx * cos - dy * sin;
        float y = dx * sin + dy * cos;
        return new Vector3(
            scale.X == 0f ? 0f : x / scale.X,
            scale.Y == 0f ? 0f : y / scale.Y,
            scale.Z == 0f ? 0f : (world.Z - position.Z) / scale.Z);
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root). With
    /// <paramref name="keepWorld"/> the world placement is kept; otherwise the local values are.
    /// </summary>
    public void SetParent(Transform? parent, bool keepWorld = false)
    {
        if (parent == Parent)
        {
            return;
        }
        for (var p = parent; p is not null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant.");
            }
        }
        var worldPosition = Position;
        float worldRotation = Rotation;
        var worldScale = LossyScale;
        Parent?._children.Remove(this);
        Parent = parent;
        parent?._children.Add(this);
        Invalidate();
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            LocalScale = new Vector3(
                parentScale.X == 0f ? 0f : worldScale.X / parentScale.X,
                parentScale.Y == 0f ? 0f : worldScale.Y / parentScale.Y,
                parentScale.Z == 0f ? 0f : worldScale.Z / parentScale.Z);
        }
        Object.Engine.ParentChanged(Object);
    }

    /// <summary>Finds a descendant by a slash-separated path of child names ("Body/Inside").</summary>
    public Transform? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0 || part == ".")
            {
                continue;
            }
            if (part == "..")
            {
                current = current.Parent;
                if (current is null)
                {
                    return null;
                }
                continue;
            }
            Transform? next = null;
            foreach (var child in current._children)
            {
                if (child.Name == part)
                {
                    next = child;
                    break;
                }
            }
            if (next is null)
            {
                return null;
            }
            current = next;
        }
        return current;
    }

    /// <summary>The path of names from the root to this object ("Stage/Nodes/Normal").</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void SetParentInternal(Transform parent)
    {
        Parent = parent;
        parent._children.Add(this);
        Invalidate();
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
        Invalidate();
    }
}
