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
        set => _localPosition = value;
    }

    /// <summary>Rotation about the z axis relative to the parent, in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set => _localRotation = value;
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set => _localScale = value;
    }

    /// <summary>World position.</summary>
    public Vector3 Position
    {
        get => Parent is null ? _localPosition : Parent.TransformPoint(_localPosition);
        set => _localPosition = Parent is null ? value : Parent.InverseTransformPoint(value);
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
        get => Parent is null ? _localRotation : Parent.Rotation + _localRotation;
        set => _localRotation = Parent is null ? value : value - Parent.Rotation;
    }

    /// <summary>World scale: the product of the scales up the hierarchy.</summary>
    public Vector3 LossyScale => Parent is null ? _localScale : Parent.LossyScale * _localScale;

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
        var scale = LossyScale;
        float radians = Rotation * (MathF.PI / 180f);
        // Most containers are not turned: the cosine and sine of a zero angle are exactly 1 and that
        // zero, so the result is the same to the bit without working them out.
        float cos = radians == 0f ? 1f : MathF.Cos(radians);
        float sin = radians == 0f ? radians : MathF.Sin(radians);
        float x = local.X * scale.X;
        float y = local.Y * scale.Y;
        var position = Position;
        return new Vector3(
            position.X + x * cos - y * sin,
            position.Y + x * sin + y * cos,
            position.Z + local.Z * scale.Z);
    }

    /// <summary>
    /// World position, rotation and scale at once, in one walk up the parents: the same values, to
    /// the bit, as <see cref="Position"/>, <see cref="Rotation"/> and <see cref="LossyScale"/>, which
    /// each walk up on their own (the physics reads all three of every collider every step).
    /// </summary>
    internal void GetWorld(out Vector3 position, out float rotation, out Vector3 scale)
    {
        if (Parent is null)
        {
            position = _localPosition;
            rotation = _localRotation;
            scale = _localScale;
            return;
        }
        Parent.GetWorld(out var parentPosition, out float parentRotation, out var parentScale);
        float radians = parentRotation * (MathF.PI / 180f);
        float cos = radians == 0f ? 1f : MathF.Cos(radians);
        float sin = radians == 0f ? radians : MathF.Sin(radians);
        float x = _localPosition.X * parentScale.X;
        float y = _localPosition.Y * parentScale.Y;
        position = new Vector3(
            parentPosition.X + x * cos - y * sin,
            parentPosition.Y + x * sin + y * cos,
            parentPosition.Z + _localPosition.Z * parentScale.Z);
        rotation = parentRotation + _localRotation;
        scale = parentScale * _localScale;
    }

    /// <summary>Turns a world point into this transform's local space.</summary>
    public Vector3 InverseTransformPoint(Vector3 world)
    {
        var scale = LossyScale;
        var position = Position;
        float radians = -Rotation * (MathF.PI / 180f);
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
        if (keepWorld)
        {
            Position = worldPosition;
            Rotation = worldRotation;
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(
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
    }

    internal void DetachFromParentForDestroy()
    {
        Parent?._children.Remove(this);
        Parent = null;
    }
}
