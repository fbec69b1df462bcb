using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// The events of one batch and their counts per name, hour and shard, written just before the commit: on
/// PostgreSQL all rows and all counts in one command of two statements (each command there is a round trip); on
/// SQLite, where a statement costs no trip, one prepared insert per event and one count update per name and hour.
/// </summary>
internal sealed class EventBatch : IBatchWork
{
    readonly List<Row> _rows = new();
    readonly Dictionary<(string Name, long Hour, int Shard), long> _counts = new();

    readonly record struct Row(long ReceivedAt, string Name, long? Device, long? SentAt, string UserInfo, string Parameters, string AdRevenue);

    public void Add(EventUpload e, long? device, long now, int shard)
    {
        _rows.Add(new Row(now, e.Name, device, e.SentAt, e.UserInfo, e.Parameters, e.AdRevenue));
        var key = (e.Name, now / ReportStore.HourMs, shard);
        _counts[key] = _counts.GetValueOrDefault(key) + 1;
    }

    public void Write(SqlSession s)
    {
        // Counts in key order, so two processes adding to the same rows take their locks in the same order.
        var counts = _counts.OrderBy(c => c.Key.Shard).ThenBy(c => c.Key.Hour).ThenBy(c => c.Key.Name, StringComparer.Ordinal).ToList();
        if (s.Provider == DatabaseProvider.Postgres)
        {
            // Both statements in one command: one round trip for the whole batch.
            s.Sql("INSERT INTO report_events (received_at, name, device_id, sent_at, user_info, parameters, ad_revenue) " +
                  "SELECT * FROM unnest(@t::bigint[], @n::text[], @d::bigint[], @s::bigint[], @u::text[], @p::text[], @a::text[]); " +
                  "INSERT INTO report_event_hours (name, hour, shard, events) " +
                  "SELECT * FROM unnest(@cn::text[], @ch::bigint[], @ck::integer[], @cc::bigint[]) " +
                  "ON CONFLICT (name, hour, shard) DO UPDATE SET events = report_event_hours.events + excluded.events")
                .Bind("@t", _rows.Select(r => r.ReceivedAt).ToArray()).Bind("@n", _rows.Select(r => r.Name).ToArray())
                .Bind("@d", _rows.Select(r => r.Device).ToArray()).Bind("@s", _rows.Select(r => r.SentAt).ToArray())
                .Bind("@u", _rows.Select(r => r.UserInfo).ToArray()).Bind("@p", _rows.Select(r => r.Parameters).ToArray())
                .Bind("@a", _rows.Select(r => r.AdRevenue).ToArray())
                .Bind("@cn", counts.Select(c => c.Key.Name).ToArray()).Bind("@ch", counts.Select(c => c.Key.Hour).ToArray())
                .Bind("@ck", counts.Select(c => c.Key.Shard).ToArray()).Bind("@cc", counts.Select(c => c.Value).ToArray())
                .ExecuteNonQuery();
            return;
        }
        foreach (var r in _rows)
        {
            s.Sql("INSERT INTO report_events (received_at, name, device_id, sent_at, user_info, parameters, ad_revenue) " +
                  "VALUES (@t, @n, @d, @s, @u, @p, @a)")
                .Bind("@t", r.ReceivedAt).Bind("@n", r.Name).Bind("@d", r.Device).Bind("@s", r.SentAt)
                .Bind("@u", r.UserInfo).Bind("@p", r.Parameters).Bind("@a", r.AdRevenue)
                .ExecuteNonQuery();
        }
        foreach (var ((name, hour, shard), count) in counts)
        {
            s.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, @k, @c) " +
                  "ON CONFLICT (name, hour, shard) DO UPDATE SET events = report_event_hours.events + excluded.events")
                .Bind("@n", name).Bind("@h", hour).Bind("@k", shard).Bind("@c", count)
                .ExecuteNonQuery();
        }
    }
}
