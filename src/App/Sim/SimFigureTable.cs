/*
 * Builds the list of figures that the CSV, the findings and the page are laid out from. An entry
 * holds a function that takes a variant's sample and returns a second function from player weights
 * to a value, which lets one sample be evaluated under many weightings. Build fills the list once,
 * during static initialisation, through local helpers for the common shapes: a mean per game, a
 * percentage, a rate per minute and a plain count. The position in the list is the row order of
 * the output, and other classes find entries by instance or by name.
 */
namespace BlockPuzzle.App.Sim;

/// <summary>Every figure of the report, in the table's order: money first, then the players, then the games.</summary>
public static class SimFigureTable
{
    public const string Money = "Money", Players = "Players", Score = "Score", Pieces = "Pieces and lines", Offers = "Offers",
        Rotations = "Rotations", Red = "Red packets", Ads = "Ads";

    /// <summary>
    /// Has to stand above All: static fields are initialised in textual order and Build loops over
    /// this array while All is being set, so further down it would still be null.
    /// </summary>
    static readonly (AdKind Kind, string Name)[] Kinds =
    {
        (AdKind.RewardedVideo, "rewarded videos"), (AdKind.Interstitial, "interstitials"), (AdKind.Banner, "banners"),
        (AdKind.Native, "native ads"), (AdKind.Splash, "splash ads"),
    };

    /// <summary>
    /// Estimates must refer to these very instances, since the lookups in SimCsv, SimFindings and
    /// SimHtml compare by reference and wouldn't find an equal copy. Figures of one section have to
    /// stay adjacent, because the page prints a heading whenever the section changes.
    /// </summary>
    public static readonly IReadOnlyList<SimFigure> All = Build();

    static double Revenue(SimSample s, IReadOnlyList<GameRecord> games) => games.Sum(g => SimMoney.Revenue(g, s.Rates));
    static double Paid(IReadOnlyList<GameRecord> games) => games.Sum(SimMoney.Paid);
    static double Hours(PlayerRecord p) => p.Minutes / 60.0;

    static List<SimFigure> Build()
    {
        var f = new List<SimFigure>();
        void Add(string section, string name, string unit, string format, Func<SimSample, Func<double[], double>> build) =>
            f.Add(new SimFigure(section, name, unit, format, build));
        // Takes the count once, when the inner function is built, and then ignores the weights, so
        // the value is the same under any weighting. That is why it is flagged as not estimated.
        void Count(string section, string name, Func<SimSample, double> count) =>
            f.Add(new SimFigure(section, name, "", "0", s => { double c = count(s); return _ => c; }, Estimated: false));
        void Mean(string section, string name, string unit, Func<GameRecord, double> g, string format = "0.##") =>
            Add(section, name, unit, format, s => s.PerGame(g));
        // Hands Ratio a player's two sums, with 100 as the scale, instead of averaging the share
        // of each game. A player with games of 1 in 2 and 1 in 8 contributes 2 in 10, or 20 %, not
        // the mean of 50 % and 12.5 %.
        void Share(string section, string name, Func<GameRecord, double> part, Func<GameRecord, double> whole) =>
            Add(section, name, "%", "0.0", s => s.Ratio((_, games) => games.Sum(part), (_, games) => games.Sum(whole), 100));
        // The denominator is the games' SpanMinutes, whereas the figures per hour divide by the
        // player's own Minutes.
        void PerMinute(string section, string name, Func<GameRecord, double> g) =>
            Add(section, name, "per minute", "0.###", s => s.Ratio((_, games) => games.Sum(g), (_, games) => games.Sum(x => x.SpanMinutes)));

        // Money: per player over the lifetime, in the cash service's currency.
        Add(Money, "ad revenue per player", "currency", "0.###", s => s.PerPlayer((_, games) => Revenue(s, games)));
        foreach (var (kind, name) in Kinds)
        {
            // The lambda runs long after this loop has ended, so it captures a local that belongs
            // to this pass.
            var k = kind;
            // The two leading spaces mark the row as a part of the one above: the page turns them
            // into an indent, and Title trims them.
            Add(Money, "  from " + name, "currency", "0.####", s => s.PerPlayer((_, games) => games.Sum(g => SimMoney.Revenue(g, k, s.Rates))));
        }
        Add(Money, "cash credited per player", "currency", "0.###", s => s.PerPlayer((_, games) => games.Sum(SimMoney.Credited)));
        Add(Money, "cash paid out per player", "currency", "0.###", s => s.PerPlayer((_, games) => Paid(games)));
        // SimFindings looks up this and other money figures by exact name, minus sign included, so
        // a rename has to be repeated in its list or First throws there.
        Add(Money, "margin per player (revenue − cash paid)", "currency", "0.###", s => s.PerPlayer((_, games) => Revenue(s, games) - Paid(games)));
        Add(Money, "ad revenue per hour of play", "currency per hour", "0.###", s => s.Ratio((_, games) => Revenue(s, games), (p, _) => Hours(p)));
        Add(Money, "margin per hour of play", "currency per hour", "0.###", s => s.Ratio((_, games) => Revenue(s, games) - Paid(games), (p, _) => Hours(p)));
        // Scoring a player 1 or 0 and scaling by 100 makes the mean a percentage of players.
        // Reaching the threshold is enough here, while the next figure asks for a withdrawal paid
        // in at least one game.
        Add(Money, "players whose balance reached the threshold", "%", "0.0", s => s.PerPlayer((p, _) => p.ThresholdMinute != null ? 1 : 0, 100));
        Add(Money, "players paid a withdrawal", "%", "0.0", s => s.PerPlayer((_, games) => games.Any(g => g.WithdrawalsPaid > 0) ? 1 : 0, 100));

        // The player list can hold null entries, which this count and the sum of games below both
        // have to leave out.
        Count(Players, "players", s => s.Players.Count(p => p != null));
        Count(Players, "games", s => s.Players.Where(p => p != null).Sum(p => p.Games));
        Add(Players, "games per player", "games", "0.##", s => s.PerPlayer((p, _) => p.Games));
        Add(Players, "minutes played per player", "minutes", "0.#", s => s.PerPlayer((p, _) => p.Minutes));
        foreach (var (p, label) in new[] { (0.25, "a quarter"), (0.5, "half"), (0.75, "three quarters") })
        {
            double share = p;
            Add(Players, $"minutes of play until {label} of the players reached the threshold", "minutes", "0", s => s.ThresholdTime(share));
        }

        Mean(Score, "score, mean", "points", g => g.Score, "0");
        foreach (var (p, label) in new[] { (0.10, "p10"), (0.50, "median"), (0.90, "p90") })
        {
            double q = p;
            Add(Score, "score, " + label, "points", "0", s => s.GameQuantile(g => g.Score, q));
        }
        Mean(Score, "minutes per game", "minutes", g => g.PlayMinutes);
        Mean(Pieces, "pieces per game", "pieces", g => g.Pieces, "0.0");
        Add(Pieces, "pieces per game, median", "pieces", "0", s => s.GameQuantile(g => g.Pieces, 0.5));
        Mean(Pieces, "lines per game", "lines", g => g.Lines, "0.0");
        Share(Pieces, "lines in multi-line clears", g => g.MultiLines, g => g.Lines);
        // Counts clears, not lines as the share above does: one single and one double clear make 1
        // of 2 clears, 50 %, however many lines they took.
        Share(Pieces, "clears of 2 or more lines", g => g.Clears2 + g.Clears3 + g.Clears4, g => g.Clears1 + g.Clears2 + g.Clears3 + g.Clears4);
        Mean(Offers, "sets offered per game", "sets", g => g.Sets, "0.0");
        Share(Offers, "hard pieces in slot 2", g => g.HardSlot2, g => g.Sets);
        Share(Offers, "checks where no offered piece fits as it lies", g => g.NoFitAsLaid, g => g.FitChecks);
        // A whole of 1 per game makes the denominator the number of games, so 3 of 12 gives 25 %.
        // This share and the next needn't add up to 100, since a game whose End is neither value
        // counts in both denominators only.
        Share(Offers, "games ended with no piece fitting after a placement", g => g.End == "board" ? 1 : 0, _ => 1);
        Share(Offers, "games ended at the extra-rotations page", g => g.End == "page" ? 1 : 0, _ => 1);
        Mean(Rotations, "rotations spent per game", "rotations", g => g.RotationsSpent);
        Mean(Rotations, "rotations refunded per game", "rotations", g => g.RotationsRefunded);
        Mean(Rotations, "extra-rotation pages per game", "pages", g => g.ExtraRotationPages, "0.###");
        Mean(Red, "asks per game (the game's requests)", "asks", g => g.RedAsks);
        Mean(Red, "checks per game (sent to the cash service)", "checks", g => g.RedChecks);
        Mean(Red, "grants per game", "packets", g => g.RedGrants);
        Mean(Red, "packets opened per game", "packets", g => g.RedOpened);
        Mean(Red, "offers closed per game", "offers", g => g.RedClosed);
        PerMinute(Red, "packets opened per minute of play", g => g.RedOpened);
        Mean(Red, "cents credited per game", "cents", g => g.RedCents, "0");
        Mean(Ads, "rewarded videos shown per game", "videos", g => g.RewardedShown);
        Mean(Ads, "  watched for red packets", "videos", g => g.VideosOpenRed);
        Mean(Ads, "  watched for rotations (page and button)", "videos", g => g.VideosPage + g.VideosButton);
        Mean(Ads, "interstitials shown per game", "interstitials", g => g.Interstitials, "0.###");
        Mean(Ads, "banner impressions per game", "impressions", g => g.BannerImpressions);
        Mean(Ads, "native ads shown per game", "ads", g => g.NativesShown);
        // Divides by the player's sessions rather than by games, so a session with several games
        // still counts once.
        Add(Ads, "splash ads shown per session", "ads", "0.###", s => s.Ratio((_, games) => games.Sum(g => g.SplashesShown), (p, _) => p.Sessions));
        PerMinute(Ads, "rewarded videos shown per minute of play", g => g.RewardedShown);
        return f;
    }
}
