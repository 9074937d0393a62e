using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>The search both singleton bases share: the first active instance in the loaded scenes, or a new one.</summary>
internal static class SingletonLookup
{
    /// <summary>True when <paramref name="instance"/> is set and its object is alive.</summary>
    public static bool IsAlive<T>(T? instance) where T : Behaviour =>
        instance is not null && instance.IsAttached && !instance.Object.IsDestroyed;

    /// <summary>The first active T of the loaded scenes, else a T on a new object named after the type.</summary>
    public static T FindOrCreate<T>() where T : Behaviour
    {
        var engine = Engine.Current;
        var found = engine.FindFirst<T>();
        if (found is null)
        {
            var obj = engine.CreateObject(typeof(T).Name);
            // Its creation step runs at once, inside this call.
            found = (T)obj.AddComponent(typeof(T));
        }
        return found;
    }
}
