/*
 * Reflects over a behaviour type on its first request and keeps the answer in a static cache; the
 * engine puts that answer on each behaviour it adds and uses it to pick the step lists and contact
 * listeners.
 */
using System;
using System.Collections.Concurrent;
using System.Reflection;

namespace Coreline.Platform.Objects;

/// <summary>
/// Which lifecycle steps a behaviour type overrides, found once per type, so that the frame loop
/// calls only what needs calling.
/// </summary>
internal sealed class BehaviourHooks
{
    private static readonly ConcurrentDictionary<Type, BehaviourHooks> Cache = new();

    public bool Frame { get; private init; }
    public bool Physics { get; private init; }
    public bool Contact { get; private init; }

    public static BehaviourHooks For(Type type) => Cache.GetOrAdd(type, static t => new BehaviourHooks
    {
        Frame = Overrides(t, "OnFrame"),
        Physics = Overrides(t, "OnPhysicsStep"),
        Contact = Overrides(t, "OnTriggerContact"),
    });

    private static bool Overrides(Type type, string name)
    {
        for (var t = type; t is not null && t != typeof(Behaviour); t = t.BaseType)
        {
            // DeclaredOnly looks at one class at a time; the base-definition test then rejects a
            // method that hides the name with new instead of overriding it.
            var method = t.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.DeclaredOnly);
            if (method is not null && method.GetBaseDefinition().DeclaringType == typeof(Behaviour))
            {
                return true;
            }
        }
        return false;
    }
}
