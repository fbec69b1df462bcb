using System.Diagnostics;
using BlockPuzzle.Servers.Diagnostics;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Logins among a million players: that many players (and their cash accounts) are put straight into the database,
/// as a service with that many players would hold them, then wrk logs them in, each device once, so every login
/// finds its player by the device's digest (no cached number) and notes the visit: a write committed before its
/// reply. Prints the plan the database chose for that lookup: an index search, not a scan of the table.
/// </summary>
internal static class LoginReport
{
    const string Package = "com.bench.blockpuzzle";

    public static int Run(ReferenceServerHandle server, DeviceKey key, string dir, string script, int warmSeconds, int runSeconds, int players, string suffix)
    {
        var db = server.Database;
        var sw = Stopwatch.StartNew();
        var udids = new string[players];
        for (int i = 0; i < players; i++) udids[i] = $"login-{i:D7}-{Guid.NewGuid():N}";
        Insert(db, key, udids);
        ServerReport.SettleLog(db);
        long total = Scalar(db, "SELECT COUNT(*) FROM players");
        Console.WriteLine($"# {players} players added in {sw.Elapsed.TotalSeconds:F1} s ({total} in the database); load {Figures.Load()}");
        Console.WriteLine("# the login's lookup: " + Plan(db));

        // The warm-up logs in the last twentieth, the run the rest: no run login finds its device's number cached.
        int warmCount = Math.Max(1, players / 20);
        var warmFile = Path.Combine(dir, "login-warm.txt");
        var runFile = Path.Combine(dir, "login-run.txt");
        File.WriteAllLines(warmFile, udids[^warmCount..]);
        File.WriteAllLines(runFile, udids[..^warmCount]);
        udids = null;
        GC.Collect(); // the million names and digests made here are no garbage of the servers'
        const string body = "{\"device\":\"android\",\"appversion\":\"1.0\"}\\0\\0\\0\\0";
        string url = server.CashBaseUrl + "/login/v2";
        Wrk.Run(url, script, warmSeconds, "/cash/login/v2", warmFile, body);
        long since = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        var handlerBefore = server.CashEndpoints.Latency.Snapshot();
        var gc = GcWindow.Start();
        var run = Wrk.Run(url, script, runSeconds, "/cash/login/v2", runFile, body);
        Console.WriteLine("# login run: " + gc.Describe(run.Requests));
        if (run.Errors > 0 || run.Non2xx > 0) Console.WriteLine($"# login: {run.Errors} socket errors, {run.Non2xx} answers other than 2xx");
        long seen = db.Read(s => s.Sql("SELECT COUNT(*) FROM players WHERE last_seen_at >= @t AND app_version = '1.0'").Bind("@t", since).ScalarInt64() ?? 0);
        Figures.Print("login_p99_ms_1m_players" + suffix, run.P99Ms, "ms");
        Figures.Print("login_rps_1m_players" + suffix, run.Rps, "req/s");
        Figures.Print("login_p50_ms_1m_players" + suffix, run.P50Ms, "ms");
        Figures.Print("login_server_p99_ms_1m_players" + suffix, LatencyHistogram.Percentile(server.CashEndpoints.Latency.Snapshot(), handlerBefore, 99), "ms");
        // Each request of the run is another device (until the list comes round again): each noted its player's visit.
        long devices = players - warmCount;
        Console.WriteLine($"# {run.Requests} logins of {devices} devices; {seen} players' visits noted");
        // wrk counts the answers it read; the server may have answered up to one more per connection at the end of
        // the run, and of the warm-up, whose last logins may land just after the run started. Each of wrk's four
        // threads goes round its own quarter of the devices, so a thread ahead of the others (a loaded machine) comes
        // round to its first devices again: at least a quarter of the devices, or every request, is a new visit.
        bool ok = run.Requests > 0 && run.Non2xx == 0 && seen >= Math.Min(run.Requests, devices / 4) && seen <= Math.Min(run.Requests + 64, devices) + 64;
        if (!ok) Console.WriteLine($"# MISMATCH: {seen} players seen for {run.Requests} logins");
        return ok ? 0 : 1;
    }

    /// <summary>The players and their accounts, as a service's own first logins would have made them.</summary>
    static void Insert(Database db, DeviceKey key, string[] udids)
    {
        const int Chunk = 50_000;
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 86_400_000;
        for (int from = 0; from < udids.Length; from += Chunk)
        {
            var hashes = udids.Skip(from).Take(Chunk).Select(key.HashDevice).ToArray();
            db.Writes.Submit(0, s =>
            {
                long before = s.Sql("SELECT COALESCE(MAX(id), 0) FROM players").ScalarInt64() ?? 0;
                if (s.Provider == DatabaseProvider.Postgres)
                {
                    s.Sql("INSERT INTO players (game_package, device_hash, created_at, last_seen_at) SELECT @g, h, @t, @t FROM unnest(@h::bytea[]) AS h")
                        .Bind("@g", Package).Bind("@t", now).Bind("@h", hashes).ExecuteNonQuery();
                }
                else
                {
                    var insert = s.Sql("INSERT INTO players (game_package, device_hash, created_at, last_seen_at) VALUES (@g, @h, @t, @t)");
                    foreach (var h in hashes) insert.Bind("@g", Package).Bind("@t", now).Bind("@h", h).ExecuteNonQuery();
                }
                s.Sql("INSERT INTO cash_accounts (player_id) SELECT id FROM players WHERE id > @b").Bind("@b", before).ExecuteNonQuery();
                return 0;
            }).GetAwaiter().GetResult();
        }
        if (db.Provider == DatabaseProvider.Postgres)
            db.Read(s => s.Sql("ANALYZE players; ANALYZE cash_accounts").ExecuteNonQuery());
    }

    /// <summary>How the database finds an account by device (the login's lookup of a device it has no number for).</summary>
    static string Plan(Database db)
    {
        var probe = new byte[32];
        return db.Read(s =>
        {
            const string lookup = "SELECT a.player_id FROM cash_accounts a JOIN players p ON p.id = a.player_id WHERE p.device_hash = @h AND p.game_package = @g";
            using var r = s.Sql((s.Provider == DatabaseProvider.Postgres ? "EXPLAIN " : "EXPLAIN QUERY PLAN ") + lookup)
                .Bind("@h", probe).Bind("@g", Package).ExecuteReader();
            var lines = new List<string>();
            while (r.Read()) lines.Add(r.GetValue(r.FieldCount - 1)?.ToString()?.Trim());
            return string.Join("; ", lines);
        });
    }

    static long Scalar(Database db, string sql) => db.Read(s => s.Sql(sql).ScalarInt64() ?? 0);
}
