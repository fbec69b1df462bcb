namespace BlockPuzzle.Engine;

/// <summary>Horizontal alignment of a text about its anchor.</summary>
public enum HorizontalAlign { Left, Center, Right }
