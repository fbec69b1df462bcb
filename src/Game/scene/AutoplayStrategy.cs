namespace BlockPuzzle.Game.Scene;

/// <summary>How the autoplay chooses where a piece goes: the kind of player it stands in for.</summary>
public enum AutoplayStrategy
{
    /// <summary>The placement that completes the most lines, then the one that touches most filled cells and edges.</summary>
    Greedy,
    /// <summary>Any placement that fits, all equally likely: a player who does not look ahead.</summary>
    Random,
    /// <summary>
    /// Judges as the greedy one, but first keeps room on the board it leaves for the other offered pieces, and keeps
    /// its rotations for when a piece must be turned.
    /// </summary>
    Cautious,
}
