namespace BlockPuzzle.App.Sim;

/// <summary>
/// The statistics the report needs: percentiles, means with their standard errors, survival (each also with a
/// weight per player, which is how the bootstrap resamples players), normal tail probabilities and Holm's correction.
/// </summary>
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

    /// <summary>
    /// A ratio of per-player sums (Σa / Σb: a per-game mean, a share, a rate per minute) with its standard error
    /// over players (players are the independent units, their games are not), by the delta method.
    /// </summary>
    public static (double Ratio, double StdErr) RatioAndError(IReadOnlyList<double> a, IReadOnlyList<double> b)
    {
        int n = a.Count;
        double sa = a.Sum(), sb = b.Sum();
        if (n == 0 || sb == 0) return (double.NaN, double.NaN);
        double r = sa / sb;
        if (n == 1) return (r, double.NaN);
        double ss = 0;
        for (int i = 0; i < n; i++) ss += (a[i] - r * b[i]) * (a[i] - r * b[i]);
        return (r, Math.Sqrt(ss * n / (n - 1)) / sb);
    }

    /// <summary>
    /// The p-quantile of values sorted ascending, each carrying its owner's weight: the smallest value whose
    /// cumulative weight reaches p of the total (with every weight 1 this is the lower empirical quantile). NaN for none.
    /// </summary>
    public static double WeightedQuantile(double[] sorted, int[] owner, double[] weights, double p)
    {
        double total = 0;
        for (int i = 0; i < sorted.Length; i++) total += weights[owner[i]];
        if (total <= 0) return double.NaN;
        double target = p * total, sum = 0;
        for (int i = 0; i < sorted.Length; i++)
        {
            sum += weights[owner[i]];
            if (sum >= target - 1e-9 && weights[owner[i]] > 0) return sorted[i];
        }
        return sorted[^1];
    }

    /// <summary>
    /// The first time by which at least p of the players reached an event (Kaplan–Meier, players who stopped before it
    /// count until they stopped), from times sorted ascending (events before stops at one time), each with its
    /// owner's weight; NaN when the share never gets there.
    /// </summary>
    public static double WeightedTimeToReach(double[] times, bool[] reached, int[] owner, double[] weights, double p)
    {
        double atRisk = 0;
        for (int i = 0; i < times.Length; i++) atRisk += weights[owner[i]];
        double notYet = 1;
        for (int i = 0; i < times.Length; i++)
        {
            double w = weights[owner[i]];
            if (w == 0) continue;
            if (reached[i])
            {
                notYet *= 1 - w / atRisk;
                if (1 - notYet >= p - 1e-12) return times[i];
            }
            atRisk -= w;
        }
        return double.NaN;
    }

    /// <summary>The two-sided tail probability of a standard normal beyond |z|.</summary>
    public static double TwoSidedP(double z)
    {
        if (double.IsNaN(z)) return double.NaN;
        double x = Math.Abs(z) / Math.Sqrt(2);
        // erfc by its Chebyshev fit (fractional error below 1.2e-7).
        double t = 1 / (1 + 0.5 * x);
        double erfc = t * Math.Exp(-x * x - 1.26551223 + t * (1.00002368 + t * (0.37409196 + t * (0.09678418 + t * (-0.18628806
            + t * (0.27886807 + t * (-1.13520398 + t * (1.48851587 + t * (-0.82215223 + t * 0.17087277)))))))));
        return Math.Min(1, erfc);
    }

    /// <summary>
    /// Holm's step-down adjustment of p-values for testing them all at once: a difference whose adjusted p is below
    /// α is marked, and the chance of marking any difference that is not there stays at most α, whatever the
    /// dependence between the figures. NaN stays NaN and is not counted.
    /// </summary>
    public static double[] Holm(IReadOnlyList<double> p)
    {
        var order = Enumerable.Range(0, p.Count).Where(i => !double.IsNaN(p[i])).OrderBy(i => p[i]).ThenBy(i => i).ToList();
        var adjusted = Enumerable.Repeat(double.NaN, p.Count).ToArray();
        int m = order.Count;
        double running = 0;
        for (int k = 0; k < m; k++)
        {
            running = Math.Max(running, Math.Min(1, (m - k) * p[order[k]]));
            adjusted[order[k]] = running;
        }
        return adjusted;
    }
}
