using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Base of a behaviour of which one instance exists per scene. The accessor finds the first active
/// instance in the loaded scenes, or makes one on a new object named after the type; scene loads
/// destroy it as usual, and its destruction clears the stored instance. The instance is stored with
/// the current engine, so each engine has its own.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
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
            }
            return stored!;
        }
    }

    /// <summary>True when an instance is set and alive, without finding or making one.</summary>
    public static bool HasInstance => SingletonLookup.IsAlive(_instance);

    /// <summary>Clears the stored instance, whichever object it refers to. Subclasses may extend it.</summary>
    protected override void OnDestroyed()
    {
        Engine.Services.Set<T>(null);
    }
}
