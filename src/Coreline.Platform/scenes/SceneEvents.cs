using System;

namespace Coreline.Platform.Scenes;

/// <summary>Recognises event fields: types deriving from <see cref="SceneEvent"/> or <see cref="SceneEvent{T}"/>.</summary>
internal static class SceneEvents
{
    public static bool IsEvent(Type type) => typeof(SceneEvent).IsAssignableFrom(type) || ArgumentType(type) is not null;

    /// <summary>The T of a <see cref="SceneEvent{T}"/> type, or null for any other type.</summary>
    public static Type? ArgumentType(Type type)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(SceneEvent<>))
            {
                return t.GetGenericArguments()[0];
            }
        }
        return null;
    }
}
