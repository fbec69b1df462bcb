using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>An interface rectangle placed by an anchored position and sized by a size delta.</summary>
public interface IRectPlaced
{
    Vector2 AnchoredPosition { get; set; }
    Vector2 SizeDelta { get; set; }
}
