using BlockPuzzle.Engine;

namespace vuko;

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
