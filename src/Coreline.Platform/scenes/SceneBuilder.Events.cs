/*
 * Turns the JSON written for an event field into a value node that later hooks listeners onto the
 * event. The work has two phases. ConvertEvent checks the list, and BindListener and TryBind
 * settle the target and method of each listener, so a bad path or method name fails during
 * conversion. EventNode.Make then finds or creates the event, asks each ListenerNode for a
 * delegate and adds it. Targets are resolved to real objects only in that second phase, and an
 * argument type of null stands throughout for an event that carries no value.
 */
using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text;
using System.Text.Json;
using Coreline.Platform.Content;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

internal sealed partial class SceneBuilder
{
    /// <summary>
    /// An event field takes a list of listeners <c>{ "target": "@path[:Type]", "method": "Name", "arg": value }</c>.
    /// Without a ":Type" the first component of the target (then the object itself) with a fitting
    /// public method is called.
    /// </summary>
    private ValueNode ConvertEvent(Type eventType, JsonElement json, in ValueContext context)
    {
        // Checked before the JSON is looked at, because EventNode.Make may have to create the
        // event with Activator when the field is empty. Even a null or empty list is refused for
        // such a type.
        if (eventType.IsAbstract || eventType.GetConstructor(Type.EmptyTypes) is null)
        {
            throw Fail(context, $"{eventType.Name} cannot be made from a description (it needs a public parameterless constructor)");
        }
        var argumentType = SceneEvents.ArgumentType(eventType);
        var listeners = new List<ListenerNode>();
        // A JSON null counts as an empty list: the field still gets an event, just without
        // listeners from here.
        if (json.ValueKind == JsonValueKind.Null)
        {
            return new EventNode(eventType, argumentType, listeners);
        }
        if (json.ValueKind != JsonValueKind.Array)
        {
            throw Fail(context, "expects a list of listeners such as [{ \"target\": \"@/Stage:StageManager\", \"method\": \"Retry\" }]");
        }
        foreach (var item in json.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Object)
            {
                throw Fail(context, $"a listener is an object with \"target\" and \"method\", not {SceneDescription.Show(item)}");
            }
            string? target = null;
            string? method = null;
            JsonElement? argument = null;
            foreach (var property in item.EnumerateObject())
            {
                switch (property.Name)
                {
                    case "target" when property.Value.ValueKind == JsonValueKind.String:
                        target = property.Value.GetString();
                        break;
                    case "method" when property.Value.ValueKind == JsonValueKind.String:
                        method = property.Value.GetString();
                        break;
                    case "arg":
                        argument = property.Value;
                        break;
                    // Reached only when the guarded cases above did not match, so the key is known
                    // but its value is not a string. It has to stay below them.
                    case "target" or "method":
                        throw Fail(context, $"a listener's \"{property.Name}\" is a string");
                    default:
                        throw Fail(context, $"unknown key '{property.Name}' in a listener (a listener has target, method and arg)");
                }
            }
            // Keys may come in any order or be missing, so completeness is checked after the loop.
            // "arg" is optional; written as null it still counts as given, since the JsonElement
            // itself is then present.
            if (target is null || target.Length == 0 || target[0] != '@' || string.IsNullOrEmpty(method))
            {
                throw Fail(context, "a listener needs a \"target\" reference (\"@/Path:Type\") and a \"method\" name");
            }
            listeners.Add(BindListener(argumentType, target, method, argument, context));
        }
        return new EventNode(eventType, argumentType, listeners);
    }

    private ListenerNode BindListener(Type? argumentType, string target, string method, JsonElement? argument, in ValueContext context)
    {
        var (node, suffix) = FollowPath(target, context);
        List<ReferenceTarget> candidates;
        // With a ":Type" only that component is tried, with no fallback to the object. Without
        // one, the components come first and the SceneObject last, so a component's method wins
        // over one of the same name on the object.
        if (suffix is not null)
        {
            var picked = FindComponent(node, suffix)
                ?? throw Fail(context, $"'{target}': no {suffix.Name} on {Describe(node)}");
            candidates = new List<ReferenceTarget> { picked };
        }
        else
        {
            candidates = ComponentsOf(node);
            candidates.Add(new ReferenceTarget(node.Planned, node.Live, ReferenceKind.Object, typeof(SceneObject), null, null));
        }
        foreach (var candidate in candidates)
        {
            if (TryBind(candidate.ComponentType, method, argumentType, argument, context, out var bound, out var fixedNode))
            {
                return new ListenerNode(candidate, bound!, fixedNode);
            }
        }
        throw Fail(context, NoMethodMessage(candidates, target, method, argumentType, argument is not null));
    }

    /// <summary>
    /// Picks the overload a listener calls. For an event without argument: a method without
    /// parameter, or with one parameter that takes the fixed "arg". For an event with a value of
    /// type T: without "arg", a method taking T (or nothing); with "arg", a method whose one
    /// parameter takes the fixed value (or nothing).
    /// </summary>
    private bool TryBind(Type type, string name, Type? argumentType, JsonElement? argument, in ValueContext context, out MethodInfo? bound, out ValueNode? fixedNode)
    {
        bound = null;
        fixedNode = null;
        var oneParameter = new List<MethodInfo>();
        MethodInfo? noParameter = null;
        foreach (var method in type.GetMethods(BindingFlags.Public | BindingFlags.Instance))
        {
            // Listeners end up as Action or Action<T>, so only methods returning void qualify. A
            // generic method definition has no concrete parameter type to match.
            if (method.Name != name || method.IsGenericMethodDefinition || method.ReturnType != typeof(void))
            {
                continue;
            }
            var parameters = method.GetParameters();
            if (parameters.Length == 0)
            {
                noParameter ??= method;
            }
            else if (parameters.Length == 1 && !parameters[0].ParameterType.IsByRef)
            {
                oneParameter.Add(method);
            }
        }
        if (argument is null)
        {
            if (argumentType is not null)
            {
                foreach (var method in oneParameter)
                {
                    var parameter = method.GetParameters()[0].ParameterType;
                    // A reference type may go to a base type or interface: an event of string fits
                    // a method taking object. Delegates have no such variance for value types, so
                    // an event of int needs a parameter of exactly int.
                    if (parameter == argumentType || (!argumentType.IsValueType && parameter.IsAssignableFrom(argumentType)))
                    {
                        bound = method;
                        return true;
                    }
                }
            }
            bound = noParameter;
            return bound is not null;
        }
        // Conversion itself is the test: the first overload whose parameter type accepts the JSON
        // value wins, and a ContentException means "does not fit, try the next". The converted
        // node is kept as the fixed argument.
        foreach (var method in oneParameter)
        {
            try
            {
                fixedNode = Convert(method.GetParameters()[0].ParameterType, argument.Value, context with { Label = context.Label + " arg" });
                bound = method;
                return true;
            }
            catch (ContentException)
            {
                // Another overload may take the value.
            }
        }
        // The event's own value may be ignored, and here the written "arg" is too: with an event
        // of int and "arg": 3, a lone Retry() is bound and fixedNode stays null. An event without
        // a value gets no such fallback, so its "arg" must find a parameter.
        if (argumentType is not null && noParameter is not null)
        {
            bound = noParameter;
            return true;
        }
        return false;
    }

    private static string NoMethodMessage(List<ReferenceTarget> candidates, string target, string method, Type? argumentType, bool hasArgument)
    {
        var seen = new StringBuilder();
        foreach (var candidate in candidates)
        {
            foreach (var m in candidate.ComponentType.GetMethods(BindingFlags.Public | BindingFlags.Instance))
            {
                // Lists methods by name alone, including those TryBind turned down, so the author
                // can see which parameter or return type did not fit.
                if (m.Name == method)
                {
                    seen.Append(seen.Length == 0 ? "" : ", ").Append(candidate.ComponentType.Name).Append('.').Append(m.Name).Append('(');
                    var parameters = m.GetParameters();
                    for (int i = 0; i < parameters.Length; i++)
                    {
                        seen.Append(i == 0 ? "" : ", ").Append(parameters[i].ParameterType.Name);
                    }
                    seen.Append(')');
                    if (m.ReturnType != typeof(void))
                    {
                        seen.Append(" returns a value");
                    }
                }
            }
        }
        string wants = argumentType is null
            ? hasArgument ? "one parameter taking the \"arg\"" : "no parameter"
            : hasArgument ? $"one parameter taking the \"arg\", or none" : $"one {argumentType.Name} parameter, or none";
        string found = seen.Length == 0 ? "" : "; found " + seen;
        return $"'{target}': no public method '{method}' with {wants} returning nothing{found}";
    }

    private sealed class ListenerNode
    {
        private readonly ReferenceTarget _target;
        private readonly MethodInfo _method;
        private readonly ValueNode? _fixed;

        public ListenerNode(ReferenceTarget target, MethodInfo method, ValueNode? fixedArgument)
        {
            _target = target;
            _method = method;
            _fixed = fixedArgument;
        }

        public Delegate? Create(Type? argumentType)
        {
            // Resolved now, not when the listener was bound. A target that resolves to nothing
            // gives null, and Make skips that listener.
            var target = _target.Resolve();
            if (target is null)
            {
                return null;
            }
            // Whether there is a fixed argument is passed apart from its value, because the fixed
            // value can itself be null.
            return SceneListeners.Create(argumentType, target, _method, _fixed is not null, _fixed?.Make(null));
        }
    }

    /// <summary>An event field: the listeners are added to the field's event, made if the field is empty.</summary>
    private sealed class EventNode : ValueNode
    {
        private readonly Type _eventType;
        private readonly Type? _argumentType;
        private readonly List<ListenerNode> _listeners;

        public EventNode(Type eventType, Type? argumentType, List<ListenerNode> listeners)
        {
            _eventType = eventType;
            _argumentType = argumentType;
            _listeners = listeners;
        }

        public override object? Make(object? existing)
        {
            // An event already in the field is reused and keeps the listeners it has. Calling Make
            // twice on the same event would therefore add these listeners twice.
            object evt = existing ?? Activator.CreateInstance(_eventType)!;
            var listenerType = _argumentType is null ? typeof(Action) : typeof(Action<>).MakeGenericType(_argumentType);
            // The event type is known only at run time, so AddListener is found by reflection,
            // using the exact delegate type: Action, or Action<int> for an event of int. An event
            // type must offer a public overload for it.
            var add = evt.GetType().GetMethod(nameof(SceneEvent.AddListener), new[] { listenerType })!;
            foreach (var listener in _listeners)
            {
                var call = listener.Create(_argumentType);
                if (call is not null)
                {
                    add.Invoke(evt, new object[] { call });
                }
            }
            return evt;
        }
    }
}
