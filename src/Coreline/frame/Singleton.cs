using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Base of a behaviour of which one instance exists per scene. The accessor finds the first active
/// instance in the loaded scenes, or makes one on a new object named after the type; scene loads
/// destroy it as usual, and its destruction clears the stored instance.
/// </summary>
public abstract class Singleton<T> : Behaviour where T : Singleton<T>
{
    protected static T? _instance;

    static Singleton()
    {
        ProcessWide.Register(static () => _instance = null);
    }

    public static T instance
    {
        get
        {
            if (!SingletonLookup.IsAlive(_instance))
            {
                _instance = SingletonLookup.FindOrCreate<T>();
            }
            return _instance!;
        }
    }

    /// <summary>True when an instance is set and alive, without finding or making one.</summary>
    public static bool HasInstance => SingletonLookup.IsAlive(_instance);

    /// <summary>Clears the stored instance, whichever object it refers to. Subclasses may extend it.</summary>
    protected override void OnDestroyed()
    {
        _instance = null;
    }
}
