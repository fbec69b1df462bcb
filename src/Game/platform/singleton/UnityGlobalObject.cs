/*
 * Gives a service type T one scene component, copied on demand from a template named after the
 * class. GetInstance hands its cached slot by reference to the loader, which returns a live
 * instance or places a new copy under "GameManagers". A new world empties the slot.
 */
using BlockPuzzle.Engine;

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
        if (slot != null && !slot.IsDestroyed) return slot;
        string name = typeof(T).Name;
        var template = TemplateLibrary.Load(name);
        // T must sit on the template's root. A failed load leaves the slot as it was, so the next
        // call tries again.
        if (template == null || template.Root.GetComponent<T>() == null)
        {
            Log.Error("Prefab for game manager " + name + " is not found");
            return null;
        }
        var managers = World.Current.FindIncludingInactive("GameManagers");
        if (managers == null) managers = new SceneObject("GameManagers");
        var copy = template.Instantiate(managers);
        slot = copy.GetComponent<T>();
        return slot;
    }
}
