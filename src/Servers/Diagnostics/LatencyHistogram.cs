using System.Diagnostics;

namespace BlockPuzzle.Servers.Diagnostics;

/// <summary>
/// Durations counted in 0.1 ms steps up to 100 ms (longer ones in the last step); safe from any thread and cheap
/// enough for every request. Reports read percentiles from a snapshot, or from the difference of two.
/// </summary>
public sealed class LatencyHistogram
{
    const double StepMs = 0.1;
    readonly long[] _counts = new long[1001];

    /// <summary>Counts the time since <paramref name="startTimestamp"/> (a <see cref="Stopwatch"/> timestamp).</summary>
    public void RecordSince(long startTimestamp)
    {
        double ms = Stopwatch.GetElapsedTime(startTimestamp).TotalMilliseconds;
        Interlocked.Increment(ref _counts[Math.Min(_counts.Length - 1, (int)(ms / StepMs))]);
    }

    public long[] Snapshot() => _counts.Select(c => Interlocked.Read(ref c)).ToArray();

    /// <summary>The duration (upper edge of its step) under which <paramref name="percent"/> % of the counted ones lie.</summary>
    public static double Percentile(long[] after, long[] before, double percent)
    {
        long total = 0;
        for (int i = 0; i < after.Length; i++) total += after[i] - (before?[i] ?? 0);
        if (total == 0) return 0;
        long target = (long)Math.Ceiling(total * percent / 100), seen = 0;
        for (int i = 0; i < after.Length; i++)
        {
            seen += after[i] - (before?[i] ?? 0);
            if (seen >= target) return (i + 1) * StepMs;
        }
        return after.Length * StepMs;
    }

    public static long Count(long[] after, long[] before) => after.Select((c, i) => c - (before?[i] ?? 0)).Sum();
}
