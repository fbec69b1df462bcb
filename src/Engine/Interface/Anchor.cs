namespace BlockPuzzle.Engine;

/// <summary>
/// Where a rectangle hangs in its parent: one of nine points (the corners, the middles of the sides, the
/// centre), an edge it runs along, or the whole parent. As a pivot it names the point of the rectangle that
/// sits at the anchor (an edge stands for its middle).
/// </summary>
public enum Anchor
{
    BottomLeft,
    Bottom,
    BottomRight,
    Left,
    Centre,
    Right,
    TopLeft,
    Top,
    TopRight,
    /// <summary>Across the top of the parent: the size's width is added to the parent's.</summary>
    TopEdge,
    /// <summary>Across the bottom of the parent: the size's width is added to the parent's.</summary>
    BottomEdge,
    /// <summary>Up the left side of the parent: the size's height is added to the parent's.</summary>
    LeftEdge,
    /// <summary>Up the right side of the parent: the size's height is added to the parent's.</summary>
    RightEdge,
    /// <summary>The whole parent: the size is added to the parent's.</summary>
    Fill,
}
