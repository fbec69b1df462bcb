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

    [Fact]
    public void AWeightOfTwoCountsAPlayerTwiceAndZeroLeavesItOut()
    {
        // Owners 0, 1, 2 with one value each; the time-to-reach data: owner 0 reached at 10, 1 stopped at 20, 2 reached at 30.
        double[] values = { 1, 5, 9 };
        int[] owners = { 0, 1, 2 };
        Assert.Equal(5, SimStats.WeightedQuantile(values, owners, new double[] { 1, 1, 1 }, 0.5));
        Assert.Equal(1, SimStats.WeightedQuantile(values, owners, new double[] { 2, 1, 1 }, 0.5));
        Assert.Equal(9, SimStats.WeightedQuantile(values, owners, new double[] { 0, 1, 2 }, 0.5));
        double[] times = { 10, 20, 30 };
        bool[] reached = { true, false, true };
        // As the unweighted curve: a third by 10, then 1 - 2/3 · 0 = all by 30 (the one left at risk reached it).
        Assert.Equal(30, SimStats.WeightedTimeToReach(times, reached, owners, new double[] { 1, 1, 1 }, 0.5));
        // Owner 0 twice: half of four reached by 10.
        Assert.Equal(10, SimStats.WeightedTimeToReach(times, reached, owners, new double[] { 2, 1, 1 }, 0.5));
        Assert.True(double.IsNaN(SimStats.WeightedTimeToReach(times, reached, owners, new double[] { 0, 1, 0 }, 0.5)));
    }

    [Fact]
    public void ARatioOfSumsHasItsErrorOverPlayersNotGames()
    {
        // Two players with 1 and 3 games of 2 and 12 lines: 14 lines in 4 games.
        var (r, se) = SimStats.RatioAndError(new double[] { 2, 12 }, new double[] { 1, 3 });
        Assert.Equal(3.5, r, 9);
        // Residuals 2 - 3.5 and 12 - 10.5, squared and scaled by n/(n-1) = 2: sqrt(2 · 4.5) / 4.
        Assert.Equal(Math.Sqrt(9) / 4, se, 9);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(1.959964, 0.05)]
    [InlineData(-2.575829, 0.01)]
    [InlineData(3.290527, 0.001)]
    public void TheNormalTailIsTwoSided(double z, double p) => Assert.Equal(p, SimStats.TwoSidedP(z), 6);

    [Fact]
    public void HolmMultipliesTheSmallestByTheNumberOfTestsAndNeverLetsTheOrderFlip()
    {
        // Sorted 0.01, 0.02, 0.03, 0.5 (NaN is not a test): 0.04, 0.06, max(0.06, 0.06), min(1, 0.5).
        var adjusted = SimStats.Holm(new[] { 0.03, 0.5, double.NaN, 0.01, 0.02 });
        Assert.Equal(new[] { 0.06, 0.5, double.NaN, 0.04, 0.06 }, adjusted.Select(a => Math.Round(a, 9)));
        Assert.Equal(new[] { 1.0, 1.0 }, SimStats.Holm(new[] { 0.9, 0.8 }));
    }
}
