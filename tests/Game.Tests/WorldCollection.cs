namespace BlockPuzzle.Game.Tests;

/// <summary>Tests that use the current world and the static services run one at a time.</summary>
[CollectionDefinition("World", DisableParallelization = true)]
public class WorldCollection { }
