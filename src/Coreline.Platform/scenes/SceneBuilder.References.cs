using System;
using System.Collections.Generic;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Resolves "@path[:Type]" for a field of <paramref name="wanted"/> type. Without a suffix a
    /// SceneObject field takes the object, a Transform field its transform, and a component field
    /// the object's first component of that type.
    /// </summary>
    private ReferenceTarget ResolveReference(string text, Type wanted, in ValueContext context)
    {
        var (node, suffix) = FollowPath(text, context);
        if (suffix is not null)
        {
            if (wanted == typeof(SceneObject))
            {
                throw Fail(context, $"'{text}': a SceneObject field takes the object itself; leave out the ':{suffix.Name}'");
            }
            var picked = FindComponent(node, suffix)
                ?? throw Fail(context, $"'{text}': no {suffix.Name} on {Describe(node)}");
            if (!wanted.IsAssignableFrom(picked.ComponentType))
            {
                throw Fail(context, $"'{text}' is a {picked.ComponentType.Name}, not a {wanted.Name}");
            }
            return picked;
        }
        if (wanted == typeof(SceneObject))
        {
            return new ReferenceTarget(node.Planned, node.Live, ReferenceKind.Object, typeof(SceneObject), null, null);
        }
        return FindComponent(node, wanted)
            ?? throw Fail(context, $"'{text}': no {wanted.Name} on {Describe(node)}");
    }

    /// <summary>Walks a reference's path from the owner (or from the scene for "@/") to the object it names.</summary>
    private (PathNode Node, Type? Suffix) FollowPath(string text, in ValueContext context)
    {
        string body = text[1..];
        if (body.Length == 0)
        {
            throw Fail(context, "'@' names no object; write \"@.\" for the object itself or a path such as \"@/Stage\"");
        }
        Type? suffix = null;
        int colon = body.LastIndexOf(':');
        if (colon >= 0 && colon > body.LastIndexOf('/'))
        {
            string typeName = body[(colon + 1)..];
            if (!ComponentTypes.TryResolve(typeName, creatable: false, out var type, out string error))
            {
                throw Fail(context, $"'{text}': {error}");
            }
            suffix = type;
            body = body[..colon];
        }
        PathNode node;
        string rest;
        if (body.StartsWith('/'))
        {
            node = PathNode.Scene;
            rest = body[1..];
        }
        else
        {
            node = new PathNode(context.Owner, null);
            rest = body;
        }
        foreach (var segment in rest.Split('/'))
        {
            if (segment.Length == 0 || segment == ".")
            {
                continue;
            }
            if (segment == "..")
            {
                if (node.IsScene)
                {
                    throw Fail(context, $"no object at '{text}' (the path goes above the scene)");
                }
                node = ParentOf(node);
                continue;
            }
            node = ChildOf(node, segment) ?? throw Fail(context, $"no object at '{text}'");
        }
        if (node.IsScene)
        {
            throw Fail(context, $"'{text}' names the scene, not an object");
        }
        return (node, suffix);
    }

    private PathNode ParentOf(PathNode node)
    {
        if (node.Planned is { } planned)
        {
            return planned.Parent is not null ? new PathNode(planned.Parent, null)
                : planned.LiveParent is not null ? new PathNode(null, planned.LiveParent)
                : PathNode.Scene;
        }
        var parent = node.Live!.Transform.Parent;
        return parent is null ? PathNode.Scene : new PathNode(null, parent.Object);
    }

    /// <summary>
    /// The first child of that name. At the scene level, objects alive now come before the new ones,
    /// so that "@/GameManager" finds the persistent one when it already exists (a scene's own copy
    /// removes itself in that case).
    /// </summary>
    private PathNode? ChildOf(PathNode node, string name)
    {
        if (node.Planned is { } planned)
        {
            foreach (var child in planned.Children)
            {
                if (child.Name == name)
                {
                    return new PathNode(child, null);
                }
            }
            return null;
        }
        if (node.Live is { } live)
        {
            foreach (var child in live.Transform.ChildList)
            {
                if (!child.Object.IsDestroyed && child.Object.Name == name)
                {
                    return new PathNode(null, child.Object);
                }
            }
            return PlannedRoot(name, live);
        }
        _sceneLookups?.Add(name);
        foreach (var root in _liveRoots)
        {
            if (root.Name == name)
            {
                return new PathNode(null, root);
            }
        }
        return PlannedRoot(name, null);
    }

    private PathNode? PlannedRoot(string name, SceneObject? liveParent)
    {
        foreach (var root in _roots)
        {
            if (root.LiveParent == liveParent && root.Name == name)
            {
                return new PathNode(root, null);
            }
        }
        return null;
    }

    /// <summary>The first component of the object assignable to <paramref name="type"/> (its transform counts first).</summary>
    private static ReferenceTarget? FindComponent(PathNode node, Type type)
    {
        if (type.IsAssignableFrom(typeof(Transform)))
        {
            return new ReferenceTarget(node.Planned, node.Live, ReferenceKind.Transform, typeof(Transform), null, null);
        }
        if (node.Planned is { } planned)
        {
            foreach (var component in planned.Components)
            {
                if (type.IsAssignableFrom(component.Type))
                {
                    return new ReferenceTarget(planned, null, ReferenceKind.Component, component.Type, component, null);
                }
            }
            return null;
        }
        var found = node.Live!.GetComponent(type);
        return found is null ? null : new ReferenceTarget(null, node.Live, ReferenceKind.Component, found.GetType(), null, found);
    }

    /// <summary>Every component of the object in order (transform first), for listeners written without a ":Type".</summary>
    private static List<ReferenceTarget> ComponentsOf(PathNode node)
    {
        var targets = new List<ReferenceTarget>
        {
            new(node.Planned, node.Live, ReferenceKind.Transform, typeof(Transform), null, null),
        };
        if (node.Planned is { } planned)
        {
            foreach (var component in planned.Components)
            {
                targets.Add(new ReferenceTarget(planned, null, ReferenceKind.Component, component.Type, component, null));
            }
        }
        else
        {
            foreach (var component in node.Live!.Components)
            {
                if (component is not Transform)
                {
                    targets.Add(new ReferenceTarget(null, node.Live, ReferenceKind.Component, component.GetType(), null, component));
                }
            }
        }
        return targets;
    }

    private static string Describe(PathNode node) =>
        "'" + (node.Planned is not null ? node.Planned.Path : node.Live!.Transform.Path) + "'";

    /// <summary>A place on a reference's path: a planned object, a live one, or the scene level (neither).</summary>
    private readonly record struct PathNode(PlannedObject? Planned, SceneObject? Live)
    {
        public static PathNode Scene => default;

        public bool IsScene => Planned is null && Live is null;
    }

    private enum ReferenceKind
    {
        Object,
        Transform,
        Component,
    }

    /// <summary>What a reference resolved to at check time; <see cref="Resolve"/> gives the real object once it is built.</summary>
    private sealed record ReferenceTarget(
        PlannedObject? Planned,
        SceneObject? Live,
        ReferenceKind Kind,
        Type ComponentType,
        PlannedComponent? PlannedComponent,
        Component? LiveComponent)
    {
        public object? Resolve()
        {
            var obj = Planned?.Real ?? Live;
            return Kind switch
            {
                ReferenceKind.Object => obj,
                ReferenceKind.Transform => obj?.Transform,
                _ => PlannedComponent?.Real ?? LiveComponent,
            };
        }
    }
}
