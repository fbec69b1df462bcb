/*
 * Measures how fast the storage layer takes look/ad writes by calling CashService directly from
 * many tasks. Run opens a fresh database in a temporary folder or in a PostgreSQL schema of its
 * own, creates the tables, logs the devices in and then drives the load twice: one second to warm
 * up, then the measured time. The figures are differences of the database's write counters around
 * the second drive. The finally block removes the folder and the schema, also after an error.
 */
using System.Diagnostics;
using System.Globalization;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The storage layer alone, without HTTP: the cash service's look/ad write (the account read, the grant's row, the
/// account saved; committed before it answers) from a number of concurrent callers, each with its own devices, on
/// SQLite in a temporary folder or on PostgreSQL. What the writers can do, apart from the framework's share.
/// </summary>
internal static class WriterReport
{
    const string Package = "com.bench.blockpuzzle";

    public static async Task<int> Run(string[] args)
    {
        // The number of callers must not exceed the number of devices, because a caller's own
        // number is its first index into the identities.
        int callers = IntArg(args, "--callers", 64), seconds = IntArg(args, "--seconds", args.Contains("--quick") ? 3 : 10);
        int devices = IntArg(args, "--devices", 20_000);
        int pgAt = Array.IndexOf(args, "--pg");
        string admin = pgAt >= 0 && pgAt + 1 < args.Length ? args[pgAt + 1] : null, pg = null, schema = null;
        var dir = Directory.CreateTempSubdirectory("bp-writer-bench-").FullName;
        if (admin != null)
        {
            schema = "bench_" + Guid.NewGuid().ToString("N");
            ServerReport.PgAdmin(admin, "CREATE SCHEMA " + schema);
            pg = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        }
        try
        {
            var options = new DatabaseOptions { Directory = dir, PostgresConnectionString = pg };
            int writersAt = Array.IndexOf(args, "--pg-writers");
            if (writersAt >= 0) options.PostgresWriters = int.Parse(args[writersAt + 1], CultureInfo.InvariantCulture);
            using var db = Database.Open(options, NullLogger.Instance);
            // The folder or schema starts empty, so the tables have to be made before the first
            // login.
            db.Migrate(PlayerDirectory.Component, PlayerDirectory.Migrations);
            db.Migrate(CashStore.Component, CashStore.Migrations);
            var key = DeviceKey.FromBytes(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            var cash = new CashService(db, ServerReport.BenchSettings(), key, TimeProvider.System, NullLogger.Instance);
            var identities = Enumerable.Range(0, devices).Select(i => cash.Identify($"writer-{i}-{Guid.NewGuid():N}", Package)).ToArray();
            await Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
            {
                // Steps of the caller count cover each device exactly once: with 3 callers and 8
                // devices they take 0, 3, 6, then 1, 4, 7, then 2, 5.
                for (int i = c; i < devices; i += callers) await cash.Login(identities[i], "1.0");
            })));
            Console.WriteLine($"# the writers alone: {db.Description}; {callers} callers, {devices} devices, {seconds} s; " +
                              $"{Environment.ProcessorCount} cores, load {Figures.Load()}");

            // Returns the number of finished calls. A caller waits for each answer before its next
            // call, so no more than the caller count are under way at once.
            async Task<long> Drive(int s)
            {
                long count = 0;
                var stop = Stopwatch.StartNew();
                await Task.WhenAll(Enumerable.Range(0, callers).Select(c => Task.Run(async () =>
                {
                    long mine = 0;
                    // The clock is checked before a call, so one already begun still finishes and
                    // counts. The index wraps at the end: with 64 callers and 20,000 devices,
                    // caller 0 goes from 0 in steps of 64 to 19,968 and then to 32.
                    for (int i = c; stop.Elapsed.TotalSeconds < s; i = (i + callers) % devices, mine++) await cash.LookAd(identities[i]);
                    // Added once per caller at the end, so that the callers do not contend for a
                    // shared counter during the run.
                    Interlocked.Add(ref count, mine);
                })));
                return count;
            }
            await Drive(1);
            // Baselines taken after the warm-up, so the logins and the first drive stay out of the
            // differences below.
            long tx = db.Writes.Transactions, writes = db.Writes.Writes;
            var run = db.Writes.RunTime; var commit = db.Writes.CommitTime;
            var sw = Stopwatch.StartNew();
            long done = await Drive(seconds);
            // The measured time is used for the rate, because the last calls end a little after
            // the requested seconds.
            double elapsed = sw.Elapsed.TotalSeconds;
            long commits = Math.Max(1, db.Writes.Transactions - tx), written = Math.Max(1, db.Writes.Writes - writes);
            string suffix = admin != null ? "_pg" : "";
            Figures.Print("writer_lookad_wps" + suffix, done / elapsed, "writes/s");
            Figures.Print("writer_lookad_writes_per_commit" + suffix, (double)written / commits, "writes");
            Figures.Print("writer_lookad_write_us" + suffix, (db.Writes.RunTime - run).TotalMicroseconds / written, "us");
            Figures.Print("writer_lookad_commit_ms" + suffix, (db.Writes.CommitTime - commit).TotalMilliseconds / commits, "ms");
            // Time spent in writes and commits as a share of what the writers had: 30 s of work in
            // 10 s by 4 writers is 75 %.
            Figures.Print("writer_busy" + suffix, ((db.Writes.RunTime - run) + (db.Writes.CommitTime - commit)).TotalSeconds / elapsed / WriterCount(db) * 100, "%");
            // No baseline is subtracted here, so restarts during the logins and the warm-up are
            // included.
            if (db is SqliteDatabase sqlite) Console.WriteLine($"# log restarts: {sqlite.LogRestarts}, {sqlite.LogRestartTime.TotalMilliseconds / Math.Max(1, sqlite.LogRestarts):F2} ms each");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
            if (schema != null)
            {
                // Pooled connections are closed first; the drop then goes through the connection
                // as it was given.
                Npgsql.NpgsqlConnection.ClearAllPools();
                ServerReport.PgAdmin(admin, "DROP SCHEMA " + schema + " CASCADE");
            }
        }
    }

    /// <summary>
    /// SQLite counts as one writer in the busy figure.
    /// </summary>
    static int WriterCount(Database db) => db.Provider == DatabaseProvider.Postgres ? Math.Max(1, db.Options.PostgresWriters) : 1;

    /// <summary>
    /// The fallback applies when the option is absent or is the last argument; a value that is no
    /// whole number throws.
    /// </summary>
    static int IntArg(string[] args, string name, int fallback)
    {
        int at = Array.IndexOf(args, name);
        return at >= 0 && at + 1 < args.Length ? int.Parse(args[at + 1], CultureInfo.InvariantCulture) : fallback;
    }
}
