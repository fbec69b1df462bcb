using System.Globalization;
using System.Text.RegularExpressions;

namespace BlockPuzzle.App.Tests.Sim;

[Collection(SimCollection.Name)]
public class SimReportTests(SimRunFixture sim)
{
    static readonly string[] CsvFiles = { "games.csv", "players.csv", "hard_pieces.csv", "summary.csv", "sweep.csv", "findings.md" };

    static int I(Dictionary<string, string> row, string column) => int.Parse(row[column], CultureInfo.InvariantCulture);
    static double D(Dictionary<string, string> row, string column) => double.Parse(row[column], CultureInfo.InvariantCulture);

    [Fact]
    public void TheSameSeedsGiveTheSameCsvWhateverTheNumberOfWorkers()
    {
        Assert.True(sim.OneWorker.ExitCode == 0, sim.OneWorker.StdErr);
        Assert.True(sim.ThreeWorkers.ExitCode == 0, sim.ThreeWorkers.StdErr);
        foreach (var file in CsvFiles) Assert.Equal(sim.OneWorker.Read(file), sim.ThreeWorkers.Read(file));
        // Another seed plays other games.
        Assert.True(sim.OtherSeed.ExitCode == 0, sim.OtherSeed.StdErr);
        Assert.NotEqual(sim.OneWorker.Read("games.csv"), sim.OtherSeed.Read("games.csv"));
    }

    [Fact]
    public void EveryVariantPlaysItsGamesByPlayersOnTheSameSeeds()
    {
        var games = sim.OneWorker.Rows("games.csv");
        var players = sim.OneWorker.Rows("players.csv");
        foreach (var label in new[] { "UserA", "UserB" })
        {
            var mine = games.Where(g => g["variant"] == label).ToList();
            // Two players of two days, a session of two games each day.
            Assert.Equal(SimRunFixture.Players * SimRunFixture.Games, mine.Count);
            Assert.Equal(new[] { "1", "1", "1", "1", "2", "2", "2", "2" }, mine.Select(g => g["seed"]));
            Assert.Equal(new[] { "0", "1", "2", "3", "0", "1", "2", "3" }, mine.Select(g => g["game"]));
            Assert.Equal(new[] { "0", "0", "1", "1", "0", "0", "1", "1" }, mine.Select(g => g["session"]));
            Assert.Equal(new[] { "0", "0", "1", "1", "0", "0", "1", "1" }, mine.Select(g => g["day"]));
            var theirs = players.Where(p => p["variant"] == label).ToList();
            Assert.Equal(SimRunFixture.Players, theirs.Count);
            Assert.All(theirs, p => Assert.Equal("", p["problem"]));
            Assert.All(theirs, p => Assert.Equal((SimRunFixture.Games, SimRunFixture.Days), (I(p, "games"), I(p, "sessions"))));
            // The second session is a game of its own again: the splash of a start comes with its first game.
            Assert.All(mine.Where(g => g["game"] == "2"), g => Assert.Equal(1, I(g, "splashes_shown")));
            Assert.All(mine.Where(g => g["game"] == "1" || g["game"] == "3"), g => Assert.Equal(0, I(g, "splashes_shown")));
        }
        // The sweep's values play the first variant with the first player's seed; the value UserA has takes its games.
        foreach (var value in new[] { "30", "60" })
            Assert.Equal(new[] { "1", "1", "1", "1" }, games.Where(g => g["variant"] == "getRedPacketSuccessInterval=" + value).Select(g => g["seed"]));
        static string WithoutVariant(Dictionary<string, string> g) => string.Join(",", g.Where(c => c.Key != "variant").Select(c => c.Value));
        Assert.Equal(games.Where(g => g["variant"] == "UserA" && g["player"] == "0").Select(WithoutVariant),
            games.Where(g => g["variant"] == "getRedPacketSuccessInterval=30").Select(WithoutVariant));
        Assert.NotEqual(games.Where(g => g["variant"] == "UserA" && g["player"] == "0").Select(WithoutVariant),
            games.Where(g => g["variant"] == "getRedPacketSuccessInterval=60").Select(WithoutVariant));
    }

    [Fact]
    public void TheCountsAgreeWithTheGamesRules()
    {
        var games = sim.OneWorker.Rows("games.csv");
        foreach (var g in games)
        {
            int lines = I(g, "lines"), c1 = I(g, "clears_1"), c2 = I(g, "clears_2"), c3 = I(g, "clears_3"), c4 = I(g, "clears_4_or_more");
            Assert.True(lines > 0 && I(g, "pieces") > 0, "a game of the greedy autoplay places pieces and clears lines");
            Assert.True(c1 + 2 * c2 + 3 * c3 + 4 * c4 <= lines);
            Assert.Equal(lines - c1, I(g, "multi_line_lines"));
            // A single line scores 100, a double at least 19 cells and the bonus of 50.
            Assert.True(I(g, "score") >= 100 * c1 + 240 * c2, $"score {g["score"]} for {c1} single and {c2} double clears");
            // Slot 0 always offers a hard shape, slot 1 never.
            Assert.Equal(I(g, "sets"), I(g, "hard_slot_0"));
            Assert.Equal(0, I(g, "hard_slot_1"));
            Assert.True(I(g, "no_fit_at_all") <= I(g, "no_fit_as_laid") && I(g, "no_fit_as_laid") <= I(g, "fit_checks"));
            Assert.Contains(g["end"], new[] { "board", "offer", "page" });
            Assert.True(D(g, "play_minutes") <= D(g, "span_minutes"));
            Assert.True(I(g, "red_grants") <= I(g, "red_checks") && I(g, "red_checks") <= I(g, "red_asks"));
            // Every game over shows the pop-up's native card; a video that paid for something was shown.
            Assert.Equal(1, I(g, "natives_shown"));
            Assert.True(I(g, "rewarded_shown") >= I(g, "videos_open_red") + I(g, "videos_rotations_page") + I(g, "videos_rotations_button"));
            // A banner on screen is paid once per display and then every 30 s.
            Assert.InRange(I(g, "banner_impressions"), D(g, "banner_seconds") / 30 - 1, D(g, "banner_seconds") / 30 + 20);
        }
        Assert.Contains(games, g => I(g, "banner_impressions") > 0);
        // UserA asks at every cleared line; UserB at every second one (counting on across games).
        Assert.All(games.Where(g => g["variant"] == "UserA"), g => Assert.Equal(I(g, "lines"), I(g, "red_asks")));
        foreach (var player in games.Where(g => g["variant"] == "UserB").GroupBy(g => g["player"]))
        {
            int lines = player.Sum(g => I(g, "lines")), asks = player.Sum(g => I(g, "red_asks"));
            Assert.InRange(asks, lines / 2, lines / 2 + 1);
        }
    }

    [Fact]
    public void APlayersPacketsAndBalanceAddUpAndTheThresholdIsTimed()
    {
        var games = sim.OneWorker.Rows("games.csv");
        foreach (var p in sim.OneWorker.Rows("players.csv"))
        {
            var mine = games.Where(g => g["variant"] == p["variant"] && g["player"] == p["player"]).ToList();
            // Counted two ways: the listener's calls and the cash replies the controller received.
            Assert.Equal(I(p, "packets_opened"), mine.Sum(g => I(g, "red_opened")));
            // The balance is what the packets brought less the withdrawals paid, each the threshold (100 cents here).
            long credited = mine.Sum(g => long.Parse(g["red_cents"])), balance = long.Parse(p["balance_cents"]), paid = mine.Sum(g => long.Parse(g["paid_cents"]));
            Assert.Equal(credited - paid, balance);
            Assert.Equal(100 * mine.Sum(g => I(g, "withdrawals_paid")), paid);
            Assert.True(mine.Sum(g => I(g, "withdrawals_paid")) <= I(p, "withdrawals"));
            Assert.Equal("100", p["threshold_cents"]);
            // With a threshold of one unit and generous packets every player gets there, at a time within its games.
            double reached = D(p, "threshold_minute");
            Assert.InRange(reached, 0.1, D(p, "minutes"));
            var ends = mine.Select(g => D(g, "end_minute")).ToList();
            Assert.Equal(ends.Order(), ends);
        }
        // The autoplay withdraws once the balance covers the threshold, and the service pays.
        Assert.Contains(sim.OneWorker.Rows("players.csv"), p => I(p, "withdrawals") >= 1);
        Assert.Contains(games, g => I(g, "withdrawals_paid") >= 1);
    }

    [Fact]
    public void TheReportShowsEveryPictureItNames()
    {
        var html = sim.OneWorker.Read("report.html");
        Assert.Contains("UserA", html);
        Assert.Contains("UserB − UserA", html);
        Assert.Contains("Sweep of getRedPacketSuccessInterval", html);
        Assert.Contains("60 (assumption)", html);
        var pictures = Regex.Matches(html, "<img src=\"([^\"]+)\"").Select(m => m.Groups[1].Value).ToList();
        Assert.True(pictures.Count >= 10, string.Join(", ", pictures));
        foreach (var file in pictures)
        {
            var bytes = File.ReadAllBytes(Path.Combine(sim.OneWorker.Dir, file));
            Assert.True(bytes.Length > 5000, file);
            Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G' }, bytes[..4]);
        }
    }

    [Fact]
    public void TwiceTheInterstitialsAreMarkedAndACopyOfTheFirstVariantIsNot()
    {
        Assert.True(sim.Marking.ExitCode == 0, sim.Marking.StdErr);
        var summary = sim.Marking.Rows("summary.csv");
        Dictionary<string, string> Row(string variant, string figure) => summary.Single(r => r["variant"] == variant && r["figure"] == figure);
        var games = sim.Marking.Rows("games.csv");
        double PerGame(string variant) => games.Where(g => g["variant"] == variant).Average(g => I(g, "interstitials"));
        // The planted difference is there in the games, and the report marks it, with the interstitials' revenue.
        Assert.True(PerGame("Double") > PerGame("Base") * 1.5, $"{PerGame("Double")} against {PerGame("Base")} interstitials per game");
        var shown = Row("Double", "interstitials shown per game");
        Assert.Equal("higher", shown["mark"]);
        Assert.True(D(shown, "difference_ci_low") > 0 && D(shown, "p_holm") < 0.05);
        Assert.Equal(D(shown, "estimate") - D(Row("Base", "interstitials shown per game"), "estimate"), D(shown, "difference"), 3);
        Assert.Equal("higher", Row("Double", "from interstitials")["mark"]);
        // The copy plays the same settings on the same seeds: nothing about it is marked.
        Assert.All(summary.Where(r => r["variant"] == "Copy"), r => Assert.Equal("", r["mark"]));
        // Holm's adjusted p is never below the p it adjusts.
        Assert.All(summary.Where(r => r["p_value"] != ""), r => Assert.True(D(r, "p_holm") >= D(r, "p_value")));
        Assert.Contains("Double, interstitials shown per game", sim.Marking.Read("findings.md"));
    }
}

/// <summary>
/// xUnit creates one SimRunFixture for the collection, so both test classes share its runs, and
/// tests within a collection don't run in parallel.
/// </summary>
[CollectionDefinition(Name)]
public class SimCollection : ICollectionFixture<SimRunFixture>
{
    public const string Name = "sim runs";
}

[Collection(SimCollection.Name)]
public class SimStrategyTests(SimRunFixture sim)
{
    [Fact]
    public void TheStrategiesPlayAsTheKindsOfPlayersTheyStandFor()
    {
        double PiecesOf(string strategy)
        {
            var dir = Path.Combine(sim.NewFolder(), "report");
            var result = sim.Sim("--variants", sim.Variants, "--players", "1", "--games-per-session", "2", "--sessions-per-day", "1",
                "--days", "2", "--resamples", "100", "--seed", "1", "--strategy", strategy, "--cash-settings", sim.CashSettings, "--out", dir);
            Assert.True(result.ExitCode == 0, result.StdErr);
            var games = Csv.Read(File.ReadAllText(Path.Combine(dir, "games.csv"))).Where(g => g["variant"] == "UserA").ToList();
            Assert.Equal(4, games.Count);
            Assert.Contains(strategy + " autoplay", File.ReadAllText(Path.Combine(dir, "report.html")));
            return games.Average(g => int.Parse(g["pieces"]));
        }
        // The same seeds as the greedy run of the fixture (player 0 of UserA).
        double greedy = sim.OneWorker.Rows("games.csv").Where(g => g["variant"] == "UserA" && g["player"] == "0").Average(g => int.Parse(g["pieces"]));
        double random = PiecesOf("random"), cautious = PiecesOf("cautious");
        // Placing anywhere that fits fills the board with holes: games end far sooner than looking for lines.
        Assert.True(random < greedy * 0.6, $"random {random} against greedy {greedy} pieces per game");
        Assert.True(cautious > random * 1.5, $"cautious {cautious} against random {random} pieces per game");
        Assert.NotEqual(greedy, cautious);
    }
}
