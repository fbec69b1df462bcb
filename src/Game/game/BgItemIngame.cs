using BlockPuzzle.Engine;

/// <summary>One board cell: empty, previewed by a dragged piece cell, or occupied by a committed one.</summary>
public sealed class BgItemIngame : Component
{
    bool _hasItem;

    public bool HasItem
    {
        get => _hasItem;
        set
        {
            if (_hasItem == value) return;
            _hasItem = value;
            Occupancy?.Changed(OccupancyIndex, value);
        }
    }

    // The board this cell is a member of, told of every change for the fit search.
    [NotCopied] internal BoardOccupancy Occupancy;
    [NotCopied] internal int OccupancyIndex;
    public BlockItem CurBlock;
    public SpriteRenderer Preview;
    public bool HasStar;
    public SceneObject _star;

    // The cell's collider hands this cell to the fit test's filter with every hit.
    protected override void OnCreate()
    {
        var box = SceneObject.GetComponent<BoxCollider>();
        if (box != null) box.Owner = this;
    }

    // Every game shows the board container again, which empties every cell.
    protected override void OnEnabled() => ResetObj();

    public void ResetObj()
    {
        CurBlock = null;
        HasItem = false;
        if (_star != null) _star.SetActive(false);
    }

    public void AddBlockItem(BlockItem blockItem)
    {
        if (blockItem == CurBlock) return;
        if (Preview != null) Preview.Sprite = blockItem.Render != null ? blockItem.Render.Sprite : null;
        CurBlock = blockItem;
    }

    public void RemoveBlockItem(BlockItem blockItem)
    {
        if (Preview != null) Preview.Sprite = null;
        CurBlock = null;
    }

    public void ApplyBlock(BlockItem blockItem)
    {
        CurBlock = blockItem;
        HasItem = true;
        if (Preview != null)
        {
            Preview.Sprite = null;
            Preview.KillTweens();
        }
        if (_star != null)
        {
            _star.SetActive(blockItem.HasStar);
            _star.Transform.LocalScale = System.Numerics.Vector3.One;
        }
        HasStar = blockItem.HasStar;
    }

    public void ResetBgItem()
    {
        HasStar = false;
        if (_star != null) _star.SetActive(false);
    }
}
