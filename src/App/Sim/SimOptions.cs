using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.App.Sim;

/// <summary>The balance report's settings (`blockpuzzle sim`).</summary>
public sealed class SimOptions
{
    /// <summary>A game-configuration document; each element of its configs is a variant, named by its userLabel.</summary>
    public string VariantsFile { get; set; }
    /// <summary>Games per variant.</summary>
    public int Games { get; set; } = 2000;
    /// <summary>The first player's seed; player p plays with seed + p in every variant.</summary>
    public int Seed { get; set; } = 1;
    public string OutDir { get; set; }
    public AutoplayStrategy Strategy { get; set; } = AutoplayStrategy.Greedy;
    /// <summary>Worker processes; 0: one per processor.</summary>
    public int Workers { get; set; }
    /// <summary>Games each simulated player (one installation) plays before the next player takes over.</summary>
    public int GamesPerPlayer { get; set; } = 50;
    /// <summary>The cash service's settings file (threshold, packet sizes, intervals); null: its defaults.</summary>
    public string CashSettingsFile { get; set; }
    /// <summary>The system language the players' game sees.</summary>
    public string Lang { get; set; } = "zh";

    public const string StrategyNames = "greedy, random or cautious";

    public static AutoplayStrategy? ParseStrategy(string name) => name?.ToLowerInvariant() switch
    {
        "greedy" => AutoplayStrategy.Greedy,
        "random" => AutoplayStrategy.Random,
        "cautious" => AutoplayStrategy.Cautious,
        _ => null,
    };

    public static string StrategyName(AutoplayStrategy s) => s.ToString().ToLowerInvariant();

    /// <summary>Players per variant, and the games of each (the last one may play fewer).</summary>
    public IEnumerable<(int Player, int Games)> Players()
    {
        int per = Math.Max(1, GamesPerPlayer);
        for (int p = 0, left = Games; left > 0; p++, left -= per) yield return (p, Math.Min(per, left));
    }
}
