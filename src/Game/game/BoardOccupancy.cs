using BlockPuzzle.Engine;

/// <summary>
/// The board's cells as one lattice of the physics, in board order, and which of them are free, kept up to date by
/// the cells themselves: what the fit search hands the physics.
/// </summary>
internal sealed class BoardOccupancy
{
    UInt128 _free;

    /// <summary>Made from the cells as they are; each cell with a collider becomes a member and reports its changes here.</summary>
    public BoardOccupancy(PhysicsWorld physics, IReadOnlyList<BgItemIngame> cells)
    {
        CellCount = cells.Count;
        var colliders = new List<BoxCollider>(cells.Count);
        foreach (var cell in cells)
        {
            var box = cell.SceneObject.GetComponent<BoxCollider>();
            if (box == null || colliders.Contains(box) || colliders.Count == ColliderLattice.MaxMembers) continue;
            cell.Occupancy = this;
            cell.OccupancyIndex = colliders.Count;
            if (!cell.HasItem) _free |= UInt128.One << colliders.Count;
            colliders.Add(box);
        }
        Lattice = physics.CreateLattice(colliders);
    }

    /// <summary>How many board cells it was made from.</summary>
    public int CellCount { get; }

    public ColliderLattice Lattice { get; }

    /// <summary>Bit i when member i holds nothing.</summary>
    public UInt128 Free => _free;

    /// <summary>A member cell was filled or emptied.</summary>
    public void Changed(int index, bool hasItem)
    {
        var bit = UInt128.One << index;
        _free = hasItem ? _free & ~bit : _free | bit;
    }
}
