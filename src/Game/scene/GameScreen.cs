using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The game page as built: the page, its buttons and the rotation counter the board's controller drives.</summary>
public sealed class GameScreen
{
    public required GamePage Page { get; init; }
    public required Button Pause { get; init; }
    /// <summary>The top menu's buttons: the pause popup, and replay.</summary>
    public required Button Menu { get; init; }
    public required Button TopReplay { get; init; }
    /// <summary>The area around the counter (its world position is where a flying star lands).</summary>
    public required Rect RotateArea { get; init; }
    /// <summary>The rotation counter's text.</summary>
    public required Text RotateCounter { get; init; }
    /// <summary>The progress ring on the rotate button (fed by no control: it stays empty unless bound).</summary>
    public required ButtonRotateProgress RotateProgress { get; init; }
    /// <summary>The extra-rotations button and its animator (states "Start", "Show").</summary>
    public required Button GetMoreRotate { get; init; }
    public required Animator GetMoreRotateAnimator { get; init; }
}
