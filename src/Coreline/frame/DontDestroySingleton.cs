using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Base of a behaviour of which one instance exists for the whole life of the engine. The accessor
/// finds the first active instance in the loaded scenes (or makes one on a new object named after
/// the type) and marks its object persistent, so scene loads no longer destroy it. A destroyed
/// instance counts as none. The instance is stored with the current engine, so each engine has its own.
/// </summary>
public abstract class DontDestroySingleton<T> : Behaviour where T : DontDestroySingleton<T>
{
    /// <summary>The stored instance of the current engine (null when none is stored).</summary>
    protected static T? _instance
    {
        get => SingletonLookup.Stored<T>();
        set => SingletonLookup.Store(value);
    }

    public static T instance
    {
        get
        {
            var engine = Engine.Current;
            var stored = engine.Services.Find<T>();
            if (!SingletonLookup.IsAlive(stored))
            {
                stored = SingletonLookup.FindOrCreate<T>(engine);
                engine.Services.Set(stored);
                engine.MarkPersistent(stored.Object);
            }
            return stored!;
        }
    }

    /// <summary>True when an instance is set and alive, without finding or making one.</summary>
    public static bool HasInstance => SingletonLookup.IsAlive(_instance);
}
