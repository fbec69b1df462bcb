namespace BlockPuzzle.Engine;

/// <summary>The batch of a store whose writes need no grouping: disposing it does nothing.</summary>
sealed class NoBatch : IDisposable
{
    public static readonly NoBatch Instance = new();

    public void Dispose() { }
}
