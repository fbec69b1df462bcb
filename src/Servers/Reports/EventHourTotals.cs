using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Reports;

/// <summary>The events of one batch counted per name, hour and shard, added to the hourly counts once, before the commit.</summary>
internal sealed class EventHourTotals : IBatchTotals
{
    readonly Dictionary<(string Name, long Hour, int Shard), long> _counts = new();

    public void Add(string name, long hour, int shard) =>
        _counts[(name, hour, shard)] = _counts.GetValueOrDefault((name, hour, shard)) + 1;

    public void Write(SqlSession session)
    {
        // In key order, so two processes adding to the same rows take their locks in the same order.
        foreach (var ((name, hour, shard), count) in _counts.OrderBy(c => c.Key.Shard).ThenBy(c => c.Key.Hour).ThenBy(c => c.Key.Name, StringComparer.Ordinal))
        {
            session.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, @k, @c) " +
                        "ON CONFLICT (name, hour, shard) DO UPDATE SET events = report_event_hours.events + excluded.events")
                .Bind("@n", name).Bind("@h", hour).Bind("@k", shard).Bind("@c", count)
                .ExecuteNonQuery();
        }
    }
}
