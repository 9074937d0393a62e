using System;
using System.Collections.Generic;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Coreline.Platform.Scenes;

/// <summary>
/// The fields a scene description may set on a component or on a nested value: public instance
/// fields, and non-public instance fields marked <see cref="AuthoredAttribute"/>, inherited ones
/// included. Properties are never set.
/// </summary>
internal static class AuthoredFields
{
    private static readonly object Gate = new();
    private static readonly Dictionary<Type, Dictionary<string, FieldInfo>> Cache = new();

    public static FieldInfo? Find(Type type, string name)
    {
        return For(type).TryGetValue(name, out var field) ? field : null;
    }

    public static IReadOnlyDictionary<string, FieldInfo> For(Type type)
    {
        lock (Gate)
        {
            if (Cache.TryGetValue(type, out var known))
            {
                return known;
            }
            var fields = new Dictionary<string, FieldInfo>(StringComparer.Ordinal);
            // Most derived first, so a field hidden with 'new' resolves to the one the type declares.
            for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
            {
                foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (fields.ContainsKey(field.Name) || field.IsDefined(typeof(CompilerGeneratedAttribute)))
                    {
                        continue;
                    }
                    if (field.IsPublic || field.IsDefined(typeof(AuthoredAttribute), inherit: true))
                    {
                        fields.Add(field.Name, field);
                    }
                }
            }
            Cache.Add(type, fields);
            return fields;
        }
    }

    /// <summary>True if the type has a property of that name (to explain why it cannot be set).</summary>
    public static bool HasProperty(Type type, string name) =>
        type.GetProperty(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic) is not null;
}
