namespace BlockPuzzle.App.Sim;

/// <summary>The few statistics the report needs: percentiles, means with their standard errors, survival.</summary>
public static class SimStats
{
    /// <summary>The p-quantile (0 … 1) of sorted values by linear interpolation between ranks; NaN for none.</summary>
    public static double Percentile(IReadOnlyList<double> sorted, double p)
    {
        if (sorted.Count == 0) return double.NaN;
        double rank = p * (sorted.Count - 1);
        int lo = (int)Math.Floor(rank), hi = (int)Math.Ceiling(rank);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (rank - lo);
    }

    public static (double Mean, double StdErr) MeanAndError(IReadOnlyList<double> values)
    {
        int n = values.Count;
        if (n == 0) return (double.NaN, double.NaN);
        double mean = values.Average();
        if (n == 1) return (mean, double.NaN);
        double ss = 0;
        foreach (var v in values) ss += (v - mean) * (v - mean);
        return (mean, Math.Sqrt(ss / (n - 1) / n));
    }

    /// <summary>A share k of n with its binomial standard error.</summary>
    public static (double Share, double StdErr) Share(double k, double n) =>
        n <= 0 ? (double.NaN, double.NaN) : (k / n, Math.Sqrt(Math.Max(k / n * (1 - k / n), 0) / n));

    /// <summary>
    /// The share of players who reached an event by each time, from times of reaching it and times of players who
    /// stopped before it (Kaplan–Meier): steps at every time an event happened, as (time, share reached).
    /// </summary>
    public static List<(double Time, double Reached)> ReachedOverTime(IEnumerable<double> reached, IEnumerable<double> stoppedBefore)
    {
        var items = reached.Select(t => (T: t, Event: true)).Concat(stoppedBefore.Select(t => (T: t, Event: false)))
            .OrderBy(x => x.T).ThenBy(x => x.Event ? 0 : 1).ToList();
        var steps = new List<(double, double)> { (0, 0) };
        double notYet = 1;
        int atRisk = items.Count;
        foreach (var x in items)
        {
            if (x.Event)
            {
                notYet *= 1 - 1.0 / atRisk;
                steps.Add((x.T, 1 - notYet));
            }
            atRisk--;
        }
        return steps;
    }

    /// <summary>The first time at which the reached share is at least p, or null when it never gets there.</summary>
    public static double? TimeToReach(List<(double Time, double Reached)> steps, double p)
    {
        foreach (var (t, r) in steps) if (r >= p - 1e-12 && r > 0) return t;
        return null;
    }

    /// <summary>True when two means differ by more than twice the standard error of their difference (about 95 %).</summary>
    public static bool Differ(double a, double ea, double b, double eb)
    {
        if (!double.IsFinite(a) || !double.IsFinite(b) || !double.IsFinite(ea) || !double.IsFinite(eb)) return false;
        double se = Math.Sqrt(ea * ea + eb * eb);
        return se > 0 ? Math.Abs(a - b) > 1.96 * se : a != b;
    }
}
