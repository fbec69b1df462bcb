/*
 * Reflects over a component type to see which per-frame hooks it overrides, then answers later
 * queries from a per-type cache.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace BlockPuzzle.Engine;

/// <summary>Remembers which component types override the per-frame hooks, so idle components cost nothing.</summary>
static class HookInfo
{
    static readonly ConcurrentDictionary<Type, (bool Update, bool Late)> Cache = new();

    public static bool HasUpdate(Type t) => Get(t).Update;
    public static bool HasLateUpdate(Type t) => Get(t).Late;

    static (bool Update, bool Late) Get(Type t) => Cache.GetOrAdd(t, static type =>
        (Overrides(type, "OnUpdate"), Overrides(type, "OnLateUpdate")));

    static bool Overrides(Type type, string name)
    {
        // NonPublic is needed because the hooks are protected.
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        // An override inherited from an intermediate base class counts too, since its
        // DeclaringType is that base.
        return m != null && m.DeclaringType != typeof(Component);
    }
}
