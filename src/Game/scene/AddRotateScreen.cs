using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The extra-rotations page as built: the page, the video button and the give-up button.</summary>
public sealed class AddRotateScreen
{
    public required AddRotatePage Page { get; init; }
    public required Button Video { get; init; }
    public required Button GiveUp { get; init; }
}
