using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The 2D physics queries of a world: point tests and ray casts against the registered box colliders.
/// A collider is registered while it is enabled on an active live object; templates never are.
/// Among several colliders that contain the same point, "first" means first registered; hits of a ray are ordered
/// by distance from its origin, equal distances by registration order.
/// </summary>
public sealed class PhysicsWorld : IWorldSystem
{
    readonly List<BoxCollider> _colliders = new();
    readonly List<RayHit> _scratchHits = new();
    long _nextOrder;

    /// <summary>The physics of the current world.</summary>
    public static PhysicsWorld Current =>
        (World.Current ?? throw new InvalidOperationException("no current world")).System<PhysicsWorld>();

    /// <summary>The registered colliders, in registration order.</summary>
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    public void Tick(World world, FrameStage stage) { }

    internal void Register(BoxCollider c)
    {
        if (c.RegisteredWith == this || c.SceneObject.IsTemplate) return;
        c.RegisteredWith?.Unregister(c);
        c.RegisteredWith = this;
        c.Order = ++_nextOrder;
        _colliders.Add(c); // appended, so the list stays in registration order
    }

    internal void Unregister(BoxCollider c)
    {
        if (c.RegisteredWith != this) return;
        c.RegisteredWith = null;
        _colliders.Remove(c);
    }

    /// <summary>The first registered collider on the mask that contains the point, or null.</summary>
    public BoxCollider OverlapPoint(Vector2 point, int mask = LayerMask.Everything)
    {
        var list = _colliders;
        for (int i = 0; i < list.Count; i++)
        {
            var c = list[i];
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            if (c.ContainsFresh(point)) return c;
        }
        return null;
    }

    /// <summary>Every collider on the mask that contains the point, in registration order, added to results; returns the count added.</summary>
    public int OverlapPointAll(Vector2 point, int mask, List<BoxCollider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        int n = 0;
        foreach (var c in _colliders)
        {
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            if (c.ContainsFresh(point)) { results.Add(c); n++; }
        }
        return n;
    }

    /// <summary>
    /// The nearest hit of the segment from origin along direction over length, or an empty record. A zero direction
    /// makes it a point test at the origin.
    /// </summary>
    public RayHit Raycast(Vector2 origin, Vector2 direction, float length, int mask = LayerMask.Everything)
    {
        CheckLength(length);
        if (IsZero(direction))
        {
            var c = OverlapPoint(origin, mask);
            return c == null ? default : new RayHit(c, origin, 0);
        }
        var d = Vector2.Normalize(direction);
        RayHit best = default;
        foreach (var c in _colliders)
        {
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            float t = c.IntersectFresh(origin, d, length);
            // Strictly nearer only: the earlier registered collider keeps a tie.
            if (t >= 0 && (!best.IsHit || t < best.Distance)) best = new RayHit(c, origin + d * t, t);
        }
        return best;
    }

    /// <summary>Every hit of the segment, nearest first (see <see cref="Raycast"/>).</summary>
    public RayHit[] RaycastAll(Vector2 origin, Vector2 direction, float length, int mask = LayerMask.Everything)
    {
        _scratchHits.Clear();
        RaycastAll(origin, direction, length, mask, _scratchHits);
        var result = _scratchHits.ToArray();
        _scratchHits.Clear();
        return result;
    }

    /// <summary>Every hit of the segment, nearest first, added to results; returns the count added.</summary>
    public int RaycastAll(Vector2 origin, Vector2 direction, float length, int mask, List<RayHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckLength(length);
        int start = results.Count;
        if (IsZero(direction))
        {
            foreach (var c in _colliders)
            {
                if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
                c.Refresh();
                if (c.ContainsFresh(origin)) results.Add(new RayHit(c, origin, 0));
            }
            return results.Count - start;
        }
        var d = Vector2.Normalize(direction);
        foreach (var c in _colliders)
        {
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            float t = c.IntersectFresh(origin, d, length);
            if (t >= 0) results.Add(new RayHit(c, origin + d * t, t));
        }
        int n = results.Count - start;
        // Candidates were gathered in registration order, so order breaks ties and the sort stays deterministic.
        if (n > 1) results.Sort(start, n, HitOrder.Instance);
        return n;
    }

    static bool IsZero(Vector2 v) => v.X * v.X + v.Y * v.Y < 1e-12f;

    static void CheckLength(float length)
    {
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "ray length must be 0 or more");
    }

    sealed class HitOrder : IComparer<RayHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RayHit a, RayHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.Order.CompareTo(b.Collider.Order);
        }
    }
}
