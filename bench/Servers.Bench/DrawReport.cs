/*
 * Loads the draw endpoint of an already running server with wrk, prints what the run cost, then
 * audits the stored rows. The counters and histograms it reads are running totals, so Run takes a
 * baseline of each after the warm-up and prints the differences after the measured run. The
 * closing audit instead sums whole tables, warm-up included. Its result alone decides the exit
 * code; socket errors and non-2xx answers are only printed.
 */
using System.Globalization;
using BlockPuzzle.Servers.Diagnostics;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The wheel's draw path under wrk: every logged-in device spins with its own player number, each draw a write
/// (the state row and the draw's own row) committed before its reply. Ends by checking the fragments and the draws
/// left against the recorded draws.
/// </summary>
internal static class DrawReport
{
    /// <summary>
    /// Also the starting allowance in the audit's SQL: a player left with 999,990 free draws counts
    /// as 10 spent. The server under test must therefore run with Settings().
    /// </summary>
    const int FreeDraws = 1_000_000;

    /// <summary>Enough free draws for every request of the run.</summary>
    public static WheelSettings Settings() => new() { DailyFreeDraws = FreeDraws };

    /// <summary>
    /// udids and ids are parallel arrays, paired by index. floor is an earlier run that draw
    /// throughput is expressed against.
    /// </summary>
    public static int Run(ReferenceServerHandle server, string[] udids, long[] ids, string dir, string script, int warmSeconds, int runSeconds,
                          Wrk.Result floor, string suffix, AllocationSampler allocations = null)
    {
        var db = server.Database;
        var deviceFile = Path.Combine(dir, "draws.txt");
        // One line per device: udid, a tab, then the request body. The doubled backslashes write a
        // literal backslash and 0 four times, not NUL bytes.
        File.WriteAllLines(deviceFile, udids.Select((udid, i) => udid + "\t{\"userID\":" + ids[i].ToString(CultureInfo.InvariantCulture) + ",\"type\":1}\\0\\0\\0\\0"));
        string url = server.CashBaseUrl + "/draw/trigger";
        const string path = "/cash/draw/trigger";

        // The warm-up's result is dropped, but its draws stay in the table, so the baselines must
        // come after it.
        Wrk.Run(url, script, warmSeconds, path, deviceFile);
        long drawsBefore = Scalar(db, "SELECT COUNT(*) FROM wheel_draws");
        long txBefore = db.Writes.Transactions, writesBefore = db.Writes.Writes;
        var runBefore = db.Writes.RunTime; var commitBefore = db.Writes.CommitTime;
        var batchesBefore = db.Writes.BatchDurations(); var handlerBefore = server.WheelEndpoints.Latency.Snapshot();
        // These totals cover the whole process, the bench's own work included. CollectionCount(0)
        // also counts collections of higher generations.
        var pauseBefore = GC.GetTotalPauseDuration(); int gcBefore = GC.CollectionCount(0); long allocBefore = GC.GetTotalAllocatedBytes();
        allocations?.Start();
        var draw = Wrk.Run(url, script, runSeconds, path, deviceFile);
        allocations?.Report("draw", draw.Requests);
        Console.WriteLine($"# draw run: {GC.CollectionCount(0) - gcBefore} collections, {(GC.GetTotalPauseDuration() - pauseBefore).TotalMilliseconds:F0} ms paused, " +
                          $"{(GC.GetTotalAllocatedBytes() - allocBefore) / Math.Max(1, draw.Requests)} bytes allocated per request");
        // Counted from the table rather than from wrk's replies, so draws per request compares
        // stored rows with answered requests.
        long drawn = Scalar(db, "SELECT COUNT(*) FROM wheel_draws") - drawsBefore;
        if (draw.Errors > 0 || draw.Non2xx > 0) Console.WriteLine($"# draw/trigger: {draw.Errors} socket errors, {draw.Non2xx} answers other than 2xx");
        Print("wheel_draw_rps" + suffix, draw.Rps, "req/s");
        Print("wheel_draw_p99_ms" + suffix, draw.P99Ms, "ms");
        Print("wheel_draw_p50_ms" + suffix, draw.P50Ms, "ms");
        Print("wheel_draw_max_ms" + suffix, draw.MaxMs, "ms");
        // A floor of 50,000 req/s and 10,000 draws/s print 20%.
        Print("wheel_draw_vs_floor" + suffix, draw.Rps / floor.Rps * 100, "%");
        Print("wheel_draw_draws_per_request" + suffix, (double)drawn / draw.Requests, "");
        // commits is clamped to 1 because it is a divisor below; 12,000 writes in 300 commits
        // print 40.00.
        long writes = db.Writes.Writes - writesBefore, commits = Math.Max(1, db.Writes.Transactions - txBefore);
        Print("wheel_draw_writes_per_commit" + suffix, (double)writes / commits, "writes");
        Print("wheel_draw_write_us" + suffix, (db.Writes.RunTime - runBefore).TotalMicroseconds / Math.Max(1, writes), "us");
        Print("wheel_draw_commit_ms" + suffix, (db.Writes.CommitTime - commitBefore).TotalMilliseconds / commits, "ms");
        var batches = db.Writes.BatchDurations();
        Console.WriteLine($"# {LatencyHistogram.Count(batches, batchesBefore)} batches: median {LatencyHistogram.Percentile(batches, batchesBefore, 50):F1} ms, " +
                          $"p99 {LatencyHistogram.Percentile(batches, batchesBefore, 99):F1} ms (transaction start to commit)");
        // Passing both snapshots limits the percentile to this run's requests, without the
        // warm-up's.
        Print("wheel_draw_server_p99_ms" + suffix, LatencyHistogram.Percentile(server.WheelEndpoints.Latency.Snapshot(), handlerBefore, 99), "ms");

        // Every recorded draw spent one free draw, and the fragments are what the draws awarded.
        var sums = Sums.Read(db, "SELECT SUM(fragments) FROM wheel_players", "SELECT SUM(fragments) FROM wheel_draws",
                             $"SELECT SUM({FreeDraws} - free_draws) FROM wheel_players", "SELECT COUNT(*) FROM wheel_draws");
        // The indexes follow the order of the queries above.
        long fragments = sums[0], awarded = sums[1], spent = sums[2], recorded = sums[3];
        bool agree = fragments == awarded && spent == recorded;
        Console.WriteLine(agree ? $"# {recorded} draws: fragments and draws left agree with them"
                                : $"# MISMATCH: fragments {fragments} vs awarded {awarded}, draws spent {spent} vs recorded {recorded}");
        return agree ? 0 : 1;
    }

    /// <summary>
    /// A NULL result reads as 0.
    /// </summary>
    static long Scalar(Database db, string sql) => db.Read(s => s.Sql(sql).ScalarInt64() ?? 0);

    static void Print(string name, double value, string unit) => Figures.Print(name, value, unit);
}
