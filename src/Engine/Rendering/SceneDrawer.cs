namespace BlockPuzzle.Engine;

/// <summary>
/// Collects the frame's drawing: every enabled drawable component on an active live object, ordered by draw
/// layer, then sorting order, then depth-first scene order (parents before children, siblings in order).
/// </summary>
public sealed class SceneDrawer
{
    struct Entry
    {
        public IDrawable? Drawable;
        public int Layer, Order, Index;
    }

    Entry[] _entries = new Entry[256];
    int _count;
    static readonly IComparer<Entry> ByDrawOrder = Comparer<Entry>.Create((a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Order != b.Order ? a.Order.CompareTo(b.Order)
        : a.Index.CompareTo(b.Index));

    /// <summary>Drawables drawn in the last fill.</summary>
    public int DrawableCount => _count;

    /// <summary>Clears the list and fills it with the world's drawing for this frame.</summary>
    public void Fill(World world, DrawList list)
    {
        list.Clear();
        Collect(world);
        for (int i = 0; i < _count; i++)
        {
            var d = _entries[i].Drawable;
            _entries[i].Drawable = null;
            try { d!.Draw(list, world); } // the first _count entries hold drawables
            catch (Exception e) { Log.Exception(e); }
        }
    }

    /// <summary>The drawables in drawing order (for tests and diagnostics).</summary>
    public List<IDrawable> Ordered(World world)
    {
        Collect(world);
        var r = new List<IDrawable>(_count);
        for (int i = 0; i < _count; i++) { r.Add(_entries[i].Drawable!); _entries[i].Drawable = null; }
        return r;
    }

    void Collect(World world)
    {
        _count = 0;
        var roots = world.RootTransforms;
        for (int i = 0; i < roots.Count; i++) Visit(roots[i]);
        // Sorting with the scene index as the last key makes the order stable.
        Array.Sort(_entries, 0, _count, ByDrawOrder);
    }

    void Visit(Transform t)
    {
        var o = t.SceneObject;
        if (!o.ActiveInHierarchy) return;
        var comps = o.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not IDrawable d || !comps[i].IsActiveAndEnabled) continue;
            if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
            _entries[_count] = new Entry { Drawable = d, Layer = d.DrawLayer, Order = d.SortingOrder, Index = _count };
            _count++;
        }
        var children = t.Children;
        for (int i = 0; i < children.Count; i++) Visit(children[i]);
    }
}
