using BlockPuzzle.Engine;

namespace VukoGames.Singleton;

/// <summary>
/// A scene service that exists once per type T: found in the scene or created on demand on an object
/// named after the class. A second component of the same T removes itself at creation.
/// </summary>
public abstract class SingletonMonoBehaviour<T> : Component where T : SingletonMonoBehaviour<T>
{
    static T instance;

    static SingletonMonoBehaviour()
    {
        World.WorldCreated += _ => instance = null;
    }

    public static T Instance => CreateInstance();

    public static T CreateInstance()
    {
        if (Alive(instance)) return instance;
        instance = World.Current?.FindComponent<T>();
        if (instance == null)
        {
            string name = typeof(T).Name;
            Log.Info(string.Format("Create singleton object: {0}", name));
            var obj = new SceneObject(name);
            obj.AddComponent(typeof(T)); // its creation hook claims the slot
        }
        if (instance == null)
        {
            Log.Warning("Can't find singleton object: " + typeof(T).Name);
            Log.Error("Can't create singleton object: " + typeof(T).Name);
            return null;
        }
        return instance;
    }

    public static bool IsInstantiated() => Alive(instance);

    static bool Alive(T t) => t != null && !t.IsDestroyed;

    protected override void OnCreate()
    {
        if (CheckInstance()) AwakeValidly();
    }

    /// <summary>Called once on the component that became the instance.</summary>
    protected virtual void AwakeValidly() { }

    bool CheckInstance()
    {
        if (!Alive(instance))
        {
            instance = (T)this;
            return true;
        }
        if (ReferenceEquals(Instance, this)) return true;
        Destroy();
        return false;
    }

}
