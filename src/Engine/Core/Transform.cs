using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>
/// Position, z rotation (degrees, counter-clockwise) and scale of a scene object relative to its parent,
/// with cached world values through the parent chain.
/// </summary>
public sealed class Transform
{
    Transform? _parent;
    readonly List<Transform> _children = new();
    Vector3 _localPosition;
    float _localRotation;
    Vector3 _localScale = Vector3.One;

    // Cached world state. Invariant: a dirty transform has only dirty descendants.
    bool _dirty = true;
    Matrix3x2 _world = Matrix3x2.Identity;
    float _worldZ, _worldRotation;
    Vector3 _worldScale = Vector3.One;

    // Registered colliders on this object, told when the placement changes so the physics re-bins only those.
    internal BoxCollider? Watchers;

    internal Transform(SceneObject owner) { SceneObject = owner; }

    /// <summary>The scene object this transform places.</summary>
    public SceneObject SceneObject { get; }
    public string Name => SceneObject.Name;
    public Transform? Parent => _parent;
    public int ChildCount => _children.Count;
    public Transform GetChild(int index) => _children[index];
    internal List<Transform> Children => _children;

    /// <summary>Increases every time this transform's world placement may have changed.</summary>
    public int Version { get; private set; }

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set { if (_localPosition != value) { _localPosition = value; MarkDirty(); } }
    }

    /// <summary>Local z rotation in degrees.</summary>
    public float LocalRotation
    {
        get => _localRotation;
        set { if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>World position; setting it keeps the parent and changes the local position.</summary>
    public Vector3 Position
    {
        get { Refresh(); return new Vector3(_world.M31, _world.M32, _worldZ); }
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            _parent.Refresh();
            var local2 = _parent.InverseTransformPoint(value);
            LocalPosition = local2;
        }
    }

    /// <summary>World z rotation in degrees (sum of the chain).</summary>
    public float Rotation
    {
        get { Refresh(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : value - _parent.Rotation;
    }

    /// <summary>World scale, the product of the chain's scales (exact for unrotated or uniform chains).</summary>
    public Vector3 LossyScale { get { Refresh(); return _worldScale; } }

    /// <summary>The local-to-world 2D matrix (row-vector convention).</summary>
    public Matrix3x2 WorldMatrix { get { Refresh(); return _world; } }

    public Vector3 TransformPoint(Vector3 local)
    {
        Refresh();
        var p = Vector2.Transform(new Vector2(local.X, local.Y), _world);
        return new Vector3(p.X, p.Y, _worldZ + local.Z * _worldScale.Z);
    }

    public Vector3 InverseTransformPoint(Vector3 world)
    {
        Refresh();
        Matrix3x2.Invert(_world, out var inv);
        var p = Vector2.Transform(new Vector2(world.X, world.Y), inv);
        float sz = _worldScale.Z == 0 ? 1 : _worldScale.Z;
        return new Vector3(p.X, p.Y, (world.Z - _worldZ) / sz);
    }

    /// <summary>Turns a direction from local to world space (rotation and scale, no translation).</summary>
    public Vector2 TransformVector(Vector2 local) { Refresh(); return Vector2.TransformNormal(local, _world); }

    /// <summary>Changes the parent. With keepWorld the world position, rotation and scale are kept.</summary>
    public void SetParent(Transform? parent, bool keepWorld = true)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("a transform cannot become its own descendant");
        if (parent != null && parent.SceneObject.IsTemplate != SceneObject.IsTemplate)
            throw new InvalidOperationException("templates and live objects cannot be mixed in one tree");

        Vector3 wp = default, ws = default; float wr = 0;
        if (keepWorld) { wp = Position; wr = Rotation; ws = LossyScale; }

        _parent?._children.Remove(this);
        _parent = parent;
        parent?._children.Add(this);
        SceneObject.OnParentChanged();

        if (keepWorld)
        {
            if (parent == null) { _localPosition = wp; _localRotation = wr; _localScale = ws; }
            else
            {
                var ps = parent.LossyScale;
                _localRotation = wr - parent.Rotation;
                _localScale = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
                _localPosition = parent.InverseTransformPoint(wp);
            }
        }
        MarkDirty(force: true);
        SceneObject.RefreshActiveState();
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public int GetSiblingIndex()
    {
        if (_parent != null) return _parent._children.IndexOf(this);
        return SceneObject.World?.RootIndexOf(SceneObject) ?? 0;
    }

    public void SetSiblingIndex(int index)
    {
        var list = _parent?._children ?? SceneObject.World?.RootTransforms;
        if (list == null) return;
        list.Remove(this);
        index = Math.Clamp(index, 0, list.Count);
        list.Insert(index, this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by name or by a '/'-separated path of names; inactive ones included.</summary>
    public Transform? Find(string path)
    {
        var t = this;
        foreach (var part in path.Split('/'))
        {
            Transform? next = null;
            foreach (var c in t._children) if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    /// <summary>Depth-first search of the whole subtree for a name.</summary>
    public Transform? FindDeep(string name)
    {
        foreach (var c in _children)
        {
            if (c.Name == name) return c;
            var d = c.FindDeep(name);
            if (d != null) return d;
        }
        return null;
    }

    public bool IsChildOf(Transform ancestor)
    {
        for (var p = this; p != null; p = p._parent) if (p == ancestor) return true;
        return false;
    }

    void MarkDirty(bool force = false)
    {
        if (_dirty && !force) return;
        _dirty = true;
        Version++;
        for (var w = Watchers; w != null; w = w.NextWatcher) w.PlacementChanged();
        foreach (var c in _children) c.MarkDirty(force);
    }

    void Refresh()
    {
        if (!_dirty) return;
        var local = Matrix3x2.CreateScale(_localScale.X, _localScale.Y)
                    * Matrix3x2.CreateRotation(_localRotation * MathUtil.Deg2Rad)
                    * Matrix3x2.CreateTranslation(_localPosition.X, _localPosition.Y);
        if (_parent == null)
        {
            _world = local;
            _worldZ = _localPosition.Z;
            _worldRotation = _localRotation;
            _worldScale = _localScale;
        }
        else
        {
            _parent.Refresh();
            _world = local * _parent._world;
            _worldZ = _parent._worldZ + _localPosition.Z * _parent._worldScale.Z;
            _worldRotation = _parent._worldRotation + _localRotation;
            _worldScale = _localScale * _parent._worldScale;
        }
        _dirty = false;
    }

    public override string ToString() => $"Transform({Name})";
}
