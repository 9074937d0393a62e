/*
 * Works out scene geometry and visibility from written component fields alone, with no object
 * built. The constructor indexes the entries by path and picks out the camera and the stage select
 * pages; afterwards the layout is only read. Positions, scales and rotations are found by climbing
 * through Parent, while ViewHalf supplies the camera's view that anchored objects depend on. A
 * caller takes the list from States, asks Shown for each button in each state, and then HitArea
 * for those that show. Number and Vector return null for a value that is absent or of the wrong
 * kind, and the caller puts in the component's default.
 */
using System;
using System.Collections.Generic;
using System.Numerics;
using System.Text.Json;
using Coreline.Menus;
using Coreline.Platform.Drawing;
using Coreline.Platform.Physics;
using Coreline.Platform.Scenes;

namespace Coreline.Authoring;

public sealed partial class ContentChecker
{
    /// <summary>
    /// Where the planned objects of one scene end up: world placement through their parents (objects
    /// kept at a screen point follow the camera's view of each window shape), the camera's view, the
    /// hit areas of buttons, and which objects show together.
    /// </summary>
    private sealed class PlanLayout
    {
        /// <summary>
        /// Entries by path, for climbing to parents. When two entries share a path, the first one
        /// is kept.
        /// </summary>
        private readonly Dictionary<string, PlanEntry> _byPath = new(StringComparer.Ordinal);
        /// <summary>
        /// Paths of the objects listed in sceneCanvasArray. They follow a rule of their own in
        /// States and Shown, since opening one replaces the others.
        /// </summary>
        private readonly HashSet<string> _pages = new(StringComparer.Ordinal);

        public PlanLayout(List<PlanEntry> entries)
        {
            Entries = entries;
            foreach (var entry in entries)
            {
                _byPath.TryAdd(entry.Path, entry);
            }
            foreach (var entry in entries)
            {
                if (Camera is null && Has(entry, typeof(Camera)))
                {
                    Camera = entry;
                }
                if (Fields(entry, typeof(StageSelectSceneManager)) is { } manager)
                {
                    foreach (var page in References(entry, manager, "sceneCanvasArray"))
                    {
                        _pages.Add(page);
                    }
                }
            }
        }

        public List<PlanEntry> Entries { get; }

        /// <summary>The first object with a camera, if any.</summary>
        public PlanEntry? Camera { get; }

        /// <summary>
        /// Null for a root object and also when the parent's path is not among the entries; the
        /// object's own placement then counts as world placement.
        /// </summary>
        public PlanEntry? Parent(PlanEntry entry) =>
            entry.ParentPath is { } parent && _byPath.TryGetValue(parent, out var found) ? found : null;

        public bool Has(PlanEntry entry, Type type) => Fields(entry, type) is not null;

        /// <summary>The written fields of the entry's first component of <paramref name="type"/>, or null without one.</summary>
        public IReadOnlyList<FieldValue>? Fields(PlanEntry entry, Type type)
        {
            foreach (var (componentType, fields) in entry.Components)
            {
                // Derived component types count too, so asking for a base type finds its
                // subclasses.
                if (type.IsAssignableFrom(componentType))
                {
                    return fields;
                }
            }
            // Null means no such component. An empty list is different: the component is there
            // with nothing written, and defaults apply.
            return null;
        }

        /// <summary>The camera's view at a window shape, in world units.</summary>
        public Bounds2D View(float aspect)
        {
            var (center, half) = ViewHalf(aspect);
            return new Bounds2D(center - half, center + half);
        }

        /// <summary>
        /// Center and half extents of the view; without a camera, the defaults around the origin.
        /// </summary>
        private (Vector2 Center, Vector2 Half) ViewHalf(float aspect)
        {
            // The camera's own defaults: half height 5, no width to keep.
            float size = 5f;
            float minHalfWidth = 0f;
            var center = Vector2.Zero;
            if (Camera is not null)
            {
                // Cannot be null: the constructor sets Camera only to an entry that has the
                // component.
                var fields = Fields(Camera, typeof(Camera))!;
                size = Number(fields, "orthographicSize") ?? size;
                minHalfWidth = Number(fields, "minHalfWidth") ?? minHalfWidth;
                center = new Vector2(Camera.Position.X, Camera.Position.Y);
            }
            // A narrow window raises the half height until minHalfWidth fits. With size 5 and
            // minHalfWidth 6, 9:16 gives 6 / 0.5625 = 10.67 high and 6 wide; 16:9 needs only
            // 3.375, so 5 stays and the half width is 8.89.
            float halfHeight = minHalfWidth > 0f ? MathF.Max(size, minHalfWidth / aspect) : size;
            return (center, new Vector2(halfHeight * aspect, halfHeight));
        }

        /// <summary>
        /// Multiplies the scales up the parent chain, axis by axis: a parent of (2, 2) and an own
        /// scale of (0.5, 1) give (1, 2).
        /// </summary>
        public Vector2 Scale(PlanEntry entry)
        {
            var own = new Vector2(entry.Scale.X, entry.Scale.Y);
            return Parent(entry) is { } parent ? Scale(parent) * own : own;
        }

        /// <summary>
        /// Degrees, summed up the parent chain.
        /// </summary>
        private float Rotation(PlanEntry entry) => entry.Rotation + (Parent(entry) is { } parent ? Rotation(parent) : 0f);

        /// <summary>The object's world position at a window shape.</summary>
        public Vector2 Position(PlanEntry entry, float aspect)
        {
            // An anchor replaces both the written position and the parents' placement, so this
            // test must come first. Children of an anchored object still follow it through the
            // recursion below.
            if (Fields(entry, typeof(ScreenAnchor)) is { } anchor)
            {
                var viewport = Vector(anchor, "viewport") ?? new Vector2(0.5f, 0.5f);
                var offset = Vector(anchor, "offset") ?? Vector2.Zero;
                var (center, half) = ViewHalf(aspect);
                // Viewport runs from 0 to 1 across the view, with 0.5 at the center. For (1, 0.5)
                // and a half width of 8.89 the point lies 8.89 right of the center; offset is then
                // added in world units.
                return center + (viewport - new Vector2(0.5f, 0.5f)) * 2f * half + offset;
            }
            var local = new Vector2(entry.Position.X, entry.Position.Y);
            if (Parent(entry) is not { } parent)
            {
                return local;
            }
            // Scale first, then rotate, then move. A parent at (10, 0) with scale 2 and rotation
            // 90 puts a child at local (1, 0) on (2, 0), then (0, 2), then (10, 2).
            return Position(parent, aspect) + Rotate(Scale(parent) * local, Rotation(parent));
        }

        /// <summary>The world box a touch presses the button in (a circle counts as its square).</summary>
        public Bounds2D HitArea(PlanEntry entry, float aspect)
        {
            // Expects an entry with a box or circle collider, as the list of buttons guarantees; a
            // box is preferred when both are present.
            var scale = Scale(entry);
            float rotation = Rotation(entry);
            Vector2 half;
            Vector2 offset;
            if (Fields(entry, typeof(BoxCollider2D)) is { } box)
            {
                var size = Vector(box, "size") ?? Vector2.One;
                half = new Vector2(MathF.Abs(size.X * scale.X), MathF.Abs(size.Y * scale.Y)) * 0.5f;
                offset = Vector(box, "offset") ?? Vector2.Zero;
            }
            else
            {
                var circle = Fields(entry, typeof(CircleCollider2D))!;
                // A circle stays round under uneven scale by taking the larger axis: radius 0.5 at
                // scale (2, 3) becomes 1.5.
                float radius = (Number(circle, "radius") ?? 0.5f) * MathF.Max(MathF.Abs(scale.X), MathF.Abs(scale.Y));
                half = new Vector2(radius, radius);
                offset = Vector(circle, "offset") ?? Vector2.Zero;
            }
            float radians = rotation * MathF.PI / 180f;
            float cos = MathF.Abs(MathF.Cos(radians));
            float sin = MathF.Abs(MathF.Sin(radians));
            // Half extents of the upright box around the turned one: half (2, 1) at 90 degrees
            // becomes (1, 2), at 45 degrees about (2.12, 2.12).
            var extent = new Vector2(cos * half.X + sin * half.Y, sin * half.X + cos * half.Y);
            // The collider's offset is local, so it is scaled and turned with the object before
            // being added.
            var center = Position(entry, aspect) + Rotate(scale * offset, rotation);
            return new Bounds2D(center - extent, center + extent);
        }

        /// <summary>What can show at once: the scene as loaded, and each hidden object that holds buttons (a page, a panel) opened on top.</summary>
        public List<State> States(List<PlanEntry> buttons)
        {
            // The first state opens nothing and names no page, so each object's written Active
            // flag decides.
            var states = new List<State> { new(new HashSet<string>(StringComparer.Ordinal), null) };
            foreach (var entry in Entries)
            {
                // Active objects already show in the first state. Pages go on regardless, because
                // each needs a state in which it replaces the others.
                if (entry.Active && !_pages.Contains(entry.Path))
                {
                    continue;
                }
                bool holdsButton = false;
                foreach (var button in buttons)
                {
                    // The slash keeps siblings apart: "Menu/Pause" holds "Menu/Pause/Resume" but
                    // not "Menu/PauseInfo".
                    if (button.Path == entry.Path || button.Path.StartsWith(entry.Path + "/", StringComparison.Ordinal))
                    {
                        holdsButton = true;
                        break;
                    }
                }
                if (!holdsButton)
                {
                    continue;
                }
                var opened = new HashSet<string>(StringComparer.Ordinal);
                string? page = null;
                // Opening an object opens all those above it too, otherwise a hidden parent would
                // keep it from showing. The climb also finds the page it belongs to, if any.
                for (var at = entry; at is not null; at = Parent(at))
                {
                    opened.Add(at.Path);
                    if (_pages.Contains(at.Path))
                    {
                        page = at.Path;
                    }
                }
                states.Add(new State(opened, page));
            }
            return states;
        }

        /// <summary>True when the object shows in the state: every object above it is active or opened, and its page is the one shown.</summary>
        public bool Shown(PlanEntry entry, State state)
        {
            for (var at = entry; at is not null; at = Parent(at))
            {
                if (_pages.Contains(at.Path))
                {
                    // With a page chosen, its path alone decides and Active is ignored; with none,
                    // as when a panel outside the pages opens, pages stay as loaded. Buttons
                    // beneath a panel therefore still count as shown.
                    if (state.Page is not null ? at.Path != state.Page : !at.Active)
                    {
                        return false;
                    }
                    continue;
                }
                if (!at.Active && !state.Opened.Contains(at.Path))
                {
                    return false;
                }
            }
            return true;
        }

        /// <summary>
        /// Paths named by an array field, resolved from the owner; items that are not strings or do
        /// not resolve are left out.
        /// </summary>
        private List<string> References(PlanEntry owner, IReadOnlyList<FieldValue> fields, string name)
        {
            var paths = new List<string>();
            // Read from the end, so the last array written under the name wins; a value of another
            // kind is passed over.
            for (int i = fields.Count - 1; i >= 0; i--)
            {
                if (fields[i].Field.Name == name && fields[i].Value.ValueKind == JsonValueKind.Array)
                {
                    foreach (var item in fields[i].Value.EnumerateArray())
                    {
                        if (item.ValueKind == JsonValueKind.String && ResolvePath(owner.Path, item.GetString() ?? "") is { } path)
                        {
                            paths.Add(path);
                        }
                    }
                    break;
                }
            }
            return paths;
        }

        /// <summary>
        /// The last field written under the name decides, even when it is not a number: the result
        /// is then null, not an earlier value.
        /// </summary>
        public static float? Number(IReadOnlyList<FieldValue> fields, string name)
        {
            for (int i = fields.Count - 1; i >= 0; i--)
            {
                if (fields[i].Field.Name == name)
                {
                    return fields[i].Value.ValueKind == JsonValueKind.Number ? fields[i].Value.GetSingle() : null;
                }
            }
            return null;
        }

        public static Vector2? Vector(IReadOnlyList<FieldValue> fields, string name)
        {
            for (int i = fields.Count - 1; i >= 0; i--)
            {
                if (fields[i].Field.Name != name)
                {
                    continue;
                }
                var value = fields[i].Value;
                // Elements past the second are ignored, so [3, 4, 0] gives (3, 4); a shorter array
                // or a non-number gives null.
                if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() >= 2
                    && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number)
                {
                    return new Vector2(value[0].GetSingle(), value[1].GetSingle());
                }
                return null;
            }
            return null;
        }

        /// <summary>
        /// Turns counterclockwise, with y pointing up: (1, 0) by 90 degrees becomes (0, 1).
        /// </summary>
        private static Vector2 Rotate(Vector2 v, float degrees)
        {
            if (degrees == 0f)
            {
                return v;
            }
            float radians = degrees * MathF.PI / 180f;
            float cos = MathF.Cos(radians);
            float sin = MathF.Sin(radians);
            return new Vector2(v.X * cos - v.Y * sin, v.X * sin + v.Y * cos);
        }
    }

    /// <summary>A state of a scene: the hidden objects opened and the page shown (null: the scene as loaded).</summary>
    private sealed record State(HashSet<string> Opened, string? Page);
}
