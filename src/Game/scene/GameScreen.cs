using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The game page as built: the page, its buttons and the rotation counter the board's controller drives.</summary>
public sealed class GameScreen
{
    public required GamePage Page { get; init; }
    public required Button Pause { get; init; }
    /// <summary>The pause menu (shown while paused), its dim (a tap on it resumes) and its buttons and switches.</summary>
    public required SceneObject PauseMenu { get; init; }
    public required Image PauseDim { get; init; }
    public required Button Resume { get; init; }
    public required Button Restart { get; init; }
    public required Button Home { get; init; }
    public required Button Sound { get; init; }
    public required Button Music { get; init; }
    /// <summary>The area around the counter (its world position is where a flying star lands).</summary>
    public required Rect RotateArea { get; init; }
    /// <summary>The rotation counter's text.</summary>
    public required Text RotateCounter { get; init; }
    /// <summary>The progress ring on the rotate button (fed by no control: it stays empty unless bound).</summary>
    public required ButtonRotateProgress RotateProgress { get; init; }
    /// <summary>The big rotate button: out of rotations it offers more (so does the extra-rotations pill).</summary>
    public required Button RotateButton { get; init; }
    /// <summary>The extra-rotations pill (shown out of rotations) and its animator (states "Start", "Show").</summary>
    public required Button GetMoreRotate { get; init; }
    public required Animator GetMoreRotateAnimator { get; init; }
    /// <summary>The offer of more rotations: what the video gives, its watch button (the rewarded video "noRotateTime") and "not now".</summary>
    public required SceneObject RotationsOffer { get; init; }
    public required Button OfferWatch { get; init; }
    public required Button OfferNotNow { get; init; }
}
