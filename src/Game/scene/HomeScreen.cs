using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>The home page as built: the page and the controls on it.</summary>
public sealed class HomeScreen
{
    public required HomePage Page { get; init; }
    /// <summary>Continues the kept game; shown only while there is one.</summary>
    public required Button Continue { get; init; }
    public required Button Play { get; init; }
    /// <summary>The best score's text, top left.</summary>
    public required Text BestScore { get; init; }
    public required Button MoreGames { get; init; }
    public required Button Rate { get; init; }
    /// <summary>The consent box, and the words beside it (a tap on them ticks the box too).</summary>
    public required Toggle AgreeBox { get; init; }
    public required Button Agree { get; init; }
    public required Button Policy { get; init; }
    public required Button Sound { get; init; }
    public required Button Music { get; init; }
}
