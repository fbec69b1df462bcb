namespace BlockPuzzle.App.Sim;

/// <summary>Everything a simulation measured, in a fixed order (variant, player, game) whatever the workers' order.</summary>
public sealed class SimResults
{
    public SimResults(SimOptions options, IReadOnlyList<string> labels)
    {
        Options = options;
        Labels = labels;
    }

    public SimOptions Options { get; }
    public IReadOnlyList<string> Labels { get; }
    public List<PlayerRecord> Players { get; } = new();
    public List<GameRecord> Games { get; } = new();
    /// <summary>The offered sets of each game, in the order of <see cref="Games"/>.</summary>
    public List<List<SetRecord>> Sets { get; } = new();
    /// <summary>Wall-clock seconds the games took, and the workers that played them (for the report's footer).</summary>
    public double Seconds { get; set; }
    public int Workers { get; set; }

    /// <summary>For each variant, the variant whose games it took (its document being the same), or −1.</summary>
    public int[] SameAs { get; set; } = Array.Empty<int>();

    /// <summary>Takes the first players of one variant, with their games, as those of another (whose document is the same).</summary>
    public void Copy(int from, int to, int players)
    {
        foreach (var p in Players.Where(p => p.Variant == from && p.Player < players).ToList())
        {
            var copy = System.Text.Json.JsonSerializer.Deserialize(System.Text.Json.JsonSerializer.Serialize(p, SimJson.Default.PlayerRecord), SimJson.Default.PlayerRecord);
            copy.Variant = to;
            Players.Add(copy);
        }
        for (int i = 0, n = Games.Count; i < n; i++)
        {
            if (Games[i].Variant != from || Games[i].Player >= players) continue;
            var copy = System.Text.Json.JsonSerializer.Deserialize(System.Text.Json.JsonSerializer.Serialize(Games[i], SimJson.Default.GameRecord), SimJson.Default.GameRecord);
            copy.Variant = to;
            Games.Add(copy);
            Sets.Add(Sets[i]);
        }
    }

    public IEnumerable<GameRecord> GamesOf(int variant) => Games.Where(g => g.Variant == variant);
    public IEnumerable<PlayerRecord> PlayersOf(int variant) => Players.Where(p => p.Variant == variant);

    /// <summary>Puts players, games and sets into their fixed order.</summary>
    public void Sort()
    {
        Players.Sort((a, b) => a.Variant != b.Variant ? a.Variant.CompareTo(b.Variant) : a.Player.CompareTo(b.Player));
        var order = Enumerable.Range(0, Games.Count)
            .OrderBy(i => Games[i].Variant).ThenBy(i => Games[i].Player).ThenBy(i => Games[i].Game).ToList();
        var games = order.Select(i => Games[i]).ToList();
        var sets = order.Select(i => Sets[i]).ToList();
        Games.Clear(); Games.AddRange(games);
        Sets.Clear(); Sets.AddRange(sets);
    }
}
