using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Reports;

/// <summary>
/// The events of one batch and their counts per name, hour and shard, written just before the commit: on
/// PostgreSQL all rows and all counts in one command of two statements (each command there is a round trip); on
/// SQLite, where a statement costs no trip, prepared inserts of many rows each and one count update per name and hour.
/// </summary>
internal sealed class EventBatch : IBatchWork
{
    readonly List<Row> _rows = new();
    readonly Dictionary<(string Name, long Hour, int Shard), long> _counts = new();

    readonly record struct Row(long ReceivedAt, string Name, long? Device, long? SentAt, string UserInfo, string Parameters, string AdRevenue);

    static readonly int[] InsertSizes = { 32, 8, 1 };
    static readonly string[] InsertTexts = InsertSizes.Select(MakeInsert).ToArray();

    static string InsertText(int size) => InsertTexts[Array.IndexOf(InsertSizes, size)];

    static string MakeInsert(int rows)
    {
        var text = new System.Text.StringBuilder("INSERT INTO report_events (received_at, name, device_id, sent_at, user_info, parameters, ad_revenue) VALUES ");
        for (int i = 0; i < rows; i++)
        {
            if (i > 0) text.Append(", ");
            text.Append('(');
            for (int c = 0; c < 7; c++) text.Append(c > 0 ? ", @v" : "@v").Append(i * 7 + c);
            text.Append(')');
        }
        return text.ToString();
    }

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
        // Many rows per statement (a statement's fixed cost is most of an event's), in a few fixed sizes so that each
        // size is one prepared statement of the connection; parameters set by their place, not looked up by name.
        int at = 0;
        foreach (int size in InsertSizes)
        {
            for (; _rows.Count - at >= size; at += size)
            {
                var insert = s.Sql(InsertText(size));
                var p = insert.Parameters;
                if (p.Count == 0)
                {
                    for (int i = 0; i < size * 7; i++)
                    {
                        var parameter = insert.CreateParameter();
                        parameter.ParameterName = "@v" + i.ToString(System.Globalization.CultureInfo.InvariantCulture);
                        p.Add(parameter);
                    }
                }
                for (int i = 0; i < size; i++)
                {
                    var r = _rows[at + i];
                    int k = i * 7;
                    p[k].Value = r.ReceivedAt;
                    p[k + 1].Value = (object)r.Name ?? DBNull.Value;
                    p[k + 2].Value = r.Device is { } d ? d : DBNull.Value;
                    p[k + 3].Value = r.SentAt is { } t ? t : DBNull.Value;
                    p[k + 4].Value = (object)r.UserInfo ?? DBNull.Value;
                    p[k + 5].Value = (object)r.Parameters ?? DBNull.Value;
                    p[k + 6].Value = (object)r.AdRevenue ?? DBNull.Value;
                }
                insert.ExecuteNonQuery();
            }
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
