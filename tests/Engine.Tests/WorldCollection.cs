namespace BlockPuzzle.Engine.Tests;

/// <summary>Tests that use the current world run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public class WorldCollection { }
