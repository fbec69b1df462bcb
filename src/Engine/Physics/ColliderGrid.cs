using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Uniform-grid broad phase: each collider sits in the buckets its world bounds touch, re-bucketed when its
/// transform version or shape changes. Buckets keep registration order, so "first" is unchanged.
/// </summary>
sealed class ColliderGrid
{
    const int MaxCellsPerCollider = 256; // larger ones are scanned on every query instead

    readonly float _cell;
    readonly float _inv;
    readonly Dictionary<long, List<BoxCollider>> _buckets = new();
    readonly List<BoxCollider> _large = new();
    readonly List<BoxCollider> _candidates = new();
    int _stamp;
    // Occupied cell range (grow-only), to bound the walk of long rays.
    int _minX = int.MaxValue, _minY = int.MaxValue, _maxX = int.MinValue, _maxY = int.MinValue;

    public ColliderGrid(float cellSize)
    {
        _cell = cellSize;
        _inv = 1f / cellSize;
    }

    static long Key(int x, int y) => ((long)x << 32) | (uint)y;

    int CellOf(float v) => (int)MathF.Floor(v * _inv);

    /// <summary>Re-buckets every collider whose placement changed since it was last bucketed.</summary>
    public void Sync(List<BoxCollider> all)
    {
        for (int i = 0; i < all.Count; i++)
        {
            var c = all[i];
            if (c.GridPlaced && !c.IsStale) continue;
            c.Refresh();
            Place(c);
        }
    }

    void Place(BoxCollider c)
    {
        var b = c.WorldBoundsFresh;
        int x0 = CellOf(b.Min.X), y0 = CellOf(b.Min.Y), x1 = CellOf(b.Max.X), y1 = CellOf(b.Max.Y);
        bool finite = float.IsFinite(b.Min.X + b.Min.Y + b.Max.X + b.Max.Y);
        bool large = !finite || (long)(x1 - x0 + 1) * (y1 - y0 + 1) > MaxCellsPerCollider;
        if (c.GridPlaced && c.GridLarge == large && (large || (c.GridX0 == x0 && c.GridY0 == y0 && c.GridX1 == x1 && c.GridY1 == y1)))
            return;
        Remove(c);
        c.GridPlaced = true;
        c.GridLarge = large;
        if (large) { InsertOrdered(_large, c); return; }
        (c.GridX0, c.GridY0, c.GridX1, c.GridY1) = (x0, y0, x1, y1);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
        {
            long k = Key(x, y);
            if (!_buckets.TryGetValue(k, out var list)) _buckets[k] = list = new List<BoxCollider>(4);
            InsertOrdered(list, c);
        }
        if (x0 < _minX) _minX = x0;
        if (y0 < _minY) _minY = y0;
        if (x1 > _maxX) _maxX = x1;
        if (y1 > _maxY) _maxY = y1;
    }

    static void InsertOrdered(List<BoxCollider> list, BoxCollider c)
    {
        int i = list.Count;
        while (i > 0 && list[i - 1].Order > c.Order) i--;
        list.Insert(i, c);
    }

    public void Remove(BoxCollider c)
    {
        if (!c.GridPlaced) return;
        c.GridPlaced = false;
        if (c.GridLarge) { _large.Remove(c); return; }
        for (int x = c.GridX0; x <= c.GridX1; x++)
        for (int y = c.GridY0; y <= c.GridY1; y++)
            if (_buckets.TryGetValue(Key(x, y), out var list)) list.Remove(c);
    }

    /// <summary>The first collider in registration order on the mask that contains the point (geometry is fresh after Sync).</summary>
    public BoxCollider OverlapPoint(Vector2 p, int mask)
    {
        BoxCollider best = null;
        if (_buckets.TryGetValue(Key(CellOf(p.X), CellOf(p.Y)), out var list))
        {
            foreach (var c in list)
                if (LayerMask.Includes(mask, c.SceneObject.Layer) && c.ContainsFresh(p)) { best = c; break; }
        }
        foreach (var c in _large)
        {
            if (best != null && c.Order > best.Order) break;
            if (LayerMask.Includes(mask, c.SceneObject.Layer) && c.ContainsFresh(p)) { best = c; break; }
        }
        return best;
    }

    /// <summary>
    /// Every collider sharing a bucket with the segment's bounding rectangle, each once, in no particular order.
    /// Anything the segment touches overlaps that rectangle, so nothing is missed; the rays of interest (along rows
    /// and columns) have thin rectangles.
    /// </summary>
    public List<BoxCollider> Candidates(Vector2 origin, Vector2 dir, float length)
    {
        _candidates.Clear();
        int stamp = ++_stamp;
        foreach (var c in _large) { c.GridStamp = stamp; _candidates.Add(c); }
        if (_minX > _maxX) return _candidates;
        float tEnd = length;
        if (!ClipToRange(origin, dir, ref tEnd, out float tStart)) return _candidates;
        var a = origin + dir * tStart;
        var b = origin + dir * tEnd;
        int x0 = Math.Max(CellOf(MathF.Min(a.X, b.X)), _minX), x1 = Math.Min(CellOf(MathF.Max(a.X, b.X)), _maxX);
        int y0 = Math.Max(CellOf(MathF.Min(a.Y, b.Y)), _minY), y1 = Math.Min(CellOf(MathF.Max(a.Y, b.Y)), _maxY);
        for (int x = x0; x <= x1; x++)
        for (int y = y0; y <= y1; y++)
            Collect(x, y, stamp);
        return _candidates;
    }

    void Collect(int x, int y, int stamp)
    {
        if (!_buckets.TryGetValue(Key(x, y), out var list)) return;
        foreach (var c in list)
        {
            if (c.GridStamp == stamp) continue;
            c.GridStamp = stamp;
            _candidates.Add(c);
        }
    }

    bool ClipToRange(Vector2 o, Vector2 d, ref float tEnd, out float tStart)
    {
        tStart = 0;
        float minX = _minX * _cell, minY = _minY * _cell, maxX = (_maxX + 1) * _cell, maxY = (_maxY + 1) * _cell;
        return Clip(o.X, d.X, minX, maxX, ref tStart, ref tEnd) && Clip(o.Y, d.Y, minY, maxY, ref tStart, ref tEnd);
    }

    static bool Clip(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        if (MathF.Abs(d) < 1e-12f) return o >= lo && o <= hi;
        float a = (lo - o) / d, b = (hi - o) / d;
        if (a > b) (a, b) = (b, a);
        if (a > t0) t0 = a;
        if (b < t1) t1 = b;
        return t0 <= t1;
    }
}
