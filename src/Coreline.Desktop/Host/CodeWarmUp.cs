using System;
using System.Reflection;
using System.Runtime.CompilerServices;
using System.Threading;

namespace Coreline.Desktop.Host;

/// <summary>
/// Compiles the game's code ahead of its first use, on a thread of its own at the lowest priority,
/// once the first frame is shown: a stage's first frame and a scene's first load otherwise compile
/// every behaviour, builder and parser they meet on the main thread, in the frame. Compiling runs
/// none of the code, so it changes nothing the game does; it only moves that work off the frame,
/// while the stage select is showing.
/// </summary>
internal static class CodeWarmUp
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    /// <summary>Starts compiling the methods of <paramref name="assemblies"/> in the background.</summary>
    public static Thread Begin(params Assembly[] assemblies)
    {
        var thread = new Thread(() =>
        {
            try
            {
                Compile(assemblies);
            }
#pragma warning disable CA1031 // A warm-up that fails leaves the code to compile on first use; it must never end the game.
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        })
        {
            IsBackground = true,
            Priority = ThreadPriority.Lowest,
            Name = "code warm-up",
        };
        thread.Start();
        return thread;
    }

    /// <summary>Compiles every method it can of <paramref name="assemblies"/>: how many it compiled, and how many the runtime refused.</summary>
    internal static (int Compiled, int Refused) Compile(Assembly[] assemblies)
    {
        int compiled = 0;
        int refused = 0;
        foreach (var assembly in assemblies)
        {
            Type?[] types;
            try
            {
                types = assembly.GetTypes();
            }
            catch (ReflectionTypeLoadException partial)
            {
                types = partial.Types;
            }
            foreach (var type in types)
            {
                if (type is null || type.ContainsGenericParameters)
                {
                    continue;
                }
                foreach (var method in type.GetMethods(Declared))
                {
                    Prepare(method, ref compiled, ref refused);
                }
                foreach (var constructor in type.GetConstructors(Declared))
                {
                    if (!constructor.IsStatic)
                    {
                        Prepare(constructor, ref compiled, ref refused);
                    }
                }
            }
        }
        return (compiled, refused);
    }

    private static void Prepare(MethodBase method, ref int compiled, ref int refused)
    {
        if (method.IsAbstract || method.ContainsGenericParameters
            || (method.MethodImplementationFlags & (MethodImplAttributes.InternalCall | MethodImplAttributes.Runtime)) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return;
        }
        try
        {
            RuntimeHelpers.PrepareMethod(method.MethodHandle);
            compiled++;
        }
        catch (Exception fault) when (fault is ArgumentException or InvalidOperationException or NotSupportedException or BadImageFormatException or TypeLoadException or MissingMethodException)
        {
            // A method the runtime will not compile ahead (an odd signature): it compiles on first use as before.
            refused++;
        }
    }
}
