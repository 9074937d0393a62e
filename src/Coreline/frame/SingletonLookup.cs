using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// The search both singleton bases share (the first active instance in the loaded scenes, or a new
/// one), and the place they store what they found: the current engine's entry for the type, so each
/// engine has its own instances.
/// </summary>
internal static class SingletonLookup
{
    /// <summary>True when <paramref name="instance"/> is set and its object is alive.</summary>
    public static bool IsAlive<T>(T? instance) where T : Behaviour =>
        instance is not null && instance.IsAttached && !instance.Object.IsDestroyed;

    /// <summary>The stored T of the current engine; null when none is stored or no engine runs.</summary>
    public static T? Stored<T>() where T : class => Engine.HasCurrent ? Engine.Current.Services.Find<T>() : null;

    /// <summary>Stores <paramref name="value"/> as the current engine's T.</summary>
    public static void Store<T>(T? value) where T : class => Engine.Current.Services.Set(value);

    /// <summary>The first active T of the loaded scenes of <paramref name="engine"/>, else a T on a new object named after the type.</summary>
    public static T FindOrCreate<T>(Engine engine) where T : Behaviour
    {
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
