using System.Numerics;
using BlockPuzzle.Engine;

/// <summary>A row or column probe: finds its line's cells once with a ray, then answers and clears the line.</summary>
public class RaycasCheckFull : Component
{
    public Vector3 Direct;
    public float Leng = 20f;
    public int LayerCheck;
    public List<BgItemIngame> Items = new();

    public void Init()
    {
        Items.Clear();
        var p = Transform.Position;
        var hits = World.Physics.RaycastAll(new Vector2(p.X, p.Y), new Vector2(Direct.X, Direct.Y), Leng, LayerCheck);
        foreach (var hit in hits)
        {
            var cell = hit.SceneObject.GetComponent<BgItemIngame>();
            if (cell != null) Items.Add(cell);
        }
    }

    public bool IsFull()
    {
        foreach (var c in Items) if (!c.HasItem) return false;
        return true;
    }

    /// <summary>Full when the cells previewed by the dragged piece are counted.</summary>
    public bool IsFull2()
    {
        foreach (var c in Items) if (c.CurBlock == null) return false;
        return true;
    }

    public void ClearGround(Vector3 centerPosition)
    {
        foreach (var cell in Items)
        {
            if (!cell.HasItem || cell.CurBlock == null) continue;
            var pos = cell.Transform.Position;
            if (cell.HasStar) GameController.Instance?.CreateStarEffect(pos);
            cell.HasItem = false;
            // Farther cells vanish later, so the clear spreads out from the centre of the cleared lines.
            float delay = Vector2.Distance(new Vector2(centerPosition.X, centerPosition.Y), new Vector2(pos.X, pos.Y)) / 10f;
            cell.CurBlock.ClearBlockWhenClearRow(delay);
            cell.CurBlock = null;
            cell.ResetBgItem();
        }
    }
}
