namespace BlockPuzzle.App.Sim;

/// <summary>What every worker of a simulation is told once: the variants and how its players play.</summary>
public sealed class SimJob
{
    /// <summary>Each variant as a game-configuration document of its own (one element in its configs).</summary>
    public List<string> Documents { get; set; } = new();
    public string Strategy { get; set; } = "greedy";
    public string Lang { get; set; } = "zh";
    /// <summary>The cash service's settings file, or null for its defaults.</summary>
    public string CashSettingsFile { get; set; }
    /// <summary>Minutes of game time a game may take before the player is given up as stuck.</summary>
    public double StuckMinutes { get; set; } = 30;
    /// <summary>Where workers keep their players' data directories (removed as each player ends).</summary>
    public string TempRoot { get; set; }
    /// <summary>A player's lifetime: games in each session, sessions a day, days.</summary>
    public int GamesPerSession { get; set; } = 3;
    public int SessionsPerDay { get; set; } = 2;
    public int Days { get; set; } = 2;
    /// <summary>A banner on screen counts one more impression after every such stretch (the ad network's refresh).</summary>
    public double BannerRefreshSeconds { get; set; } = 30;
}

/// <summary>One player to play: a fresh installation with its seed, in one variant, for a lifetime of sessions.</summary>
public readonly record struct SimTask(int Variant, int Player, int Seed);
