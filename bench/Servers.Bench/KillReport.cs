/*
 * Measures whether confirmed writes outlive a killed server process, and exits 0 only when none is
 * lost or corrupt. Run prepares one directory for all rounds; in each, StartServer brings the
 * server up, LogIn (in the first) and Post register devices, Play tasks and wrk load it, and after
 * the kill Check reads the database before the next start. Each Play task fills its own Player,
 * and Check reads those tallies once all tasks have ended. Post keeps the device secrets that
 * later requests send, so a login must come before a device's other requests, and the signing key
 * must be set before Play starts.
 */
using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Servers.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The servers killed with SIGKILL under load, round after round, on one database: each round starts the server
/// process, drives it with wrk (grant checks of 2,000 devices) and with a load client of ours whose players draw on the
/// prize wheel, grant, open and withdraw and write down every write a 200 answer confirmed, kills the server at a random moment, and then
/// checks the database as the kill left it: its integrity (SQLite's integrity and foreign-key checks, PostgreSQL's
/// amcheck of every heap and B-tree index), every balance against its openings and withdrawals and every player's
/// fragments against their draws, sign-ins and exchanges, and
/// every confirmed write (wrk cannot tell which of its requests wrote what, so the confirmed writes are our client's).
/// </summary>
internal static class KillReport
{
    /// <summary>
    /// LogIn passes the same text as a literal, so a change here has to be made there too if both
    /// groups of devices are to stay under one package.
    /// </summary>
    const string Package = "com.bench.blockpuzzle";
    const int WrkDevices = 2000;

    /// <summary>
    /// Process.Kill sends SIGKILL on Unix, which would end wrk before it printed anything; this
    /// call can send the gentler signal that Run needs for it.
    /// </summary>
    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int signal);

    /// <summary>
    /// What one player was told by the server. Its own Play task writes it without locks, so it may
    /// be read from elsewhere only after that task has ended. The tallies are lower bounds: a write
    /// whose answer was cut off by the kill is in the database but not here.
    /// </summary>
    internal sealed class Player
    {
        public string Udid;
        public long Id;
        public int ConfirmedGrants, ConfirmedOpens, ConfirmedDraws;
        public readonly List<string> ConfirmedOrders = new();
        /// <summary>
        /// Stays 0 until the first confirmed cash write, which agrees with Check reading a missing
        /// account row as 0.
        /// </summary>
        public long LastBalance;     // the balance the last confirmed cash write answered
        public long LastFragments;   // the fragments the last confirmed draw answered
    }

    public static async Task<int> Run(string[] args)
    {
        int rounds = IntArg(args, "--rounds", 20), players = IntArg(args, "--players", 32);
        // The command line wins over the environment variable; null from both means SQLite.
        string pg = Arg(args, "--pg") ?? Environment.GetEnvironmentVariable(ReferenceServers.PostgresVariable);
        // Exit code 2 says that nothing was measured, as against 1 for lost or corrupt data.
        if (!Wrk.Available()) { Console.Error.WriteLine("wrk is not installed (apt-get install wrk)"); return 2; }
        // One directory serves all rounds: settings, signing key, wrk's files and the SQLite
        // database. Data therefore piles up from round to round, and each start has to cope with
        // what the previous kill left. With PostgreSQL the data lives outside it and is still
        // there after the run.
        var dir = Directory.CreateTempSubdirectory("bp-kill-").FullName;
        var rng = new Random(Environment.TickCount);
        try
        {
            // The waits are zero and the caps far above what a few seconds of load can reach, so
            // that Play can grant, open and withdraw as fast as the answers come.
            var settings = Path.Combine(dir, "cash.json");
            File.WriteAllText(settings, """
                {"WithdrawalThreshold": 1, "FirstPacketPercent": 100, "PacketSpreadPercent": 0, "MinPacketCents": 7,
                 "MinGrantIntervalSeconds": 0, "MinCheckIntervalSeconds": 0, "DailyPacketCap": 100000000, "MaxWaitingPackets": 1000000,
                 "OpenReplaySeconds": 0, "WithdrawalsPerDay": 100000000, "DuplicateWithdrawalSeconds": 0,
                 "NewPlayersPerAddressPerHour": 0, "FirstWithdrawalMinVerified": 0}
                """);
            // The load client is the ad network of its players: it signs with the key the server finds in its data directory.
            _network = VukoGames.ad.Desktop.AdNetworkKey.LoadOrCreate(dir, out _);
            // Play draws once in each turn of its loop, so the daily allowance has to be larger
            // than the number of turns a round can reach.
            var wheelSettings = Path.Combine(dir, "wheel.json");
            File.WriteAllText(wheelSettings, """{"DailyFreeDraws": 1000000}""");
            var script = Path.Combine(dir, "kill.lua");
            File.WriteAllText(script, Wrk.Script);
            var deviceFile = Path.Combine(dir, "devices.txt");
            // The GUID keeps the devices distinct from those of earlier runs too, which matters on
            // a PostgreSQL database that outlives a run.
            var wrkDevices = Enumerable.Range(0, WrkDevices).Select(i => $"{Guid.NewGuid()}-{1_700_000_000_000 + i}").ToArray();
            Console.WriteLine($"# the servers killed with SIGKILL under load: {rounds} rounds, {players} recording players and wrk (4 threads, 64 connections, " +
                              $"{WrkDevices} devices) a round; {(pg == null ? "SQLite" : "PostgreSQL")}; {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");

            long confirmedWrites = 0, lost = 0, corrupt = 0, wrkRequests = 0, wrkSocketErrors = 0;
            var restartMs = new List<double>();
            for (int round = 1; round <= rounds; round++)
            {
                // The time runs until the server announces its address, so from the second round
                // on it includes any recovery after the kill before.
                var started = Stopwatch.StartNew();
                using var server = StartServer(dir, settings, wheelSettings, pg, out var baseUrl);
                restartMs.Add(started.Elapsed.TotalMilliseconds);
                // A request that takes over 10 s ends in TaskCanceledException, which Play takes
                // for the end of the server: that player stops for the round.
                using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
                // The wrk devices log in once; their accounts stay in the database and their
                // secrets in the file, so later rounds reuse both.
                if (round == 1)
                {
                    await LogIn(http, baseUrl, wrkDevices);
                    // Must follow LogIn, because Secrets is filled from the login answers.
                    File.WriteAllLines(deviceFile, wrkDevices.Select(u => Wrk.DeviceLine(u, Secrets))); // with the secrets the logins gave
                }
                // New players each round, so that their rows in the database start from zero just
                // as their tallies do. With old players, Check would take rows of earlier rounds
                // for unconfirmed writes.
                var team = Enumerable.Range(0, players).Select(i => new Player { Udid = $"{Guid.NewGuid()}-{round}-{i}" }).ToList();
                // The id is needed in the body of each draw and as the key of Check's queries; a
                // login answer without one throws here and ends the run.
                foreach (var p in team) p.Id = (await Post(http, baseUrl, "login/v2", "{\"appversion\":\"1.0.0\"}", p.Udid)).Json.GetProperty("id").GetInt64();

                using var wrk = StartWrk(baseUrl + "/look/ad/v2", script, deviceFile);
                // Both pipes are read from the start, because a full pipe would block wrk.
                var wrkOut = wrk.StandardOutput.ReadToEndAsync();
                _ = wrk.StandardError.ReadToEndAsync();
                var load = team.Select(p => Task.Run(() => Play(http, baseUrl, p))).ToArray();
                // Between 1,500 and 4,999 ms, as Next(3500) gives 0 to 3,499.
                await Task.Delay(TimeSpan.FromMilliseconds(1500 + rng.Next(3500))); // then the kill, at a random moment
                double killedAt = started.Elapsed.TotalSeconds;
                server.Kill(); // SIGKILL: no shutdown, no flush beyond what each commit did
                // The process has to be gone before Check opens the same database, or the check
                // would look at data still being written.
                server.WaitForExit();
                // Each player ends at its first request that fails, so the tallies are final after
                // this line. An exception Play does not catch, such as a missing JSON property,
                // surfaces here and ends the run.
                await Task.WhenAll(load);
                kill(wrk.Id, 2); // SIGINT: wrk stops and prints its figures
                // If wrk has not stopped after 15 s it is killed; figures it did not print then
                // count as 0 below.
                if (!wrk.WaitForExit(15_000)) wrk.Kill();
                var figures = WrkFigures(await wrkOut);
                wrkRequests += figures.GetValueOrDefault("wrk_requests");
                wrkSocketErrors += figures.GetValueOrDefault("wrk_errors");

                // Runs before the next server start, so no later server has yet touched what the
                // kill left.
                var (roundLost, roundCorrupt, roundConfirmed) = Check(dir, pg, team);
                lost += roundLost;
                corrupt += roundCorrupt;
                confirmedWrites += roundConfirmed;
                Console.WriteLine($"# round {round}: killed {killedAt:0.0} s after its start; {roundConfirmed} confirmed writes of ours " +
                                  $"({team.Sum(p => p.ConfirmedGrants)} grants, {team.Sum(p => p.ConfirmedOpens)} openings, {team.Sum(p => p.ConfirmedOrders.Count)} withdrawals, " +
                                  $"{team.Sum(p => p.ConfirmedDraws)} draws), " +
                                  $"wrk {figures.GetValueOrDefault("wrk_requests")} answers ({figures.GetValueOrDefault("wrk_non2xx")} not 2xx); lost {roundLost}, corrupt {roundCorrupt}");
            }
            // The last kill too must leave a database that a server starts on.
            var again = Stopwatch.StartNew();
            using (var last = StartServer(dir, settings, wheelSettings, pg, out _))
            {
                // One more sample than there are rounds: 20 rounds give 21 start times.
                restartMs.Add(again.Elapsed.TotalMilliseconds);
                last.Kill();
                last.WaitForExit();
            }
            restartMs.Sort();
            Print("kill_rounds", rounds, "");
            // The additional start after the loop is killed as well, hence the one more.
            Print("kill_kills", rounds + 1, "");
            Print("kill_confirmed_writes", confirmedWrites, "");
            Print("kill_wrk_answers", wrkRequests, "");
            Print("kill_wrk_socket_errors", wrkSocketErrors, "(mostly refused connections once the server is gone)");
            Print("kill_lost_writes", lost, "(must be 0)");
            Print("kill_corrupt", corrupt, "(must be 0)");
            // Needs the sort above. With 21 samples this is index 10, the exact middle; with an
            // even number it is the upper of the two middle ones.
            Print("kill_restart_median_ms", restartMs[restartMs.Count / 2], "ms");
            Print("kill_restart_max_ms", restartMs[^1], "ms");
            return lost == 0 && corrupt == 0 ? 0 : 1;
        }
        finally
        {
            // A directory that cannot be removed must not replace the result, or an exception on
            // its way out, with an error of its own.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // One player, one request at a time until the server is gone: a free draw of the prize wheel, a grant check, an
    // opening when granted, a withdrawal every fifth opening. Only what a 200 answer confirmed is written down.
    static async Task Play(HttpClient http, string baseUrl, Player p)
    {
        // Counts this player's confirmed openings; it decides when to withdraw and gives each
        // withdrawal another account name (acct-5, acct-10).
        int opens = 0;
        try
        {
            // Left only through an exception. Each continue starts again with a draw, and since
            // one request is awaited before the next is sent, at most one write per player can be
            // unconfirmed at the kill, which Check relies on.
            while (true)
            {
                var draw = await Post(http, baseUrl, "draw/trigger", "{\"userID\":" + p.Id + ",\"type\":1}", p.Udid);
                // A 200 answer can also carry a message in place of a result; text with TIP: in it
                // is not counted as a draw.
                if (draw.Status == HttpStatusCode.OK && !draw.Text.Contains("TIP:"))
                {
                    p.ConfirmedDraws++;
                    // Kept as the running total, not added up: Check compares it with the player's
                    // whole fragment balance.
                    p.LastFragments = draw.Json.GetProperty("rewardNum").GetInt64();
                }
                var look = await Post(http, baseUrl, "look/ad/v2", "{\"currentPassedID\":-1}", p.Udid);
                if (look.Status != HttpStatusCode.OK) continue;
                if (!look.Json.GetProperty("hasRedPacket").GetBoolean()) continue;
                // Counted before the opening is tried, so a grant stands even when the opening is
                // refused or cut off.
                p.ConfirmedGrants++;
                // After the first, a packet opens against a token of a video, which the client signs as the ad network.
                var token = VukoGames.ad.Desktop.RewardToken.Sign(_network, p.Udid, "OpenRed", VukoGames.ad.Desktop.RewardToken.NewNonce(),
                    DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
                var open = await Post(http, baseUrl, "cash/v2", "{}", p.Udid, token: token);
                // As with the draws, a 200 answer beginning with TIPS is no opening and must not
                // raise the tallies.
                if (open.Status != HttpStatusCode.OK || open.Text.StartsWith("TIPS")) continue;
                opens++;
                p.ConfirmedOpens = opens;
                p.LastBalance = Cents(open.Json.GetProperty("sumCash"));
                if (opens % 5 != 0) continue;
                var body = JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = "acct-" + opens, phoneNumber = "13800000000", realName = "Kill Test" });
                var w = await Post(http, baseUrl, "cash/trigger/v2", body, p.Udid);
                if (w.Status != HttpStatusCode.OK || !w.Json.GetProperty("isCash").GetBoolean()) continue;
                // Check looks for this value in the order_no column, so a withdrawal is matched by
                // its identity and not just by number.
                p.ConfirmedOrders.Add(w.Json.GetProperty("uuid").GetString());
                p.LastBalance = Cents(w.Json.GetProperty("surplusCash"));
            }
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException) { /* the server is gone */ }
    }

    /// <summary>
    /// Rounds before the cast because amounts like 0.29 have no exact binary form: 0.29 * 100 comes
    /// to 28.999999999999996, which a bare cast would cut to 28.
    /// </summary>
    internal static long Cents(JsonElement e) => (long)Math.Round(e.GetDouble() * 100);

    /// <summary>What the database, as the kill left it, holds against what our players were told.</summary>
    internal static (long Lost, long Corrupt, long Confirmed) Check(string dir, string pg, List<Player> team)
    {
        // The lambda below adds to these captured variables; they carry the result out of it.
        long lost = 0, corrupt = 0, confirmed = 0;
        if (pg != null) corrupt += PostgresIntegrity(pg);
        // Opens the database the server used: the same folder under the data directory, or the
        // same connection string.
        using var db = Database.Open(new DatabaseOptions { Directory = Path.Combine(dir, ReferenceServerOptions.ServersFolder), PostgresConnectionString = pg },
            NullLogger.Instance);
        db.Read(s =>
        {
            if (db.Provider == DatabaseProvider.Sqlite)
            {
                // SQLite answers with the single row ok when it finds nothing. Only the first row
                // is read, so a damaged file counts once, however many faults it lists.
                var integrity = s.Sql("PRAGMA integrity_check").ExecuteScalar()?.ToString();
                if (integrity != "ok") { corrupt++; Console.WriteLine("# integrity check: " + integrity); }
                using var fk = s.Sql("PRAGMA foreign_key_check").ExecuteReader();
                if (fk.Read()) { corrupt++; Console.WriteLine("# a foreign key without its row in " + fk.GetString(0)); }
            }
            // Every balance is what its openings gave less what its withdrawals took (a refused one gave it back).
            long mismatched = s.Sql("""
                SELECT COUNT(*) FROM cash_accounts a
                WHERE a.balance_cents <> COALESCE((SELECT SUM(amount_cents) FROM cash_openings o WHERE o.player_id = a.player_id), 0)
                                       - COALESCE((SELECT SUM(amount_cents) FROM cash_withdrawals w WHERE w.player_id = a.player_id AND w.status <> 'refused'), 0)
                   OR a.opened_packets <> (SELECT COUNT(*) FROM cash_openings o WHERE o.player_id = a.player_id)
                """).ScalarInt64() ?? 0;
            // Covers the accounts of wrk's devices and of earlier rounds too, so a mismatch that
            // stays in the database is counted again in each later round. The total is a sign of
            // failure, not a number of distinct accounts.
            if (mismatched > 0) { corrupt += mismatched; Console.WriteLine($"# {mismatched} accounts whose balance is not their openings less their withdrawals"); }
            // Every wheel player's fragments are what the draws and sign-ins gave less what the exchanges took.
            long wheelMismatched = s.Sql("""
                SELECT COUNT(*) FROM wheel_players p
                WHERE p.fragments <> COALESCE((SELECT SUM(fragments) FROM wheel_draws d WHERE d.player_id = p.player_id), 0)
                                   + COALESCE((SELECT SUM(fragments) FROM wheel_sign_ins g WHERE g.player_id = p.player_id), 0)
                                   - COALESCE((SELECT SUM(fragments) FROM wheel_exchanges x WHERE x.player_id = p.player_id AND x.status <> 'refused'), 0)
                """).ScalarInt64() ?? 0;
            if (wheelMismatched > 0) { corrupt += wheelMismatched; Console.WriteLine($"# {wheelMismatched} wheel players whose fragments are not their draws and sign-ins less their exchanges"); }
            // A withdrawal and its payout details belong together; one without the other would
            // mean that the kill split a write that should be whole.
            long orphans = s.Sql("SELECT COUNT(*) FROM cash_withdrawals w WHERE NOT EXISTS (SELECT 1 FROM cash_payout_details d WHERE d.withdrawal_id = w.id)").ScalarInt64() ?? 0;
            if (orphans > 0) { corrupt += orphans; Console.WriteLine($"# {orphans} withdrawals without their payout details"); }

            foreach (var p in team)
            {
                confirmed += p.ConfirmedGrants + p.ConfirmedOpens + p.ConfirmedOrders.Count + p.ConfirmedDraws;
                // Rows are counted per player and compared with the tallies: fewer rows than
                // confirmed means a loss, more means a write whose answer did not arrive.
                long grants = s.Sql("SELECT COUNT(*) FROM cash_grants WHERE player_id = @p").Bind("@p", p.Id).ScalarInt64() ?? 0;
                long opens = s.Sql("SELECT COUNT(*) FROM cash_openings WHERE player_id = @p").Bind("@p", p.Id).ScalarInt64() ?? 0;
                var orders = new HashSet<string>();
                using (var r = s.Sql("SELECT order_no FROM cash_withdrawals WHERE player_id = @p").Bind("@p", p.Id).ExecuteReader())
                    while (r.Read()) orders.Add(r.GetString(0));
                long draws = s.Sql("SELECT COUNT(*) FROM wheel_draws WHERE player_id = @p").Bind("@p", p.Id).ScalarInt64() ?? 0;
                long balance = s.Sql("SELECT balance_cents FROM cash_accounts WHERE player_id = @p").Bind("@p", p.Id).ScalarInt64() ?? 0;
                long fragments = s.Sql("SELECT fragments FROM wheel_players WHERE player_id = @p").Bind("@p", p.Id).ScalarInt64() ?? 0;
                // Each kind is cut off at 0 by itself, so that a surplus in one cannot hide a loss
                // in another: 12 confirmed grants with 13 rows and 10 confirmed openings with 9
                // rows give 0 + 1 = 1 missing, not 0.
                long missing = Math.Max(0, p.ConfirmedGrants - grants) + Math.Max(0, p.ConfirmedOpens - opens) + Math.Max(0, p.ConfirmedDraws - draws)
                               + p.ConfirmedOrders.Count(o => !orders.Contains(o));
                if (missing > 0) Console.WriteLine($"# player {p.Id}: {missing} confirmed writes missing");
                lost += missing;
                // At most the one request in flight at the kill wrote after the last confirmed answer.
                long laterGrants = grants - p.ConfirmedGrants, laterOpens = opens - p.ConfirmedOpens;
                long laterWithdrawals = orders.Count - p.ConfirmedOrders.Count, laterDraws = draws - p.ConfirmedDraws;
                // The newest row is the unconfirmed one, as a player's writes come one after
                // another; with no surplus opening there is nothing to add.
                long lastOpening = laterOpens == 0 ? 0 : s.Sql("SELECT amount_cents FROM cash_openings WHERE player_id = @p ORDER BY id DESC LIMIT 1").Bind("@p", p.Id).ScalarInt64() ?? 0;
                long lastDraw = laterDraws == 0 ? 0 : s.Sql("SELECT fragments FROM wheel_draws WHERE player_id = @p ORDER BY id DESC LIMIT 1").Bind("@p", p.Id).ScalarInt64() ?? 0;
                // Carries the last confirmed totals forward over the unconfirmed write, counting
                // 100 cents for a withdrawal. Told 250 cents, an unseen opening of 7 gives 257,
                // and an unseen withdrawal gives 150.
                long expectedBalance = p.LastBalance + lastOpening - laterWithdrawals * 100, expectedFragments = p.LastFragments + lastDraw;
                long later = laterGrants + laterOpens + laterWithdrawals + laterDraws;
                // Skipped when writes are missing: these are already in lost, and the totals would
                // then differ for that same reason.
                if (missing == 0 && (later > 1 || balance != expectedBalance || fragments != expectedFragments))
                {
                    Console.WriteLine($"# player {p.Id}: told {p.LastBalance} cents and {p.LastFragments} fragments after {p.ConfirmedGrants} grants, " +
                                      $"{p.ConfirmedOpens} openings, {p.ConfirmedOrders.Count} withdrawals and {p.ConfirmedDraws} draws; the database has " +
                                      $"{balance} cents, {fragments} fragments, {grants}, {opens}, {orders.Count} and {draws}");
                    // Less than expected means that something confirmed is gone; more than
                    // expected, or several unconfirmed writes with matching totals, means that the
                    // data is wrong in another way.
                    if (balance < expectedBalance || fragments < expectedFragments) lost++; else corrupt++;
                }
            }
            // Read wants a value from its lambda; this one is not used.
            return 0;
        });
        return (lost, corrupt, confirmed);
    }

    /// <summary>
    /// PostgreSQL's own check (amcheck): every table's heap and every B-tree index against its heap; the count of
    /// faults found.
    /// </summary>
    static long PostgresIntegrity(string pg)
    {
        using var c = new Npgsql.NpgsqlConnection(pg);
        c.Open();
        // The check's functions come with this extension, so the role in the connection string
        // must be allowed to create it where it is not yet installed; otherwise this throws and
        // the run ends.
        using (var create = new Npgsql.NpgsqlCommand("CREATE EXTENSION IF NOT EXISTS amcheck", c)) create.ExecuteNonQuery();
        long faults = 0;
        // verify_heapam returns a row for each fault it finds, so counting the rows over the
        // ordinary tables of the current schema counts the faults.
        using (var heap = new Npgsql.NpgsqlCommand(
                   "SELECT COUNT(*) FROM pg_class c JOIN pg_namespace n ON n.oid = c.relnamespace, LATERAL verify_heapam(c.oid) v " +
                   "WHERE n.nspname = current_schema() AND c.relkind = 'r'", c))
            faults += (long)heap.ExecuteScalar()!;
        // The names are collected first because a connection cannot run another command while a
        // reader is open on it.
        var indexes = new List<string>();
        using (var list = new Npgsql.NpgsqlCommand(
                   "SELECT c.relname FROM pg_index i JOIN pg_class c ON c.oid = i.indexrelid JOIN pg_namespace n ON n.oid = c.relnamespace " +
                   "JOIN pg_am a ON a.oid = c.relam WHERE n.nspname = current_schema() AND a.amname = 'btree'", c))
        using (var r = list.ExecuteReader())
            while (r.Read()) indexes.Add(r.GetString(0));
        foreach (var index in indexes)
        {
            try
            {
                // The second argument, true, also checks that the rows of the table have their
                // entries in the index, which the index's own structure would not show.
                using var check = new Npgsql.NpgsqlCommand("SELECT bt_index_check(@i::regclass, true)", c);
                check.Parameters.AddWithValue("i", index);
                check.ExecuteNonQuery();
            }
            catch (Npgsql.PostgresException e)
            {
                // bt_index_check reports a fault by raising an error, so an index adds at most 1.
                // Catching it inside the loop lets the remaining indexes be checked.
                faults++;
                Console.WriteLine($"# index {index}: {e.MessageText}");
            }
        }
        if (faults > 0) Console.WriteLine($"# amcheck found {faults} faults");
        return faults;
    }

    /// <summary>
    /// Returns once the server has announced its address, which is handed back with the cash path
    /// added. Killing the process is the caller's task, since disposing a Process does not end it.
    /// </summary>
    static Process StartServer(string dir, string settings, string wheelSettings, string pg, out string cashBaseUrl)
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system choose a free port, so a restart cannot collide with one still in
        // use; the real port has to be read from the output.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.Servers.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", dir,
                                  "--cash-settings", settings, "--wheel-settings", wheelSettings })
            psi.ArgumentList.Add(a);
        // The child inherits this process's environment; a key set there must not reach the
        // server.
        psi.Environment.Remove(ReferenceServers.DeviceKeyVariable);
        psi.Environment.Remove("BLOCKPUZZLE_REWARD_KEY"); // the data directory's key, which the load client signs with
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // killed: no diagnostic pipes left behind
        // Set explicitly so that a connection string given with --pg replaces an inherited one.
        if (pg != null) psi.Environment[ReferenceServers.PostgresVariable] = pg;
        else psi.Environment.Remove(ReferenceServers.PostgresVariable);
        var server = Process.Start(psi)!;
        _ = server.StandardError.ReadToEndAsync();
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (DateTime.UtcNow < deadline)
        {
            // A null line means that the output was closed, as when the server fails at startup;
            // waiting further would be pointless.
            var line = server.StandardOutput.ReadLine() ?? throw new InvalidOperationException("the server ended before it listened");
            var at = line.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            if (!line.StartsWith("reference servers on ") || at < 0) continue;
            cashBaseUrl = line[at..line.IndexOf('/', at + 7)] + "/cash";
            // Reading goes on for the life of the server, or its log would fill the pipe and block
            // it. It starts here because the loop above had to be done with the stream.
            _ = server.StandardOutput.ReadToEndAsync();
            return server;
        }
        server.Kill();
        throw new TimeoutException("the server did not listen within 60 s");
    }

    static Process StartWrk(string url, string script, string deviceFile)
    {
        var psi = new ProcessStartInfo("wrk") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The 60 s outlast the longest wait before the kill, about 5 s, so wrk is still loading
        // the server when it dies. What follows the double dash goes to the script and not to wrk.
        foreach (var a in new[] { "-t4", "-c64", "-d60s", "--timeout", "2s", "-s", script, url, "--", "/cash/look/ad/v2", deviceFile, "{\"currentPassedID\":-1}\\0\\0\\0\\0" })
            psi.ArgumentList.Add(a);
        return Process.Start(psi)!;
    }

    static Dictionary<string, long> WrkFigures(string text)
    {
        var v = new Dictionary<string, long>();
        foreach (var line in text.Split('\n'))
        {
            var parts = line.Trim().Split(' ');
            // Takes lines of exactly a name and a whole number, such as wrk_requests 5120, and
            // passes over wrk's other output. Empty text gives an empty dictionary, which callers
            // read as zeros.
            if (parts.Length == 2 && parts[0].StartsWith("wrk_") && long.TryParse(parts[1], out var x)) v[parts[0]] = x;
        }
        return v;
    }

    internal static async Task LogIn(HttpClient http, string baseUrl, string[] udids)
    {
        // At most 32 logins run at once, so 2,000 devices do not open as many connections
        // together.
        using var gate = new SemaphoreSlim(32);
        await Task.WhenAll(udids.Select(async u =>
        {
            await gate.WaitAsync();
            // The answer is dropped: what counts is the secret that Post stores on the way. The
            // finally gives the place back even when a login throws, so the others do not wait for
            // ever.
            try { await Post(http, baseUrl, "login/v2", "{\"appversion\":\"1.0.0\"}", u, "com.bench.blockpuzzle"); }
            finally { gate.Release(); }
        }));
    }

    /// <summary>
    /// Run sets this before the first server starts, so that server and client use the same key
    /// from the data directory.
    /// </summary>
    static NSec.Cryptography.Key _network;

    /// <summary>The secret each device's login gave it (sent with its later requests, as the game does).</summary>
    internal static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> Secrets = new();

    internal sealed record Reply(HttpStatusCode Status, string Text)
    {
        /// <summary>
        /// Parses the text anew at each access and throws when it is not JSON, so callers look at
        /// the status and at message texts first.
        /// </summary>
        public JsonElement Json => JsonDocument.Parse(Text).RootElement;
    }

    /// <summary>
    /// Returns whatever status came and throws only when no full answer arrived. SendAsync reads
    /// the whole body by default, so an answer cut off by the kill throws and is not taken for a
    /// confirmation.
    /// </summary>
    internal static async Task<Reply> Post(HttpClient http, string baseUrl, string path, string json, string udid, string package = Package, string token = null)
    {
        // The body is the JSON in UTF-8 followed by four zero bytes: {} goes out as 6 bytes.
        using var request = new HttpRequestMessage(HttpMethod.Post, baseUrl + "/" + path)
        {
            Content = new ByteArrayContent(Encoding.UTF8.GetBytes(json).Concat(new byte[4]).ToArray()),
        };
        request.Headers.TryAddWithoutValidation("deviceudid", udid);
        request.Headers.TryAddWithoutValidation("gamePackage", package);
        if (Secrets.TryGetValue(udid, out var secret)) request.Headers.TryAddWithoutValidation("deviceSecret", secret);
        if (token != null) request.Headers.TryAddWithoutValidation("rewardToken", token);
        using var response = await http.SendAsync(request);
        // An answer that brings a secret replaces the stored one for the device's next requests.
        // Many tasks come through here at once, hence the concurrent dictionary.
        if (response.Headers.TryGetValues("deviceSecret", out var given)) Secrets[udid] = given.Single();
        return new Reply(response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    static string Arg(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        // Null both when the name is absent and when it comes last with no value after it.
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// A missing value and one that is no whole number both give the fallback, without a message.
    /// </summary>
    static int IntArg(string[] args, string name, int fallback) => int.TryParse(Arg(args, name), out var v) ? v : fallback;

    /// <summary>
    /// At most two decimals; the trim removes the space left by an empty unit.
    /// </summary>
    static void Print(string name, double value, string unit) => Console.WriteLine($"{name}: {value:0.##} {unit}".TrimEnd());
}
