using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The popup layer as built: its controller, the pause and game-over popups and their buttons.</summary>
public sealed class PopupScreens
{
    public required PopupController Layer { get; init; }
    public required PausePopup Pause { get; init; }
    public required Button Continue { get; init; }
    public required Button Restart { get; init; }
    public required Button PauseHome { get; init; }
    public required GameoverPopup Gameover { get; init; }
    public required Button Replay { get; init; }
    public required Button GameoverHome { get; init; }
}
