/*
 * Measures how long the console's roll-up and pages take on a big database that it builds itself.
 * Run lets Fill write the tables into a temporary folder, closes that database, then starts the
 * servers on the same folder with the key whose fingerprint Fill stored. The roll-up is run and
 * timed before the first page is fetched. SignIn then takes one HttpClient through the password
 * and the second factor, and its cookie container carries the session through the page requests. A
 * failed check throws, so figures are printed for a page only when its answers passed, and the
 * folder is deleted either way.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Security.Cryptography;
using System.Text.RegularExpressions;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Players;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Wheel;
using Microsoft.Extensions.Logging.Abstractions;

namespace BlockPuzzle.Servers.Bench;

/// <summary>
/// The operator console on a large database: 1,000,000 players over 30 days with their accounts, packets, draws and
/// 10,000,000 events (a tenth of each with --quick), written straight into a fresh SQLite file; then the console's
/// roll-up of all of it is timed, and each page is fetched through the servers' HTTP pipeline, signed in, many times.
/// Inputs anyone can send are there too: 2,000 players carry made-up A/B labels (as a database from before labels were
/// checked holds them) and 20,000 made-up event names arrived today.
/// Prints `name: value unit` lines.
/// </summary>
internal static class ConsoleReport
{
    const string Package = "com.bench.blockpuzzle";
    /// <summary>
    /// The bytes 1 to 32, used twice: Fill stores their fingerprint under the name 'device' and Run
    /// gives the servers the same bytes as DeviceKey. Change them in one place only, so that the
    /// stored fingerprint and the configured key still agree.
    /// </summary>
    static readonly byte[] Key = Enumerable.Range(1, 32).Select(i => (byte)i).ToArray();
    const int DaysSpan = 30;
    static readonly string[] Labels = { "UserA", "UserB" };
    /// <summary>
    /// Event names with their relative weights for Pick. The weights add up to 100, so each reads
    /// as a percentage. A name's position here is also its index in Fill's nameTable, where the
    /// special names follow at Filler.Length and up.
    /// </summary>
    static readonly (string Name, int Weight)[] Filler =
    {
        ("Base_Reception", 20), ("Base_Backstage", 20), ("mlp_game_over", 16), ("mlp_red_cash_dialog_show", 10), (ConsoleMetrics.RewardedVideo, 8),
        ("CanShowReward", 10), ("mlp_red_cash_dialog_open", 8), ("mlp_new_user_clear_5", 4), ("EnterGame", 4),
    };

    /// <summary>
    /// Returns 0 when every page passed its checks; a failed sign-in or page check leaves as an
    /// exception. Both sizes come to 10 events a player (10,000,000 / 1,000,000 and 1,000,000 /
    /// 100,000), which Fill's split into three opening events and seven random ones builds on.
    /// </summary>
    public static int Run(string[] args)
    {
        bool quick = args.Contains("--quick");
        int players = quick ? 100_000 : 1_000_000;
        long events = quick ? 1_000_000 : 10_000_000;
        int rounds = quick ? 10 : 30;
        var dir = Directory.CreateTempSubdirectory("bp-console-bench-").FullName;
        try
        {
            // The day's number since 1970 in UTC, taken once, so a fill that runs past midnight
            // still uses one and the same last day.
            long today = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / ConsoleStore.DayMs;
            var fill = Stopwatch.StartNew();
            Directory.CreateDirectory(Path.Combine(dir, ReferenceServerOptions.ServersFolder));
            var db = Database.Open(new DatabaseOptions { Directory = Path.Combine(dir, ReferenceServerOptions.ServersFolder) }, NullLogger.Instance);
            long written;
            // Disposed before the file's size is read and before the servers start on the same
            // folder. The migrations come first because Fill inserts into the tables of these
            // components.
            using (db)
            {
                db.Migrate(PlayerDirectory.Component, PlayerDirectory.Migrations);
                db.Migrate(CashStore.Component, CashStore.Migrations);
                db.Migrate(WheelStore.Component, WheelStore.Migrations);
                db.Migrate(ReportStore.Component, ReportStore.Migrations);
                db.Migrate(ConsoleStore.Component, ConsoleStore.Migrations);
                written = Fill(db, players, events, today);
            }
            // Reads /proc/loadavg, so the benchmark needs Linux. The first field is the load
            // average over one minute.
            Console.WriteLine($"# {Environment.ProcessorCount} cores, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}; SQLite file on disk");
            Console.WriteLine($"console_fill_rows: {written} rows ({players} players, {events} events) in {fill.Elapsed.TotalSeconds:0} s");
            Console.WriteLine($"console_database_size: {new FileInfo(Path.Combine(dir, ReferenceServerOptions.ServersFolder, "servers.db")).Length / (1 << 20)} MB");

            // Port 0 lets the system choose a free port, so the address must be read from
            // server.BaseUri once the server has started. The operator's name and password here
            // have to match the ones SignIn posts.
            var options = new ReferenceServerOptions
            {
                Url = "http://127.0.0.1:0",
                DataDir = dir,
                DeviceKey = Convert.ToBase64String(Key),
                ConsoleSettings = new ConsoleSettings { Operators = { new ConsoleOperator { Name = "bench", PasswordHash = ConsolePassword.Hash("bench password long") } } },
            };
            using var server = ReferenceServers.Start(options);
            // The first roll-up takes everything the database already holds.
            var rollup = Stopwatch.StartNew();
            server.Console.Rollup.CatchUp();
            double rollupSeconds = rollup.Elapsed.TotalSeconds;
            // The row count is worked out from the sizes asked for, not counted in the tables:
            // events plus three for each player, 13,000,000 in the full run.
            Console.WriteLine($"console_rollup_all: {rollupSeconds:0.0} s ({(events + players * 3L) / rollupSeconds:0} source rows/s)");

            var cookies = new CookieContainer();
            // Redirects are not followed because SignIn recognises success by the redirect itself,
            // and a page that answers with one must fail the status check instead of being timed
            // as another page.
            using var http = new HttpClient(new HttpClientHandler { CookieContainer = cookies, AllowAutoRedirect = false }) { BaseAddress = server.BaseUri };
            http.DefaultRequestHeaders.Add("Origin", server.BaseUri.GetLeftPart(UriPartial.Authority));
            SignIn(http);
            // Beside the console's listed pages come three with arguments. Player 50 exists in
            // both sizes and, as 50 is a multiple of 25, has a withdrawal: the second one Fill
            // inserts, after player 25's.
            foreach (var path in ConsoleHtml.Pages.Select(p => p.Path).Concat(new[] { "player?id=50", "withdrawals/2", "variants.csv?table=variants" }))
            {
                var ms = new List<double>();
                for (int i = 0; i < rounds + 2; i++)
                {
                    var t = Stopwatch.StartNew();
                    using var response = http.GetAsync("console/" + path).GetAwaiter().GetResult();
                    var body = response.Content.ReadAsStringAsync().GetAwaiter().GetResult();
                    // A CSV answer has no closing html tag, so for it the status alone decides;
                    // for a page the tag shows that the body came to its end.
                    if (response.StatusCode != HttpStatusCode.OK || (!body.Contains("</html>") && !path.Contains(".csv"))) throw new InvalidOperationException($"{path}: {response.StatusCode}");
                    // Made-up labels never show; of the made-up event names, at most the day's commonest (the rest are "(other)").
                    if (Regex.IsMatch(body, "made-up-[0-9]")) throw new InvalidOperationException($"{path} shows a made-up label");
                    // This counts occurrences in the body, not distinct names, so a page that
                    // printed one name several times would use up the allowance faster. The
                    // pattern for labels above needs a digit after "made-up-", so it does not
                    // match these event names.
                    if (Regex.Matches(body, "made-up-event-").Count > new ConsoleSettings().EventNamesPerDay) throw new InvalidOperationException($"{path} shows more made-up event names than a day keeps");
                    // Each run of characters other than a to z becomes one underscore in the
                    // printed name: "player?id=50" gives "player_id_".
                    if (i == 0) Console.WriteLine($"console_page_{Regex.Replace(path, "[^a-z]+", "_")}_size: {body.Length / 1024} KB");
                    if (i >= 2) ms.Add(t.Elapsed.TotalMilliseconds); // the first two warm the page's code up
                }
                ms.Sort();
                // Positions in the sorted list: with 30 requests the median is item 15 and the p95
                // item 28, counted from 0. With the 10 of a quick run the p95 is item 9, the same
                // as the maximum.
                Console.WriteLine($"console_page_{Regex.Replace(path, "[^a-z]+", "_")}: median {ms[ms.Count / 2]:0.0} ms, p95 {ms[(int)(ms.Count * 0.95)]:0.0} ms, max {ms[^1]:0.0} ms ({rounds} requests)");
            }
            return 0;
        }
        finally
        {
            // The server is declared inside the try block and so is disposed before this runs. A
            // folder that still can't be deleted is left behind rather than failing the benchmark.
            try { Directory.Delete(dir, recursive: true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Fill gives a made-up label to each player whose number divides by players / MadeUpLabels:
    /// every 500th in the full run, every 50th in the quick one, 2,000 either way. There must be at
    /// least as many players as labels, or that divisor is zero.
    /// </summary>
    const int MadeUpLabels = 2000, MadeUpEventNames = 20_000;

    /// <summary>
    /// Each form's token is read from the page fetched just before the post, and the cookies of the
    /// same client tie the steps together, so the order can't change. Throws unless both posts
    /// answer with a redirect, the second one to the players page.
    /// </summary>
    static void SignIn(HttpClient http)
    {
        var page = http.GetStringAsync("console/signin").GetAwaiter().GetResult();
        var token = Regex.Match(page, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value;
        using var response = http.PostAsync("console/signin", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["form_token"] = token, ["operator"] = "bench", ["password"] = "bench password long",
        })).GetAwaiter().GetResult();
        if (response.StatusCode != HttpStatusCode.Redirect) throw new InvalidOperationException("bench sign-in failed: " + response.StatusCode);
        // The second factor, set up as an authenticator app would from the key on the page.
        page = http.GetStringAsync("console/second-factor").GetAwaiter().GetResult();
        // The page shows the secret in groups with spaces between them, which must go before
        // Base32 decoding.
        var key = OtpNet.Base32Encoding.ToBytes(Regex.Match(page, "id=\"secret\">([A-Z2-7 ]+)<").Groups[1].Value.Replace(" ", ""));
        using var second = http.PostAsync("console/second-factor", new FormUrlEncodedContent(new Dictionary<string, string>
        {
            ["form_token"] = Regex.Match(page, "name=\"form_token\" value=\"([^\"]+)\"").Groups[1].Value, ["code"] = new OtpNet.Totp(key).ComputeTotp(),
        })).GetAwaiter().GetResult();
        if (second.StatusCode != HttpStatusCode.Redirect || !second.Headers.Location!.ToString().EndsWith("/console/players")) throw new InvalidOperationException("bench second factor failed: " + second.StatusCode);
    }

    /// <summary>Writes the data as the services would have: a player's first day, the days they come back, their events, packets and draws.</summary>
    static long Fill(Database db, int players, long events, long today)
    {
        // A fixed seed repeats the same draws on each run, so runs of one size can be compared;
        // the dates move with today and the order numbers are new GUIDs.
        var random = new Random(17);
        long first = today - DaysSpan + 1, dayMs = ConsoleStore.DayMs, rows = 0;
        using var s = db.OpenSession();
        // Must stay ahead of the first Begin, as SQLite does not let this setting change inside a
        // transaction.
        s.Sql("PRAGMA synchronous = OFF").ExecuteNonQuery(); // a bench's fill, not the servers' durable writes
        // Commands run in the session's current transaction, so Begin and Commit must alternate.
        // Grouping many inserts in one transaction spares a commit for each row.
        void Begin() => s.Transaction = s.Connection.BeginTransaction();
        void Commit()
        {
            s.Transaction.Commit();
            s.Transaction.Dispose();
            s.Transaction = null;
        }
        Begin();
        s.Sql("INSERT INTO server_keys (name, fingerprint, created_at) VALUES ('device', @f, 0)").Bind("@f", DeviceKey.FromBytes(Key).Fingerprint()).ExecuteNonQuery();
        var created = new long[players + 1];
        var udid = new byte[32];
        long eventsPerPlayer = events / players;
        // Events are appended in time order, as the collector receives them: made per player, then sorted by time.
        var times = new long[events];
        var items = new long[events]; // the player and the event's name, kept together through the sort
        long e = 0;
        var nameTable = Filler.Select(f => f.Name).Concat(new[] { ConsoleMetrics.HomeShownFirst, ConsoleMetrics.FirstPacketOpened, "VukoDataTracker_Init" }).ToArray();
        int totalWeight = Filler.Sum(f => f.Weight);
        // Walks the weights until the draw is used up. A draw of 45 becomes 25, then 5, then -11,
        // which gives index 2, "mlp_game_over". The draw is below the total weight, so the loop
        // finds a name before the last return.
        byte Pick()
        {
            int r = random.Next(totalWeight);
            for (byte i = 0; i < Filler.Length; i++) { if ((r -= Filler[i].Weight) < 0) return i; }
            return 0;
        }
        for (int p = 1; p <= players; p++)
        {
            long day = first + random.Next(DaysSpan);
            long at = day * dayMs + random.Next((int)dayMs);
            created[p] = at;
            // One buffer is refilled for each player, so statements that bind it must be executed
            // before the next turn of the loop.
            BinaryFill(udid, p);
            s.Sql("INSERT INTO players (id, game_package, device_hash, app_version, created_at, last_seen_at) VALUES (@i, @g, @h, '1.0.3', @t, @t)")
                .Bind("@i", (long)p).Bind("@g", Package).Bind("@h", udid).Bind("@t", at).ExecuteNonQuery();
            string label = p % (players / MadeUpLabels) == 0 ? $"made-up-{p}" : Labels[p % 2];
            s.Sql("INSERT INTO console_player_labels (player_id, label, labelled_at) VALUES (@i, @l, @t)").Bind("@i", (long)p).Bind("@l", label).Bind("@t", at).ExecuteNonQuery();
            s.Sql("INSERT INTO report_devices (id, device_hash, udid_hash, package, channel, device_model, operating_system, app_version, internet, first_seen_at, described_at) " +
                  "VALUES (@i, @h, @u, @g, 'desktop', 'Desktop', 'Linux', '1.0.3', 'ReachableViaLocalAreaNetwork', @t, @t)")
                .Bind("@i", (long)p).Bind("@h", SHA256.HashData(udid)).Bind("@u", udid).Bind("@g", Package).Bind("@t", at).ExecuteNonQuery();
            int opened = random.Next(0, 12);
            long balance = 0;
            for (int k = 0; k < opened; k++)
            {
                long t = at + k * 60_000L;
                // Each packet pays an eighth of what is missing to 10,000 cents: 1,250 first, then
                // 8,750 / 8 = 1,093. With at most 11 packets the balance stays short of 10,000.
                long cents = Math.Max(1, (10_000 - balance) / 8);
                balance = Math.Min(10_000, balance + cents);
                s.Sql("INSERT INTO cash_grants (player_id, granted_at) VALUES (@p, @t)").Bind("@p", (long)p).Bind("@t", t).ExecuteNonQuery();
                s.Sql("INSERT INTO cash_openings (player_id, opened_at, amount_cents) VALUES (@p, @t, @a)").Bind("@p", (long)p).Bind("@t", t + 1000).Bind("@a", cents).ExecuteNonQuery();
                rows += 2;
            }
            s.Sql("INSERT INTO cash_accounts (player_id, balance_cents, opened_packets, last_open_at) VALUES (@p, @b, @o, @t)")
                .Bind("@p", (long)p).Bind("@b", balance).Bind("@o", (long)opened).Bind("@t", at).ExecuteNonQuery();
            // One player in 25 has a withdrawal, and one in four of those is paid: 40,000 and
            // 10,000 in the full run.
            if (p % 25 == 0)
            {
                var id = s.Sql("INSERT INTO cash_withdrawals (order_no, player_id, amount_cents, request_hash, status, created_at, updated_at) VALUES (@o, @p, 10000, @h, @s, @t, @t) RETURNING id")
                    .Bind("@o", Guid.NewGuid().ToString("N")).Bind("@p", (long)p).Bind("@h", udid).Bind("@s", p % 100 == 0 ? "paid" : "pending").Bind("@t", at + 3_600_000).ScalarInt64();
                s.Sql("INSERT INTO cash_payout_details (withdrawal_id, account, phone, real_name) VALUES (@w, @a, '13800001234', 'Li Lei')")
                    .Bind("@w", id).Bind("@a", $"player{p}@example.test").ExecuteNonQuery();
                rows += 2;
            }
            for (int k = 0; k < 2; k++)
            {
                s.Sql("INSERT INTO wheel_draws (player_id, drawn_at, video, area, fragments) VALUES (@p, @t, 0, @a, @f)")
                    .Bind("@p", (long)p).Bind("@t", at + k * 1000).Bind("@a", (long)random.Next(1, 9)).Bind("@f", (long)random.Next(1, 6)).ExecuteNonQuery();
                rows++;
            }
            // The four single rows of each player: player, label, device and cash account. The
            // other inserts count their own.
            rows += 4;
            // The player's events: the initial one and the home page first, then their days' play.
            void Add(long t, byte name)
            {
                if (e >= events) return;
                times[e] = t;
                items[e] = ((long)p << 8) | name;
                e++;
            }
            Add(at, (byte)(Filler.Length + 2));
            Add(at + 500, (byte)Filler.Length);
            if (opened > 0) Add(at + 61_000, (byte)(Filler.Length + 1));
            // What is left after the three opening events, with any remainder of the division
            // going to the first players. A player without packets has no third opening event and
            // ends up one short, so e can stay below events.
            long n = eventsPerPlayer - 3 + (p <= events % players ? 1 : 0);
            long lastDay = Math.Min(today, day + random.Next(0, 8));
            for (long k = 0; k < n; k++)
            {
                long d = day + random.NextInt64(lastDay - day + 1);
                // A time drawn earlier on the first day than the player's arrival is moved to one
                // second after it, so play never comes before the two opening events.
                Add(Math.Max(at + 1000, d * dayMs + random.Next((int)dayMs)), Pick());
            }
            if (p % 20_000 == 0)
            {
                Commit();
                Begin();
            }
        }
        Commit();
        // Sorts just the e entries in use; the unused zeros at the end would otherwise move to the
        // front as events of player 0.
        Array.Sort(times, items, 0, (int)e);
        Begin();
        var hours = new Dictionary<(byte, long), long>();
        var random2 = new Random(5);
        for (long i = 0; i < e; i++)
        {
            byte name = (byte)(items[i] & 0xFF);
            s.Sql("INSERT INTO report_events (received_at, name, device_id, sent_at, user_info, parameters, ad_revenue) VALUES (@t, @n, @d, @t, '{}', '{}', '{}')")
                .Bind("@t", times[i]).Bind("@n", nameTable[name]).Bind("@d", items[i] >> 8).ExecuteNonQuery();
            var key = (name, times[i] / ReportStore.HourMs);
            // Counted in the same loop that inserts the events, so the hourly table written below
            // agrees with the event rows.
            hours[key] = hours.GetValueOrDefault(key) + 1;
            rows++;
            if (i % 200_000 == 199_999)
            {
                Commit();
                Begin();
            }
        }
        foreach (var ((name, hour), count) in hours)
        {
            s.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, 0, @c)").Bind("@n", nameTable[name]).Bind("@h", hour).Bind("@c", count).ExecuteNonQuery();
            rows++;
        }
        long hourNow = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / ReportStore.HourMs;
        for (int i = 0; i < MadeUpEventNames; i++)
        {
            string name = $"made-up-event-{i}";
            // Places the names in the last whole hour, from 1,000 ms before its end (i = 0) back
            // to 20,999 ms (i = 19,999), so all of them fall into one hour.
            long at = hourNow * ReportStore.HourMs - 1000 - i;
            s.Sql("INSERT INTO report_events (received_at, name, device_id, sent_at, user_info, parameters, ad_revenue) VALUES (@t, @n, NULL, @t, '{}', '{}', '{}')")
                .Bind("@t", at).Bind("@n", name).ExecuteNonQuery();
            s.Sql("INSERT INTO report_event_hours (name, hour, shard, events) VALUES (@n, @h, 0, 1)").Bind("@n", name).Bind("@h", at / ReportStore.HourMs).ExecuteNonQuery();
            rows += 2;
        }
        // The group is inserted first because its errors need its id, and example_id is set
        // afterwards, to the last error inserted. The 50 in the group, in the version row and in
        // the inner loop must stay equal; rows grows by 52 for the group, its 50 errors and the
        // version row.
        for (int g = 0; g < 200; g++)
        {
            var id = s.Sql("INSERT INTO report_error_groups (condition_hash, condition, reports, first_at, last_at) VALUES (@h, @c, 50, @f, @l) RETURNING id")
                .Bind("@h", SHA256.HashData(BitConverter.GetBytes(g))).Bind("@c", $"NullReferenceException: bench condition {g}").Bind("@f", first * dayMs).Bind("@l", today * dayMs + g).ScalarInt64();
            long example = 0;
            for (int k = 0; k < 50; k++)
            {
                example = s.Sql("INSERT INTO report_errors (group_id, received_at, package, app_version, reported_time, udid_hash, stack_trace) VALUES (@g, @t, @p, '1.0.3', '2026-12-23 10:00:00', @u, 'at GameController.Update ()') RETURNING id")
                    .Bind("@g", id).Bind("@t", today * dayMs + k).Bind("@p", Package).Bind("@u", Udid(random2.Next(1, players + 1))).ScalarInt64() ?? 0;
            }
            s.Sql("UPDATE report_error_groups SET example_id = @e WHERE id = @g").Bind("@e", example).Bind("@g", id).ExecuteNonQuery();
            s.Sql("INSERT INTO report_error_versions (group_id, app_version, reports, last_at) VALUES (@g, '1.0.3', 50, @t)").Bind("@g", id).Bind("@t", today * dayMs).ExecuteNonQuery();
            rows += 52;
        }
        Commit();
        return rows;
    }

    /// <summary>
    /// Rebuilds the bytes Fill stored as udid_hash for player p, so an error report points to a
    /// device that exists.
    /// </summary>
    static byte[] Udid(int p)
    {
        var b = new byte[32];
        BinaryFill(b, p);
        return b;
    }

    /// <summary>
    /// Gives each player number its own repeatable 32 bytes: the number in the first four, in the
    /// machine's byte order, and a fixed last byte. Clearing first removes what the reused buffer
    /// held.
    /// </summary>
    static void BinaryFill(byte[] b, int p)
    {
        Array.Clear(b);
        BitConverter.TryWriteBytes(b.AsSpan(0, 4), p);
        b[31] = 0x5A;
    }
}
