/*
 * Gathers what the pictures need of one variant, entirely in the constructor. It picks out the
 * variant's games together with their sets, sorts the values per game, groups the sets into
 * stretches of pieces placed, and passes the players' threshold times to SimStats for a curve.
 * SimCsv reads the stretches from here too.
 */
namespace BlockPuzzle.App.Sim;

/// <summary>What the pictures show of one variant, from its games and players (the table's figures are <see cref="SimFigureTable"/>).</summary>
public sealed class SimFigures
{
    /// <summary>Stretches of pieces placed in a game, as the hard table steps (after 15, 30, … pieces).</summary>
    public const int HardStretch = 15;
    /// <summary>
    /// Ten stretches of 15 and an open last one: 0–15, 16–30 and so on to 136–150, then 151 and
    /// more.
    /// </summary>
    public const int HardStretches = 11;

    public int Variant { get; }
    public int GameCount { get; }
    public int PlayerCount { get; }
    public double[] Scores { get; }
    public double[] Pieces { get; }
    public double[] Lines { get; }
    public List<(int From, int To, int Sets, double Share0, double Share1, double Share2)> HardBuckets { get; } = new();
    /// <summary>Share of players whose balance reached the threshold, over minutes of play.</summary>
    public List<(double Time, double Reached)> Threshold { get; }
    public IReadOnlyList<GameRecord> Games { get; }
    public IReadOnlyList<PlayerRecord> PlayerRecords { get; }
    public double PlayMinutes { get; }

    public SimFigures(SimResults r, int variant)
    {
        Variant = variant;
        var games = new List<GameRecord>();
        var sets = new List<SetRecord>();
        // Sets[i] belongs to Games[i], so the two lists must stay parallel.
        for (int i = 0; i < r.Games.Count; i++)
            if (r.Games[i].Variant == variant) { games.Add(r.Games[i]); sets.AddRange(r.Sets[i]); }
        Games = games;
        PlayerRecords = r.PlayersOf(variant).ToList();
        GameCount = games.Count;
        PlayerCount = PlayerRecords.Count;
        // The arrays are sorted independently, so one index in Scores, Pieces and Lines doesn't
        // point to the same game.
        Scores = games.Select(g => (double)g.Score).Order().ToArray();
        Pieces = games.Select(g => (double)g.Pieces).Order().ToArray();
        Lines = games.Select(g => (double)g.Lines).Order().ToArray();
        // Sums SpanMinutes, not the games' field that is also called PlayMinutes.
        PlayMinutes = games.Sum(g => g.SpanMinutes);
        for (int b = 0; b < HardStretches; b++)
        {
            int from = b * HardStretch + (b == 0 ? 0 : 1), to = b == HardStretches - 1 ? int.MaxValue : (b + 1) * HardStretch;
            var inside = sets.Where(s => s.Pieces >= from && s.Pieces <= to).ToList();
            // Skipping an empty stretch avoids 0 / 0; it also means that an index into HardBuckets
            // isn't a stretch number.
            if (inside.Count == 0) continue;
            double n = inside.Count;
            HardBuckets.Add((from, to, inside.Count, inside.Count(s => s.Hard0) / n, inside.Count(s => s.Hard1) / n, inside.Count(s => s.Hard2) / n));
        }
        // Players who didn't reach the threshold are passed with the minutes they played, so they
        // count as observed up to that point and not as missing.
        Threshold = SimStats.ReachedOverTime(
            PlayerRecords.Where(p => p.ThresholdMinute != null).Select(p => p.ThresholdMinute.Value),
            PlayerRecords.Where(p => p.ThresholdMinute == null).Select(p => p.Minutes));
    }
}
