using BlockPuzzle.App.Sim;

namespace BlockPuzzle.App.Tests.Sim;

/// <summary>
/// The marks on synthetic players: every figure of the report computed on made-up games whose distributions are
/// known, so that a difference is planted (twice the interstitials) or known to be absent (two variants drawn alike).
/// </summary>
public class SimMarkingTests
{
    const int Seeds = 20, Players = 150, GamesEach = 4, Resamples = 400;

    static int Poisson(Random random, double mean)
    {
        // Knuth's method: fine for the small means here.
        double limit = Math.Exp(-mean), product = random.NextDouble();
        int k = 0;
        while (product > limit) { k++; product *= random.NextDouble(); }
        return k;
    }

    /// <summary>Two variants of independent players; the second's interstitials per game are doubled when planted.</summary>
    static List<SimSample> Synthetic(int seed, bool planted)
    {
        var random = new Random(seed);
        var r = new SimResults(new SimOptions(), new[] { "A", "B" });
        for (int v = 0; v < 2; v++)
            for (int p = 0; p < Players; p++)
            {
                double minutes = 0, skill = 0.6 + random.NextDouble(); // players differ, their games follow them
                for (int i = 0; i < GamesEach; i++)
                {
                    int lines = Poisson(random, 40 * skill);
                    var g = new GameRecord
                    {
                        Variant = v, Player = p, Game = i, Lines = lines, Clears1 = lines, Pieces = 2 * lines + Poisson(random, 20), Score = 100 * lines,
                        Sets = Poisson(random, 30), HardSlot2 = Poisson(random, 9), FitChecks = 50, NoFitAsLaid = Poisson(random, 1),
                        End = random.NextDouble() < 0.9 ? "board" : "page", RotationsSpent = Poisson(random, 9), RotationsRefunded = Poisson(random, 1.4),
                        ExtraRotationPages = Poisson(random, 0.3), RedAsks = lines, RedChecks = Poisson(random, 6), RedGrants = Poisson(random, 5),
                        RedOpened = Poisson(random, 5), RedClosed = Poisson(random, 1.5), RedCents = Poisson(random, 800),
                        RewardedShown = Poisson(random, 6), VideosOpenRed = Poisson(random, 5), VideosPage = Poisson(random, 0.6),
                        Interstitials = Poisson(random, v == 1 && planted ? 0.8 : 0.4), BannerImpressions = Poisson(random, 8),
                        NativesShown = 1, SplashesShown = i == 0 ? 1 : 0, PlayMinutes = 3 * skill, SpanMinutes = 3.3 * skill,
                    };
                    minutes += g.SpanMinutes;
                    g.EndMinute = minutes;
                    r.Games.Add(g);
                }
                r.Players.Add(new PlayerRecord
                {
                    Variant = v, Player = p, Games = GamesEach, Sessions = 1, Minutes = minutes,
                    ThresholdMinute = random.NextDouble() < 0.3 ? random.NextDouble() * minutes : null,
                });
            }
        var rates = EcpmSettings.Packaged().RatesOf("A");
        return new List<SimSample> { new(r, 0, Players, rates), new(r, 1, Players, rates) };
    }

    [Fact]
    public void APlantedDifferenceIsMarkedInEverySeedAndNoneIsMarkedWhereThereIsNoneBeyondTheErrorRate()
    {
        int plantedMarked = 0, nullRunsWithAMark = 0, nullRunsWithARawMark = 0;
        for (int seed = 1; seed <= Seeds; seed++)
        {
            var planted = SimBootstrap.Run(Synthetic(seed, planted: true), SimFigureTable.All, Resamples, seed);
            var mark = planted.Single(e => e.Variant == 1 && e.Figure.Title == "interstitials shown per game");
            if (mark.Mark > 0 && mark.DifferenceLow > 0) plantedMarked++;
            // The money follows the ads: the interstitials' revenue is marked too.
            Assert.Equal(mark.Mark, planted.Single(e => e.Variant == 1 && e.Figure.Title == "from interstitials").Mark);

            var none = SimBootstrap.Run(Synthetic(seed + 1000, planted: false), SimFigureTable.All, Resamples, seed);
            if (none.Any(e => e.Mark != 0)) nullRunsWithAMark++;
            if (none.Any(e => !e.IsBase && e.P < SimBootstrap.Alpha)) nullRunsWithARawMark++;
        }
        Assert.Equal(Seeds, plantedMarked);
        // Holm keeps the chance of any false mark in a run at 5 %: about one run in twenty, three would be far off it.
        Assert.True(nullRunsWithAMark <= 2, $"{nullRunsWithAMark} of {Seeds} runs of alike variants had a mark");
        // Without the correction, some figure of ~48 passes 5 % by chance in most runs.
        Assert.True(nullRunsWithARawMark >= Seeds / 2, $"only {nullRunsWithARawMark} of {Seeds} runs had an uncorrected p below 5 %");
    }

    [Fact]
    public void TheSameSeedGivesTheSameIntervalsAndAnIdenticalVariantNoMark()
    {
        var samples = Synthetic(7, planted: false);
        var twice = new[] { samples[0], new SimSample(ResultsOf(samples[0]), 0, Players, samples[0].Rates) };
        var a = SimBootstrap.Run(twice, SimFigureTable.All, Resamples, 3);
        var b = SimBootstrap.Run(twice, SimFigureTable.All, Resamples, 3);
        Assert.Equal(a.Select(e => (e.Estimate, e.Low, e.High, e.P)), b.Select(e => (e.Estimate, e.Low, e.High, e.P)));
        // The same players twice: every difference is 0 on every resample, and nothing is marked.
        Assert.All(a.Where(e => !e.IsBase && e.Figure.Estimated && double.IsFinite(e.Estimate)), e =>
        {
            Assert.Equal(0, e.Difference);
            Assert.Equal(0, e.Mark);
        });
        Assert.Contains(a, e => e.Figure.Estimated && e.High > e.Low);
    }

    static SimResults ResultsOf(SimSample s)
    {
        var r = new SimResults(new SimOptions(), new[] { s.Label });
        r.Players.AddRange(s.Players.Where(p => p != null));
        for (int i = 0; i < s.Slots; i++) r.Games.AddRange(s.GamesOf(i));
        return r;
    }
}
