namespace BlockPuzzle.App.Sim;

/// <summary>
/// One variant's players and their games, by player number, ready for estimates weighted per player: the weight
/// of player p is how often the bootstrap drew it (1 for the estimate itself). Players of the same number in two
/// variants played on the same seeds, so the bootstrap draws them together.
/// </summary>
public sealed class SimSample
{
    public SimSample(SimResults r, int variant, int slots, double[] rates)
    {
        Variant = variant;
        Label = r.Labels[variant];
        Slots = slots;
        Rates = rates;
        Players = new PlayerRecord[slots];
        Games = new List<GameRecord>[slots];
        foreach (var p in r.PlayersOf(variant)) Players[p.Player] = p;
        foreach (var g in r.GamesOf(variant)) (Games[g.Player] ??= new List<GameRecord>()).Add(g);
    }

    public int Variant { get; }
    public string Label { get; }
    /// <summary>Player numbers run from 0 to Slots − 1; a number this variant did not play has no player.</summary>
    public int Slots { get; }
    /// <summary>Revenue per thousand impressions of each ad kind for this variant.</summary>
    public double[] Rates { get; }
    public PlayerRecord[] Players { get; }
    public List<GameRecord>[] Games { get; }

    static readonly List<GameRecord> None = new();

    public IReadOnlyList<GameRecord> GamesOf(int slot) => Games[slot] ?? None;

    /// <summary>Σ num / Σ den over the players, each weighted, times scale (per-game means, shares, rates per minute, per player).</summary>
    public Func<double[], double> Ratio(Func<PlayerRecord, IReadOnlyList<GameRecord>, double> num, Func<PlayerRecord, IReadOnlyList<GameRecord>, double> den, double scale = 1)
    {
        var a = new double[Slots];
        var b = new double[Slots];
        for (int i = 0; i < Slots; i++)
        {
            if (Players[i] == null) continue;
            a[i] = num(Players[i], GamesOf(i));
            b[i] = den(Players[i], GamesOf(i));
        }
        return w =>
        {
            double sa = 0, sb = 0;
            for (int i = 0; i < a.Length; i++)
            {
                if (w[i] == 0) continue;
                sa += w[i] * a[i];
                sb += w[i] * b[i];
            }
            return sb > 0 ? sa / sb * scale : double.NaN;
        };
    }

    /// <summary>A per-game figure summed over a player's games, per game.</summary>
    public Func<double[], double> PerGame(Func<GameRecord, double> f, double scale = 1) =>
        Ratio((_, games) => games.Sum(f), (_, games) => games.Count, scale);

    /// <summary>A per-player figure, per player.</summary>
    public Func<double[], double> PerPlayer(Func<PlayerRecord, IReadOnlyList<GameRecord>, double> f, double scale = 1) =>
        Ratio(f, (_, _) => 1, scale);

    /// <summary>The p-quantile of a per-game value over all the players' games.</summary>
    public Func<double[], double> GameQuantile(Func<GameRecord, double> f, double p)
    {
        var items = new List<(double Value, int Owner)>();
        for (int i = 0; i < Slots; i++)
            if (Players[i] != null) foreach (var g in GamesOf(i)) items.Add((f(g), i));
        items.Sort((x, y) => x.Value != y.Value ? x.Value.CompareTo(y.Value) : x.Owner.CompareTo(y.Owner));
        var values = items.Select(x => x.Value).ToArray();
        var owners = items.Select(x => x.Owner).ToArray();
        return w => SimStats.WeightedQuantile(values, owners, w, p);
    }

    /// <summary>Minutes of play by which a share p of the players had reached the withdrawal threshold.</summary>
    public Func<double[], double> ThresholdTime(double p)
    {
        var items = new List<(double Time, bool Reached, int Owner)>();
        for (int i = 0; i < Slots; i++)
            if (Players[i] is { } pl) items.Add((pl.ThresholdMinute ?? pl.Minutes, pl.ThresholdMinute != null, i));
        items.Sort((x, y) => x.Time != y.Time ? x.Time.CompareTo(y.Time) : x.Reached != y.Reached ? (x.Reached ? -1 : 1) : x.Owner.CompareTo(y.Owner));
        var times = items.Select(x => x.Time).ToArray();
        var reached = items.Select(x => x.Reached).ToArray();
        var owners = items.Select(x => x.Owner).ToArray();
        return w => SimStats.WeightedTimeToReach(times, reached, owners, w, p);
    }
}
