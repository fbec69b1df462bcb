namespace BlockPuzzle.App.Sim;

/// <summary>
/// Confidence intervals by the bootstrap over players: the players of a family of variants (the same numbers,
/// played on the same seeds in each) are drawn with replacement, seeded, and every figure is computed again for
/// each draw; the interval is the middle 95 % of those values. A difference between two variants is computed on the
/// same draw, which keeps the pairing of the seeds. Its p-value is the normal tail beyond the difference over its
/// bootstrap standard error; every difference of the family is then adjusted together (Holm) before one is marked.
/// </summary>
public static class SimBootstrap
{
    /// <summary>The error rate the marks keep: the chance of marking any difference that is not there.</summary>
    public const double Alpha = 0.05;

    /// <summary>Estimates of every figure for every sample; the first sample is the one the others are compared with.</summary>
    public static List<SimEstimate> Run(IReadOnlyList<SimSample> samples, IReadOnlyList<SimFigure> figures, int resamples, int seed)
    {
        int slots = samples.Count == 0 ? 0 : samples.Max(s => s.Slots);
        var present = Enumerable.Range(0, slots).Where(i => samples.Any(s => i < s.Slots && s.Players[i] != null)).ToArray();
        // The draws, made once and shared by every figure: draw b gives player present[k] the weight of its draws.
        var draws = new double[resamples][];
        var random = new Random(seed);
        for (int b = 0; b < resamples; b++)
        {
            var w = new double[slots];
            for (int k = 0; k < present.Length; k++) w[present[random.Next(present.Length)]]++;
            draws[b] = w;
        }
        var ones = new double[slots];
        foreach (var i in present) ones[i] = 1;

        var rows = new SimEstimate[figures.Count][];
        Parallel.For(0, figures.Count, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, Environment.ProcessorCount / 2) }, fi =>
            rows[fi] = Estimate(figures[fi], samples, draws, ones));
        var all = rows.SelectMany(r => r).ToList();
        Adjust(all);
        return all;
    }

    static SimEstimate[] Estimate(SimFigure figure, IReadOnlyList<SimSample> samples, double[][] draws, double[] ones)
    {
        var fns = samples.Select(figure.Build).ToArray();
        var point = fns.Select(f => f(ones)).ToArray();
        var result = new SimEstimate[samples.Count];
        if (!figure.Estimated)
        {
            for (int v = 0; v < samples.Count; v++)
                result[v] = new SimEstimate { Figure = figure, Variant = samples[v].Variant, Estimate = point[v], IsBase = v == 0, Difference = v == 0 ? double.NaN : point[v] - point[0] };
            return result;
        }
        var values = new double[samples.Count][];
        for (int v = 0; v < samples.Count; v++) values[v] = new double[draws.Length];
        for (int b = 0; b < draws.Length; b++)
            for (int v = 0; v < samples.Count; v++) values[v][b] = fns[v](draws[b]);
        var (lo0, hi0) = Interval(values[0]);
        result[0] = new SimEstimate { Figure = figure, Variant = samples[0].Variant, Estimate = point[0], Low = lo0, High = hi0, IsBase = true };
        for (int v = 1; v < samples.Count; v++)
        {
            var (lo, hi) = Interval(values[v]);
            var diffs = new double[draws.Length];
            for (int b = 0; b < draws.Length; b++) diffs[b] = values[v][b] - values[0][b];
            var (dlo, dhi) = Interval(diffs);
            double d = point[v] - point[0];
            result[v] = new SimEstimate
            {
                Figure = figure, Variant = samples[v].Variant, Estimate = point[v], Low = lo, High = hi,
                Difference = d, DifferenceLow = dlo, DifferenceHigh = dhi, P = PValue(d, diffs),
            };
        }
        return result;
    }

    /// <summary>The middle 95 % of the finite values; NaN when fewer than half of the draws gave one.</summary>
    static (double Low, double High) Interval(double[] values)
    {
        var finite = values.Where(double.IsFinite).Order().ToArray();
        if (finite.Length == 0 || finite.Length < values.Length / 2) return (double.NaN, double.NaN);
        return (SimStats.Percentile(finite, 0.025), SimStats.Percentile(finite, 0.975));
    }

    /// <summary>The two-sided p of no difference: the difference over the standard deviation of its bootstrap values.</summary>
    public static double PValue(double difference, double[] bootstrapped)
    {
        if (!double.IsFinite(difference)) return double.NaN;
        var finite = bootstrapped.Where(double.IsFinite).ToList();
        if (finite.Count < Math.Max(2, bootstrapped.Length / 2)) return double.NaN;
        var (_, se) = SimStats.MeanAndError(finite);
        double sd = se * Math.Sqrt(finite.Count);
        if (sd == 0 || !double.IsFinite(sd)) return difference == 0 ? 1 : 0;
        return SimStats.TwoSidedP(difference / sd);
    }

    /// <summary>Holm's adjustment over every difference of the family, and the marks it allows.</summary>
    public static void Adjust(IReadOnlyList<SimEstimate> estimates)
    {
        var tested = estimates.Where(e => !e.IsBase && !double.IsNaN(e.P)).ToList();
        var adjusted = SimStats.Holm(tested.Select(e => e.P).ToList());
        for (int i = 0; i < tested.Count; i++)
        {
            tested[i].AdjustedP = adjusted[i];
            tested[i].Mark = adjusted[i] < Alpha ? Math.Sign(tested[i].Difference) : 0;
        }
    }
}
