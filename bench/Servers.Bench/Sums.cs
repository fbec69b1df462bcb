using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Figures the checks compare, read by one statement and so from one snapshot: requests still inside the server
/// when wrk stops commit after it, between two separate reads.
/// </summary>
static class Sums
{
    public static long[] Read(Database db, params string[] queries)
    {
        string sql = "SELECT " + string.Join(", ", queries.Select(q => "COALESCE((" + q + "), 0)"));
        return db.Read(s =>
        {
            using var r = s.Sql(sql).ExecuteReader();
            r.Read();
            var values = new long[queries.Length];
            for (int i = 0; i < values.Length; i++) values[i] = Convert.ToInt64(r.GetValue(i), System.Globalization.CultureInfo.InvariantCulture);
            return values;
        });
    }
}
