using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// A fixed list of up to 128 colliders (a board's cells) whose positions are the origins of a batch of point tests,
/// answered for every origin at once as a bit mask over the list: bit i stands for member i. The point of offset j
/// at member i is (position of i − anchor) + offset j, added in that order, and each is answered as
/// <see cref="PhysicsWorld.OverlapPoint"/> answers it; a member passes when each of its points finds a member whose
/// bit is set in the accepted mask (anything else, or nothing, fails it).
/// When the members lie row by row on the physics grid (<see cref="PhysicsWorld.AlignGrid"/>), each alone in the
/// middle of its grid cell, and every point of a query falls near the middle of a grid cell, a point is known to
/// find the member of its cell: the answer is then the accepted mask shifted once per offset, cut to the members whose
/// shifted cell is on the lattice. That layout is worked out again whenever the physics changed. Otherwise every point
/// is tested.
/// </summary>
public sealed class ColliderLattice
{
    /// <summary>The most members a lattice holds.</summary>
    public const int MaxMembers = 128;

    // A point within this many cells of its grid cell's centre, on a cell whose record covers that square, finds the
    // cell's owner; members must keep this far from their neighbours' middles.
    const float Half = 0.3f;
    // Room for rounding, in cells, on top of the exact distances.
    const float Slack = 1e-3f;

    readonly PhysicsWorld _physics;
    readonly BoxCollider[] _members;
    readonly Dictionary<BoxCollider, int> _index = new();
    readonly UInt128 _all;

    // The layout, for one physics version and mask.
    long _version = -1;
    int _mask;
    bool _regular;
    int _width, _height, _rowStep;
    float _offCentre; // the farthest a member's position lies from its cell's centre, in cells
    float _perUnit;
    UInt128[] _columns = Array.Empty<UInt128>(), _rows = Array.Empty<UInt128>();

    internal ColliderLattice(PhysicsWorld physics, IReadOnlyList<BoxCollider> members)
    {
        ArgumentNullException.ThrowIfNull(members);
        if (members.Count > MaxMembers) throw new ArgumentException($"a lattice holds at most {MaxMembers} colliders", nameof(members));
        _physics = physics;
        _members = new BoxCollider[members.Count];
        for (int i = 0; i < members.Count; i++)
        {
            var c = members[i] ?? throw new ArgumentException("a member is null", nameof(members));
            if (!_index.TryAdd(c, i)) throw new ArgumentException("a collider is listed twice", nameof(members));
            _members[i] = c;
        }
        _all = members.Count == MaxMembers ? UInt128.MaxValue : (UInt128.One << members.Count) - 1;
    }

    public int Count => _members.Length;

    /// <summary>Whether the last query found the members laid on the grid (its answer then came from shifted masks).</summary>
    internal bool LaidOnGrid => _regular;
    public BoxCollider this[int index] => _members[index];

    /// <summary>Every member's bit.</summary>
    public UInt128 All => _all;

    /// <summary>
    /// The members at which every point of the probe (the anchor and offsets as the class comment says), tested on
    /// the mask, finds a member whose bit is set in accepted.
    /// </summary>
    public UInt128 Passing(Vector2 anchor, ReadOnlySpan<Vector2> offsets, int mask, UInt128 accepted)
    {
        _physics.FlushPending();
        if (offsets.Length == 0) return _all;
        accepted &= _all;
        if (_version != _physics.Version || _mask != mask) Lay(mask);
        if (!_regular) return Tested(anchor, offsets, mask, accepted);
        UInt128 passing = _all;
        float k = _perUnit;
        int w = _width, h = _height;
        for (int j = 0; j < offsets.Length && passing != 0; j++)
        {
            float fx = (offsets[j].X - anchor.X) * k, fy = (offsets[j].Y - anchor.Y) * k;
            float dx = MathF.Round(fx), dy = MathF.Round(fy);
            // Farther from a whole number of cells than the layout allows: the points must be tested.
            if (!(_offCentre + MathF.Max(MathF.Abs(fx - dx), MathF.Abs(fy - dy)) + Slack < Half)) return Tested(anchor, offsets, mask, accepted);
            if (!(MathF.Abs(dx) < w && MathF.Abs(dy) < h * 2)) return 0;
            int cols = (int)dx, rows = (int)dy * _rowStep;
            if (rows <= -h || rows >= h) return 0;
            int shift = cols + rows * w;
            var moved = shift >= 0 ? accepted >> shift : accepted << -shift;
            passing &= moved & _columns[cols + w - 1] & _rows[rows + h - 1];
        }
        return passing;
    }

    /// <summary>Every point tested on its own.</summary>
    UInt128 Tested(Vector2 anchor, ReadOnlySpan<Vector2> offsets, int mask, UInt128 accepted)
    {
        UInt128 passing = 0;
        for (int i = 0; i < _members.Length; i++)
        {
            var p = _members[i].Transform.Position;
            var origin = new Vector2(p.X - anchor.X, p.Y - anchor.Y);
            bool all = true;
            for (int j = 0; j < offsets.Length && all; j++)
            {
                var c = _physics.PointTestFlushed(origin + offsets[j], mask);
                all = c != null && _index.TryGetValue(c, out int m) && ((accepted >> m) & UInt128.One) != 0;
            }
            if (all) passing |= UInt128.One << i;
        }
        return passing;
    }

    /// <summary>Works out whether the members lie row by row on the grid, each alone in the middle of its cell.</summary>
    void Lay(int mask)
    {
        _version = _physics.Version;
        _mask = mask;
        _regular = false;
        _perUnit = 1f / _physics.GridCellSize;
        int n = _members.Length;
        if (n == 0 || _physics.HasLarge) return;
        var cells = new (int X, int Y)[n];
        float offCentre = 0;
        float reach = (0.5f - Half) * 0.5f * _physics.GridCellSize; // how far a member's box may reach past its cell
        for (int i = 0; i < n; i++)
        {
            var c = _members[i];
            if (!c.IsRegistered || !LayerMask.Includes(mask, c.Layer)) return;
            var p = c.Transform.Position;
            var g = _physics.GridPosition(new Vector2(p.X, p.Y));
            if (!(float.IsFinite(g.X) && float.IsFinite(g.Y))) return;
            int x = (int)MathF.Floor(g.X), y = (int)MathF.Floor(g.Y);
            offCentre = MathF.Max(offCentre, MathF.Max(MathF.Abs(g.X - x - 0.5f), MathF.Abs(g.Y - y - 0.5f)));
            int at = PhysicsWorld.GridIndex(x, y);
            if (!_physics.CentreOwner(at, Half, out var owner) || owner != c) return;
            var cell = _physics.CellBounds(at);
            var b = c.WorldBounds;
            if (b.Min.X < cell.Min.X - reach || b.Min.Y < cell.Min.Y - reach || b.Max.X > cell.Max.X + reach || b.Max.Y > cell.Max.Y + reach) return;
            cells[i] = (x, y);
        }
        if (!(offCentre + Slack < Half)) return;
        int w = 1;
        while (w < n && cells[w].Y == cells[0].Y && cells[w].X == cells[0].X + w) w++;
        if (n % w != 0) return;
        int h = n / w;
        int step = h > 1 ? cells[w].Y - cells[0].Y : -1;
        if (step != 1 && step != -1) return;
        for (int i = 0; i < n; i++)
            if (cells[i].X != cells[0].X + i % w || cells[i].Y != cells[0].Y + step * (i / w)) return;

        // Which members keep a shifted cell on the lattice: per column shift (-w+1 … w-1) and row shift.
        _columns = new UInt128[2 * w - 1];
        _rows = new UInt128[2 * h - 1];
        for (int d = -(w - 1); d < w; d++)
            for (int i = 0; i < n; i++)
                if ((uint)(i % w + d) < (uint)w) _columns[d + w - 1] |= UInt128.One << i;
        for (int d = -(h - 1); d < h; d++)
            for (int i = 0; i < n; i++)
                if ((uint)(i / w + d) < (uint)h) _rows[d + h - 1] |= UInt128.One << i;
        _width = w;
        _height = h;
        _rowStep = step; // a step of one row is `step` grid cells up
        _offCentre = offCentre;
        _regular = true;
    }
}
