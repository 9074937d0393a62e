using System;
using System.Collections.Generic;
using System.Numerics;
using Coreline.Frame;
using Coreline.Nodes;
using Coreline.Platform.Drawing;
using Coreline.Platform.Objects;
using Coreline.Platform.Physics;

namespace Coreline.Stage;

/// <summary>
/// A short line beside the first hazard of one kind that a stage run of this launch meets (or that
/// the player ever met, with the progress kept), saying what stops it. It is placed clear of the
/// hazard, of its way to the core, of the core, of every other running hazard and shown hint, and of
/// the HUD; where no such place is free it waits for the next hazard of its kind. It fades after a
/// few seconds of play (a pause holds it), at once when a hazard comes under it, and goes with the
/// core's death. The setting "Hints" (on unless it says "False") switches them all off.
/// </summary>
public sealed class HazardHint : Behaviour
{
    /// <summary>The settings key of the switch.</summary>
    public const string SettingKey = "Hints";

    public HazardKind kind;

    /// <summary>The text and its backdrop: shown while the hint is, moved to the hint's place.</summary>
    public SceneObject? label;

    /// <summary>The label's box in world units; nothing may lie under it.</summary>
    public Vector2 size = new(4.6f, 1.0f);

    /// <summary>Seconds of play the hint stays, then the seconds of its fade.</summary>
    public float showSeconds = 4f;
    public float fadeSeconds = 0.8f;

    /// <summary>The space kept between the hint and what it must not cover.</summary>
    public float gap = 0.35f;

    /// <summary>The screen corners the HUD takes (viewport boxes: health and time, the pause button).</summary>
    private static readonly (Vector2 Min, Vector2 Max)[] HudCorners =
    {
        (new Vector2(0f, 0.8f), new Vector2(0.36f, 1f)),
        (new Vector2(0.88f, 0.8f), new Vector2(1f, 1f)),
    };

    private const float CoreRadius = 1.1f;
    private const float HazardRadius = 0.7f;

    private Action<Node>? _onSpawned;
    private NodeCreator? _creator;
    private UiElement[] _parts = Array.Empty<UiElement>();
    private float[] _alphas = Array.Empty<float>();
    private readonly List<Bounds2D> _candidates = new(12);
    private List<HazardHint> _hints = new();
    private float _age = -1f;

    /// <summary>True while the hint shows.</summary>
    public bool Showing => _age >= 0f;

    /// <summary>Where the hint shows (world units).</summary>
    public Bounds2D Box { get; private set; }

    protected override void OnCreate()
    {
        if (label is not null)
        {
            var parts = label.GetComponentsInChildren<UiElement>(includeInactive: true);
            _parts = parts.ToArray();
            _alphas = new float[_parts.Length];
            for (int i = 0; i < _parts.Length; i++)
            {
                _alphas[i] = _parts[i].color.a;
            }
            label.SetActive(false);
        }
        // At creation: the first hazard comes in the pattern reader's start step, which may run before ours.
        Listen();
    }

    protected override void OnStart()
    {
        // The hints beside this one (its parent's), so two never lie on one another.
        _hints = Transform.Parent is { } parent ? parent.Object.GetComponentsInChildren<HazardHint>(includeInactive: true) : new List<HazardHint> { this };
        Listen();
    }

    private void Listen()
    {
        if (_creator is not null || StageManager.instance?.NodeCreator is not { } creator)
        {
            return;
        }
        _creator = creator;
        _onSpawned ??= OnSpawned;
        creator.Spawned += _onSpawned;
    }

    protected override void OnDestroyed()
    {
        if (_creator is not null && _onSpawned is not null)
        {
            _creator.Spawned -= _onSpawned;
        }
    }

    /// <summary>The kind a hazard is of.</summary>
    public static HazardKind KindOf(Node node) => node switch
    {
        NormalNode => HazardKind.Ring,
        ArrowNode => HazardKind.Arrow,
        DefenceNode => HazardKind.Line,
        LaserNode => HazardKind.Laser,
        _ => HazardKind.None,
    };

    private void OnSpawned(Node node)
    {
        if (KindOf(node) != kind || label is null || !GameManager.HasInstance)
        {
            return;
        }
        var manager = GameManager.instance;
        if ((manager.HintsShown & kind) != 0 || StageManager.instance is { IsReplay: true } or { IsDeath: true }
            || !CameraFlash.IsOn(Engine.Settings, SettingKey))
        {
            return;
        }
        if (!TryPlace(node, out var box))
        {
            return;
        }
        manager.HintsShown |= kind;
        Box = box;
        label.Transform.Position = new Vector3(box.Center, 0f);
        label.SetActive(true);
        _age = 0f;
        SetAlpha(1f);
    }

    protected override void OnFrame()
    {
        if (!Showing)
        {
            return;
        }
        if (StageManager.instance is null or { IsDeath: true })
        {
            Hide();
            return;
        }
        _age += Engine.Time.DeltaTime;
        if (_age < showSeconds && Covers(Box, null))
        {
            // A hazard came under it: go now.
            _age = showSeconds;
        }
        float alpha = _age < showSeconds ? 1f : 1f - (_age - showSeconds) / MathF.Max(fadeSeconds, 1e-3f);
        if (alpha <= 0f)
        {
            Hide();
            return;
        }
        SetAlpha(alpha);
    }

    private void Hide()
    {
        _age = -1f;
        label?.SetActive(false);
    }

    private void SetAlpha(float alpha)
    {
        for (int i = 0; i < _parts.Length; i++)
        {
            _parts[i].color = _parts[i].color.WithAlpha(_alphas[i] * alpha);
        }
    }

    /// <summary>The first free place beside the hazard, the side away from the core first.</summary>
    private bool TryPlace(Node node, out Bounds2D box)
    {
        box = default;
        if (Engine.MainCamera is not { } camera)
        {
            return false;
        }
        var target = Footprint(node);
        var view = ViewOf(camera);
        var half = size * 0.5f;
        var centre = target.Center;
        var outward = centre.LengthSquared() > 1e-6f ? Vector2.Normalize(centre) : Vector2.UnitY;
        _candidates.Clear();
        // Right, left, above, below the hazard; for a wide one (a band) also towards either end of it.
        Span<Vector2> sides = stackalloc Vector2[] { Vector2.UnitX, -Vector2.UnitX, Vector2.UnitY, -Vector2.UnitY };
        Span<float> order = stackalloc float[4];
        for (int i = 0; i < 4; i++)
        {
            order[i] = -Vector2.Dot(sides[i], outward);
        }
        order.Sort(sides);
        foreach (var side in sides)
        {
            var along = new Vector2(side.Y, side.X);
            float reach = side.X != 0f ? target.Size.X * 0.5f + gap + half.X : target.Size.Y * 0.5f + gap + half.Y;
            float spread = side.X != 0f ? target.Size.Y * 0.5f : target.Size.X * 0.5f;
            var at = centre + side * reach;
            Add(at, half, view);
            if (spread > half.X + 1f)
            {
                float step = MathF.Min(spread - half.X, 4f);
                Add(at + along * step, half, view);
                Add(at - along * step, half, view);
            }
        }
        foreach (var candidate in _candidates)
        {
            if (candidate.Overlaps(Grow(target, gap * 0.5f)) || Covers(candidate, node) || CrossesPath(candidate, node))
            {
                continue;
            }
            box = candidate;
            return true;
        }
        return false;
    }

    /// <summary>A box around <paramref name="at"/>, pushed inside the view; kept unless the HUD is under it.</summary>
    private void Add(Vector2 at, Vector2 half, Bounds2D view)
    {
        var min = view.Min + half + new Vector2(0.2f, 0.2f);
        var max = view.Max - half - new Vector2(0.2f, 0.2f);
        if (min.X > max.X || min.Y > max.Y)
        {
            return;
        }
        at = Vector2.Clamp(at, min, max);
        var box = new Bounds2D(at - half, at + half);
        var camera = Engine.MainCamera!;
        foreach (var (vmin, vmax) in HudCorners)
        {
            var a = camera.ViewportToWorldPoint(new Vector3(vmin, 0f));
            var b = camera.ViewportToWorldPoint(new Vector3(vmax, 0f));
            var hud = new Bounds2D(Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)), Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y)));
            if (box.Overlaps(hud))
            {
                return;
            }
        }
        _candidates.Add(box);
    }

    private static Bounds2D ViewOf(Camera camera)
    {
        var a = camera.ViewportToWorldPoint(Vector3.Zero);
        var b = camera.ViewportToWorldPoint(new Vector3(1f, 1f, 0f));
        return new Bounds2D(new Vector2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y)), new Vector2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y)));
    }

    /// <summary>What of the stage a hazard takes: a laser its area, any other its place.</summary>
    private static Bounds2D Footprint(Node node)
    {
        if (node is LaserNode { Area.area: { } area })
        {
            return area.Bounds;
        }
        var p = node.Transform.position();
        var r = new Vector2(HazardRadius, HazardRadius);
        return new Bounds2D(p - r, p + r);
    }

    private static Bounds2D Grow(Bounds2D box, float by) => new(box.Min - new Vector2(by, by), box.Max + new Vector2(by, by));

    /// <summary>True when the core, a running hazard other than <paramref name="except"/>, or another shown hint is under the box.</summary>
    private bool Covers(Bounds2D box, Node? except)
    {
        var core = new Bounds2D(new Vector2(-CoreRadius, -CoreRadius), new Vector2(CoreRadius, CoreRadius));
        if (box.Overlaps(core))
        {
            return true;
        }
        if (_creator is not null && (Covers(box, _creator.normalNodes, except) || Covers(box, _creator.arrowNodes, except)))
        {
            return true;
        }
        foreach (var other in _hints)
        {
            if (other != this && other.Showing && box.Overlaps(Grow(other.Box, 0.1f)))
            {
                return true;
            }
        }
        return false;
    }

    private static bool Covers(Bounds2D box, List<Node> pool, Node? except)
    {
        for (int i = 0; i < pool.Count; i++)
        {
            var node = pool[i];
            if (node == except || !node.Object.ActiveInHierarchy)
            {
                continue;
            }
            if (node is LaserNode laser && laser.Area is null)
            {
                continue;
            }
            if (box.Overlaps(Footprint(node)))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>True when the way between the hazard and the core (its line, its flight) runs under the box.</summary>
    private bool CrossesPath(Bounds2D box, Node node)
    {
        if (node is LaserNode)
        {
            return false;
        }
        var from = node.Transform.position();
        var grown = Grow(box, 0.25f);
        const int Samples = 32;
        for (int i = 0; i <= Samples; i++)
        {
            if (grown.Contains(from * (1f - i / (float)Samples)))
            {
                return true;
            }
        }
        return false;
    }
}
