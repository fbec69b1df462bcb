namespace BlockPuzzle.Engine;

/// <summary>How a quad is partially drawn.</summary>
public enum FillMethod { None, Horizontal, Vertical, Radial360 }
