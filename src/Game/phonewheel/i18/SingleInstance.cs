using BlockPuzzle.Engine;

namespace PhoneWheel.Singleton;

/// <summary>A plain-object singleton created on first use, under a lock.</summary>
public class SingleInstance<T> where T : class, new()
{
    protected static T m_Instance;
    protected static readonly object m_lockObj = new();

    static SingleInstance()
    {
        // Each run (world) starts from a fresh instance.
        World.WorldCreated += _ => { lock (m_lockObj) m_Instance = null; };
    }

    public static T Instance => GetInstance();

    public static T GetInstance()
    {
        lock (m_lockObj)
        {
            m_Instance ??= new T();
            return m_Instance;
        }
    }

    public static void Release()
    {
        lock (m_lockObj) m_Instance = null;
    }
}
