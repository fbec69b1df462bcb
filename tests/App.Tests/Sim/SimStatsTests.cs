/*
 * Checks the figures behind the balance reports on inputs small enough to work out by hand:
 * percentiles, the share of players who got somewhere by a given time, and whether two figures
 * differ by more than their errors.
 */
using BlockPuzzle.App.Sim;

namespace BlockPuzzle.App.Tests.Sim;

public class SimStatsTests
{
    /// <summary>
    /// The rank is p · (n − 1): 0.25 · 3 = 0.75, so 10 + 0.75 · 10 = 17.5.
    /// </summary>
    [Theory]
    [InlineData(0.0, 10)]
    [InlineData(0.5, 25)]
    [InlineData(0.25, 17.5)]
    [InlineData(1.0, 40)]
    public void PercentilesInterpolateBetweenRanks(double p, double expected) =>
        Assert.Equal(expected, SimStats.Percentile(new double[] { 10, 20, 30, 40 }, p), 9);

    [Fact]
    public void PlayersWhoStoppedEarlyCountOnlyUntilTheyStopped()
    {
        // Four players: reached at 10 and 30; one stopped at 20 without; one reached at 40.
        var steps = SimStats.ReachedOverTime(new double[] { 10, 30, 40 }, new double[] { 20 });
        Assert.Equal(new[] { 0.0, 10, 30, 40 }, steps.Select(s => s.Time));
        // 1/4 at 10; at 30 one of the two still waiting gets there: 1 - 3/4 · 1/2; at 40 the last one.
        Assert.Equal(new[] { 0, 0.25, 0.625, 1 }, steps.Select(s => Math.Round(s.Reached, 9)));
        Assert.Equal(30, SimStats.TimeToReach(steps, 0.5));
        // One of four arrives at 5 and the rest stop at 9, so the share stays at 0.25 and never
        // reaches 0.5.
        Assert.Null(SimStats.TimeToReach(SimStats.ReachedOverTime(new double[] { 5 }, new double[] { 9, 9, 9 }), 0.5));
    }

    [Theory]
    [InlineData(10, 1, 10.5, 1, false)]
    [InlineData(10, 1, 13, 1, true)]
    [InlineData(10, 0, 10, 0, false)]
    [InlineData(10, double.NaN, 20, 1, false)]
    public void DifferencesAreMarkedOnlyBeyondTheirNoise(double a, double ea, double b, double eb, bool differ) =>
        Assert.Equal(differ, SimStats.Differ(a, ea, b, eb));
}
