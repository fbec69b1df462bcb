namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>
/// The A/B page's 95 % confidence intervals for the difference of a variant from the reference variant. A share
/// (players who reached a step of those who started) takes Newcombe's hybrid score interval (from the two Wilson
/// score intervals; sound for small counts and shares near 0 or 1). A rate per player-day (games, packets, videos)
/// takes the Wald interval of a difference of two Poisson rates, which assumes the counts of one player-day are
/// Poisson: players who differ among themselves make the true interval wider than shown.
/// </summary>
internal static class ConsoleStats
{
    public const double Z = 1.959963984540054; // two-sided 95 %

    /// <summary>The Wilson score interval of a share <paramref name="x"/> of <paramref name="n"/>.</summary>
    public static (double Low, double High) Wilson(long x, long n)
    {
        if (n <= 0) return (double.NaN, double.NaN);
        double p = x / (double)n, z2 = Z * Z;
        double centre = (p + z2 / (2 * n)) / (1 + z2 / n);
        double half = Z * Math.Sqrt(p * (1 - p) / n + z2 / (4.0 * n * n)) / (1 + z2 / n);
        return (Math.Max(0, centre - half), Math.Min(1, centre + half));
    }

    /// <summary>Difference x1/n1 − x2/n2 with Newcombe's hybrid score interval; NaN when either share has no base.</summary>
    public static (double Difference, double Low, double High) ShareDifference(long x1, long n1, long x2, long n2)
    {
        if (n1 <= 0 || n2 <= 0) return (double.NaN, double.NaN, double.NaN);
        double p1 = x1 / (double)n1, p2 = x2 / (double)n2, d = p1 - p2;
        var (l1, u1) = Wilson(x1, n1);
        var (l2, u2) = Wilson(x2, n2);
        return (d, d - Math.Sqrt((p1 - l1) * (p1 - l1) + (u2 - p2) * (u2 - p2)), d + Math.Sqrt((u1 - p1) * (u1 - p1) + (p2 - l2) * (p2 - l2)));
    }

    /// <summary>Difference of the rates c1/t1 − c2/t2 (counts over exposures) with its Wald interval under Poisson counts.</summary>
    public static (double Difference, double Low, double High) RateDifference(long c1, long t1, long c2, long t2)
    {
        if (t1 <= 0 || t2 <= 0) return (double.NaN, double.NaN, double.NaN);
        double r1 = c1 / (double)t1, r2 = c2 / (double)t2, d = r1 - r2;
        double se = Math.Sqrt(c1 / ((double)t1 * t1) + c2 / ((double)t2 * t2));
        return (d, d - Z * se, d + Z * se);
    }
}
