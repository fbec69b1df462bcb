namespace BlockPuzzle.App.Sim;

/// <summary>
/// The money of a game, both ways: what the ads shown earned (impressions of each kind times its revenue per
/// thousand), and what the cash service credited and paid out. Amounts are in the cash service's currency units.
/// </summary>
public static class SimMoney
{
    /// <summary>Impressions of a kind in a game.</summary>
    public static int Impressions(GameRecord g, AdKind kind) => kind switch
    {
        AdKind.RewardedVideo => g.RewardedShown,
        AdKind.Interstitial => g.Interstitials,
        AdKind.Banner => g.BannerImpressions,
        AdKind.Native => g.NativesShown,
        AdKind.Splash => g.SplashesShown,
        _ => 0,
    };

    /// <summary>What the game's ads of a kind earned, at rates per thousand impressions in <see cref="AdKind"/> order.</summary>
    public static double Revenue(GameRecord g, AdKind kind, double[] rates) => Impressions(g, kind) * rates[(int)kind] / 1000.0;

    /// <summary>What all the game's ads earned.</summary>
    public static double Revenue(GameRecord g, double[] rates)
    {
        double sum = 0;
        foreach (var kind in Enum.GetValues<AdKind>()) sum += Revenue(g, kind, rates);
        return sum;
    }

    public static double Credited(GameRecord g) => g.RedCents / 100.0;
    public static double Paid(GameRecord g) => g.PaidCents / 100.0;

    /// <summary>What the game left the maker: the ads' revenue less the cash paid out (credited cash still owed is no cost yet).</summary>
    public static double Margin(GameRecord g, double[] rates) => Revenue(g, rates) - Paid(g);
}
