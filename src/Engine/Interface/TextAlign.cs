namespace BlockPuzzle.Engine;

/// <summary>Where a text sits in its rectangle: vertically upper, middle or lower, horizontally left, centre or right.</summary>
public enum TextAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
