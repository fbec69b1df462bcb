namespace BlockPuzzle.Engine;

/// <summary>Size of the game's viewport in pixels (the letterboxed 9:16 area of the window).</summary>
public sealed class ScreenInfo
{
    public int Width { get; set; } = 1080;
    public int Height { get; set; } = 1920;
}
