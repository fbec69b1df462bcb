using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Reports;

/// <summary>What an operator reads from the collector's tables; every query is served by the kept counts or an index.</summary>
public static class ReportQueries
{
    /// <summary>Events of one name in one hour (hours since 1970-01-01 UTC).</summary>
    public sealed record HourCount(string Name, long Hour, long Events);

    /// <summary>Reports of one condition, newest last seen first, with the count per version and the newest report's facts.</summary>
    public sealed record ErrorGroup(long Id, string Condition, long Reports, long FirstAt, long LastAt,
                                    IReadOnlyList<VersionCount> Versions, ErrorExample Example);

    public sealed record VersionCount(string AppVersion, long Reports);

    /// <summary>One report of a group, with what its device's initial event told of the device (null fields when it never came).</summary>
    public sealed record ErrorExample(long Id, long ReceivedAt, string Package, string AppVersion, string ReportedTime, string StackTrace,
                                      string DeviceModel, string OperatingSystem, string Internet, string Channel);

    /// <summary>Events per name and hour from <paramref name="fromHour"/> to <paramref name="toHour"/> (both included).</summary>
    public static IReadOnlyList<HourCount> EventsByHour(Database db, long fromHour, long toHour) => db.Read(s =>
    {
        var list = new List<HourCount>();
        using var r = s.Sql("SELECT name, hour, SUM(events) FROM report_event_hours WHERE hour BETWEEN @f AND @t " +
                            "GROUP BY name, hour ORDER BY hour, name")
            .Bind("@f", fromHour).Bind("@t", toHour).ExecuteReader();
        while (r.Read()) list.Add(new HourCount(r.GetString(0), r.GetInt64(1), Convert.ToInt64(r.GetValue(2))));
        return list;
    });

    /// <summary>The error groups seen last, newest first.</summary>
    public static IReadOnlyList<ErrorGroup> ErrorGroups(Database db, int limit) => db.Read(s =>
    {
        var groups = new List<(long Id, string Condition, long Reports, long First, long Last, long? Example)>();
        using (var r = s.Sql("SELECT id, condition, reports, first_at, last_at, example_id FROM report_error_groups ORDER BY last_at DESC, id DESC LIMIT @n")
                   .Bind("@n", (long)limit).ExecuteReader())
        {
            while (r.Read()) groups.Add((r.GetInt64(0), r.GetString(1), r.GetInt64(2), r.GetInt64(3), r.GetInt64(4), r.IsDBNull(5) ? null : r.GetInt64(5)));
        }
        var result = new List<ErrorGroup>(groups.Count);
        foreach (var g in groups)
        {
            var versions = new List<VersionCount>();
            using (var r = s.Sql("SELECT app_version, reports FROM report_error_versions WHERE group_id = @g ORDER BY reports DESC, app_version")
                       .Bind("@g", g.Id).ExecuteReader())
            {
                while (r.Read()) versions.Add(new VersionCount(r.GetString(0), r.GetInt64(1)));
            }
            ErrorExample example = null;
            if (g.Example != null)
            {
                // The newest description of the reporting device (a UDID may have sent several initial events).
                using var r = s.Sql("SELECT e.id, e.received_at, e.package, e.app_version, e.reported_time, e.stack_trace, " +
                                    "d.device_model, d.operating_system, d.internet, d.channel FROM report_errors e " +
                                    "LEFT JOIN report_devices d ON d.id = (SELECT id FROM report_devices WHERE udid_hash = e.udid_hash ORDER BY described_at DESC LIMIT 1) " +
                                    "WHERE e.id = @e")
                    .Bind("@e", g.Example.Value).ExecuteReader();
                if (r.Read())
                    example = new ErrorExample(r.GetInt64(0), r.GetInt64(1), r.GetString(2), r.GetString(3), r.GetString(4), r.GetString(5),
                        Text(r, 6), Text(r, 7), Text(r, 8), Text(r, 9));
            }
            result.Add(new ErrorGroup(g.Id, g.Condition, g.Reports, g.First, g.Last, versions, example));
        }
        return result;
    });

    static string Text(System.Data.Common.DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
