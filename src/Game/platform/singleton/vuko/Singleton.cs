using BlockPuzzle.Engine;

namespace vuko;

/// <summary>A plain-object singleton, created eagerly with T's parameterless constructor.</summary>
public class Singleton<T> where T : new()
{
    static T _instance = new();

    static Singleton()
    {
        World.WorldCreated += _ => _instance = new T();
    }

    public static T Instance => _instance;
}
