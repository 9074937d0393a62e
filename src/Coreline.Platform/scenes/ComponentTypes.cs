using System;
using System.Collections.Generic;
using System.Reflection;
using System.Text;
using Coreline.Platform.Objects;

namespace Coreline.Platform.Scenes;

/// <summary>
/// Resolves the component type names written in scene descriptions. Only component types declared
/// in our own assemblies (names starting with "Coreline") are ever found, so a description cannot
/// make the loader create or touch any other type. A short class name is enough unless two
/// components share it; the full name is also accepted ("Coreline.Stage.StageManager", nested
/// types with '+' or '.').
/// </summary>
internal static class ComponentTypes
{
    private const string OwnAssemblyPrefix = "Coreline";

    private static readonly object Gate = new();
    private static readonly Dictionary<string, List<Type>> ByShortName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static int _scannedAssemblies = -1;

    /// <summary>
    /// Finds a component type by name. With <paramref name="creatable"/> only types a description may
    /// add count (not abstract, not Transform, with a parameterless constructor); without it any
    /// component type does (a reference's ":Collider2D" may name a base class).
    /// </summary>
    public static bool TryResolve(string name, bool creatable, out Type type, out string error)
    {
        type = typeof(Component);
        error = "";
        if (string.IsNullOrWhiteSpace(name))
        {
            error = "empty component type name";
            return false;
        }
        lock (Gate)
        {
            ScanIfNeeded();
            if (ByFullName.TryGetValue(name, out var byFull))
            {
                if (creatable && !IsCreatable(byFull, out error))
                {
                    return false;
                }
                type = byFull;
                return true;
            }
            if (!ByShortName.TryGetValue(name, out var candidates))
            {
                error = $"unknown component type '{name}' (only the game's own component types can be named)";
                return false;
            }
            Type? found = null;
            var names = new StringBuilder();
            int count = 0;
            string firstRefusal = "";
            foreach (var candidate in candidates)
            {
                if (creatable && !IsCreatable(candidate, out string refusal))
                {
                    firstRefusal = firstRefusal.Length == 0 ? refusal : firstRefusal;
                    continue;
                }
                found = candidate;
                count++;
                names.Append(names.Length == 0 ? "" : ", ").Append(candidate.FullName);
            }
            if (count == 1)
            {
                type = found!;
                return true;
            }
            error = count == 0 ? firstRefusal : $"component type '{name}' is ambiguous: {names}; write the full name";
            return false;
        }
    }

    private static bool IsCreatable(Type type, out string error)
    {
        error = "";
        if (type.IsAbstract)
        {
            error = $"{type.Name} is abstract; name one of its concrete component types";
            return false;
        }
        if (type == typeof(Transform))
        {
            error = "every object has a Transform already; write position, rotation and scale on the object";
            return false;
        }
        if (type.GetConstructor(BindingFlags.Public | BindingFlags.Instance, Type.EmptyTypes) is null)
        {
            error = $"{type.Name} has no public parameterless constructor";
            return false;
        }
        return true;
    }

    private static void ScanIfNeeded()
    {
        LoadOwnReferences();
        var assemblies = AppDomain.CurrentDomain.GetAssemblies();
        if (assemblies.Length == _scannedAssemblies)
        {
            return;
        }
        _scannedAssemblies = assemblies.Length;
        ByShortName.Clear();
        ByFullName.Clear();
        foreach (var assembly in assemblies)
        {
            string? assemblyName = assembly.GetName().Name;
            if (assembly.IsDynamic || assemblyName is null || !assemblyName.StartsWith(OwnAssemblyPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var type in TypesOf(assembly))
            {
                if (type is null || type.ContainsGenericParameters || !typeof(Component).IsAssignableFrom(type))
                {
                    continue;
                }
                if (!ByShortName.TryGetValue(type.Name, out var list))
                {
                    list = new List<Type>();
                    ByShortName.Add(type.Name, list);
                }
                list.Add(type);
                if (type.FullName is { } fullName)
                {
                    ByFullName[fullName] = type;
                    ByFullName[fullName.Replace('+', '.')] = type;
                }
            }
        }
    }

    /// <summary>
    /// Assemblies load lazily, on the first use of one of their types: a scene may name a component
    /// of the author's tools (the sandbox's) before any code has touched that assembly. Loading every
    /// assembly of ours that a loaded one of ours references makes the look-up independent of that.
    /// </summary>
    private static void LoadOwnReferences()
    {
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            if (assembly.IsDynamic || assembly.GetName().Name is not { } name || !name.StartsWith(OwnAssemblyPrefix, StringComparison.Ordinal))
            {
                continue;
            }
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name is { } referenced && referenced.StartsWith(OwnAssemblyPrefix, StringComparison.Ordinal))
                {
                    try
                    {
                        Assembly.Load(reference);
                    }
                    catch (Exception error) when (error is System.IO.FileNotFoundException or System.IO.FileLoadException or BadImageFormatException)
                    {
                        // A tool assembly that was not shipped beside the game: its components are simply not there.
                    }
                }
            }
        }
    }

    private static Type?[] TypesOf(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            return exception.Types;
        }
    }
}
