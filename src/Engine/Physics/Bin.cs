using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The colliders of one grid cell with their world bounds beside them, so that a point test rejects most of
/// them without touching the collider. Every registered collider is fresh after <see cref="Flush"/>.
/// </summary>
internal sealed class Bin
{
    // Kept in registration order, so the first entry that contains a point is the answer.
    struct Entry { public Bounds2 Bounds; public BoxCollider Collider; public long Order; public bool Exact; }
    Entry[] _items = new Entry[4];
    public int Count;
    public readonly int Index;
    public bool QueuedForOwner;

    public Bin(int index) { Index = index; }

    /// <summary>Looks for the sole owner among the unturned boxes that contain the cell's centre.</summary>
    public void FindSoleOwner(PhysicsWorld physics)
    {
        QueuedForOwner = false;
        if (Index < 0) return;
        ref var sole = ref physics.Soles[Index];
        sole = default;
        if (Count == 0) return;
        var cell = physics.CellBounds(Index);
        var centre = cell.Center;
        float bestArea = 0;
        var items = _items;
        for (int k = 0; k < Count; k++)
        {
            ref var candidate = ref items[k];
            if (!candidate.Exact || !candidate.Bounds.Contains(centre)) continue;
            float x0 = MathF.Max(cell.Min.X, candidate.Bounds.Min.X), y0 = MathF.Max(cell.Min.Y, candidate.Bounds.Min.Y);
            float x1 = MathF.Min(cell.Max.X, candidate.Bounds.Max.X), y1 = MathF.Min(cell.Max.Y, candidate.Bounds.Max.Y);
            for (int i = 0; i < Count && x0 < x1 && y0 < y1; i++)
            {
                if (i == k) continue;
                var o = items[i].Bounds;
                // Points strictly inside (x0, x1) × (y0, y1) that another box (closed) could contain.
                if (!(o.Min.X < x1 && o.Max.X > x0 && o.Min.Y < y1 && o.Max.Y > y0)) continue;
                // Keep the largest of the four parts beside the other box.
                float left = (o.Min.X - x0) * (y1 - y0), right = (x1 - o.Max.X) * (y1 - y0);
                float below = (o.Min.Y - y0) * (x1 - x0), above = (y1 - o.Max.Y) * (x1 - x0);
                float most = MathF.Max(MathF.Max(left, right), MathF.Max(below, above));
                if (!(most > 0)) { x1 = x0; break; }
                if (most == left) x1 = o.Min.X;
                else if (most == right) x0 = o.Max.X;
                else if (most == below) y1 = o.Min.Y;
                else y0 = o.Max.Y;
            }
            // Kept clear of the cell's edges, so that a point inside is in this cell however its index is rounded.
            float margin = physics.GridCellSize * 1e-4f;
            x0 = MathF.Max(x0, cell.Min.X + margin); y0 = MathF.Max(y0, cell.Min.Y + margin);
            x1 = MathF.Min(x1, cell.Max.X - margin); y1 = MathF.Min(y1, cell.Max.Y - margin);
            float area = (x1 - x0) * (y1 - y0);
            if (x0 < x1 && y0 < y1 && area > bestArea)
            {
                bestArea = area;
                sole.Collider = candidate.Collider;
                sole.MinX = x0; sole.MinY = y0; sole.MaxX = x1; sole.MaxY = y1;
            }
        }
        if (sole.Collider == null) FindEmptyPart(physics, cell, ref sole);
    }

    /// <summary>Where no box owns the cell, the largest part of it that no box reaches (the slivers of neighbours at its edges, say).</summary>
    void FindEmptyPart(PhysicsWorld physics, Bounds2 cell, ref SoleOwner sole)
    {
        float margin = physics.GridCellSize * 1e-4f;
        float x0 = cell.Min.X + margin, y0 = cell.Min.Y + margin, x1 = cell.Max.X - margin, y1 = cell.Max.Y - margin;
        var items = _items;
        for (int i = 0; i < Count && x0 < x1 && y0 < y1; i++)
        {
            var o = items[i].Bounds;
            if (!(o.Min.X < x1 && o.Max.X > x0 && o.Min.Y < y1 && o.Max.Y > y0)) continue;
            float left = (o.Min.X - x0) * (y1 - y0), right = (x1 - o.Max.X) * (y1 - y0);
            float below = (o.Min.Y - y0) * (x1 - x0), above = (y1 - o.Max.Y) * (x1 - x0);
            float most = MathF.Max(MathF.Max(left, right), MathF.Max(below, above));
            if (!(most > 0)) return;
            if (most == left) x1 = o.Min.X;
            else if (most == right) x0 = o.Max.X;
            else if (most == below) y1 = o.Min.Y;
            else y0 = o.Max.Y;
        }
        if (!(x0 < x1 && y0 < y1)) return;
        sole.Empty = true;
        sole.MinX = x0; sole.MinY = y0; sole.MaxX = x1; sole.MaxY = y1;
    }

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
