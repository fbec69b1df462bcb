using System.Globalization;
using System.Text.RegularExpressions;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The servers as deployed by scripts/cluster.sh: look/ad through the TLS load balancer (wrk on the game host) with
/// 1, 2 and 3 server hosts behind it on one PostgreSQL host, each host on its own share of the processors; the
/// scaling from one host to three; what the hosts' processors did meanwhile and what the PostgreSQL host does under
/// pgbench alone; then two of the three servers killed with SIGKILL under load (<see cref="ClusterKill"/>).
/// </summary>
internal static class ClusterReport
{
    const string LookAdPath = "/cash/look/ad/v2", LookAdBody = "{\"currentPassedID\":-1}\\0\\0\\0\\0";
    /// <summary>
    /// wrk's connections for every run, the same for one host as for three: enough for three (fewer leave them
    /// waiting on the database's round trips, not on their processors), more than one needs to be busy.
    /// </summary>
    const int Connections = 384;
    public const double ScaleBudget = 2.2;

    public static async Task<int> Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int warm = quick ? 2 : 5, run = IntArg(args, "--seconds", quick ? 4 : 15), devices = quick ? 600 : 3000;
        if (!Wrk.Available()) { Console.Error.WriteLine("wrk is not installed (apt-get install wrk)"); return 2; }
        using var cluster = ClusterHosts.Open(3);
        if (cluster == null) return 2;
        // The clients are the game host's: this program goes on there (the deployment brought up here if none was).
        if (!ClusterHosts.OnGameHost) return cluster.RunOnGameHost("cluster", args);
        var dir = Directory.CreateTempSubdirectory("bp-cluster-bench-").FullName;
        try
        {
            Console.WriteLine($"# the cluster of scripts/cluster.sh ({cluster.Dir}): look/ad through {cluster.LbUrl} (nginx, TLS), wrk on the game host " +
                              $"(4 threads, {Connections} connections, {warm} s warm-up, {run} s run), {devices} devices; processors: " +
                              string.Join(", ", new[] { "srv1", "pg", "lb", "game" }.Select(h => $"{h} {cluster.Cpus(h):0.#}")) +
                              $"; {Environment.ProcessorCount} cores on the machine, load {Figures.Load()}");
            using var http = cluster.Client(TimeSpan.FromSeconds(10));
            var udids = Enumerable.Range(0, devices).Select(i => $"{Guid.NewGuid()}-{1_700_000_000_000 + i}").ToArray();
            await KillReport.LogIn(http, cluster.LbUrl + "cash", udids);
            var deviceFile = Path.Combine(dir, "devices.txt");
            File.WriteAllLines(deviceFile, udids.Select(u => Wrk.DeviceLine(u, KillReport.Secrets))); // with the secrets the logins gave
            var script = Path.Combine(dir, "bench.lua");
            File.WriteAllText(script, Wrk.Script);

            int failed = 0;
            var rps = new double[4];
            for (int n = 1; n <= 3; n++)
            {
                cluster.Route(n);
                var url = cluster.LbUrl + LookAdPath.TrimStart('/');
                Wrk.Run(cluster.On("game"), Connections, url, script, warm, LookAdPath, deviceFile, LookAdBody);
                var hosts = new[] { "pg", "lb", "game" }.Concat(Enumerable.Range(1, n).Select(i => "srv" + i)).ToArray();
                var before = hosts.ToDictionary(h => h, cluster.Cpu);
                long commitsBefore = Commits(cluster);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                var r = Wrk.Run(cluster.On("game"), Connections, url, script, run, LookAdPath, deviceFile, LookAdBody);
                double seconds = clock.Elapsed.TotalSeconds;
                long commits = Commits(cluster) - commitsBefore;
                if (r.Errors > 0 || r.Non2xx > 0)
                {
                    Console.WriteLine($"# look/ad through the balancer, {n} hosts: {r.Errors} socket errors, {r.Non2xx} answers other than 2xx");
                    failed = 1;
                }
                rps[n] = r.Rps;
                Figures.Print($"cluster_lookad_rps_{n}", r.Rps, "req/s");
                Figures.Print($"cluster_lookad_p99_ms_{n}", r.P99Ms, "ms");
                Console.WriteLine($"# {n} server host(s): " + string.Join(", ", hosts.Select(h => Usage(cluster, h, before[h], seconds))) +
                                  $"; PostgreSQL {commits / seconds:N0} commits/s");
            }
            double scale = rps[3] / rps[1];
            Figures.Print("cluster_scale_3", scale, $"x (budget >= {ScaleBudget.ToString(CultureInfo.InvariantCulture)})");
            Figures.Print("cluster_scale_2", rps[2] / rps[1], "x");
            PgBench(cluster, quick ? 3 : 10);

            // Every grant of every server is waiting on its account or was opened, once (the deployment's games and
            // tests may have opened some before).
            var sums = PgSums(cluster.PgAdmin, "SELECT COUNT(*) FROM cash_grants", "SELECT COALESCE(SUM(waiting_packets), 0) FROM cash_accounts",
                "SELECT COUNT(*) FROM cash_openings");
            bool agree = sums[0] == sums[1] + sums[2];
            Console.WriteLine(agree ? "# the waiting and opened packets agree with the grants of all servers"
                : $"# MISMATCH: {sums[0]} grants, {sums[1]} waiting packets, {sums[2]} opened");
            if (!agree) failed = 1;

            cluster.Route(3);
            if (!args.Contains("--no-kill")) failed |= await ClusterKill.Run(cluster, dir, quick);
            return failed;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch (IOException) { }
            Npgsql.NpgsqlConnection.ClearAllPools();
        }
    }

    /// <summary>
    /// "srv1 96% of 2 CPUs (throttled 80%, waited 0.40)": the share of its processors a host used, of its periods
    /// that spent its quota, and the seconds its threads waited runnable for a processor per second of the run
    /// (waiting with the quota left: the machine's other work had the processors).
    /// </summary>
    static string Usage(ClusterHosts cluster, string host, (TimeSpan Used, long Periods, long Throttled, TimeSpan Waited)? before, double seconds)
    {
        var after = cluster.Cpu(host);
        if (before == null || after == null) return host + " ?";
        var (used, periods, throttled) = (after.Value.Used - before.Value.Used, after.Value.Periods - before.Value.Periods, after.Value.Throttled - before.Value.Throttled);
        double waited = Math.Max(0, (after.Value.Waited - before.Value.Waited).TotalSeconds / seconds); // less when threads ended
        double cpus = cluster.Cpus(host);
        return $"{host} {used.TotalSeconds / seconds / cpus * 100:0}% of {cpus:0.#} CPUs" +
               (periods > 0 ? $" (throttled {100.0 * throttled / periods:0}%, waited {waited:0.00})" : "");
    }

    static long Commits(ClusterHosts cluster) =>
        PgSums(cluster.PgAdmin, "SELECT xact_commit FROM pg_stat_database WHERE datname = current_database()")[0];

    static long[] PgSums(string connection, params string[] queries)
    {
        using var c = new Npgsql.NpgsqlConnection(connection);
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = "SELECT " + string.Join(", ", queries.Select(q => "(" + q + ")"));
        using var r = cmd.ExecuteReader();
        r.Read();
        return Enumerable.Range(0, queries.Length).Select(i => Convert.ToInt64(r.GetValue(i), CultureInfo.InvariantCulture)).ToArray();
    }

    /// <summary>
    /// pgbench on the PostgreSQL host alone (its own database, removed after): what the host does with its processors
    /// when nothing else asks for them; client and server share the host's processors, as they would on one machine.
    /// </summary>
    static void PgBench(ClusterHosts cluster, int seconds)
    {
        string[] AsPostgres(params string[] command) => new[] { "runuser", "-u", "postgres", "--" }.Concat(command).ToArray();
        var (code, output) = cluster.Exec("pg", AsPostgres("psql", "-q", "-h", cluster.PgSocket, "-d", "postgres", "-c", "CREATE DATABASE bpc_pgbench"));
        if (code != 0) { Console.WriteLine("# pgbench: " + output.Trim()); return; }
        try
        {
            (code, output) = cluster.Exec("pg", AsPostgres("pgbench", "-h", cluster.PgSocket, "-i", "-q", "-s", "10", "bpc_pgbench"));
            if (code != 0) { Console.WriteLine("# pgbench -i: " + output.Trim()); return; }
            var before = cluster.Cpu("pg");
            var clock = System.Diagnostics.Stopwatch.StartNew();
            // Simple updates (-N), each its own commit with the flush it waits for, 32 clients.
            (code, output) = cluster.Exec("pg", AsPostgres("pgbench", "-h", cluster.PgSocket, "-N", "-c", "32", "-j", "4", "-T",
                seconds.ToString(CultureInfo.InvariantCulture), "bpc_pgbench"));
            var m = Regex.Match(output, @"tps = ([\d.]+) \(without initial connection time\)");
            if (code != 0 || !m.Success) { Console.WriteLine("# pgbench: " + output.Trim().Replace('\n', ' ')); return; }
            Figures.Print("cluster_pg_pgbench_tps", double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), "tps (simple updates, 32 clients, on the PostgreSQL host)");
            Console.WriteLine("# pgbench: " + Usage(cluster, "pg", before, clock.Elapsed.TotalSeconds));
        }
        finally
        {
            cluster.Exec("pg", AsPostgres("psql", "-q", "-h", cluster.PgSocket, "-d", "postgres", "-c", "DROP DATABASE bpc_pgbench"));
        }
    }

    static int IntArg(string[] args, string name, int fallback)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], out var v) ? v : fallback;
    }
}
