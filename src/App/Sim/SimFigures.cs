/*
 * Boils a simulation's raw records down to the numbers of one variant, then lines several variants
 * up as table rows. The constructor does the filtering, sorting and bucketing once, and nothing is
 * recomputed afterwards, so the records must be complete before it runs. Rows takes a list of
 * these objects and turns it into rows with one value per variant, in the order of that list.
 * SimReport builds the list with the variant number as the position, and both its table and
 * SimPlots read from it, so table and pictures rest on the same numbers.
 */
namespace BlockPuzzle.App.Sim;

/// <summary>The figures of one variant, from its games and players.</summary>
public sealed class SimFigures
{
    /// <summary>Stretches of pieces placed in a game, as the hard table steps (after 15, 30, … pieces).</summary>
    public const int HardStretch = 15;
    /// <summary>
    /// The last stretch is open-ended: with 11 stretches of 15 it takes in sets offered after 151
    /// or more pieces.
    /// </summary>
    public const int HardStretches = 11;

    public int Variant { get; }
    public int GameCount { get; }
    public int PlayerCount { get; }
    /// <summary>
    /// Sorted ascending, as are Pieces and Lines, and in that form handed to SimStats.Percentile.
    /// The position in these arrays therefore says nothing about which game a value came from; use
    /// Games for that.
    /// </summary>
    public double[] Scores { get; }
    public double[] Pieces { get; }
    public double[] Lines { get; }
    /// <summary>
    /// Bounds are inclusive on both ends, shares run from 0 to 1, and the open last stretch has To
    /// = int.MaxValue. Stretches without a set are left out, so an index here is not a stretch
    /// number.
    /// </summary>
    public List<(int From, int To, int Sets, double Share0, double Share1, double Share2)> HardBuckets { get; } = new();
    /// <summary>Share of players whose balance reached the threshold, over minutes of play.</summary>
    public List<(double Time, double Reached)> Threshold { get; }
    public IReadOnlyList<GameRecord> Games { get; }
    public IReadOnlyList<PlayerRecord> PlayerRecords { get; }
    /// <summary>
    /// The sum of the games' SpanMinutes, not of their PlayMinutes, which only feed the "minutes
    /// per game" row. It is the divisor of the per-minute figures here and in SimPlots.
    /// </summary>
    public double PlayMinutes { get; }

    public SimFigures(SimResults r, int variant)
    {
        Variant = variant;
        var games = new List<GameRecord>();
        var sets = new List<SetRecord>();
        // r.Sets runs parallel to r.Games: entry i holds the sets of game i. SetRecords are picked
        // through their game's variant, so the two lists must keep the same order.
        for (int i = 0; i < r.Games.Count; i++)
            if (r.Games[i].Variant == variant) { games.Add(r.Games[i]); sets.AddRange(r.Sets[i]); }
        Games = games;
        PlayerRecords = r.PlayersOf(variant).ToList();
        GameCount = games.Count;
        PlayerCount = PlayerRecords.Count;
        Scores = games.Select(g => (double)g.Score).Order().ToArray();
        Pieces = games.Select(g => (double)g.Pieces).Order().ToArray();
        Lines = games.Select(g => (double)g.Lines).Order().ToArray();
        PlayMinutes = games.Sum(g => g.SpanMinutes);
        for (int b = 0; b < HardStretches; b++)
        {
            // Only the first stretch starts on a multiple of 15, so that a set offered at 0 pieces
            // is counted and no count falls into two stretches. b = 0 gives 0 to 15, b = 1 gives
            // 16 to 30, and b = 10 gives 151 to int.MaxValue.
            int from = b * HardStretch + (b == 0 ? 0 : 1), to = b == HardStretches - 1 ? int.MaxValue : (b + 1) * HardStretch;
            var inside = sets.Where(s => s.Pieces >= from && s.Pieces <= to).ToList();
            if (inside.Count == 0) continue;
            // A double, so that the shares below are not cut to 0 by integer division.
            double n = inside.Count;
            HardBuckets.Add((from, to, inside.Count, inside.Count(s => s.Hard0) / n, inside.Count(s => s.Hard1) / n, inside.Count(s => s.Hard2) / n));
        }
        // Players who never reached the threshold are passed separately with the minutes they
        // played, rather than dropped. They count as not having reached it for as long as they
        // were observed.
        Threshold = SimStats.ReachedOverTime(
            PlayerRecords.Where(p => p.ThresholdMinute != null).Select(p => p.ThresholdMinute.Value),
            PlayerRecords.Where(p => p.ThresholdMinute == null).Select(p => p.Minutes));
    }

    /// <summary>One line of the figures' table: a value (and, for a mean or share, its standard error) per variant.</summary>
    public sealed record Row(string Section, string Name, string Unit, IReadOnlyList<double?> Values, IReadOnlyList<double?> Errors, string Format = "0.##");

    /// <summary>
    /// Rows of one section must stay next to each other, because the HTML table starts a new
    /// heading whenever the section changes. Values and Errors follow the order of v.
    /// </summary>
    public static List<Row> Rows(IReadOnlyList<SimFigures> v)
    {
        var rows = new List<Row>();
        // Takes one value per game, so a short game weighs as much as a long one, and the spread
        // between games gives the standard error.
        Row Mean(string section, string name, string unit, Func<GameRecord, double> f, string format = "0.##")
        {
            var stats = v.Select(x => SimStats.MeanAndError(x.Games.Select(f).ToList())).ToList();
            return new Row(section, name, unit, stats.Select(s => (double?)s.Mean).ToList(), stats.Select(s => (double?)s.StdErr).ToList(), format);
        }
        // Divides totals over all games rather than averaging per-game ratios. With 2 of 10 lines
        // in one game and 30 of 40 in another, the lines share is 32 / 50 = 64 %, not the 47.5 %
        // that the two ratios average to. Share and error are scaled to percent here, so f returns
        // plain counts.
        Row Share(string section, string name, Func<SimFigures, (double K, double N)> f)
        {
            var stats = v.Select(x => { var (k, n) = f(x); return SimStats.Share(k, n); }).ToList();
            return new Row(section, name, "%", stats.Select(s => (double?)(s.Share * 100)).ToList(), stats.Select(s => (double?)(s.StdErr * 100)).ToList(), "0.0");
        }
        // Leaves the errors null, which makes SimReport show the difference without testing it.
        Row Plain(string section, string name, string unit, Func<SimFigures, double?> f, string format = "0.##") =>
            new(section, name, unit, v.Select(f).ToList(), v.Select(_ => (double?)null).ToList(), format);
        // Also a ratio of totals, so long games weigh more. Without any play time the value is
        // null and the report prints a dash instead of dividing by zero.
        Row PerMinute(string section, string name, Func<GameRecord, double> f) =>
            Plain(section, name, "per minute", x => x.PlayMinutes > 0 ? x.Games.Sum(f) / x.PlayMinutes : null, "0.###");

        const string S = "Score", P = "Pieces and lines", H = "Offers", R = "Rotations", C = "Red packets", A = "Ads", T = "Withdrawal";
        rows.Add(Plain(S, "games", "", x => x.GameCount, "0"));
        rows.Add(Mean(S, "score, mean", "points", g => g.Score, "0"));
        foreach (var (p, label) in new[] { (0.10, "p10"), (0.25, "p25"), (0.50, "median"), (0.75, "p75"), (0.90, "p90"), (0.99, "p99") })
            rows.Add(Plain(S, "score, " + label, "points", x => SimStats.Percentile(x.Scores, p), "0"));
        rows.Add(Mean(S, "minutes per game", "minutes", g => g.PlayMinutes));
        rows.Add(Mean(P, "pieces per game", "pieces", g => g.Pieces, "0.0"));
        rows.Add(Plain(P, "pieces per game, median", "pieces", x => SimStats.Percentile(x.Pieces, 0.5), "0"));
        rows.Add(Mean(P, "lines per game", "lines", g => g.Lines, "0.0"));
        rows.Add(Plain(P, "lines per game, median", "lines", x => SimStats.Percentile(x.Lines, 0.5), "0"));
        rows.Add(Share(P, "lines in multi-line clears", x => (x.Games.Sum(g => g.MultiLines), x.Games.Sum(g => g.Lines))));
        rows.Add(Share(P, "clears of 2 or more lines", x => (x.Games.Sum(g => g.Clears2 + g.Clears3 + g.Clears4), x.Games.Sum(g => g.Clears1 + g.Clears2 + g.Clears3 + g.Clears4))));
        rows.Add(Mean(H, "sets offered per game", "sets", g => g.Sets, "0.0"));
        for (int k = 0; k < 3; k++)
        {
            int slot = k;
            // Divides by sets offered, since a set has one piece in each slot; the result is the
            // share of sets with a hard piece there.
            rows.Add(Share(H, $"hard pieces in slot {slot}", x => (x.Games.Sum(g => slot == 0 ? g.HardSlot0 : slot == 1 ? g.HardSlot1 : g.HardSlot2), x.Games.Sum(g => g.Sets))));
        }
        rows.Add(Share(H, "checks where no offered piece fits as it lies", x => (x.Games.Sum(g => g.NoFitAsLaid), x.Games.Sum(g => g.FitChecks))));
        rows.Add(Mean(H, "such checks per game", "checks", g => g.NoFitAsLaid));
        rows.Add(Share(H, "games ended with no piece fitting after a placement", x => (x.Games.Count(g => g.End == "board"), x.GameCount)));
        rows.Add(Share(H, "games ended by an unplayable new set", x => (x.Games.Count(g => g.End == "offer"), x.GameCount)));
        rows.Add(Share(H, "games ended at the extra-rotations page", x => (x.Games.Count(g => g.End == "page"), x.GameCount)));
        rows.Add(Mean(R, "rotations spent per game", "rotations", g => g.RotationsSpent));
        rows.Add(Mean(R, "rotations refunded per game", "rotations", g => g.RotationsRefunded));
        rows.Add(Mean(R, "extra-rotation pages per game", "pages", g => g.ExtraRotationPages, "0.###"));
        rows.Add(Mean(C, "asks per game (the game's requests)", "asks", g => g.RedAsks));
        rows.Add(Mean(C, "checks per game (sent to the cash service)", "checks", g => g.RedChecks));
        rows.Add(Mean(C, "grants per game", "packets", g => g.RedGrants));
        rows.Add(Mean(C, "packets opened per game", "packets", g => g.RedOpened));
        rows.Add(Mean(C, "offers closed per game", "offers", g => g.RedClosed));
        rows.Add(PerMinute(C, "checks per minute of play", g => g.RedChecks));
        rows.Add(PerMinute(C, "grants per minute of play", g => g.RedGrants));
        rows.Add(PerMinute(C, "packets opened per minute of play", g => g.RedOpened));
        rows.Add(Mean(C, "cents credited per game", "cents", g => g.RedCents, "0"));
        rows.Add(Mean(A, "rewarded videos per game", "videos", g => g.Videos, "0.##"));
        // The leading spaces mark a part of the row above; the HTML table trims them.
        rows.Add(Mean(A, "  for red packets", "videos", g => g.VideosOpenRed, "0.##"));
        rows.Add(Mean(A, "  for rotations (page and button)", "videos", g => g.VideosPage + g.VideosButton, "0.##"));
        rows.Add(Mean(A, "interstitials per game", "interstitials", g => g.Interstitials, "0.###"));
        rows.Add(PerMinute(A, "rewarded videos per minute of play", g => g.Videos));
        rows.Add(Plain(T, "players", "", x => x.PlayerCount, "0"));
        rows.Add(Share(T, "players whose balance reached the threshold", x => (x.PlayerRecords.Count(p => p.ThresholdMinute != null), x.PlayerCount)));
        // Reads the time off the Threshold curve instead of sorting the players who got there, so
        // players who stopped early are taken into account.
        foreach (var (p, label) in new[] { (0.25, "quarter of players"), (0.5, "half of players"), (0.75, "three quarters of players") })
            rows.Add(Plain(T, "minutes of play until " + label + " reached it", "minutes", x => SimStats.TimeToReach(x.Threshold, p), "0"));
        // Average throws on an empty sequence, hence the test on the player count.
        rows.Add(Plain(T, "minutes played per player", "minutes", x => x.PlayerCount > 0 ? x.PlayerRecords.Average(p => p.Minutes) : null, "0"));
        return rows;
    }
}
