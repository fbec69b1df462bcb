/*
 * Keeps one scene component per type T, found in the current world or created on a new object at
 * first access. Instance checks the quit flag first, then searches and creates under a lock so
 * that two callers cannot both create. The component's own creation and destruction hooks drive
 * the flag, so callers must expect null after a destruction.
 */
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>A locked, quit-aware scene singleton: after any of its components is destroyed it returns null.</summary>
public abstract class SingletonMonoBehaviour<T> : Component where T : Component
{
    static T _instance;
    static readonly object _lock = new();
    static bool applicationIsQuitting;

    static SingletonMonoBehaviour()
    {
        World.WorldCreated += _ => { lock (_lock) { _instance = null; applicationIsQuitting = false; } };
    }

    public static T Instance
    {
        get
        {
            if (applicationIsQuitting)
            {
                Log.Warning("[Singleton] Instance '" + typeof(T).FullName + "' already destroyed on application quit. Won't create again - returning null.");
                return null;
            }
            lock (_lock)
            {
                if (_instance == null || _instance.IsDestroyed)
                {
                    var world = World.Current;
                    var found = world?.FindComponents<T>() ?? new List<T>();
                    // One match is adopted, none leads to creation below, and several give the
                    // first with an error.
                    _instance = found.Count > 0 ? found[0] : null;
                    if (found.Count > 1)
                    {
                        Log.Error("[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");
                        return _instance;
                    }
                    if (_instance == null)
                    {
                        var obj = new SceneObject("");
                        _instance = (T)obj.AddComponent(typeof(T));
                        obj.Name = "(singleton) " + typeof(T).FullName;
                    }
                }
                return _instance;
            }
        }
    }

    /// <summary>
    /// Creating a component of T makes Instance usable again after a destruction; an override that
    /// skips the base method leaves the flag set.
    /// </summary>
    protected override void OnCreate() => applicationIsQuitting = false;
    protected override void OnDestroyed() => applicationIsQuitting = true;
}
