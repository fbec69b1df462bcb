namespace BlockPuzzle.Engine;

/// <summary>An integer rectangle, top-left origin.</summary>
public readonly record struct RectI(int X, int Y, int Width, int Height);
