/*
 * Provides three ways to hold one instance per type T: a scene component found or created under a
 * lock, a scene component copied from a template, and a plain object built by its constructor.
 * Each keeps its instance in a static field of the closed generic type, so different T never share
 * one. Each also subscribes to WorldCreated in its static constructor, which drops or replaces the
 * instance when a new world starts. The template variants both go through GlobalObjectLoader,
 * which fills the caller's slot by reference.
 */
using BlockPuzzle.Engine;

namespace vuko
{
    /// <summary>A locked, quit-aware scene singleton: after any of its components is destroyed it returns null.</summary>
    public abstract class SingletonMonoBehaviour<T> : Component where T : Component
    {
        static T _instance;
        static readonly object _lock = new();
        static bool applicationIsQuitting;

        static SingletonMonoBehaviour()
        {
            // Both fields reset together: a flag left set by the old world's teardown would keep
            // Instance null in the new one.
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
                        _instance = found.Count > 0 ? found[0] : null;
                        // With two matches the first is cached and returned, and nothing is
                        // created. Later calls skip the search while it lives, so the error is not
                        // repeated each time.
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

        protected override void OnCreate() => applicationIsQuitting = false;
        /// <summary>
        /// Destroying a component of T sets the flag even if it was not the cached one. An override
        /// must call the base method to keep this.
        /// </summary>
        protected override void OnDestroyed() => applicationIsQuitting = true;
    }

    /// <summary>A service instantiated from the packaged template named after its class, under "GameManagers".</summary>
    public abstract class UnityGlobalObject<T> : Component where T : Component
    {
        static T s_instance;

        static UnityGlobalObject()
        {
            World.WorldCreated += _ => s_instance = null;
        }

        public static T GetInstance() => GlobalObjectLoader.Load(ref s_instance);
    }

    /// <summary>A plain-object singleton, created eagerly with T's parameterless constructor.</summary>
    public class Singleton<T> where T : new()
    {
        /// <summary>
        /// Field initializers run before the static constructor's body, so the first T exists
        /// before the subscription does.
        /// </summary>
        static T _instance = new();

        static Singleton()
        {
            // State held in T does not carry over to a new world, and a reference kept from before
            // still points to the old object.
            World.WorldCreated += _ => _instance = new T();
        }

        public static T Instance => _instance;
    }

    public interface IManager
    {
        void Init();
    }

    public class Manager<T> : Singleton<T>, IManager where T : new()
    {
        public virtual void Init() { }
    }
}

/// <summary>The copy of the template singleton without namespace.</summary>
public abstract class UnityGlobalObject<T> : Component where T : Component
{
    static T s_instance;

    static UnityGlobalObject()
    {
        World.WorldCreated += _ => s_instance = null;
    }

    public static T GetInstance() => GlobalObjectLoader.Load(ref s_instance);
}

/// <summary>Shared find-or-instantiate step of the template singletons.</summary>
static class GlobalObjectLoader
{
    public static T Load<T>(ref T slot) where T : Component
    {
        // A destroyed component counts as absent, so the slot is then filled with a fresh copy.
        if (slot != null && !slot.IsDestroyed) return slot;
        string name = typeof(T).Name;
        var template = TemplateLibrary.Load(name);
        if (template == null || template.Root.GetComponent<T>() == null)
        {
            Log.Error("Prefab for game manager " + name + " is not found");
            return null;
        }
        // The search includes inactive objects, so a disabled "GameManagers" is reused instead of
        // getting a twin.
        var managers = World.Current.FindIncludingInactive("GameManagers");
        if (managers == null) managers = new SceneObject("GameManagers");
        var copy = template.Instantiate(managers);
        slot = copy.GetComponent<T>();
        return slot;
    }
}
