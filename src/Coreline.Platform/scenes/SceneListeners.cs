using System;
using System.Reflection;

namespace Coreline.Platform.Scenes;

/// <summary>
/// Builds the delegates of event listeners once, at load. A fixed argument is held by a small
/// typed adapter, so invoking a listener runs no reflection and boxes nothing.
/// </summary>
internal static class SceneListeners
{
    /// <summary>
    /// A listener for an event with argument type <paramref name="eventArgument"/> (null for an event
    /// without one): <paramref name="method"/> of <paramref name="target"/>, called with the event's
    /// value, with <paramref name="fixedArgument"/> (when <paramref name="hasFixed"/>), or with nothing.
    /// </summary>
    public static Delegate Create(Type? eventArgument, object target, MethodInfo method, bool hasFixed, object? fixedArgument)
    {
        var parameters = method.GetParameters();
        if (eventArgument is not null && parameters.Length == 1 && !hasFixed)
        {
            return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(eventArgument), target, method);
        }
        Action call;
        if (parameters.Length == 0)
        {
            call = (Action)Delegate.CreateDelegate(typeof(Action), target, method);
        }
        else
        {
            var parameterType = parameters[0].ParameterType;
            var typed = Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(parameterType), target, method);
            var adapter = Activator.CreateInstance(typeof(WithFixed<>).MakeGenericType(parameterType), typed, fixedArgument)!;
            call = (Action)Delegate.CreateDelegate(typeof(Action), adapter, nameof(WithFixed<int>.Invoke));
        }
        if (eventArgument is null)
        {
            return call;
        }
        var ignoring = Activator.CreateInstance(typeof(IgnoringValue<>).MakeGenericType(eventArgument), call)!;
        return Delegate.CreateDelegate(typeof(Action<>).MakeGenericType(eventArgument), ignoring, nameof(IgnoringValue<int>.Invoke));
    }

    private sealed class WithFixed<TArgument>
    {
        private readonly Action<TArgument> _call;
        private readonly TArgument _argument;

        public WithFixed(Action<TArgument> call, TArgument argument)
        {
            _call = call;
            _argument = argument;
        }

        public void Invoke() => _call(_argument);
    }

    private sealed class IgnoringValue<TValue>
    {
        private readonly Action _call;

        public IgnoringValue(Action call) => _call = call;

        public void Invoke(TValue _) => _call();
    }
}
