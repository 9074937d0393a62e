using Coreline.Platform.Objects;

namespace Coreline.Frame;

/// <summary>
/// Base of a behaviour of which one instance exists for the whole process. The accessor finds the
/// first active instance in the loaded scenes (or makes one on a new object named after the type)
/// and marks its object persistent, so scene loads no longer destroy it. A destroyed instance
/// counts as none.
/// </summary>
public abstract class DontDestroySingleton<T> : Behaviour where T : DontDestroySingleton<T>
{
    protected static T? _instance;

    static DontDestroySingleton()
    {
        ProcessWide.Register(static () => _instance = null);
    }

    public static T instance
    {
        get
        {
            if (!SingletonLookup.IsAlive(_instance))
            {
                var found = SingletonLookup.FindOrCreate<T>();
                _instance = found;
                found.Engine.MarkPersistent(found.Object);
            }
            return _instance!;
        }
    }

    /// <summary>True when an instance is set and alive, without finding or making one.</summary>
    public static bool HasInstance => SingletonLookup.IsAlive(_instance);
}
