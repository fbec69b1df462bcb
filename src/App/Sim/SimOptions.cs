using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.App.Sim;

/// <summary>The balance report's settings (`blockpuzzle sim`).</summary>
public sealed class SimOptions
{
    /// <summary>A game-configuration document; each element of its configs is a variant, named by its userLabel.</summary>
    public string VariantsFile { get; set; }
    /// <summary>Players per variant; each plays a lifetime of sessions on a fresh installation.</summary>
    public int Players { get; set; } = 2000;
    /// <summary>The first player's seed; player p plays with seed + p in every variant.</summary>
    public int Seed { get; set; } = 1;
    public string OutDir { get; set; }
    public AutoplayStrategy Strategy { get; set; } = AutoplayStrategy.Greedy;
    /// <summary>Worker processes; 0: one per processor.</summary>
    public int Workers { get; set; }
    /// <summary>A player's lifetime: games in each session, sessions a day, days.</summary>
    public int GamesPerSession { get; set; } = 3;
    public int SessionsPerDay { get; set; } = 2;
    public int Days { get; set; } = 2;
    /// <summary>The cash service's settings file (threshold, packet sizes, intervals); null: its defaults.</summary>
    public string CashSettingsFile { get; set; }
    /// <summary>The ad network's revenue per thousand impressions; null: the packaged assumptions.</summary>
    public string EcpmFile { get; set; }
    /// <summary>The system language the players' game sees.</summary>
    public string Lang { get; set; } = "zh";
    /// <summary>A configuration value to play the first variant with at several values, or null.</summary>
    public SimSweep Sweep { get; set; }
    /// <summary>Players for each value of the sweep; 0: as many as <see cref="Players"/>.</summary>
    public int SweepPlayers { get; set; }
    /// <summary>Resamples of the players for the confidence intervals.</summary>
    public int Resamples { get; set; } = 1000;

    public const string StrategyNames = "greedy, random or cautious";

    public Lifetime Lifetime => new(GamesPerSession, SessionsPerDay, Days);

    public static AutoplayStrategy? ParseStrategy(string name) => name?.ToLowerInvariant() switch
    {
        "greedy" => AutoplayStrategy.Greedy,
        "random" => AutoplayStrategy.Random,
        "cautious" => AutoplayStrategy.Cautious,
        _ => null,
    };

    public static string StrategyName(AutoplayStrategy s) => s.ToString().ToLowerInvariant();

    /// <summary>Players of the sweep's every value.</summary>
    public int PlayersPerSweepValue => SweepPlayers > 0 ? SweepPlayers : Players;
}
