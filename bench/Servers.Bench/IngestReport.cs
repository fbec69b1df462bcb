using System.Diagnostics;
using System.Globalization;
using System.Text;
using BlockPuzzle.Servers.Diagnostics;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using VukoGames.Net;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The collector's ingest: the servers in this process (SQLite in a temporary folder on disk, every commit
/// flushed; or PostgreSQL), driven by wrk over loopback with event frames built by the game's own tracker record
/// and uploader frame, from many devices, beside the framework's floor (GET /health) in the same run. Stored
/// events are counted in the database, not taken from wrk. Prints `name: value unit` lines.
/// </summary>
internal static class IngestReport
{
    const string Package = "com.bench.blockpuzzle";
    // Each device's session: its initial event and this many others (the window's autoplay sent 106 in ten minutes).
    const int EventsPerDevice = 15;

    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int pgAt = Array.IndexOf(args, "--pg");
        string pg = pgAt >= 0 && pgAt + 1 < args.Length ? args[pgAt + 1] : null;
        int connectionsAt = Array.IndexOf(args, "--connections");
        int connections = connectionsAt >= 0 && connectionsAt + 1 < args.Length ? int.Parse(args[connectionsAt + 1], CultureInfo.InvariantCulture) : 64;
        string suffix = (pg != null ? "_pg" : "") + (connections != 64 ? "_c" + connections : "");
        int warmSeconds = quick ? 1 : 5, runSeconds = quick ? 3 : 30, devices = quick ? 2_000 : 20_000;
        if (!Wrk.Available())
        {
            Console.Error.WriteLine("servers bench: wrk not found (apt-get install wrk)");
            return 1;
        }
        var dir = Directory.CreateTempSubdirectory("bp-ingest-bench-").FullName;
        string schema = null;
        if (pg != null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N");
            PgAdmin(pg, "CREATE SCHEMA " + schema);
            pg = new Npgsql.NpgsqlConnectionStringBuilder(pg) { SearchPath = schema }.ConnectionString;
        }
        try
        {
            // wrk is one client sending as fast as it can: the collector's limits per sender are not what is measured.
            using var server = ReferenceServers.Start(new ReferenceServerOptions
            {
                Url = "http://127.0.0.1:0", DataDir = dir, PostgresConnectionString = pg,
                ReportSettings = new Reports.ReportSettings { EventsPerDevicePerMinute = 0, UploadsPerAddressPerMinute = 0, EventsPerDevicePerDay = 0 },
            });
            var db = server.Database;
            var durability = db.Provider == DatabaseProvider.Sqlite
                ? $"journal {Scalar(db, "PRAGMA journal_mode")}, synchronous {Scalar(db, "PRAGMA synchronous")} (2 = FULL)"
                : $"synchronous_commit {Scalar(db, "SHOW synchronous_commit")}, fsync {Scalar(db, "SHOW fsync")}";
            Console.WriteLine($"# {db.Description}; {durability}; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; " +
                              $"wrk 4 threads, {connections} connections, {warmSeconds} s warm-up, {runSeconds} s run; {devices} devices");

            var script = Path.Combine(dir, "ingest.lua");
            File.WriteAllText(script, Script);
            Wrk.Run(connections, server.BaseUri + "health", script, warmSeconds);
            var floor = Wrk.Run(connections, server.BaseUri + "health", script, runSeconds);
            Print("floor_rps" + suffix, floor.Rps, "req/s");
            Print("floor_p99_ms" + suffix, floor.P99Ms, "ms");
            return Measure(server, dir, connections, warmSeconds, runSeconds, devices, floor, suffix);
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema != null)
            {
                Npgsql.NpgsqlConnection.ClearAllPools();
                PgAdmin(args[pgAt + 1], "DROP SCHEMA " + schema + " CASCADE");
            }
        }
    }

    /// <summary>
    /// Drives /event of running servers (whose report tables hold nothing yet) with <paramref name="devices"/>
    /// devices' sessions and prints the figures beside the given floor; 0 when the stored counts agree.
    /// </summary>
    public static int Measure(ReferenceServerHandle server, string dir, int connections, int warmSeconds, int runSeconds, int devices,
                              Wrk.Result floor, string suffix, AllocationSampler allocations = null)
    {
        var db = server.Database;
        var bodies = Path.Combine(dir, "events.bin");
        var (count, bytes) = WriteBodies(bodies, devices);
        Console.WriteLine($"# ingest: {count} distinct event frames from {devices} devices, {bytes / count} bytes on average (the game's record and frame), " +
                          $"{connections} connections; load {Figures.Load()}");
        var script = Path.Combine(dir, "ingest.lua");
        File.WriteAllText(script, Script);
        GC.Collect(); // the frames built here are no garbage of the servers'

        string url = server.BaseUri + "event";
        var warm = Wrk.Run(connections, url, script, warmSeconds, bodies);
        long storedBefore = Count(db, "SELECT COUNT(*) FROM report_events");
        long txBefore = db.Writes.Transactions, writesBefore = db.Writes.Writes;
        var handlerBefore = server.Reports.Latency.Snapshot();
        var batchesBefore = db.Writes.BatchDurations();
        var gc = GcWindow.Start();
        var runBefore = db.Writes.RunTime; var commitBefore = db.Writes.CommitTime;
        allocations?.Start();
        var run = Wrk.Run(connections, url, script, runSeconds, bodies);
        allocations?.Report("ingest", run.Requests);
        long stored = Count(db, "SELECT COUNT(*) FROM report_events") - storedBefore;
        if (run.Errors > 0 || run.Non2xx > 0) Console.WriteLine($"# event: {run.Errors} socket errors, {run.Non2xx} answers other than 2xx");
        Print("event_ingest_eps" + suffix, stored / run.Seconds, "events/s");
        Print("event_ingest_p99_ms" + suffix, run.P99Ms, "ms");
        Print("event_ingest_p50_ms" + suffix, run.P50Ms, "ms");
        Print("event_ingest_server_p99_ms" + suffix, LatencyHistogram.Percentile(server.Reports.Latency.Snapshot(), handlerBefore, 99), "ms");
        Print("event_ingest_vs_floor" + suffix, run.Rps / floor.Rps * 100, "%");
        Print("event_ingest_stored_per_request" + suffix, (double)stored / run.Requests, "");
        long commits = Math.Max(1, db.Writes.Transactions - txBefore);
        long writes = Math.Max(1, db.Writes.Writes - writesBefore);
        Print("event_ingest_writes_per_commit" + suffix, (double)writes / commits, "writes");
        Print("event_ingest_write_us" + suffix, (db.Writes.RunTime - runBefore).TotalMicroseconds / writes, "us");
        Print("event_ingest_commit_ms" + suffix, (db.Writes.CommitTime - commitBefore).TotalMilliseconds / commits, "ms");
        var batches = db.Writes.BatchDurations();
        Console.WriteLine($"# {LatencyHistogram.Count(batches, batchesBefore)} batches: median {LatencyHistogram.Percentile(batches, batchesBefore, 50):F1} ms, " +
                          $"p99 {LatencyHistogram.Percentile(batches, batchesBefore, 99):F1} ms, p99.9 {LatencyHistogram.Percentile(batches, batchesBefore, 99.9):F1} ms; " +
                          gc.Describe(run.Requests));

        // The hourly counts are kept with the events: they must add up to them exactly. Each device that sent is
        // known once (each run starts at the first frame: one too short for all of them leaves some devices unknown).
        var sums = Sums.Read(db, "SELECT COUNT(*) FROM report_events", "SELECT SUM(events) FROM report_event_hours", "SELECT COUNT(*) FROM report_devices");
        long events = sums[0], counted = sums[1], knownDevices = sums[2];
        bool agree = events == counted && knownDevices <= devices && (knownDevices == devices || Math.Max(warm.Requests, run.Requests) < count);
        Console.WriteLine(agree
            ? $"# the hourly counts agree with the {events} events; {knownDevices} devices"
            : $"# MISMATCH: {events} events, {counted} counted; {knownDevices} devices of {devices}");
        return agree ? 0 : 1;
    }

    /// <summary>
    /// The frames of a short session of play per device: its initial event, then milestones and ad events in the
    /// game's names and shares, framed as the game frames them. Written as "length\n" and the bytes.
    /// </summary>
    static (int Count, long Bytes) WriteBodies(string file, int devices)
    {
        var random = new Random(13);
        // The names and shares of a ten-minute autoplay session in the window (107 events, one of them the initial
        // one); the rewarded-video events carry ad-revenue members here, which the desktop's ads do not send.
        (string Name, Func<int, Dictionary<string, string>> Parameters, bool AdRevenue, int Weight)[] events =
        {
            ("CanShowReward", i => new() { ["isReady"] = (i % 3 != 0).ToString(), ["showCount"] = (i % 9).ToString(CultureInfo.InvariantCulture) }, false, 18),
            ("mlp_red_cash_dialog_show", _ => null, false, 17),
            ("RewardVideo_ReqeustShow", _ => null, false, 14),
            ("mlp_red_rv_show", _ => null, false, 13),
            ("IronSource_RewardVideoOpened", _ => new() { ["position"] = "OpenRed" }, true, 13),
            ("mlp_red_cash_dialog_open", _ => null, false, 12),
            ("mlp_red_cash_close", _ => null, false, 3),
            ("mlp_game_over", i => new() { ["clearCount"] = (i % 40).ToString(CultureInfo.InvariantCulture) }, false, 2),
            ("mlp_new_user_clear_5", _ => null, false, 1),
            ("new_user_ad_rv_show", _ => null, false, 1),
        };
        var weighted = events.SelectMany(e => Enumerable.Repeat(e, e.Weight)).ToArray();
        using var output = new FileStream(file, FileMode.Create, FileAccess.Write, FileShare.None, 1 << 16);
        int count = 0;
        long total = 0;
        void Add(string json)
        {
            var body = HttpReport.Frame(Encoding.UTF8.GetBytes(json));
            output.Write(Encoding.ASCII.GetBytes(body.Length.ToString(CultureInfo.InvariantCulture) + "\n"));
            output.Write(body);
            count++;
            total += body.Length;
        }
        for (int d = 0; d < devices; d++)
        {
            var identity = new Dictionary<string, string>
            {
                ["identifier"] = Package, ["idfa"] = Guid.NewGuid().ToString(), ["channelID"] = "bench",
                ["AndroidID"] = random.NextInt64().ToString("x16"), ["IMEI"] = random.NextInt64(100_000_000_000_000, 999_999_999_999_999).ToString(CultureInfo.InvariantCulture),
                ["OAID"] = Guid.NewGuid().ToString(),
            };
            var all = new Dictionary<string, string>
            {
                ["device"] = "android", ["deviceModel"] = "Bench Phone " + (d % 50), ["operatingSystem"] = "Android OS 13 / API-33",
                ["version"] = "1.0." + (d % 4), ["idfa"] = identity["idfa"], ["internet"] = "ReachableViaLocalAreaNetwork",
                ["currentTimeMillis"] = "1740823200000", ["identifier"] = Package, ["udid"] = Guid.NewGuid() + "-1740823200000",
                ["channelID"] = "bench", ["AndroidID"] = identity["AndroidID"], ["IMEI"] = identity["IMEI"], ["OAID"] = identity["OAID"],
            };
            Add(new VukoDataTracker.TrackData("VukoDataTracker_Init", all, new(), new()).ToJson());
            for (int e = 0; e < EventsPerDevice; e++)
            {
                var (name, parameters, adRevenue, _) = weighted[random.Next(weighted.Length)];
                var userInfo = new Dictionary<string, string>(identity) { ["currentTimeMillis"] = (1_740_823_200_000L + e * 1000).ToString(CultureInfo.InvariantCulture) };
                var revenue = adRevenue
                    ? new Dictionary<string, string> { ["adsource_index"] = "0", ["adsource_price"] = (random.Next(1, 900) / 100.0).ToString(CultureInfo.InvariantCulture), ["publisher_revenue"] = "0.0042", ["adunit_format"] = "rewarded", ["channel"] = "desktop" }
                    : new Dictionary<string, string>();
                Add(new VukoDataTracker.TrackData(name, userInfo, parameters(e) ?? new(), revenue).ToJson());
            }
        }
        return (count, total);
    }

    /// <summary>
    /// Posts the frames of a file ("length\n" and the bytes, one after the other) with no content type, as the
    /// game does; each of the four threads takes every fourth frame, round and round. Without a file: plain GETs.
    /// </summary>
    const string Script = """
        local threads = 0
        function setup(thread)
          thread:set("tid", threads)
          threads = threads + 1
        end

        function init(args)
          reqs = {}
          n = 0
          if #args < 1 then return end
          local f = assert(io.open(args[1], "rb"))
          local data = f:read("*a")
          f:close()
          local pos, i = 1, 0
          while pos <= #data do
            local nl = string.find(data, "\n", pos, true)
            local len = tonumber(string.sub(data, pos, nl - 1))
            local body = string.sub(data, nl + 1, nl + len)
            if i % 4 == tid then
              reqs[#reqs + 1] = wrk.format("POST", "/event", {}, body)
            end
            i = i + 1
            pos = nl + len + 1
          end
        end

        """ + Wrk.RequestAndDone;

    static void PgAdmin(string connection, string sql)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    static long Count(Database db, string sql) => db.Read(s => s.Sql(sql).ScalarInt64() ?? 0);

    static string Scalar(Database db, string sql) => db.Read(s => Convert.ToString(s.Sql(sql).ExecuteScalar(), CultureInfo.InvariantCulture));

    static void Print(string name, double value, string unit) => Figures.Print(name, value, unit);
}
