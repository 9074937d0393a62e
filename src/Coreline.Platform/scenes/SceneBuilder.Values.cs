/*
 * Turns the JSON written for a component's field into a tree of value nodes while a scene is
 * checked, then makes the field's value from that tree while it is built. Convert recurses through
 * lists and nested types only where a reference or event may lie inside, and hands everything else
 * whole to the JSON serializer. Faults surface as a ContentException during the check, before any
 * object is made. Fill later calls Make with the field's current value, once every planned object
 * has been created, so a reference may point to an object that comes later in the plan.
 */
using System;
using System.Collections;
using System.Collections.Generic;
using System.Text.Json;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

internal sealed partial class SceneBuilder
{
    /// <summary>
    /// Shared by all builders, and a detached check may convert on a worker thread, so every access
    /// goes through the lock in NeedsWalk.
    /// </summary>
    private static readonly Dictionary<Type, bool> WalkCache = new();

    /// <summary>
    /// Converts one written value to a node that makes the field's value at build time. Values that
    /// hold references or events (directly, in arrays and lists, or in nested plain classes and
    /// structs) are walked here; every other value goes to the serializer with the store's rules.
    /// </summary>
    private ValueNode Convert(Type type, JsonElement json, in ValueContext context)
    {
        if (SceneEvents.IsEvent(type))
        {
            return ConvertEvent(type, json, context);
        }
        if (IsReferenceType(type))
        {
            if (json.ValueKind == JsonValueKind.Null)
            {
                return ConstantNode.Null;
            }
            // An empty string, or one without a leading '@', falls through to the fault below;
            // only JSON null clears a reference.
            if (json.ValueKind == JsonValueKind.String && json.GetString() is { Length: > 0 } text && text[0] == '@')
            {
                return new ReferenceNode(ResolveReference(text, type, context));
            }
            throw Fail(context, $"expects a reference to a {type.Name} (\"@/Path/To/Object\"), not {SceneDescription.Show(json)}");
        }
        if (!NeedsWalk(type))
        {
            return new ConstantNode(Deserialize(type, json, context));
        }
        // A null written for a struct is not caught here: it fails the object test further down,
        // because a struct has no null to take.
        if (json.ValueKind == JsonValueKind.Null && !type.IsValueType)
        {
            return ConstantNode.Null;
        }
        if (type.IsArray || IsList(type))
        {
            if (json.ValueKind != JsonValueKind.Array)
            {
                throw Fail(context, $"expects a list, not {SceneDescription.Show(json)}");
            }
            // The length is tested before the item list is allocated and before any item is
            // converted.
            if (json.GetArrayLength() > RecordTypes.MaxItems)
            {
                throw Fail(context, $"a list of {json.GetArrayLength()} items; at most {RecordTypes.MaxItems} are read");
            }
            // NeedsWalk accepts only one-dimensional arrays, so the element type is one level
            // down: SceneObject[][] gives SceneObject[], which the recursion walks in turn.
            var elementType = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
            var items = new List<ValueNode>(json.GetArrayLength());
            foreach (var item in json.EnumerateArray())
            {
                // Items share the list's context, so a fault in an item is labelled with the field
                // and not with an index.
                items.Add(Convert(elementType, item, context));
            }
            return new CollectionNode(type, elementType, items);
        }
        if (json.ValueKind != JsonValueKind.Object)
        {
            throw Fail(context, $"expects an object with the fields of {type.Name}, not {SceneDescription.Show(json)}");
        }
        // Structs skip this test because Activator can make them without a declared constructor.
        if (!type.IsValueType && (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null))
        {
            throw Fail(context, $"{type.Name} cannot be made from a description (it needs a public parameterless constructor)");
        }
        var fields = new List<(System.Reflection.FieldInfo, ValueNode)>();
        foreach (var property in json.EnumerateObject())
        {
            var field = AuthoredFields.Find(type, property.Name)
                ?? throw Fail(context, $"{type.Name} has no field '{property.Name}'");
            // A read-only event field is let through: InlineNode skips SetValue when a node hands
            // back the instance the field already holds.
            if (field.IsInitOnly && !SceneEvents.IsEvent(field.FieldType))
            {
                throw Fail(context, $"{type.Name}.{field.Name} is read-only");
            }
            // The label grows with each level, so a fault in 'angle' inside Door.hinge is reported
            // as Door.hinge.angle.
            fields.Add((field, Convert(field.FieldType, property.Value, context.Member(property.Name))));
        }
        return new InlineNode(type, fields);
    }

    /// <summary>
    /// Runs the serializer and rethrows its failures through Fail, so that each carries the object
    /// path, field label, file and line of the value.
    /// </summary>
    private object? Deserialize(Type type, JsonElement json, in ValueContext context)
    {
        try
        {
            return JsonSerializer.Deserialize(json, type, _engine.Resources.JsonOptions);
        }
        catch (JsonException exception)
        {
            string message;
            // A content fault wrapped by the serializer says more than the wrapper, so its message
            // is used alone.
            if (exception.InnerException is ContentException inner)
            {
                message = inner.Message;
            }
            else if (exception is InlineRecordException nested)
            {
                string path = (exception.Path ?? "$") + nested.RelativePath;
                // A path of just "$" is the value itself, which the label already names, so it is
                // left out.
                message = path.Length > 1 ? nested.Message + " (at " + path + ")" : nested.Message;
            }
            else
            {
                message = ResourceStore.CleanJsonMessage(exception);
                // The path is added only if the message does not already contain it.
                if (exception.Path is { Length: > 1 } path && !message.Contains(path, StringComparison.Ordinal))
                {
                    message += " (at " + path + ")";
                }
                if (json.ValueKind is not (JsonValueKind.Object or JsonValueKind.Array))
                {
                    message += " (found " + SceneDescription.Show(json) + ")";
                }
            }
            throw Fail(context, message);
        }
        catch (ContentException exception)
        {
            throw Fail(context, exception.Message);
        }
        catch (NotSupportedException exception)
        {
            // The serializer throws this for a type it has no way to read, so the message names
            // the type and not the value.
            throw Fail(context, $"a {type.Name} cannot be written in a scene ({exception.Message})");
        }
        catch (InvalidOperationException exception)
        {
            throw Fail(context, $"a {type.Name} cannot be written in a scene ({exception.Message})");
        }
    }

    /// <summary>Fields of these types take "@..." references: objects, components, and interfaces of our own that components implement.</summary>
    private static bool IsReferenceType(Type type) =>
        type == typeof(SceneObject)
        || typeof(Component).IsAssignableFrom(type)
        || (type.IsInterface && (type.Assembly.GetName().Name?.StartsWith("Coreline", StringComparison.Ordinal) ?? false));

    /// <summary>
    /// Matches List&lt;T&gt; exactly; interfaces such as IList&lt;T&gt; and classes derived from
    /// List&lt;T&gt; do not count.
    /// </summary>
    private static bool IsList(Type type) => type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>);

    /// <summary>True if a value of the type can hold a reference or an event, so the serializer cannot read it alone.</summary>
    private static bool NeedsWalk(Type type)
    {
        // The lock is re-entrant, so the recursion through ComputeNeedsWalk can take it again.
        // Holding it for the whole computation keeps other threads from reading the provisional
        // false stored below.
        lock (WalkCache)
        {
            if (WalkCache.TryGetValue(type, out bool known))
            {
                return known;
            }
            // A type that contains itself is settled by its other fields.
            WalkCache[type] = false;
            bool result = ComputeNeedsWalk(type);
            WalkCache[type] = result;
            return result;
        }
    }

    private static bool ComputeNeedsWalk(Type type)
    {
        // Must come before the interface and abstract test below, which would answer false for an
        // abstract component type or one of our own interfaces.
        if (SceneEvents.IsEvent(type) || IsReferenceType(type))
        {
            return true;
        }
        if (type.IsArray)
        {
            return type.GetArrayRank() == 1 && NeedsWalk(type.GetElementType()!);
        }
        if (IsList(type))
        {
            return NeedsWalk(type.GetGenericArguments()[0]);
        }
        if (type.IsPrimitive || type.IsEnum || type.IsPointer || type.IsInterface || type.IsAbstract || type == typeof(string))
        {
            return false;
        }
        string? ns = type.Namespace;
        // The dot keeps a namespace that merely begins with the letters "System" from matching,
        // while System.Numerics and the like are left to the serializer.
        if (ns is not null && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }
        foreach (var field in AuthoredFields.For(type).Values)
        {
            if (NeedsWalk(field.FieldType))
            {
                return true;
            }
        }
        return false;
    }

    /// <summary>Makes a field's value at build time, once every object exists.</summary>
    private abstract class ValueNode
    {
        /// <param name="existing">The field's current value (events and nested objects are filled in place).</param>
        public abstract object? Make(object? existing);
    }

    /// <summary>A value the serializer produced at check time. Each planned component has its own, so nothing mutable is shared.</summary>
    private sealed class ConstantNode : ValueNode
    {
        /// <summary>
        /// One instance can be shared because a constant node has no state that changes.
        /// </summary>
        public static readonly ConstantNode Null = new(null);

        private readonly object? _value;

        public ConstantNode(object? value) => _value = value;

        public override object? Make(object? existing) => _value;
    }

    /// <summary>
    /// Holds the target and not the object, since a planned object or component has no real
    /// counterpart until Create has run. If a planned component could not be added, Make gives
    /// null.
    /// </summary>
    private sealed class ReferenceNode : ValueNode
    {
        private readonly ReferenceTarget _target;

        public ReferenceNode(ReferenceTarget target) => _target = target;

        public override object? Make(object? existing) => _target.Resolve();
    }

    /// <summary>An array or List&lt;T&gt; whose elements are walked.</summary>
    private sealed class CollectionNode : ValueNode
    {
        private readonly Type _type;
        private readonly Type _elementType;
        private readonly List<ValueNode> _items;

        public CollectionNode(Type type, Type elementType, List<ValueNode> items)
        {
            _type = type;
            _elementType = elementType;
            _items = items;
        }

        /// <summary>
        /// Makes a new collection and ignores the existing one, so written items replace the
        /// field's defaults instead of adding to them. Items get null as their existing value, so
        /// inline items are new instances too.
        /// </summary>
        public override object? Make(object? existing)
        {
            if (_type.IsArray)
            {
                var array = Array.CreateInstance(_elementType, _items.Count);
                for (int i = 0; i < _items.Count; i++)
                {
                    array.SetValue(_items[i].Make(null), i);
                }
                return array;
            }
            var list = (IList)Activator.CreateInstance(_type)!;
            foreach (var item in _items)
            {
                list.Add(item.Make(null));
            }
            return list;
        }
    }

    /// <summary>A plain nested class or struct written inline, filled field by field (into the existing instance if there is one).</summary>
    private sealed class InlineNode : ValueNode
    {
        private readonly Type _type;
        private readonly List<(System.Reflection.FieldInfo Field, ValueNode Node)> _fields;

        public InlineNode(Type type, List<(System.Reflection.FieldInfo, ValueNode)> fields)
        {
            _type = type;
            _fields = fields;
        }

        /// <summary>
        /// Fields that were not written keep what the existing instance, or the constructor, gave
        /// them. When the target is a struct, it is a boxed copy that the caller must store back.
        /// </summary>
        public override object? Make(object? existing)
        {
            object target = existing ?? Activator.CreateInstance(_type)!;
            foreach (var (field, node) in _fields)
            {
                object? current = field.GetValue(target);
                object? value = node.Make(current);
                // For a struct field, GetValue returns a box, and an inline node fills and returns
                // that same box. The references are then equal although the field still holds the
                // old value, so value types are always written back. For classes, an equal
                // reference means the instance was filled in place.
                if (field.FieldType.IsValueType || !ReferenceEquals(value, current))
                {
                    field.SetValue(target, value);
                }
            }
            return target;
        }
    }
}
