using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>
/// A piece's probe offsets at the four quarter turns, kept from one fit search to the next while nothing they are
/// made of changes: the piece's world placement, its cell container's position, scale and parent, its cells and their
/// own placements. The container's own turn is not among them, since a turn sets it outright. A turn that is not
/// kept is worked out as before, by turning the container there and reading the cells' positions.
/// </summary>
internal sealed class FitTurns
{
    sealed class Kept
    {
        public bool Filled, Ready;
        public Vector3 Anchor;
        public Vector2[] Offsets = Array.Empty<Vector2>();
        public int Count;
    }

    readonly Kept[] _kept = { new(), new(), new(), new() };

    // What the kept turns were made from.
    bool _recorded;
    int _pieceVersion;
    Transform _container, _containerParent;
    Vector3 _containerPosition, _containerScale;
    readonly List<BlockItem> _items = new();
    readonly List<int> _itemVersions = new();

    // Within one search: whether the kept turns were checked and still hold, and the turn to put back.
    bool _checked, _valid, _turned;
    float _remembered;

    static int Slot(float angle) => angle == 0f ? 0 : angle == 90f ? 1 : angle == 180f ? 2 : angle == 270f ? 3 : -1;

    /// <summary>The kept offsets of a turn, when they still hold.</summary>
    public bool Recall(Block block, float angle, out Vector3 anchor, out Vector2[] offsets, out int count)
    {
        anchor = default;
        offsets = null;
        count = 0;
        int slot = Slot(angle);
        if (slot < 0) return false;
        if (!_checked)
        {
            _checked = true;
            _valid = _recorded && Unchanged(block);
            if (!_valid)
                foreach (var k in _kept) k.Filled = false;
        }
        var kept = _kept[slot];
        if (!_valid || !kept.Filled) return false;
        anchor = kept.Anchor;
        offsets = kept.Offsets;
        count = kept.Ready ? kept.Count : 0;
        return true;
    }

    /// <summary>Turns the cell container to the angle, remembering the turn it had.</summary>
    public void TurnFor(Block block, float angle)
    {
        if (!_turned)
        {
            _remembered = block.BlocksContain.LocalRotation;
            _turned = true;
        }
        block.BlocksContain.LocalRotation = angle;
    }

    /// <summary>Keeps the offsets just worked out for the angle (the piece's own, copied).</summary>
    public void Keep(Block block, float angle, bool ready)
    {
        int slot = Slot(angle);
        if (slot < 0) return;
        if (!_valid)
        {
            foreach (var k in _kept) k.Filled = false;
            Record(block);
            _valid = true;
        }
        var kept = _kept[slot];
        kept.Filled = true;
        kept.Ready = ready;
        kept.Count = 0;
        if (!ready) return;
        var (anchor, offsets, count) = block.PreparedFit;
        if (kept.Offsets.Length < count) kept.Offsets = new Vector2[count];
        Array.Copy(offsets, kept.Offsets, count);
        kept.Anchor = anchor;
        kept.Count = count;
    }

    /// <summary>The search is over: the container gets its turn back.</summary>
    public void End(Block block)
    {
        if (_turned)
        {
            block.BlocksContain.LocalRotation = _remembered;
            _turned = false;
        }
        _checked = false;
    }

    void Record(Block block)
    {
        _ = block.Transform.Position; // read, so that the next change counts in its version
        _pieceVersion = block.Transform.Version;
        _container = block.BlocksContain;
        _containerParent = _container.Parent;
        _containerPosition = _container.LocalPosition;
        _containerScale = _container.LocalScale;
        _items.Clear();
        _itemVersions.Clear();
        foreach (var item in block.Items)
        {
            _items.Add(item);
            _itemVersions.Add(item.Transform.LocalVersion);
        }
        _recorded = true;
    }

    bool Unchanged(Block block)
    {
        var piece = block.Transform;
        _ = piece.Position;
        if (piece.Version != _pieceVersion) return false;
        var container = block.BlocksContain;
        if (container != _container || container.Parent != _containerParent
            || container.LocalPosition != _containerPosition || container.LocalScale != _containerScale) return false;
        var items = block.Items;
        if (items.Count != _items.Count) return false;
        for (int i = 0; i < items.Count; i++)
            if (items[i] != _items[i] || items[i].Transform.LocalVersion != _itemVersions[i]) return false;
        return true;
    }
}
