using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// The 2D physics queries of a world: point tests and ray casts against the registered box colliders.
/// A collider is registered while it is enabled on an active live object; templates never are.
/// Among several colliders that contain the same point, "first" means first registered; hits of a ray are ordered
/// by distance from its origin, equal distances by registration order.
/// Point tests go through a uniform grid: a collider sits in every grid cell its world bounds touch, and only the
/// colliders whose transform or shape changed since the last query are re-binned (their transforms tell them).
/// A grid cell that one unturned box alone covers, but for slivers at its edges, answers a point test inside
/// that part at once; <see cref="AlignGrid"/> lays the grid over a lattice of such boxes so that most of them do.
/// </summary>
public sealed class PhysicsWorld
{
    // 128 × 128 grid cells, half a world unit by default over [-32, 32) on both axes (a box of 0.96 then touches
    // 3 × 3 of them); colliders beyond the grid or over more than 256 cells are kept in a list that every point
    // test walks.
    const int GridHalf = 64, GridSize = 2 * GridHalf, MaxCellsPerCollider = 256;

    readonly List<BoxCollider> _colliders = new();
    readonly List<RayHit> _scratchHits = new();
    readonly Bin?[] _grid = new Bin?[GridSize * GridSize];
    // Per grid cell, beside the bins so that a point test inside a sole owner's part reads one small record.
    readonly SoleOwner[] _sole = new SoleOwner[GridSize * GridSize];
    internal SoleOwner[] Soles => _sole;
    long _batch;
    readonly Bin _large = new(-1);
    readonly List<BoxCollider> _moved = new();
    readonly List<Bin> _changedBins = new();
    readonly List<BoxCollider> _scratchColliders = new();
    long _nextOrder;
    // The grid's placement: cell (GridHalf, GridHalf) has its lower left corner at the origin.
    Vector2 _origin;
    float _cellSize = 0.5f, _perUnit = 2f;

    // Grows whenever an answer may have changed: a collider registered, unregistered, moved or reshaped, an object's
    // layer, the grid. What was worked out from the colliders at one value holds while it stays.
    long _version;

    /// <summary>See <see cref="_version"/>; a query flushes first.</summary>
    internal long Version => _version;

    /// <summary>An object's layer changed: answers on a mask may differ.</summary>
    internal void LayerChanged() => _version++;

    /// <summary>Re-bins what moved, so that <see cref="Version"/> and the grid are current.</summary>
    internal void FlushPending()
    {
        if (Pending) Flush();
    }

    /// <summary>Whether colliders too large for the grid exist (every point test walks them).</summary>
    internal bool HasLarge => _large.Count > 0;

    /// <summary>A point's position in grid cells (unrounded): cell (x, y) spans [x, x + 1) × [y, y + 1).</summary>
    internal Vector2 GridPosition(Vector2 p) => new(GridX0(p.X), GridY0(p.Y));

    float GridX0(float x) => (x - _origin.X) * _perUnit + GridHalf;
    float GridY0(float y) => (y - _origin.Y) * _perUnit + GridHalf;

    /// <summary>The grid cell at whole grid coordinates, or -1 outside the grid.</summary>
    internal static int GridIndex(int x, int y) => (uint)x < GridSize && (uint)y < GridSize ? y * GridSize + x : -1;

    /// <summary>
    /// The collider that a point test anywhere in the square of half width half (in cells) about the grid cell's
    /// centre finds, whatever its layer, when the cell's record says so: true with that collider, or with null when
    /// nothing is there; false when the record does not cover that square.
    /// </summary>
    internal bool CentreOwner(int index, float half, out BoxCollider? owner)
    {
        owner = null;
        if (index < 0 || _large.Count > 0) return false;
        ref var sole = ref _sole[index];
        var cell = CellBounds(index);
        var c = cell.Center;
        float h = half * _cellSize;
        if (!(sole.MinX < c.X - h && sole.MaxX > c.X + h && sole.MinY < c.Y - h && sole.MaxY > c.Y + h))
            return _grid[index] == null || _grid[index]!.Count == 0; // nothing binned: nothing to find
        if (sole.Collider == null && !sole.Empty) return false;
        owner = sole.Collider;
        return true;
    }

    /// <summary>A point test on the mask, as <see cref="OverlapPoint"/> answers it, once flushed.</summary>
    internal BoxCollider? PointTestFlushed(Vector2 point, int mask) => FirstAt(point, mask);

    /// <summary>
    /// A lattice of these colliders (a board's cells), for point tests over all of their positions at once; see
    /// <see cref="ColliderLattice"/>.
    /// </summary>
    public ColliderLattice CreateLattice(IReadOnlyList<BoxCollider> members) => new(this, members);

    /// <summary>The registered colliders as the list itself (walked without an enumerator's allocation).</summary>
    internal List<BoxCollider> ColliderList => _colliders;

    /// <summary>The registered colliders, in registration order.</summary>
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    internal void Register(BoxCollider c)
    {
        if (c.RegisteredWith == this || c.SceneObject.IsTemplate) return;
        _version++;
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
        _version++;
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

    /// <summary>The grid's cell size in world units (see <see cref="AlignGrid"/>).</summary>
    public float GridCellSize => _cellSize;

    /// <summary>
    /// Lays the grid's cells over a lattice of square cells of the given size with a corner at origin, such as a
    /// board of touching boxes of that size: a point test inside one of them then answers without walking its
    /// neighbours. Answers never depend on the grid; only their cost does.
    /// </summary>
    public void AlignGrid(Vector2 origin, float cellSize)
    {
        if (!(cellSize > 0) || !float.IsFinite(cellSize)) throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "a grid cell must have a positive size");
        if (!float.IsFinite(origin.X) || !float.IsFinite(origin.Y)) throw new ArgumentOutOfRangeException(nameof(origin), origin, "the grid's origin must be finite");
        _version++;
        // Every collider leaves the old grid before the new one is laid.
        foreach (var c in _colliders) Unbin(c);
        Array.Clear(_grid);
        Array.Clear(_sole);
        _changedBins.Clear();
        _origin = origin;
        _cellSize = cellSize;
        _perUnit = 1f / cellSize;
        foreach (var c in _colliders)
            if (!c.Queued) { c.Queued = true; _moved.Add(c); }
    }

    bool Pending => _moved.Count != 0 || _changedBins.Count != 0;

    /// <summary>Re-bins the colliders that changed since the last query, then works out the changed cells' sole owners.</summary>
    void Flush()
    {
        var moved = _moved;
        for (int i = 0; i < moved.Count; i++)
        {
            var c = moved[i];
            if (c.RegisteredWith != this) continue;
            c.Queued = false;
            Rebin(c);
        }
        moved.Clear();
        var changed = _changedBins;
        for (int i = 0; i < changed.Count; i++) changed[i].FindSoleOwner(this);
        changed.Clear();
    }

    void Rebin(BoxCollider c)
    {
        var before = c.BoundsFresh;
        bool exactBefore = c.BoundsExactFresh;
        c.Refresh();
        var b = c.BoundsFresh;
        if (!c.Binned || b != before || c.BoundsExactFresh != exactBefore) _version++;
        bool large = !TryCellRange(b, out int x0, out int y0, out int x1, out int y1);
        if (c.Binned && large == c.InLarge && (large || (x0 == c.BinX0 && y0 == c.BinY0 && x1 == c.BinX1 && y1 == c.BinY1)))
        {
            // Same cells: only the bounds kept beside the collider change.
            if (large) _large.Update(c, b);
            else
                for (int y = y0; y <= y1; y++)
                    for (int x = x0; x <= x1; x++) Changed(_grid[y * GridSize + x]!).Update(c, b);
            return;
        }
        Unbin(c);
        c.Binned = true;
        c.InLarge = large;
        if (large) { _large.Add(c, b); return; }
        c.BinX0 = x0; c.BinY0 = y0; c.BinX1 = x1; c.BinY1 = y1;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                int at = y * GridSize + x;
                Changed(_grid[at] ??= new Bin(at)).Add(c, b);
            }
    }

    /// <summary>A grid cell whose colliders change: its sole owner is void until the next flush works it out again.</summary>
    Bin Changed(Bin bin)
    {
        if (bin.Index >= 0) _sole[bin.Index] = default;
        if (!bin.QueuedForOwner)
        {
            bin.QueuedForOwner = true;
            _changedBins.Add(bin);
        }
        return bin;
    }

    /// <summary>The world rectangle of a grid cell.</summary>
    internal Bounds2 CellBounds(int index)
    {
        int x = index % GridSize - GridHalf, y = index / GridSize - GridHalf;
        var min = _origin + new Vector2(x * _cellSize, y * _cellSize);
        return new Bounds2(min, min + new Vector2(_cellSize, _cellSize));
    }

    void Unbin(BoxCollider c)
    {
        if (!c.Binned) return;
        c.Binned = false;
        if (c.InLarge) { _large.Remove(c); return; }
        for (int y = c.BinY0; y <= c.BinY1; y++)
            for (int x = c.BinX0; x <= c.BinX1; x++)
                Changed(_grid[y * GridSize + x]!).Remove(c);
    }

    // Grid coordinates of a world coordinate; the same monotonic mapping for bounds and points, so a box that
    // contains a point is always binned in the point's cell.
    float GridX(float x) => MathF.Floor((x - _origin.X) * _perUnit) + GridHalf;
    float GridY(float y) => MathF.Floor((y - _origin.Y) * _perUnit) + GridHalf;

    bool TryCellRange(Bounds2 b, out int x0, out int y0, out int x1, out int y1)
    {
        x0 = y0 = x1 = y1 = 0;
        float fx0 = GridX(b.Min.X), fy0 = GridY(b.Min.Y);
        float fx1 = GridX(b.Max.X), fy1 = GridY(b.Max.Y);
        // Comparisons written so that NaN fails them.
        if (!(fx0 >= 0 && fy0 >= 0 && fx1 < GridSize && fy1 < GridSize && fx1 >= fx0 && fy1 >= fy0)) return false;
        x0 = (int)fx0; y0 = (int)fy0; x1 = (int)fx1; y1 = (int)fy1;
        return (x1 - x0 + 1) * (y1 - y0 + 1) <= MaxCellsPerCollider;
    }

    /// <summary>The grid cell of a point, or null outside the grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    Bin? CellAt(Vector2 p)
    {
        int at = IndexAt(p);
        return at < 0 ? null : _grid[at];
    }

    /// <summary>The index of a point's grid cell, or -1 outside the grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int IndexAt(Vector2 p)
    {
        float fx = GridX(p.X), fy = GridY(p.Y);
        if (!(fx >= 0 && fy >= 0 && fx < GridSize && fy < GridSize)) return -1;
        return (int)fy * GridSize + (int)fx;
    }

    /// <summary>The first registered collider on the mask that contains the point, or null.</summary>
    public BoxCollider? OverlapPoint(Vector2 point, int mask = LayerMask.Everything)
    {
        if (Pending) Flush();
        return FirstAt(point, mask);
    }

    /// <summary>The point test on a flushed grid.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    BoxCollider? FirstAt(Vector2 point, int mask)
    {
        int at = IndexAt(point);
        if (at < 0) return _large.Count > 0 ? _large.First(point, mask, null) : null;
        ref var sole = ref _sole[at];
        if ((sole.Collider != null || sole.Empty) && _large.Count == 0
            && (point.X > sole.MinX) & (point.X < sole.MaxX) & (point.Y > sole.MinY) & (point.Y < sole.MaxY))
            return sole.Collider != null && LayerMask.Includes(mask, sole.Collider.SceneObject.Layer) ? sole.Collider : null;
        var cell = _grid[at];
        if (cell == null) return _large.Count > 0 ? _large.First(point, mask, null) : null;
        var best = cell.First(point, mask, null);
        if (_large.Count > 0) best = _large.First(point, mask, best);
        return best;
    }

    /// <summary>
    /// Point tests at origin + each offset, in order, each answered as <see cref="OverlapPoint"/> answers it, up to
    /// the first point that hits nothing on the mask or whose collider the filter refuses. Returns that point's index,
    /// or -1 when every point passed; last is the last point test (empty when that point hit nothing). The filter is
    /// asked at most once per collider and call, so its answers must not change during the call.
    /// </summary>
    public int FirstFailingPoint<TFilter>(Vector2 origin, ReadOnlySpan<Vector2> offsets, int mask, ref TFilter filter, out RayHit last)
        where TFilter : struct, IHitFilter
    {
        if (Pending) Flush();
        var batch = new Batch(this, offsets, offsets.Length <= 32 ? stackalloc int[offsets.Length] : new int[offsets.Length]);
        int failed = FailingPoint(ref batch, origin, offsets, mask, ref filter, out var c);
        last = Record(c, origin, offsets, failed);
        return failed;
    }

    /// <summary>
    /// The origins in order, each tested as <see cref="FirstFailingPoint"/> tests it; returns the index of the first
    /// origin at which every point passes, or -1. last is the last point test.
    /// </summary>
    public int FirstPassingOrigin<TFilter>(ReadOnlySpan<Vector2> origins, ReadOnlySpan<Vector2> offsets, int mask, ref TFilter filter, out RayHit last)
        where TFilter : struct, IHitFilter
    {
        if (Pending) Flush();
        var batch = new Batch(this, offsets, offsets.Length <= 32 ? stackalloc int[offsets.Length] : new int[offsets.Length]);
        BoxCollider? c = null;
        int failed = -1, i = 0;
        for (; i < origins.Length; i++)
        {
            failed = FailingPoint(ref batch, origins[i], offsets, mask, ref filter, out c);
            if (failed < 0) break;
        }
        last = origins.Length == 0 ? default : Record(c, origins[Math.Min(i, origins.Length - 1)], offsets, failed);
        return i < origins.Length ? i : -1;
    }

    /// <summary>
    /// Every origin tested as <see cref="FirstFailingPoint"/> tests it; passed[i] tells whether every point passed at
    /// origin i. Returns how many passed; last is the last point test.
    /// </summary>
    public int MarkPassingOrigins<TFilter>(ReadOnlySpan<Vector2> origins, ReadOnlySpan<Vector2> offsets, int mask, ref TFilter filter, Span<bool> passed, out RayHit last)
        where TFilter : struct, IHitFilter
    {
        if (passed.Length < origins.Length) throw new ArgumentException("one mark per origin", nameof(passed));
        if (Pending) Flush();
        var batch = new Batch(this, offsets, offsets.Length <= 32 ? stackalloc int[offsets.Length] : new int[offsets.Length]);
        BoxCollider? c = null;
        int failed = -1, count = 0;
        for (int i = 0; i < origins.Length; i++)
        {
            failed = FailingPoint(ref batch, origins[i], offsets, mask, ref filter, out c);
            passed[i] = failed < 0;
            if (failed < 0) count++;
        }
        last = origins.Length == 0 ? default : Record(c, origins[^1], offsets, failed);
        return count;
    }

    static RayHit Record(BoxCollider? c, Vector2 origin, ReadOnlySpan<Vector2> offsets, int failed) =>
        c == null || offsets.Length == 0 ? default : new RayHit(c, origin + offsets[failed < 0 ? offsets.Length - 1 : failed], 0);

    /// <summary>
    /// One call's batch of point tests: its mark for the answers kept in the sole owners' records, and for each
    /// offset how many grid cells it lies from the first one, so that the other points of an origin find their
    /// likely cell without working it out (the point itself is still tested against that cell's record).
    /// </summary>
    ref struct Batch
    {
        public readonly long Mark;
        public readonly Span<int> Steps;
        public readonly bool UseSoles;

        public Batch(PhysicsWorld physics, ReadOnlySpan<Vector2> offsets, Span<int> steps)
        {
            Mark = ++physics._batch;
            Steps = steps;
            UseSoles = physics._large.Count == 0;
            float k = physics._perUnit;
            for (int j = 0; j < offsets.Length; j++)
            {
                float dx = MathF.Round((offsets[j].X - offsets[0].X) * k), dy = MathF.Round((offsets[j].Y - offsets[0].Y) * k);
                // A step that is not a sane number of cells just never finds its record.
                steps[j] = MathF.Abs(dx) < GridSize && MathF.Abs(dy) < GridSize ? (int)dy * GridSize + (int)dx : int.MinValue / 2;
            }
        }
    }

    /// <summary>One origin of a batch: a point inside a sole owner's part is answered from what the batch found there.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    int FailingPoint<TFilter>(ref Batch batch, Vector2 origin, ReadOnlySpan<Vector2> offsets, int mask, ref TFilter filter, out BoxCollider? last)
        where TFilter : struct, IHitFilter
    {
        last = null;
        if (offsets.Length == 0) return -1;
        var soles = _sole;
        // The first point's cell, without rounding down first: a sole owner's part keeps clear of its cell's edges,
        // so a point inside it is in that cell however the index was rounded.
        int first = -1;
        if (batch.UseSoles)
        {
            var p0 = origin + offsets[0];
            float gx = (p0.X - _origin.X) * _perUnit + GridHalf, gy = (p0.Y - _origin.Y) * _perUnit + GridHalf;
            if ((gx >= 0) & (gy >= 0) & (gx < GridSize) & (gy < GridSize))
                first = float.ConvertToIntegerNative<int>(gy) * GridSize + float.ConvertToIntegerNative<int>(gx);
        }
        var steps = batch.Steps;
        long mark = batch.Mark;
        for (int j = 0; j < offsets.Length; j++)
        {
            var p = origin + offsets[j];
            int at = first + steps[j];
            if (first >= 0 && (uint)at < (uint)soles.Length)
            {
                ref var sole = ref soles[at];
                var owner = sole.Collider;
                bool inside = (p.X > sole.MinX) & (p.X < sole.MaxX) & (p.Y > sole.MinY) & (p.Y < sole.MaxY);
                if (inside && sole.Empty)
                {
                    last = null;
                    return j;
                }
                if (owner != null && inside)
                {
                    if (sole.Batch != mark)
                    {
                        sole.Batch = mark;
                        sole.Answer = !LayerMask.Includes(mask, owner.SceneObject.Layer) ? (byte)1 : filter.Accept(owner) ? (byte)3 : (byte)2;
                    }
                    byte answer = sole.Answer;
                    if (answer != 3)
                    {
                        last = answer == 1 ? null : owner;
                        return j;
                    }
                    last = owner;
                    continue;
                }
            }
            var c = FirstAt(p, mask);
            last = c;
            if (c == null || !filter.Accept(c)) return j;
        }
        return -1;
    }

    /// <summary>Every collider on the mask that contains the point, in registration order, added to results; returns the count added.</summary>
    public int OverlapPointAll(Vector2 point, int mask, List<BoxCollider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (Pending) Flush();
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
    public RayHit Raycast(Vector2 origin, Vector2 direction, float length, int mask = LayerMask.Everything) =>
        RayCasts.Nearest(this, origin, direction, length, mask);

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
    public int RaycastAll(Vector2 origin, Vector2 direction, float length, int mask, List<RayHit> results) =>
        RayCasts.All(this, origin, direction, length, mask, results);
}
