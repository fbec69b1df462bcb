/*
 * Measures the servers under load by starting them in this process and driving them over loopback
 * with wrk. Run turns the arguments into a Plan and passes it to RunDatabase once per chosen
 * database, which sets up a temporary folder (and a schema on PostgreSQL), logs the devices in,
 * runs the phases and cleans up. The order of phases matters: the floor comes first because later
 * figures are divided by it, and opening packets relies on the waiting packets left by look/ad or
 * added by TopUp. Counters are read after a warm-up and again after the run, and their difference
 * is the result. Figures are shared by name through Figures, so Ratio can combine values printed
 * earlier, even by another database's run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net.Http;
using System.Text;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Diagnostics;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The servers' report: the cash and wheel services in this process on SQLite (a temporary folder on disk, every commit
/// flushed), driven by wrk over loopback with real frames from many devices, beside the framework's floor
/// (GET /health, a fixed JSON) measured in the same run. Prints `name: value unit` lines.
/// </summary>
internal static class ServerReport
{
    /// <summary>
    /// Sent by LogIn as the gamePackage header of each login.
    /// </summary>
    const string Package = "com.bench.blockpuzzle";

    /// <summary>What one report run is: its length and which databases it measures.</summary>
    internal sealed record Plan(bool Quick, int WarmSeconds, int RunSeconds, int Devices, bool DrawOnly, AllocationSampler Allocations, string[] Skip, int PgWriters = 0)
    {
        /// <summary>
        /// A phase is left out only on an exact match with an entry of --skip, which is split at
        /// commas without trimming.
        /// </summary>
        public bool Runs(string phase) => !Skip.Contains(phase);
    }

    /// <summary>
    /// Returns 2 for a bad --db, 1 when wrk is missing or a check failed, and otherwise 0. Options
    /// are found by position, so a value option given as the last argument counts as absent.
    /// </summary>
    public static async Task<int> Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        bool drawOnly = args.Contains("--draw-only"); // the floor and the wheel's draws, without the other phases
        int pgAt = Array.IndexOf(args, "--pg");
        string pg = pgAt >= 0 && pgAt + 1 < args.Length ? args[pgAt + 1] : null;
        int dbAt = Array.IndexOf(args, "--db");
        string which = dbAt >= 0 && dbAt + 1 < args.Length ? args[dbAt + 1] : "both";
        if (which is not ("sqlite" or "pg" or "both"))
        {
            Console.Error.WriteLine("servers bench: --db sqlite, pg or both");
            return 2;
        }
        // --allocations: a profile of what each run allocates, by type, from the runtime's samples
        using var sampler = args.Contains("--allocations") ? new AllocationSampler() : null;
        int secondsAt = Array.IndexOf(args, "--seconds"); // each run's length, instead of 30 s (3 s quick)
        // An explicit --seconds wins over --quick, which still shortens the rest: "--quick
        // --seconds 10" gives 10 s runs with a 1 s warm-up and 2,000 devices. Text that is no
        // whole number throws here, before anything is started.
        int seconds = secondsAt >= 0 && secondsAt + 1 < args.Length ? int.Parse(args[secondsAt + 1], CultureInfo.InvariantCulture) : quick ? 3 : 30;
        int skipAt = Array.IndexOf(args, "--skip"); // phases left out: ingest, login, pgbench, two-process (comma-separated)
        var skip = skipAt >= 0 && skipAt + 1 < args.Length ? args[skipAt + 1].Split(',') : Array.Empty<string>();
        int writersAt = Array.IndexOf(args, "--pg-writers"); // writers of a server process on PostgreSQL, instead of its default
        // Zero means that the option was not given; RunDatabase then leaves the server's own
        // number of writers in place.
        int pgWriters = writersAt >= 0 && writersAt + 1 < args.Length ? int.Parse(args[writersAt + 1], CultureInfo.InvariantCulture) : 0;
        var plan = new Plan(quick, quick ? 1 : 5, seconds, quick ? 2_000 : 20_000, drawOnly, sampler, skip, pgWriters);
        if (!Wrk.Available())
        {
            Console.Error.WriteLine("servers bench: wrk not found (apt-get install wrk)");
            return 1;
        }
        int failed = 0;
        // A null connection selects SQLite. Results are combined with |=, so a failed check on
        // SQLite is kept while PostgreSQL is still measured.
        if (which != "pg") failed |= await RunDatabase(plan, null);
        if (which == "sqlite") return failed;

        // PostgreSQL: the one given, or a private cluster of our own for the run.
        using var cluster = pg == null ? PgCluster.TryStart() : null;
        pg ??= cluster?.ConnectionString;
        // Having no PostgreSQL is a failure only when it was asked for by name; with "both" the
        // SQLite result stands.
        if (pg == null) return which == "pg" ? 1 : failed;
        failed |= await RunDatabase(plan, pg);
        // Has to come before the ratio against pgbench_grant_tps, which is looked up among the
        // figures already printed.
        if (!drawOnly && plan.Runs("pgbench")) PgbenchReport.Run(pg, quick ? 3 : 20);
        // Prints nothing after "--db pg", since cash_lookad_rps without an ending comes from the
        // SQLite run.
        Ratio("cash_lookad_pg_vs_sqlite", "cash_lookad_rps_pg", "cash_lookad_rps", 1, "x");
        Ratio("cash_lookad_pg_vs_pgbench", "cash_lookad_rps_pg", "pgbench_grant_tps", 100, "%");
        if (!drawOnly && plan.Runs("two-process")) failed |= await TwoProcessReport.Run(plan, pg);
        return failed;
    }

    /// <summary>Every phase on one database: the floor, look/ad, open, draw, ingest, login among a million players.</summary>
    static async Task<int> RunDatabase(Plan plan, string pg)
    {
        string suffix = pg != null ? "_pg" : ""; // the same figures on PostgreSQL carry this ending
        int warmSeconds = plan.WarmSeconds, runSeconds = plan.RunSeconds, devices = plan.Devices;
        var dir = Directory.CreateTempSubdirectory("bp-servers-bench-").FullName;
        // The connection as it was given is kept in admin, because pg is replaced below by one
        // bound to the new schema, and the schema is dropped through the former.
        string schema = null, admin = pg;
        if (pg != null)
        {
            // A schema of its own for the run, dropped afterwards.
            schema = "bench_" + Guid.NewGuid().ToString("N");
            PgAdmin(admin, "CREATE SCHEMA " + schema);
            // With the search path set, table names without a schema resolve inside this run's own
            // schema, so the SQL needs no prefix and other tables in the database stay out of the
            // figures.
            pg = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
        }
        try
        {
            // Every check may grant and every packet may wait: each look/ad request writes a packet.
            var settings = BenchSettings();
            // Kept as bytes because the login phase builds its DeviceKey from the same key that
            // the server gets as Base64.
            var keyBytes = System.Security.Cryptography.RandomNumberGenerator.GetBytes(32);
            // Port 0 lets the system pick a free port, so the addresses used below have to be read
            // from the started server.
            var options = new ReferenceServerOptions
            {
                Url = "http://127.0.0.1:0", DataDir = dir, CashSettings = settings, PostgresConnectionString = pg,
                WheelSettings = DrawReport.Settings(), DeviceKey = Convert.ToBase64String(keyBytes),
            };
            if (plan.PgWriters > 0) options.PostgresWriters = plan.PgWriters;
            // Declared inside the try, so the server is disposed before the finally block deletes
            // its folder and drops its schema.
            using var server = ReferenceServers.Start(options);
            var db = server.Database;
            // The durability settings are asked of the database itself, so the heading shows what
            // was in force during the run.
            var durability = db.Provider == DatabaseProvider.Sqlite
                ? $"journal {Pragma(db, "journal_mode")}, synchronous {Pragma(db, "synchronous")} (2 = FULL)"
                : $"synchronous_commit {db.Read(s => s.Sql("SHOW synchronous_commit").ExecuteScalar())}, fsync {db.Read(s => s.Sql("SHOW fsync").ExecuteScalar())}";
            Console.WriteLine($"# {db.Description}; {durability}; {Environment.ProcessorCount} cores, load {Figures.Load()}; " +
                              $"wrk 4 threads, 64 connections, {warmSeconds} s warm-up, {runSeconds} s run; {GcDescription()}" +
                              (pg != null ? $"; {options.PostgresWriters} writers" : ""));

            // The index makes the number at the end differ per device: the first ends in
            // 1700000000000, the next in 1700000000001.
            var udids = Enumerable.Range(0, devices).Select(i => $"{Guid.NewGuid()}-{1_700_000_000_000 + i}").ToArray();
            var deviceFile = Path.Combine(dir, "devices.txt");
            File.WriteAllLines(deviceFile, udids);
            // ids[i] belongs to udids[i]; the draw phase is handed both arrays.
            var ids = await LogIn(server.CashBaseUrl, udids);
            var script = Path.Combine(dir, "bench.lua");
            File.WriteAllText(script, Wrk.Script);

            var floor = Measure(server.BaseUri + "health", script, warmSeconds, runSeconds);
            Print("floor_rps" + suffix, floor.Rps, "req/s");
            Print("floor_p99_ms" + suffix, floor.P99Ms, "ms");
            // Leaves before the look/ad and open phases; the finally block still cleans up.
            if (plan.DrawOnly) return DrawReport.Run(server, udids, ids, dir, script, warmSeconds, runSeconds, floor, suffix, plan.Allocations);

            GC.Collect(); // what the logins left is no garbage of the runs'
            string lookAdUrl = server.CashBaseUrl + "/look/ad/v2";
            long txBefore = db.Writes.Transactions, writesBefore = db.Writes.Writes;
            // The warm-up's result is dropped. The baselines read after it keep its requests out
            // of the figures.
            Wrk.Run(lookAdUrl, script, warmSeconds, "/cash/look/ad/v2", deviceFile, "{\"currentPassedID\":-1}\\0\\0\\0\\0");
            long packetsAfterWarm = Scalar(db, "SELECT COUNT(*) FROM cash_grants");
            long txWarm = db.Writes.Transactions, writesWarm = db.Writes.Writes;
            var runWarm = db.Writes.RunTime; var commitWarm = db.Writes.CommitTime; var batchesWarm = db.Writes.BatchDurations(); var handlerWarm = server.CashEndpoints.Latency.Snapshot();
            // Only SQLite has these log counters; on PostgreSQL both stay zero and are not
            // printed.
            var restartsWarm = (db as SqliteDatabase)?.LogRestarts ?? 0; var restartTimeWarm = (db as SqliteDatabase)?.LogRestartTime ?? TimeSpan.Zero;
            var gc = GcWindow.Start();
            plan.Allocations?.Start();
            var lookAd = Wrk.Run(lookAdUrl, script, runSeconds, "/cash/look/ad/v2", deviceFile, "{\"currentPassedID\":-1}\\0\\0\\0\\0");
            plan.Allocations?.Report("look/ad", lookAd.Requests);
            Console.WriteLine("# look/ad run: " + gc.Describe(lookAd.Requests));
            // Rows added since the warm-up, counted in the database and not taken from wrk's
            // answers.
            long granted = Scalar(db, "SELECT COUNT(*) FROM cash_grants") - packetsAfterWarm;
            Check(lookAd, "look/ad");
            Print("cash_lookad_rps" + suffix, lookAd.Rps, "req/s");
            Print("cash_lookad_p99_ms" + suffix, lookAd.P99Ms, "ms");
            Print("cash_lookad_p50_ms" + suffix, lookAd.P50Ms, "ms");
            Print("cash_lookad_vs_floor" + suffix, lookAd.Rps / floor.Rps * 100, "%");
            // About 1 when each request wrote a packet. It can differ a little, because requests
            // still inside the server when wrk stops may commit without being counted by wrk.
            Print("cash_lookad_grants_per_request" + suffix, (double)granted / lookAd.Requests, "");
            // The lower bound of 1 keeps the divisions below defined when nothing was committed.
            // As an example, 64,000 writes in 1,000 commits print as 64 writes per commit.
            long lookAdWrites = db.Writes.Writes - writesWarm, lookAdCommits = Math.Max(1, db.Writes.Transactions - txWarm);
            Print("cash_lookad_writes_per_commit" + suffix, (double)lookAdWrites / lookAdCommits, "writes");
            Print("cash_lookad_write_us" + suffix, (db.Writes.RunTime - runWarm).TotalMicroseconds / Math.Max(1, lookAdWrites), "us");
            Print("cash_lookad_commit_ms" + suffix, (db.Writes.CommitTime - commitWarm).TotalMilliseconds / lookAdCommits, "ms");
            // The histogram keeps counting from the start, so the percentiles are taken over the
            // difference between this snapshot and the one after the warm-up.
            var batches = db.Writes.BatchDurations();
            Console.WriteLine($"# {LatencyHistogram.Count(batches, batchesWarm)} batches: median {LatencyHistogram.Percentile(batches, batchesWarm, 50):F1} ms, " +
                              $"p99 {LatencyHistogram.Percentile(batches, batchesWarm, 99):F1} ms, p99.9 {LatencyHistogram.Percentile(batches, batchesWarm, 99.9):F1} ms (transaction start to commit)");
            // Comes from the endpoints' own histogram, to be read beside wrk's p99, which is
            // measured from the client's side.
            Print("cash_lookad_server_p99_ms" + suffix, LatencyHistogram.Percentile(server.CashEndpoints.Latency.Snapshot(), handlerWarm, 99), "ms");
            if (db is SqliteDatabase sqlite)
            {
                long restarts = sqlite.LogRestarts - restartsWarm;
                Console.WriteLine($"# log restarts in the run: {restarts}, {(sqlite.LogRestartTime - restartTimeWarm).TotalMilliseconds / Math.Max(1, restarts):F2} ms each");
            }

            // Enough waiting packets for every open request of the run, whatever the rate turns out to be.
            long waiting = Scalar(db, "SELECT SUM(waiting_packets) FROM cash_accounts");
            // Three times the look/ad rate, taken as at least 1,000 req/s, over warm-up and run.
            // At 20,000 req/s and 5 + 30 s that is 2,100,000 packets; with 500,000 waiting and
            // 20,000 devices, each player gets 80 more.
            long wanted = (long)(Math.Max(lookAd.Rps, 1000) * 3 * (warmSeconds + runSeconds));
            if (waiting < wanted) TopUp(db, (int)Math.Ceiling((double)(wanted - waiting) / devices));
            SettleLog(db);
            string openUrl = server.CashBaseUrl + "/cash/v2";
            Wrk.Run(openUrl, script, warmSeconds, "/cash/cash/v2", deviceFile, "{}\\0\\0\\0\\0");
            // Read after the warm-up, so that its openings are not credited to the run.
            long openedBefore = Scalar(db, "SELECT COUNT(*) FROM cash_openings");
            var openHandlerBefore = server.CashEndpoints.Latency.Snapshot();
            gc = GcWindow.Start();
            plan.Allocations?.Start();
            var open = Wrk.Run(openUrl, script, runSeconds, "/cash/cash/v2", deviceFile, "{}\\0\\0\\0\\0");
            plan.Allocations?.Report("open", open.Requests);
            Console.WriteLine("# open run: " + gc.Describe(open.Requests));
            long opened = Scalar(db, "SELECT COUNT(*) FROM cash_openings") - openedBefore;
            Check(open, "cash/v2");
            Print("cash_open_rps" + suffix, open.Rps, "req/s");
            Print("cash_open_p99_ms" + suffix, open.P99Ms, "ms");
            Print("cash_open_server_p99_ms" + suffix, LatencyHistogram.Percentile(server.CashEndpoints.Latency.Snapshot(), openHandlerBefore, 99), "ms");
            Print("cash_open_opens_per_request" + suffix, (double)opened / open.Requests, "");

            var sums = Sums.Read(db, "SELECT SUM(balance_cents) FROM cash_accounts", "SELECT SUM(amount_cents) FROM cash_openings");
            // Both sums cover the whole life of this fresh database, warm-up included. TopUp adds
            // packets but no balance, so it does not disturb the comparison.
            long balance = sums[0], credited = sums[1];
            Console.WriteLine(balance == credited ? "# balances agree with the opened packets" : $"# MISMATCH: balances {balance} != opened {credited}");
            // A mismatch marks the run as failed, yet the remaining phases still run and print
            // their figures.
            int failed = balance == credited ? 0 : 1;
            failed |= DrawReport.Run(server, udids, ids, dir, script, warmSeconds, runSeconds, floor, suffix, plan.Allocations);
            if (plan.Runs("ingest")) failed |= IngestReport.Measure(server, dir, 64, warmSeconds, runSeconds, devices, floor, suffix, plan.Allocations);
            if (plan.Runs("login")) failed |= LoginReport.Run(server, DeviceKey.FromBytes(keyBytes), dir, script, warmSeconds, runSeconds, plan.Quick ? 50_000 : 1_000_000, suffix);
            // Each path's tail against the floor's in the same run.
            foreach (var tail in new[] { "cash_lookad_p99_ms", "cash_open_p99_ms", "wheel_draw_p99_ms", "event_ingest_p99_ms", "login_p99_ms_1m_players" })
                Ratio(tail.Replace("_p99_ms", "_p99_vs_floor") + suffix, tail + suffix, "floor_p99_ms" + suffix, 1, "x");
            return failed;
        }
        finally
        {
            // A folder that cannot be removed is left behind, so that the schema is still dropped
            // and the report's result is kept.
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema != null)
            {
                // Idle pooled connections to the schema are closed before it is dropped.
                Npgsql.NpgsqlConnection.ClearAllPools();
                PgAdmin(admin, "DROP SCHEMA " + schema + " CASCADE");
            }
        }
    }

    /// <summary>Settings under which every check may grant and every packet may wait.</summary>
    internal static CashSettings BenchSettings() => new()
    {
        MinGrantIntervalSeconds = 0,
        MinCheckIntervalSeconds = 0,
        DailyPacketCap = int.MaxValue,
        MaxWaitingPackets = int.MaxValue,
        OpenReplaySeconds = 0,
    };

    /// <summary>
    /// GCHeapCount is null unless it was configured, and is then shown as "default".
    /// </summary>
    static string GcDescription() =>
        $"{(System.Runtime.GCSettings.IsServerGC ? "server" : "workstation")} collector, " +
        $"{System.Runtime.GCSettings.LatencyMode}, heaps {AppContext.GetData("GCHeapCount") ?? "default"}";

    /// <summary>
    /// Runs one statement on a connection of its own. The text is executed as it stands, since a
    /// schema name cannot be a parameter; the callers here build it from a fixed prefix and a new
    /// GUID.
    /// </summary>
    internal static void PgAdmin(string connection, string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    /// <summary>
    /// Runs the same load twice and returns only the second result, so start-up costs stay out of
    /// the floor.
    /// </summary>
    static Wrk.Result Measure(string url, string script, int warm, int run)
    {
        Wrk.Run(url, script, warm);
        var r = Wrk.Run(url, script, run);
        Check(r, url);
        return r;
    }

    /// <summary>
    /// Only reports: errors neither stop the run nor change the exit code, so read the figures
    /// together with these lines.
    /// </summary>
    static void Check(Wrk.Result r, string what)
    {
        if (r.Errors > 0 || r.Non2xx > 0) Console.WriteLine($"# {what}: {r.Errors} socket errors, {r.Non2xx} answers other than 2xx");
    }

    static void Print(string name, double value, string unit) => Figures.Print(name, value, unit);

    /// <summary>Prints one figure over another, both printed earlier in this run (nothing when either is missing).</summary>
    static void Ratio(string name, string over, string under, double scale, string unit)
    {
        // The check on b avoids a division by zero. With scale 100, 3,000 over 12,000 prints as 25
        // %.
        if (Figures.Get(over) is { } a && Figures.Get(under) is { } b && b > 0) Print(name, a / b * scale, unit);
    }

    /// <summary>Logs every device in at the cash service; returns their player numbers.</summary>
    internal static async Task<long[]> LogIn(string cashBaseUrl, string[] udids)
    {
        var ids = new long[udids.Length];
        // The slash at the end matters: without it "login/v2" would replace the last segment of
        // the base address, giving /login/v2 in place of /cash/login/v2.
        using var http = new HttpClient { BaseAddress = new Uri(cashBaseUrl + "/") };
        // The JSON is followed by four zero bytes. One array serves all requests, which only read
        // it.
        var body = Encoding.UTF8.GetBytes("{\"device\":\"android\",\"appversion\":\"1.0\"}").Concat(new byte[4]).ToArray();
        // At most 64 logins run at once. Each writes only its own slot of ids, so no lock is
        // needed and the order of udids is kept.
        await Parallel.ForEachAsync(Enumerable.Range(0, udids.Length), new ParallelOptions { MaxDegreeOfParallelism = 64 }, async (i, ct) =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, "login/v2") { Content = new ByteArrayContent(body) };
            request.Headers.TryAddWithoutValidation("deviceudid", udids[i]);
            request.Headers.TryAddWithoutValidation("gamePackage", Package);
            using var response = await http.SendAsync(request, ct);
            // One refused login throws and ends the run, since the later phases need every device
            // to have an account.
            response.EnsureSuccessStatusCode();
            using var reply = System.Text.Json.JsonDocument.Parse(await response.Content.ReadAsStringAsync(ct));
            ids[i] = reply.RootElement.GetProperty("id").GetInt64();
        });
        return ids;
    }

    /// <summary>Gives every player <paramref name="each"/> more waiting packets, straight in the database.</summary>
    static void TopUp(Database db, int each)
    {
        var sw = Stopwatch.StartNew();
        db.Writes.Submit(0, s =>
        {
            // n holds the numbers 1 to k, and joining it with the accounts gives k rows per
            // player: with k = 3 and 20,000 accounts, 60,000 rows. The first row of n does not
            // depend on k, so k must be at least 1; the caller tops up only when packets are
            // lacking and rounds up.
            s.Sql("WITH RECURSIVE n(i) AS (SELECT 1 UNION ALL SELECT i + 1 FROM n WHERE i < @k) " +
                  "INSERT INTO cash_grants (player_id, granted_at) SELECT a.player_id, 0 FROM cash_accounts a, n").Bind("@k", (long)each).ExecuteNonQuery();
            // The counter has to rise by the same number as the rows inserted above, in the same
            // submitted write, or accounts and grants would disagree.
            s.Sql("UPDATE cash_accounts SET waiting_packets = waiting_packets + @k").Bind("@k", (long)each).ExecuteNonQuery();
            return 0;
        }).GetAwaiter().GetResult();
        Console.WriteLine($"# {each} more waiting packets per player ({sw.ElapsedMilliseconds} ms)");
    }

    /// <summary>
    /// A SUM over no rows is null and is read as 0.
    /// </summary>
    static long Scalar(Database db, string sql) => db.Read(s => s.Sql(sql).ScalarInt64() ?? 0);

    /// <summary>
    /// After a bulk load straight into the database (millions of rows in one transaction), its SQLite log is copied
    /// into the file and emptied before the next run: that run measures its own path, not the copying of the load.
    /// </summary>
    internal static void SettleLog(Database db)
    {
        if (db.Provider != DatabaseProvider.Sqlite) return;
        var sw = Stopwatch.StartNew();
        // TRUNCATE copies the whole write-ahead log into the database file and then cuts the log
        // to zero length.
        db.Read(s => s.Sql("PRAGMA wal_checkpoint(TRUNCATE)").ExecuteScalar());
        Console.WriteLine($"# the log of the load copied into the file ({sw.ElapsedMilliseconds} ms)");
    }

    /// <summary>
    /// The value may come back as text (journal_mode) or as a number (synchronous), so it is
    /// converted to a string here.
    /// </summary>
    static string Pragma(Database db, string name) =>
        db.Read(s => Convert.ToString(s.Sql("PRAGMA " + name).ExecuteScalar(), CultureInfo.InvariantCulture));
}
