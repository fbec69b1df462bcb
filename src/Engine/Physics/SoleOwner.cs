namespace BlockPuzzle.Engine;

/// <summary>
/// The unturned box that alone contains every point strictly inside a rectangle of its grid cell, of all the
/// colliders binned there (so of all colliders, since any collider containing a point of the cell is binned
/// there); no collider when there is none or the cell changed since the last flush. A batch of point tests
/// keeps its answer for the cell here, marked with the batch.
/// </summary>
internal struct SoleOwner
{
    public float MinX, MinY, MaxX, MaxY;
    public BoxCollider? Collider;
    public bool Empty; // no collider at all contains a point strictly inside the rectangle
    public long Batch;
    public byte Answer; // for Batch: 1 nothing on the mask, 2 refused by the filter, 3 passed
}
