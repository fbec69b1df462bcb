using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>The fractions of the parent's rectangle an <see cref="Anchor"/> stands for.</summary>
public static class AnchorPoints
{
    /// <summary>The lower-left and upper-right anchors in the parent, (0,0) bottom left to (1,1) top right.</summary>
    public static (Vector2 Min, Vector2 Max) Span(Anchor a) => a switch
    {
        Anchor.TopEdge => (new Vector2(0, 1), new Vector2(1, 1)),
        Anchor.BottomEdge => (new Vector2(0, 0), new Vector2(1, 0)),
        Anchor.LeftEdge => (new Vector2(0, 0), new Vector2(0, 1)),
        Anchor.RightEdge => (new Vector2(1, 0), new Vector2(1, 1)),
        Anchor.Fill => (Vector2.Zero, Vector2.One),
        _ => (Point(a), Point(a)),
    };

    /// <summary>The point an anchor names: itself, the middle of an edge, the centre of the whole.</summary>
    public static Vector2 Point(Anchor a) => a switch
    {
        Anchor.BottomLeft => new Vector2(0, 0),
        Anchor.Bottom or Anchor.BottomEdge => new Vector2(0.5f, 0),
        Anchor.BottomRight => new Vector2(1, 0),
        Anchor.Left or Anchor.LeftEdge => new Vector2(0, 0.5f),
        Anchor.Right or Anchor.RightEdge => new Vector2(1, 0.5f),
        Anchor.TopLeft => new Vector2(0, 1),
        Anchor.Top or Anchor.TopEdge => new Vector2(0.5f, 1),
        Anchor.TopRight => new Vector2(1, 1),
        _ => new Vector2(0.5f, 0.5f),
    };
}
