using System.Diagnostics;
using System.Text.Json;
using BlockPuzzle.Servers.Diagnostics;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// Two server processes sharing one PostgreSQL database against one, on the look/ad path: the servers' own program
/// (BlockPuzzle.Servers, beside this one) started twice with the same device key and settings, each driven by its
/// own wrk (4 threads, 64 connections) with its own half of the devices, as a load balancer would spread them; the
/// one-process figure is the first process alone with its half. Prints the two rates and their ratio.
/// </summary>
internal static class TwoProcessReport
{
    public static async Task<int> Run(ServerReport.Plan plan, string admin)
    {
        var dir = Directory.CreateTempSubdirectory("bp-servers-bench-2p-").FullName;
        var schema = "bench_" + Guid.NewGuid().ToString("N");
        ServerReport.PgAdmin(admin, "CREATE SCHEMA " + schema);
        var pg = new Npgsql.NpgsqlConnectionStringBuilder(admin) { SearchPath = schema }.ConnectionString;
        var children = new List<ChildServer>();
        try
        {
            var settingsFile = Path.Combine(dir, "cash.json");
            File.WriteAllText(settingsFile, JsonSerializer.Serialize(ServerReport.BenchSettings()));
            var key = Convert.ToBase64String(System.Security.Cryptography.RandomNumberGenerator.GetBytes(32));
            // One after the other: the first creates the schema, the second finds it made.
            for (int i = 0; i < 2; i++) children.Add(ChildServer.Start(Path.Combine(dir, "p" + i), pg, settingsFile, key));
            Console.WriteLine($"# two server processes on one PostgreSQL ({children[0].BaseUrl}, {children[1].BaseUrl}); load {Figures.Load()}");

            var udids = Enumerable.Range(0, plan.Devices).Select(i => $"{Guid.NewGuid()}-{1_700_000_000_000 + i}").ToArray();
            await ServerReport.LogIn(children[0].BaseUrl + "cash", udids);
            var files = new string[2];
            for (int i = 0; i < 2; i++)
            {
                files[i] = Path.Combine(dir, $"devices{i}.txt");
                File.WriteAllLines(files[i], udids.Where((_, n) => n % 2 == i).Select(u => Wrk.DeviceLine(u, ServerReport.Secrets)));
            }
            var script = Path.Combine(dir, "bench.lua");
            File.WriteAllText(script, Wrk.Script);
            const string path = "/cash/look/ad/v2", body = "{\"currentPassedID\":-1}\\0\\0\\0\\0";

            Wrk.Result Drive(int i, int seconds) => Wrk.Run(children[i].BaseUrl + "cash/look/ad/v2", script, seconds, path, files[i], body);
            Wrk.Result[] Both(int seconds)
            {
                var runs = new[] { Task.Run(() => Drive(0, seconds)), Task.Run(() => Drive(1, seconds)) };
                Task.WaitAll(runs);
                return runs.Select(t => t.Result).ToArray();
            }

            Drive(0, plan.WarmSeconds);
            var one = Drive(0, plan.RunSeconds);
            Both(plan.WarmSeconds);
            var two = Both(plan.RunSeconds);
            foreach (var r in two.Append(one))
            {
                if (r.Errors > 0 || r.Non2xx > 0) Console.WriteLine($"# look/ad: {r.Errors} socket errors, {r.Non2xx} answers other than 2xx");
            }
            double twoRps = two.Sum(r => r.Rps);
            Figures.Print("pg_one_process_rps", one.Rps, "req/s");
            Figures.Print("pg_one_process_p99_ms", one.P99Ms, "ms");
            Figures.Print("pg_two_process_rps", twoRps, "req/s");
            Figures.Print("pg_two_process_p99_ms", two.Max(r => r.P99Ms), "ms");
            Figures.Print("pg_two_process_speedup", twoRps / one.Rps, "x");

            // Every grant of both processes is on some account, once.
            using var c = new Npgsql.NpgsqlConnection(pg);
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT (SELECT COUNT(*) FROM cash_grants) - (SELECT COALESCE(SUM(waiting_packets), 0) FROM cash_accounts)";
            long difference = Convert.ToInt64(cmd.ExecuteScalar());
            Console.WriteLine(difference == 0 ? "# the waiting packets agree with the grants of both processes" : $"# MISMATCH: grants and waiting packets differ by {difference}");
            return difference == 0 ? 0 : 1;
        }
        finally
        {
            foreach (var child in children) child.Dispose();
            try { Directory.Delete(dir, true); } catch (IOException) { }
            Npgsql.NpgsqlConnection.ClearAllPools();
            ServerReport.PgAdmin(admin, "DROP SCHEMA " + schema + " CASCADE");
        }
    }
}
