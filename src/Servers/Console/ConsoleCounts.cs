/*
 * Adds up figures under a (day, label, metric) key, reads a missing key as zero, and totals over
 * the days From to To, so both bounds must be set before Total or DaysList is used.
 */
namespace BlockPuzzle.Servers.OperatorConsole;

/// <summary>The console's daily counts of a page's days, by day, A/B label ("" for none or an unknown one) and metric.</summary>
internal sealed class ConsoleCounts
{
    public readonly Dictionary<(long Day, string Label, string Metric), long> Values = new();
    public readonly SortedSet<string> Labels = new(StringComparer.Ordinal);
    /// <summary>
    /// Both ends are included: From 10 and To 12 cover three days, and a To below From covers none.
    /// </summary>
    public long From, To;

    public void Add(long day, string label, string metric, long value)
    {
        Values[(day, label, metric)] = Values.GetValueOrDefault((day, label, metric)) + value;
        Labels.Add(label);
    }

    public long Get(long day, string label, string metric) => Values.GetValueOrDefault((day, label, metric));
    public long Sum(long day, string metric) => Labels.Sum(l => Get(day, l, metric));
    public long Total(string label, string metric) { long t = 0; for (long d = From; d <= To; d++) t += Get(d, label, metric); return t; }
    public long Total(string metric) => Labels.Sum(l => Total(l, metric));
    public IEnumerable<long> DaysList() { for (long d = From; d <= To; d++) yield return d; }
}
