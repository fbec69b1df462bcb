using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Spawns copies of templates and takes them back for reuse instead of destroying them. A reused instance is
/// re-activated, so its enable hooks run again while its creation hook ran only once. Despawned instances wait,
/// inactive, under the pool's own object, so they never linger as children of the objects they were under.
/// </summary>
public sealed class ObjectPool : Component
{
    sealed class Entry
    {
        public SceneObject? Template;
        public bool Spawned;
        public long SpawnOrder;
    }

    // Pools are runtime state: a copied pool starts empty.
    [NotCopied] Dictionary<Transform, Entry> _entries = new();
    [NotCopied] Dictionary<SceneObject, Stack<Transform>> _free = new();
    [NotCopied] long _spawnCounter;
    [NotCopied] SceneObject? _nursery;

    /// <summary>Number of instances out in the scene.</summary>
    public int SpawnedCount
    {
        get { int n = 0; foreach (var e in _entries.Values) if (e.Spawned) n++; return n; }
    }

    /// <summary>Number of despawned instances of a template waiting for reuse.</summary>
    public int FreeCount(SceneObject? template) => template != null && _free.TryGetValue(template, out var s) ? s.Count : 0;

    /// <summary>Number of despawned instances of a template waiting for reuse.</summary>
    public int FreeCount(Template template) => FreeCount(template?.Root);

    /// <summary>An active instance of the template's tree (see the overload taking a scene object).</summary>
    public Transform? Spawn(Template template, Transform? parent = null, Vector3? position = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        return Spawn(template.Root, parent, position);
    }

    /// <summary>
    /// An active instance of the template under parent (the scene root when null), with the template's name and
    /// local placement, moved to the world position when given. Reuses a despawned instance when there is one.
    /// </summary>
    public Transform? Spawn(SceneObject template, Transform? parent = null, Vector3? position = null)
    {
        ArgumentNullException.ThrowIfNull(template);
        if (template.IsDestroyed) throw new InvalidOperationException($"template '{template.Name}' is destroyed");
        if (parent != null && parent.SceneObject.IsTemplate) throw new InvalidOperationException("cannot spawn under a template");
        if (IsDestroyed) throw new InvalidOperationException("the pool is destroyed");

        var instance = TakeFree(template);
        if (instance == null)
        {
            // A fresh copy is made under an inactive holder and placed before it goes live, so its creation and
            // enable hooks run once each and see the final placement.
            if (_nursery == null || _nursery.IsDestroyed)
            {
                _nursery = new SceneObject("(pool nursery)", SceneObject);
                _nursery.SetActive(false);
            }
            var copy = Cloner.Instantiate(template, _nursery);
            copy.SetActive(false);
            instance = copy.Transform;
            _entries[instance] = new Entry { Template = template };
        }

        var o = instance.SceneObject;
        o.Name = template.Name;
        instance.SetParent(parent, keepWorld: false);
        var src = template.Transform;
        instance.LocalPosition = src.LocalPosition;
        instance.LocalRotation = src.LocalRotation;
        instance.LocalScale = src.LocalScale;
        if (position.HasValue) instance.Position = position.Value;

        var entry = _entries[instance];
        entry.Spawned = true;
        entry.SpawnOrder = ++_spawnCounter;
        o.SetActive(true);
        return instance;
    }

    Transform? TakeFree(SceneObject template)
    {
        if (!_free.TryGetValue(template, out var stack)) return null;
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (!t.SceneObject.IsDestroyed) return t;
            _entries.Remove(t); // destroyed behind the pool's back
        }
        return null;
    }

    /// <summary>Deactivates a spawned instance and keeps it for reuse; false (and a warning) when it is not out from this pool.</summary>
    public bool Despawn(Transform instance)
    {
        if (instance == null) return false;
        if (!_entries.TryGetValue(instance, out var entry) || !entry.Spawned)
        {
            Log.Warning($"pool: '{instance.Name}' was not spawned by this pool");
            return false;
        }
        entry.Spawned = false;
        if (instance.SceneObject.IsDestroyed) { _entries.Remove(instance); return true; }
        instance.SceneObject.SetActive(false);
        if (!IsDestroyed) instance.SetParent(Transform, keepWorld: false);
        var template = entry.Template!; // every entry of a spawned instance has its template
        if (!_free.TryGetValue(template, out var stack)) _free[template] = stack = new Stack<Transform>();
        stack.Push(instance);
        return true;
    }

    /// <summary>Despawns every instance this pool has out, in the order they were spawned.</summary>
    public void DespawnAll()
    {
        var out_ = new List<(long Order, Transform T)>();
        foreach (var (t, e) in _entries) if (e.Spawned) out_.Add((e.SpawnOrder, t));
        out_.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var (_, t) in out_) Despawn(t);
    }

    /// <summary>True while the instance is out in the scene from this pool.</summary>
    public bool IsSpawned(Transform instance) =>
        instance != null && _entries.TryGetValue(instance, out var e) && e.Spawned && !instance.SceneObject.IsDestroyed;

    /// <summary>True when this pool made the instance, spawned or waiting.</summary>
    public bool Owns(Transform instance) =>
        instance != null && _entries.ContainsKey(instance) && !instance.SceneObject.IsDestroyed;
}
