using System;
using System.Collections.Generic;
using System.Reflection;
using Coreline.Frame;

namespace Coreline.Authoring;

/// <summary>
/// The fields of a component type that name something elsewhere in the content (a language key, a
/// language table, a stage), found by their marks, base classes included; each type is looked at once.
/// </summary>
internal static class AuthoredFields
{
    private static readonly Dictionary<Type, List<(FieldInfo Field, Attribute Mark)>> ByType = new();

    public static IReadOnlyList<(FieldInfo Field, Attribute Mark)> Of(Type type)
    {
        lock (ByType)
        {
            if (!ByType.TryGetValue(type, out var marked))
            {
                marked = new List<(FieldInfo, Attribute)>();
                foreach (var field in type.GetFields(BindingFlags.Instance | BindingFlags.Public))
                {
                    if (field.FieldType != typeof(string))
                    {
                        continue;
                    }
                    Attribute? mark = field.GetCustomAttribute<LanguageKeyAttribute>()
                        ?? (Attribute?)field.GetCustomAttribute<LanguageTableAttribute>()
                        ?? field.GetCustomAttribute<StageNameAttribute>();
                    if (mark is not null)
                    {
                        marked.Add((field, mark));
                    }
                }
                ByType[type] = marked;
            }
            return marked;
        }
    }
}
