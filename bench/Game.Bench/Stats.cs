/*
 * Reduces a benchmark's samples to a median or 99th percentile, both through Percentile, which
 * sorts a copy, and turns Stopwatch ticks into nanoseconds.
 */
namespace BlockPuzzle.Game.Bench;

/// <summary>Order statistics of a sample (nearest rank).</summary>
static class Stats
{
    public static double Percentile(IReadOnlyList<double> values, double p)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.ToArray();
        Array.Sort(sorted);
        // Ten samples at p = 50 give rank 5, index 4.
        int rank = (int)Math.Ceiling(p / 100.0 * sorted.Length);
        return sorted[Math.Clamp(rank - 1, 0, sorted.Length - 1)];
    }

    public static double Median(IReadOnlyList<double> values) => Percentile(values, 50);
    public static double P99(IReadOnlyList<double> values) => Percentile(values, 99);

    public static double TicksToNs(long ticks) => ticks * 1e9 / System.Diagnostics.Stopwatch.Frequency;
}
