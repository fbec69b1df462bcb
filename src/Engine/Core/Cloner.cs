/*
 * Duplicates a SceneObject, its children and their components by reflection, in two passes.
 * CopyTree first builds the objects and blank components, recording each original and its
 * counterpart in a map; CopyFields then fills the components, with Remap swapping references
 * through that map. The order matters because a field may point to an object anywhere in the tree,
 * which must already have its counterpart. Only then does the copy leave its inactive holder for
 * the requested parent.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace BlockPuzzle.Engine;

/// <summary>
/// Copies an object tree with its components. Fields that refer to objects, transforms or components inside
/// the copied tree point into the copy; lists and arrays are copied; everything else is shared or copied by value.
/// </summary>
static class Cloner
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static SceneObject Instantiate(SceneObject source, SceneObject? parent)
    {
        if (source.IsDestroyed) throw new InvalidOperationException("cannot copy a destroyed object");
        var world = parent?.World ?? World.Current ?? throw new InvalidOperationException("no current world");
        // Keys are compared by identity, so a type that overrides Equals cannot make two originals
        // share one counterpart.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();

        // Build the copy under an inactive holder so no hook runs before every field is in place.
        var holder = new SceneObject("(copying)");
        holder.SetActive(false);
        var copy = CopyTree(source, holder, map, pairs);
        foreach (var (from, to) in pairs) CopyFields(from, to, map);

        var t = copy.Transform;
        // keepWorld is false so that the local position, rotation and scale taken from the source
        // stay as they are under the new parent.
        if (parent != null) t.SetParent(parent.Transform, keepWorld: false);
        else t.SetParent(null, keepWorld: false);
        // The copy must be out of the holder before this.
        holder.Destroy();
        return copy;
    }

    static SceneObject CopyTree(SceneObject src, SceneObject parent, Dictionary<object, object> map, List<(Component, Component)> pairs)
    {
        var dst = new SceneObject(src.Name, parent) { Layer = src.Layer };
        var st = src.Transform;
        dst.Transform.LocalPosition = st.LocalPosition;
        dst.Transform.LocalRotation = st.LocalRotation;
        dst.Transform.LocalScale = st.LocalScale;
        if (!src.ActiveSelf) dst.SetActive(false);
        map[src] = dst;
        map[st] = dst.Transform;
        foreach (var c in src.Components)
        {
            // A destroyed component gets no map entry, so a field that refers to it keeps pointing
            // at the original.
            if (c.IsDestroyed) continue;
            // Needs a parameterless constructor, which may be private; without one this throws.
            var nc = (Component)Activator.CreateInstance(c.GetType(), nonPublic: true)!;
            // Set by hand because Fields stops short of the Component base class.
            nc.Enabled = c.Enabled;
            dst.AttachComponent(nc, activate: false);
            map[c] = nc;
            pairs.Add((c, nc));
        }
        foreach (var child in st.Children) CopyTree(child.SceneObject, dst, map, pairs);
        return dst;
    }

    static void CopyFields(Component from, Component to, Dictionary<object, object> map)
    {
        foreach (var f in Fields(from.GetType()))
            f.SetValue(to, Remap(f.GetValue(from), map));
        // Runs as soon as this component's own fields are set; components later in the list may
        // still hold their constructor values.
        if (to is ICopyAware aware) aware.OnCopied(from);
    }

    static FieldInfo[] Fields(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        // Goes up the bases one level at a time because GetFields on a derived type leaves out the
        // private fields of its bases. Readonly fields are skipped and keep what the constructor
        // gave them.
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.IsInitOnly && f.GetCustomAttribute<NotCopiedAttribute>() == null) list.Add(f);
        return list.ToArray();
    });

    static object? Remap(object? value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case null: return null;
            case SceneObject or Transform or Component:
                // Anything outside the copied tree is missing from the map and stays shared with
                // the source.
                return map.TryGetValue(value, out var m) ? m : value;
            case string: return value;
            case Delegate d: return RemapDelegate(d, map);
            case Array a:
            {
                var copy = Array.CreateInstance(a.GetType().GetElementType()!, a.Length);
                for (int i = 0; i < a.Length; i++) copy.SetValue(Remap(a.GetValue(i), map), i);
                return copy;
            }
            // Exactly List<T>; a class derived from it, a dictionary or a struct falls to the
            // default, where references inside it are not remapped.
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(Remap(item, map));
                return copy;
            }
            default: return value;
        }
    }

    /// <summary>
    /// Rebinds handlers one by one, in order, so a component subscribed to its own tree's event is
    /// called on the copy. Static methods and lambdas with captured variables have no mapped target
    /// and are kept unchanged.
    /// </summary>
    static Delegate? RemapDelegate(Delegate d, Dictionary<object, object> map)
    {
        var parts = d.GetInvocationList();
        Delegate? result = null;
        foreach (var p in parts)
        {
            var target = p.Target;
            Delegate np = p;
            if (target != null && map.TryGetValue(target, out var nt))
                np = Delegate.CreateDelegate(p.GetType(), nt, p.Method);
            result = Delegate.Combine(result, np);
        }
        return result;
    }
}
