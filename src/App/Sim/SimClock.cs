using BlockPuzzle.Engine;

namespace BlockPuzzle.App.Sim;

/// <summary>The cash service's clock in a simulation: the simulated time of the world being played.</summary>
sealed class SimClock : TimeProvider
{
    public override DateTimeOffset GetUtcNow() => new(DateTime.SpecifyKind(WallClock.UtcNow, DateTimeKind.Utc));
}
