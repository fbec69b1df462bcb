using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The 2D physics queries of a world: point tests and ray casts against the registered box colliders.
/// A collider is registered while it is enabled on an active live object; templates never are.
/// Among several colliders that contain the same point, "first" means first registered; hits of a ray are ordered
/// by distance from its origin, equal distances by registration order.
/// Point tests go through a uniform grid: a collider sits in every grid cell its world bounds touch, and only the
/// colliders whose transform or shape changed since the last query are re-binned (their transforms tell them).
/// </summary>
public sealed class PhysicsWorld
{
    // Grid cells of half a world unit over [-32, 32) on both axes (a board cell of 0.96 touches 3 × 3 of them and a
    // grid cell meets about two); colliders beyond it or over more than 256 cells are kept in a list that every
    // point test walks.
    const float CellsPerUnit = 2f;
    const int GridHalf = 64, GridSize = 2 * GridHalf, MaxCellsPerCollider = 256;

    readonly List<BoxCollider> _colliders = new();
    readonly List<RayHit> _scratchHits = new();
    readonly Bin[] _grid = new Bin[GridSize * GridSize];
    readonly Bin _large = new();
    readonly List<BoxCollider> _moved = new();
    readonly List<BoxCollider> _scratchColliders = new();
    long _nextOrder;

    /// <summary>The registered colliders, in registration order.</summary>
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    internal void Register(BoxCollider c)
    {
        if (c.RegisteredWith == this || c.SceneObject.IsTemplate) return;
        c.RegisteredWith?.Unregister(c);
        c.RegisteredWith = this;
        c.Order = ++_nextOrder;
        _colliders.Add(c); // appended, so the list stays in registration order
        var t = c.SceneObject.Transform;
        c.NextWatcher = t.Watchers;
        t.Watchers = c;
        c.Queued = true;
        _moved.Add(c);
    }

    internal void Unregister(BoxCollider c)
    {
        if (c.RegisteredWith != this) return;
        c.RegisteredWith = null;
        _colliders.Remove(c);
        Unbin(c);
        c.Queued = false; // a stale entry in the moved list is skipped
        var t = c.SceneObject.Transform;
        if (t.Watchers == c) t.Watchers = c.NextWatcher;
        else for (var w = t.Watchers; w != null; w = w.NextWatcher)
                if (w.NextWatcher == c) { w.NextWatcher = c.NextWatcher; break; }
        c.NextWatcher = null;
    }

    internal void QueueMoved(BoxCollider c) => _moved.Add(c);

    /// <summary>Re-bins the colliders that changed since the last query.</summary>
    void Flush()
    {
        var moved = _moved;
        if (moved.Count == 0) return;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.RegisteredWith != this) continue;
            c.Queued = false;
            Rebin(c);
        }
        moved.Clear();
    }

    void Rebin(BoxCollider c)
    {
        c.Refresh();
        var b = c.BoundsFresh;
        bool large = !TryCellRange(b, out int x0, out int y0, out int x1, out int y1);
        if (c.Binned && large == c.InLarge && (large || (x0 == c.BinX0 && y0 == c.BinY0 && x1 == c.BinX1 && y1 == c.BinY1)))
        {
            // Same cells: only the bounds kept beside the collider change.
            if (large) _large.Update(c, b);
            else
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) _grid[y * GridSize + x].Update(c, b);
            return;
        }
        Unbin(c);
        c.Binned = true;
        c.InLarge = large;
        if (large) { _large.Add(c, b); return; }
        c.BinX0 = x0; c.BinY0 = y0; c.BinX1 = x1; c.BinY1 = y1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                (_grid[y * GridSize + x] ??= new Bin()).Add(c, b);
    }

    /// <summary>
    /// The colliders of one grid cell with their world bounds beside them, so that a point test rejects most of
    /// them without touching the collider. Every registered collider is fresh after <see cref="Flush"/>.
    /// </summary>
    sealed class Bin
    {
        // Kept in registration order, so the first entry that contains a point is the answer.
        struct Entry { public Bounds2 Bounds; public BoxCollider Collider; public long Order; public bool Exact; }
        Entry[] _items = new Entry[4];
        public int Count;

        public void Add(BoxCollider c, Bounds2 b)
        {
            if (Count == _items.Length) Array.Resize(ref _items, Count * 2);
            int at = Count;
            while (at > 0 && _items[at - 1].Order > c.Order) at--;
            if (at < Count) Array.Copy(_items, at, _items, at + 1, Count - at);
            _items[at] = new Entry { Bounds = b, Collider = c, Order = c.Order, Exact = c.BoundsExactFresh };
            Count++;
        }

        public void Update(BoxCollider c, Bounds2 b)
        {
            for (int i = 0; i < Count; i++)
                if (_items[i].Collider == c) { _items[i].Bounds = b; _items[i].Exact = c.BoundsExactFresh; return; }
        }

        public void Remove(BoxCollider c)
        {
            for (int i = 0; i < Count; i++)
                if (_items[i].Collider == c)
                {
                    Array.Copy(_items, i + 1, _items, i, Count - i - 1);
                    _items[--Count] = default;
                    return;
                }
        }

        /// <summary>The registered-first collider on the mask containing the point, of this bin or best.</summary>
        public BoxCollider? First(Vector2 p, int mask, BoxCollider? best)
        {
            var items = _items;
            long before = best == null ? long.MaxValue : best.Order;
            for (int i = 0; i < Count; i++)
            {
                ref var e = ref items[i];
                if (e.Order > before) break;
                if (!Inside(e.Bounds, p)) continue;
                var c = e.Collider;
                if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
                if (e.Exact || c.ContainsFresh(p)) return c;
            }
            return best;
        }

        // One branch for the four sides.
        static bool Inside(in Bounds2 b, Vector2 p) => (p.X >= b.Min.X) & (p.X <= b.Max.X) & (p.Y >= b.Min.Y) & (p.Y <= b.Max.Y);

        public void All(Vector2 p, int mask, List<BoxCollider> found)
        {
            for (int i = 0; i < Count; i++)
            {
                ref var e = ref _items[i];
                if (!e.Bounds.Contains(p)) continue;
                var c = e.Collider;
                if (LayerMask.Includes(mask, c.SceneObject.Layer) && c.ContainsFresh(p)) found.Add(c);
            }
        }
    }

    void Unbin(BoxCollider c)
    {
        if (!c.Binned) return;
        c.Binned = false;
        if (c.InLarge) { _large.Remove(c); return; }
        for (int y = c.BinY0; y <= c.BinY1; y++)
            for (int x = c.BinX0; x <= c.BinX1; x++)
                _grid[y * GridSize + x].Remove(c);
    }

    static bool TryCellRange(Bounds2 b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float fx0 = MathF.Floor(b.Min.X * CellsPerUnit) + GridHalf, fy0 = MathF.Floor(b.Min.Y * CellsPerUnit) + GridHalf;
        float fx1 = MathF.Floor(b.Max.X * CellsPerUnit) + GridHalf, fy1 = MathF.Floor(b.Max.Y * CellsPerUnit) + GridHalf;
        // Comparisons written so that NaN fails them.
        if (!(fx0 >= 0 && fy0 >= 0 && fx1 < GridSize && fy1 < GridSize && fx1 >= fx0 && fy1 >= fy0)) return false;
        x0 = (int)fx0; y0 = (int)fy0; x1 = (int)fx1; y1 = (int)fy1;
        return (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerCollider;
    }

    /// <summary>The grid cell of a point, or null outside the grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    Bin? CellAt(Vector2 p)
    {
        float fx = MathF.Floor(p.X * CellsPerUnit) + GridHalf, fy = MathF.Floor(p.Y * CellsPerUnit) + GridHalf;
        if (!(fx >= 0 && fy >= 0 && fx < GridSize && fy < GridSize)) return null;
        return _grid[(int)fy * GridSize + (int)fx];
    }

    /// <summary>The first registered collider on the mask that contains the point, or null.</summary>
    public BoxCollider? OverlapPoint(Vector2 point, int mask = LayerMask.Everything)
    {
        if (_moved.Count != 0) Flush();
        BoxCollider? best = null;
        var cell = CellAt(point);
        if (cell != null) best = cell.First(point, mask, best);
        if (_large.Count > 0) best = _large.First(point, mask, best);
        return best;
    }

    /// <summary>Every collider on the mask that contains the point, in registration order, added to results; returns the count added.</summary>
    public int OverlapPointAll(Vector2 point, int mask, List<BoxCollider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        Flush();
        var found = _scratchColliders;
        found.Clear();
        var cell = CellAt(point);
        cell?.All(point, mask, found);
        _large.All(point, mask, found);
        if (found.Count > 1) found.Sort(RegistrationOrder.Instance);
        results.AddRange(found);
        int n = found.Count;
        found.Clear();
        return n;
    }

    sealed class RegistrationOrder : IComparer<BoxCollider>
    {
        public static readonly RegistrationOrder Instance = new();
        public int Compare(BoxCollider? a, BoxCollider? b) => a!.Order.CompareTo(b!.Order); // sorted lists hold no nulls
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
