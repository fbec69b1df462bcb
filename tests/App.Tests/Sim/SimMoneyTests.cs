using BlockPuzzle.App.Sim;

namespace BlockPuzzle.App.Tests.Sim;

public class SimMoneyTests
{
    // A game as a player might have had it: two rewarded videos, one interstitial, 7 banner impressions, a native
    // card on the pop-up and the session's splash; 3.45 credited, one withdrawal of 1.00 paid.
    static GameRecord Game() => new()
    {
        RewardedShown = 2, Interstitials = 1, BannerImpressions = 7, NativesShown = 1, SplashesShown = 1,
        RedCents = 345, WithdrawalsPaid = 1, PaidCents = 100,
        // Counts the network pays nothing for.
        VideosOpenRed = 2, InterstitialsReplay = 3, BannerSeconds = 200,
    };

    [Fact]
    public void RevenueIsImpressionsOfEachKindTimesItsRatePerThousand()
    {
        // Rates in AdKind order: rewarded 60, interstitial 30, banner 2, native 10, splash 25.
        double[] rates = { 60, 30, 2, 10, 25 };
        var g = Game();
        Assert.Equal(0.120, SimMoney.Revenue(g, AdKind.RewardedVideo, rates), 12);
        Assert.Equal(0.030, SimMoney.Revenue(g, AdKind.Interstitial, rates), 12);
        Assert.Equal(0.014, SimMoney.Revenue(g, AdKind.Banner, rates), 12);
        Assert.Equal(0.010, SimMoney.Revenue(g, AdKind.Native, rates), 12);
        Assert.Equal(0.025, SimMoney.Revenue(g, AdKind.Splash, rates), 12);
        Assert.Equal(0.199, SimMoney.Revenue(g, rates), 12);
        Assert.Equal(3.45, SimMoney.Credited(g), 12);
        Assert.Equal(1.00, SimMoney.Paid(g), 12);
        // Credited cash is owed, not paid: only the withdrawal is a cost.
        Assert.Equal(0.199 - 1.00, SimMoney.Margin(g, rates), 12);
    }

    [Fact]
    public void APlayersMoneyFiguresAddUpItsGamesAndItsHours()
    {
        var results = new SimResults(new SimOptions(), new[] { "A" });
        results.Players.Add(new PlayerRecord { Variant = 0, Player = 0, Games = 2, Sessions = 1, Minutes = 30 });
        results.Games.Add(Game());
        results.Games.Add(new GameRecord { RewardedShown = 1 });
        var sample = new SimSample(results, 0, 1, new double[] { 60, 30, 2, 10, 25 });
        double Figure(string name) => SimFigureTable.All.First(f => f.Name == name).Build(sample)(new double[] { 1 });
        Assert.Equal(0.199 + 0.060, Figure("ad revenue per player"), 9);
        Assert.Equal(0.180, Figure("  from rewarded videos"), 9);
        Assert.Equal(1.00, Figure("cash paid out per player"), 9);
        // Half an hour of play: the margin per hour is twice the player's margin.
        Assert.Equal((0.259 - 1.00) * 2, Figure("margin per hour of play"), 9);
        Assert.Equal(100, Figure("players paid a withdrawal"), 9);
    }

    [Fact]
    public void ThePackagedRatesAreEachMarkedAsAssumptionsAndAFileReplacesThemPerVariant()
    {
        var packaged = EcpmSettings.Packaged();
        Assert.All(Enum.GetValues<AdKind>(), k => Assert.NotNull(packaged.Of(k, "UserA").Assumption));
        Assert.NotNull(packaged.BannerRefreshAssumption);

        var mine = EcpmSettings.Parse("""
            {"eCPM": {"rewardedVideo": 80}, "variants": {"UserB": {"interstitial": {"value": 45, "assumption": "guessed"}}}}
            """);
        Assert.Equal((80.0, (string)null), mine.Of(AdKind.RewardedVideo, "UserA"));
        Assert.Equal((80.0, (string)null), mine.Of(AdKind.RewardedVideo, "UserB"));
        Assert.Equal((45.0, "guessed"), mine.Of(AdKind.Interstitial, "UserB"));
        Assert.Equal(packaged.Of(AdKind.Interstitial, "UserA"), mine.Of(AdKind.Interstitial, "UserA"));
        Assert.Equal(new[] { "UserB" }, mine.UnknownLabels(new[] { "UserA" }));
        // What the report writes beside it reads back the same.
        var again = EcpmSettings.Parse(mine.ToJson());
        Assert.All(Enum.GetValues<AdKind>(), k => Assert.Equal(mine.Of(k, "UserB"), again.Of(k, "UserB")));
    }

    [Theory]
    [InlineData("[]", "is no JSON object")]
    [InlineData("""{"eCPM": {"video": 5}}""", "eCPM: video is no ad kind")]
    [InlineData("""{"eCPM": {"banner": -1}}""", "eCPM.banner must not be negative")]
    [InlineData("""{"eCPM": {"banner": "cheap"}}""", "eCPM.banner must be a number")]
    [InlineData("""{"bannerRefreshSeconds": 0}""", "bannerRefreshSeconds must be more than 0")]
    [InlineData("""{"ecpm": {}}""", "ecpm is no eCPM setting")]
    public void AnUnusableEcpmFileIsRefusedWithTheReason(string text, string reason) =>
        Assert.Contains(reason, Assert.Throws<FormatException>(() => EcpmSettings.Parse(text)).Message);
}
