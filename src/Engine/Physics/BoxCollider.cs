using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// An axis-aligned box in its object's local space (size and offset), placed in the world by the object's
/// transform: position, z rotation and scale all apply. On the object's layer; queried through
/// <see cref="PhysicsWorld"/> while it is enabled on an active live object. Boxes are closed: a point on the
/// boundary is inside.
/// </summary>
public sealed class BoxCollider : Component
{
    /// <summary>
    /// Slack, in the box's local units per unit of half size (at least one), within which a point still counts as on
    /// the boundary. It keeps float rounding from opening a gap between boxes that touch.
    /// </summary>
    public const float EdgeTolerance = 1e-5f;

    Vector2 _size = Vector2.One;
    Vector2 _offset;

    // Runtime state, never taken over by copies.
    [NotCopied] internal PhysicsWorld? RegisteredWith;
    [NotCopied] internal long Order;
    [NotCopied] int _seenVersion = int.MinValue;
    [NotCopied] bool _shapeDirty = true;
    [NotCopied] Matrix3x2 _worldToBox;
    [NotCopied] Matrix3x2 _boxToWorld;
    [NotCopied] Vector2 _half;      // half size plus tolerance, local units
    [NotCopied] bool _degenerate;   // zero scale: nothing to hit
    [NotCopied] Bounds2 _bounds;
    [NotCopied] bool _boundsExact;  // the world bounds are the box itself (no rotation off the axes)
    // Broad phase: the next collider watching the same transform, whether a re-bin is queued, and the grid
    // cells last binned into (or the list of large colliders).
    [NotCopied] internal BoxCollider? NextWatcher;
    [NotCopied] internal bool Queued;
    [NotCopied] internal bool Binned, InLarge;
    [NotCopied] internal int BinX0, BinY0, BinX1, BinY1;

    /// <summary>Size in the object's local units (before its scale).</summary>
    public Vector2 Size
    {
        get => _size;
        set { if (_size != value) { _size = value; _shapeDirty = true; PlacementChanged(); } }
    }

    /// <summary>Centre of the box in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set { if (_offset != value) { _offset = value; _shapeDirty = true; PlacementChanged(); } }
    }

    /// <summary>The object's physics layer.</summary>
    public int Layer => SceneObject.Layer;

    /// <summary>True while queries can hit this collider.</summary>
    public bool IsRegistered => RegisteredWith != null;

    /// <summary>The world-space bounding rectangle of the box (tolerance included).</summary>
    public Bounds2 WorldBounds { get { Refresh(); return _bounds; } }

    /// <summary>The box's centre in world space.</summary>
    public Vector2 WorldCenter { get { Refresh(); return new Vector2(_boxToWorld.M31, _boxToWorld.M32); } }

    /// <summary>Whether the world point lies in the box or on its boundary (regardless of registration).</summary>
    public bool ContainsPoint(Vector2 point)
    {
        Refresh();
        return !_degenerate && _bounds.Contains(point) && InBox(Vector2.Transform(point, _worldToBox));
    }

    protected override void OnEnabled()
    {
        _shapeDirty = true;
        SceneObject.World?.Physics.Register(this);
    }

    protected override void OnDisabled() => RegisteredWith?.Unregister(this);

    protected override void OnDestroyed() => RegisteredWith?.Unregister(this);

    /// <summary>The transform or the shape changed: the physics re-bins this collider before its next query.</summary>
    internal void PlacementChanged()
    {
        if (Queued || RegisteredWith == null) return;
        Queued = true;
        RegisteredWith.QueueMoved(this);
    }

    /// <summary>Recomputes the cached placement when the transform or the shape changed.</summary>
    internal void Refresh()
    {
        var t = SceneObject.Transform;
        int v = t.Version;
        if (v == _seenVersion && !_shapeDirty) return;
        var m = t.WorldMatrix;
        _seenVersion = v;
        _shapeDirty = false;

        var half = new Vector2(MathF.Abs(_size.X), MathF.Abs(_size.Y)) * 0.5f;
        _half = half + new Vector2(EdgeTolerance * MathF.Max(1f, half.X), EdgeTolerance * MathF.Max(1f, half.Y));
        _boxToWorld = Matrix3x2.CreateTranslation(_offset) * m;
        _degenerate = !Matrix3x2.Invert(_boxToWorld, out _worldToBox) || !float.IsFinite(_worldToBox.M11 + _worldToBox.M12 + _worldToBox.M21 + _worldToBox.M22);

        var c0 = Vector2.Transform(new Vector2(-_half.X, -_half.Y), _boxToWorld);
        var c1 = Vector2.Transform(new Vector2(_half.X, -_half.Y), _boxToWorld);
        var c2 = Vector2.Transform(new Vector2(_half.X, _half.Y), _boxToWorld);
        var c3 = Vector2.Transform(new Vector2(-_half.X, _half.Y), _boxToWorld);
        _bounds = new Bounds2(Vector2.Min(Vector2.Min(c0, c1), Vector2.Min(c2, c3)), Vector2.Max(Vector2.Max(c0, c1), Vector2.Max(c2, c3)));
        // Turned by a multiple of a quarter turn (or not at all), the box fills its bounds: a point inside the bounds
        // is inside the box, edges and tolerance included, and a point test needs no inverse transform.
        var bw = _boxToWorld;
        _boundsExact = !_degenerate && ((bw.M12 == 0 && bw.M21 == 0) || (bw.M11 == 0 && bw.M22 == 0));
    }

    /// <summary>The world bounds are the box (fresh geometry): containment in them decides a point test.</summary>
    internal bool BoundsExactFresh => _boundsExact;

    /// <summary>World bounds on fresh geometry (the caller refreshed).</summary>
    internal Bounds2 BoundsFresh => _bounds;

    bool InBox(Vector2 local) => MathF.Abs(local.X) <= _half.X && MathF.Abs(local.Y) <= _half.Y;

    /// <summary>Point test on fresh geometry (the caller refreshed).</summary>
    internal bool ContainsFresh(Vector2 point) =>
        !_degenerate && _bounds.Contains(point) && InBox(Vector2.Transform(point, _worldToBox));

    /// <summary>
    /// Segment test on fresh geometry: the distance along the unit direction at which the segment from the origin
    /// enters the box (0 when it starts inside), or -1 when it misses.
    /// </summary>
    internal float IntersectFresh(Vector2 origin, Vector2 direction, float length)
    {
        if (_degenerate) return -1;
        var o = Vector2.Transform(origin, _worldToBox);
        // Directions transform without translation; the segment parameter stays the world distance.
        var d = Vector2.TransformNormal(direction, _worldToBox);
        float tmin = 0, tmax = length;
        if (!Slab(o.X, d.X, _half.X, ref tmin, ref tmax)) return -1;
        if (!Slab(o.Y, d.Y, _half.Y, ref tmin, ref tmax)) return -1;
        return tmin;
    }

    static bool Slab(float o, float d, float h, ref float tmin, ref float tmax)
    {
        if (MathF.Abs(d) < 1e-12f) return MathF.Abs(o) <= h;
        float inv = 1f / d;
        float t1 = (-h - o) * inv, t2 = (h - o) * inv;
        if (t1 > t2) (t1, t2) = (t2, t1);
        if (t1 > tmin) tmin = t1;
        if (t2 < tmax) tmax = t2;
        return tmin <= tmax;
    }
}
