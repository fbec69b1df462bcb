/*
 * Drives the cash protocol over HTTP and then checks the same outcome in the tables, so a reply
 * and the stored rows have to agree. A typical test starts one or two servers on the test's
 * database, sends a check (LookAd) that leaves a packet waiting, an Open that turns it into cents,
 * and sometimes a Withdraw that takes cents off again. That order matters, because an Open with
 * nothing waiting credits nothing. Limits that depend on time are exercised by advancing Clock by
 * hand, while the kill test runs a real server process in real time.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Cash;

/// <summary>
/// The tests sit in an abstract base, which xUnit does not run itself; each of these two classes
/// inherits them, so a test added to the base runs once per database.
/// </summary>
public sealed class CashServiceOnSqliteTests() : CashServiceTests(DatabaseProvider.Sqlite);
public sealed class CashServiceOnPostgresTests() : CashServiceTests(DatabaseProvider.Postgres);

/// <summary>The cash protocol through the real HTTP pipeline, on each database.</summary>
public abstract class CashServiceTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    /// <summary>
    /// The number belongs to the pair of device and package: the same udid under another package
    /// must get a different one, and a repeated login must get the first one back.
    /// </summary>
    [SkippableFact]
    public async Task LoginGivesEachDeviceAndPackageItsOwnLastingNumber()
    {
        var udid = "2f1c6a3e-8b1d-4c55-9a0e-0d6c1b7e9f11-1700000000000";
        // Declared outside the block so that the first number can be compared after that server is
        // gone.
        int first, other, otherPackage;
        // The block disposes the first server before the second starts, so the last assertion can
        // only pass from stored data, not from memory.
        using (var server = StartServer())
        {
            var login = await Client(server, udid).Login();
            // Sequences are compared in order, so this fixes the order of the reply's fields as
            // well as their names.
            Assert.Equal(new[] { "id", "hasRedPacket", "sumCash", "surplusTurntableNum", "cashLimit" }, login.Keys);
            first = login.Json.GetProperty("id").GetInt32();
            Assert.NotEqual(0, first);
            Assert.False(login.Bool("hasRedPacket"));
            Assert.Equal(0, login.Cents("sumCash"));
            Assert.Equal(100, login.Json.GetProperty("cashLimit").GetInt32());

            Assert.Equal(first, (await Client(server, udid).Login()).Json.GetProperty("id").GetInt32());
            other = (await Client(server).Login()).Json.GetProperty("id").GetInt32();
            otherPackage = (await Client(server, udid, "com.other.game").Login()).Json.GetProperty("id").GetInt32();
            Assert.Equal(3, new[] { first, other, otherPackage }.Distinct().Count());
            Assert.DoesNotContain(0, new[] { other, otherPackage });
        }
        // A restart on the same data keeps the numbers (and the generated device key).
        using var again = StartServer();
        Assert.Equal(first, (await Client(again, udid).Login()).Json.GetProperty("id").GetInt32());
    }

    /// <summary>
    /// Versions are traced as 0 at login, 1 after the opening, 2 after the accepted withdrawal and
    /// 3 after one more opening. Logins, checks and refusals leave the number alone.
    /// </summary>
    [SkippableFact]
    public async Task EveryAnswerThatTellsABalanceNamesItsVersionWhichGrowsAtEachChangeAndAKeptAnswerKeepsItsOwn()
    {
        var server = StartServer(OneDollarPackets());
        var c = Client(server);
        Assert.Equal(0, (await c.Login()).BalanceVersion);
        Assert.Null((await c.LookAd()).BalanceVersion); // a check tells no balance
        Assert.Equal(1, (await c.Open()).BalanceVersion);
        Assert.Equal(1, (await c.Login()).BalanceVersion);
        var accepted = await c.Withdraw(key: "attempt-1");
        Assert.True(accepted.Bool("isCash"));
        Assert.Equal(2, accepted.BalanceVersion);
        var refused = await c.Withdraw(key: "attempt-2");
        Assert.False(refused.Bool("isCash"));
        Assert.Equal(2, refused.BalanceVersion); // a refusal changes nothing
        // This must change the balance exactly once, or the version expected below would not be 3.
        await CollectUntil(c, 100);
        Assert.Equal(3, (await c.Login()).BalanceVersion);
        // A replay gets the first answer with the version its balance had: the game can tell it is older.
        var replay = await c.Withdraw(key: "attempt-1");
        // The replay still carries version 2 although the account is at 3 by now.
        Assert.Equal((accepted.Text, accepted.BalanceVersion), (replay.Text, replay.BalanceVersion));
    }

    /// <summary>
    /// The second request opens the packet that the first one was granted, so both bodies must have
    /// been understood for redMoney to be above zero.
    /// </summary>
    [SkippableFact]
    public async Task BodiesAreReadWithOrWithoutTheirFourZeroBytes()
    {
        var server = StartServer(Generous());
        var c = Client(server);
        var withZeros = await c.PostRaw("look/ad/v2", CashClient.Frame("""{"currentPassedID":-1}"""), c.DeviceUdid, c.GamePackage);
        var without = await c.PostRaw("cash/v2", Encoding.UTF8.GetBytes("{}"), c.DeviceUdid, c.GamePackage);
        Assert.True(withZeros.Bool("hasRedPacket"));
        Assert.True(without.Cents("redMoney") > 0);
    }

    /// <summary>
    /// Each row is path, body, udid, package and expected status, with one thing wrong per row. The
    /// bodies cover JSON cut short, an array in place of an object, nothing at all, five zero bytes
    /// where four are accepted, and numbers where text is expected. The 9000-character body is
    /// refused for its size with its own status, while the 300-character udid is an ordinary bad
    /// request.
    /// </summary>
    public static TheoryData<string, string, string, string, HttpStatusCode> BadRequests => new()
    {
        { "look/ad/v2", "{\"currentPassedID\":-1}\0\0\0\0", null, "com.test", HttpStatusCode.BadRequest },
        { "look/ad/v2", "{\"currentPassedID\":-1}\0\0\0\0", "udid-1", null, HttpStatusCode.BadRequest },
        { "login/v2", "{\"device\":\"android\"\0\0\0\0", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "cash/v2", "[1,2]\0\0\0\0", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "cash/v2", "", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "cash/v2", "{}\0\0\0\0\0", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "login/v2", "{\"appversion\":7}\0\0\0\0", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "cash/trigger/v2", "{\"cashNum\":30,\"aliPayAccount\":12,\"phoneNumber\":\"1\",\"realName\":\"x\"}\0\0\0\0", "udid-1", "com.test", HttpStatusCode.BadRequest },
        { "look/ad/v2", "{\"pad\":\"" + new string('x', 9000) + "\"}\0\0\0\0", "udid-1", "com.test", HttpStatusCode.RequestEntityTooLarge },
        { "look/ad/v2", "{}", new string('u', 300), "com.test", HttpStatusCode.BadRequest },
    };

    [SkippableTheory, MemberData(nameof(BadRequests))]
    public async Task BadRequestsGetA4xxAndWriteNothing(string path, string body, string udid, string package, HttpStatusCode expected)
    {
        var server = StartServer();
        var reply = await Client(server).PostRaw(path, Encoding.UTF8.GetBytes(body), udid, package);
        Assert.Equal(expected, reply.Status);
        // An accepted first request would have created a player, so an empty table shows the
        // refusal came before any write.
        Assert.Equal(0, Count("SELECT COUNT(*) FROM players"));
    }

    /// <summary>
    /// Seconds since the first grant: 0 granted, 0 refused as too soon, 3 the same packet, 13
    /// nothing, 26 second grant, 56 refused by the cap, and a day later the third grant.
    /// </summary>
    [SkippableFact]
    public async Task ChecksGrantOnePacketAtATimeWithinTheIntervalTheRateLimitAndTheDailyCap()
    {
        var settings = new CashSettings { MinGrantIntervalSeconds = 25, MinCheckIntervalSeconds = 2, DailyPacketCap = 2 };
        var c = Client(StartServer(settings));
        await c.Login();

        Assert.True((await c.LookAd()).Bool("hasRedPacket"));
        Assert.Equal(settings.Tips.TooManyRequests, (await c.LookAd()).Tip);
        Clock.Advance(TimeSpan.FromSeconds(3));
        Assert.True((await c.LookAd()).Bool("hasRedPacket")); // the same packet, still waiting
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_grants"));

        await c.Open();
        // At 13 s the last check is 10 s old, well over the 2 s check limit, so only the 25 s
        // grant interval can explain the missing packet.
        Clock.Advance(TimeSpan.FromSeconds(10));
        Assert.False((await c.LookAd()).Bool("hasRedPacket")); // 13 s after the grant
        Clock.Advance(TimeSpan.FromSeconds(13));
        Assert.True((await c.LookAd()).Bool("hasRedPacket")); // 26 s
        await c.Open();

        // 30 s exceeds the grant interval, which leaves the cap of two packets as the only reason
        // for the refusal.
        Clock.Advance(TimeSpan.FromSeconds(30));
        Assert.Equal(settings.Tips.DailyCapReached, (await c.LookAd()).Tip);
        Clock.Advance(TimeSpan.FromHours(24));
        Assert.True((await c.LookAd()).Bool("hasRedPacket"));
        Assert.Equal(3, Count("SELECT COUNT(*) FROM cash_grants"));
    }

    /// <summary>
    /// The clock stands still throughout, so the loop depends on Generous() letting check after
    /// check grant a packet without waiting.
    /// </summary>
    [SkippableFact]
    public async Task PacketsStartGenerousShrinkTowardsTheThresholdAndNeverCarryTheBalancePastIt()
    {
        var settings = Generous(); // threshold 1.00: 30 % first, then 3 % of what is missing, ±50 %
        var c = Client(StartServer(settings));
        var amounts = new List<long>();
        long balance = 0;
        while (balance < 100)
        {
            // Ends the test with a message instead of looping forever if the amounts stop adding
            // up to the threshold.
            Assert.True(amounts.Count < 1000, "the threshold was never reached");
            await c.LookAd();
            var open = await c.Open();
            Assert.Equal(new[] { "redMoney", "sumCash", "hasRedPacket", "isIndulge" }, open.Keys);
            long amount = open.Cents("redMoney");
            long remaining = 100 - balance;
            // 30 % of 100 cents is 30, and ±50 % of that gives 15 to 45.
            if (amounts.Count == 0) Assert.InRange(amount, 15, 45);
            else Assert.InRange(amount, 1, Math.Max(1, (long)Math.Round(remaining * 0.03 * 1.5)));
            Assert.True(amount <= remaining, $"{amount} cents would pass the threshold ({remaining} missing)");
            balance += amount;
            Assert.Equal(balance, open.Cents("sumCash"));
            amounts.Add(amount);
        }
        Assert.Equal(100, balance);
        // From 33 missing cents down the bound above is 1 cent (33 × 0.045 = 1.485), so that
        // stretch alone needs more than 20 openings.
        Assert.True(amounts.Count > 20, "the last stretch should take many packets");

        await c.LookAd();
        Assert.Equal(1, (await c.Open()).Cents("redMoney")); // at the threshold: the smallest packet
        Assert.Equal(101, Count("SELECT balance_cents FROM cash_accounts"));
        // Without withdrawals, the recorded openings must add up to the balance.
        Assert.Equal(101, Count("SELECT SUM(amount_cents) FROM cash_openings"));
    }

    /// <summary>
    /// The repeat is accepted 6 s after the opening and refused at 11 s. The refusal comes only 5 s
    /// after the repeat, which shows that the window runs from the opening itself and is not
    /// renewed by a repeat.
    /// </summary>
    [SkippableFact]
    public async Task AnOpenWithoutAWaitingPacketRepeatsTheLastOpeningBrieflyAndCreditsNothing()
    {
        var c = Client(StartServer(Generous()));
        await c.LookAd();
        var first = await c.Open();
        Clock.Advance(TimeSpan.FromSeconds(6)); // the game's resend after an unanswered request
        var again = await c.Open();
        Assert.Equal(first.Text, again.Text);
        Clock.Advance(TimeSpan.FromSeconds(5));
        Assert.Equal(new CashSettings().Tips.NoPacketWaiting, (await c.Open()).Tip);
        Assert.Equal(first.Cents("sumCash"), Count("SELECT balance_cents FROM cash_accounts"));
    }

    /// <summary>
    /// Both refusals, too little balance and blank payout details, must leave the balance and the
    /// withdrawal table untouched.
    /// </summary>
    [SkippableFact]
    public async Task AWithdrawalBelowTheThresholdIsRefusedWithItsReasonAndLeavesNoRecord()
    {
        var settings = new CashSettings { MinCheckIntervalSeconds = 0 };
        var c = Client(StartServer(settings));
        await c.LookAd();
        long balance = (await c.Open()).Cents("sumCash");

        var reply = await c.Withdraw();
        Assert.Equal(new[] { "isCash", "surplusCash", "uuid", "TIP" }, reply.Keys);
        Assert.False(reply.Bool("isCash"));
        Assert.Equal(balance, reply.Cents("surplusCash"));
        Assert.Equal("Withdrawals start at 100: keep playing to collect more", reply.Json.GetProperty("TIP").GetString());
        Assert.Equal(HttpStatusCode.NoContent, (await c.Record()).Status);

        // The balance is still too low here, yet the reason given is the missing details, so the
        // details are checked before the balance. An account of spaces counts as missing.
        Assert.Equal(settings.Tips.DetailsMissing, (await c.Withdraw(account: "  ")).Json.GetProperty("TIP").GetString());
        Assert.Equal(0, Count("SELECT COUNT(*) FROM cash_withdrawals"));
        Assert.Equal(balance, Count("SELECT balance_cents FROM cash_accounts"));
    }

    [SkippableFact]
    public async Task AnAcceptedWithdrawalTakesTheThresholdInTheSameWriteAndBecomesTheLastRecord()
    {
        var c = Client(StartServer(OneDollarPackets()));
        // Collecting more than the threshold leaves a remainder, which tells taking exactly 100
        // cents apart from emptying the account.
        long balance = await CollectUntil(c, 150);

        var reply = await c.Withdraw();
        Assert.True(reply.Bool("isCash"));
        Assert.Equal(balance - 100, reply.Cents("surplusCash"));
        var order = reply.Json.GetProperty("uuid").GetString();
        Assert.True(order.Length >= 8);
        Assert.Equal("", reply.Json.GetProperty("TIP").GetString());

        var record = await c.Record();
        Assert.Equal(new[] { "uuid", "cashNum", "createTime" }, record.Keys);
        Assert.Equal(order, record.Json.GetProperty("uuid").GetString());
        // cashNum counts whole units while balances are in cents: 1 here is the 100 cents taken.
        Assert.Equal(1, record.Json.GetProperty("cashNum").GetInt32());
        // The time is sent as a string of milliseconds and can be matched exactly because Clock
        // has not moved since the withdrawal.
        Assert.Equal(Clock.NowMs.ToString(), record.Json.GetProperty("createTime").GetString());

        Assert.Equal(balance - 100, Count("SELECT balance_cents FROM cash_accounts"));
        // Payout details live in their own table, tied to the withdrawal by its id; the join
        // proves that they were stored with the right one and that it is still pending.
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_payout_details d JOIN cash_withdrawals w ON w.id = d.withdrawal_id " +
                              "WHERE d.account = 'pay@example.test' AND d.phone = '13800000000' AND d.real_name = 'Li Lei' AND w.status = 'pending'"));

        // One withdrawal per day by default; another request (not a repeat of the first) waits for tomorrow.
        await CollectUntil(c, 100);
        // The balance was refilled just before, so the daily limit and not a lack of cents must be
        // the reason for this refusal.
        Assert.Equal(new CashSettings().Tips.WithdrawalLimitReached, (await c.Withdraw(account: "other@example.test")).Json.GetProperty("TIP").GetString());
        Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await c.Withdraw(account: "other@example.test")).Bool("isCash"));
        Assert.Equal(2, Count("SELECT COUNT(*) FROM cash_withdrawals"));
    }

    [SkippableFact]
    public async Task IdenticalWithdrawalsSentAtOnceToTwoServersPayOnce()
    {
        var settings = OneDollarPackets();
        settings.WithdrawalsPerDay = 10; // only the duplicate rule stands between the requests and a second payment
        var servers = new[] { StartServer(settings), StartServer(settings) }; // two processes' worth: own writers, one database
        var udid = Guid.NewGuid() + "-1700000000000";
        // 350 cents would cover three withdrawals, so a second payment could not be hidden by an
        // empty account.
        long balance = await CollectUntil(Client(servers[0], udid), 350);

        // Even and odd requests go to different servers, so a lock inside one server would not be
        // enough to pass.
        var replies = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Client(servers[i % 2], udid).Withdraw()));

        Assert.All(replies, r => Assert.True(r.Bool("isCash")));
        // Every caller is told it succeeded, but all of them must be given the same order number.
        Assert.Single(replies.Select(r => r.Json.GetProperty("uuid").GetString()).Distinct());
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_withdrawals"));
        Assert.Equal(balance - 100, Count("SELECT balance_cents FROM cash_accounts"));
        // The books must balance: everything credited by openings, less one withdrawal of 100, is
        // what remains.
        Assert.Equal(Count("SELECT SUM(amount_cents) FROM cash_openings") - 100, Count("SELECT balance_cents FROM cash_accounts"));
    }

    [SkippableFact]
    public async Task ConcurrentOpensFromTwoServersCreditEachPacketOnce()
    {
        var settings = Generous();
        // Lets the 20 checks below pile up 20 unopened packets.
        settings.MaxWaitingPackets = 1000;
        // With replays on, the ten surplus opens could repeat an earlier opening and be counted as
        // successes; at 0 they must come back as tips.
        settings.OpenReplaySeconds = 0;
        var servers = new[] { StartServer(settings), StartServer(settings) };
        var udid = Guid.NewGuid() + "-1700000000000";
        for (int i = 0; i < 20; i++) await Client(servers[0], udid).LookAd();

        var replies = await Task.WhenAll(Enumerable.Range(0, 30).Select(i => Client(servers[i % 2], udid).Open()));

        // 30 opens compete for 20 packets, so exactly 20 may succeed.
        Assert.Equal(20, replies.Count(r => !r.IsTip));
        Assert.Equal(0, Count("SELECT SUM(waiting_packets) FROM cash_accounts"));
        Assert.Equal(Count("SELECT SUM(amount_cents) FROM cash_openings"), Count("SELECT balance_cents FROM cash_accounts"));
        // Each opening reports the balance after its own credit, so the highest one reported must
        // be the final balance. A lost update would break this or the sum above.
        Assert.Equal(replies.Where(r => !r.IsTip).Max(r => r.Cents("sumCash")), Count("SELECT balance_cents FROM cash_accounts"));
    }

    /// <summary>
    /// The players row does not exist yet, so the twelve logins race to create it across two
    /// servers; all must end up with the number of a single row.
    /// </summary>
    [SkippableFact]
    public async Task TheFirstRequestsOfADeviceAtTwoServersAtOnceMakeOnePlayer()
    {
        var servers = new[] { StartServer(), StartServer() };
        var udid = Guid.NewGuid() + "-1700000000000";
        var ids = await Task.WhenAll(Enumerable.Range(0, 12).Select(async i => (await Client(servers[i % 2], udid).Login()).Json.GetProperty("id").GetInt32()));
        Assert.Single(ids.Distinct());
        Assert.Equal(1, Count("SELECT COUNT(*) FROM players"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_accounts"));
    }

    /// <summary>
    /// The server runs as a separate process because only killing a process ends it without any
    /// orderly shutdown. The rule checked is that a balance the client has been told about is
    /// already stored.
    /// </summary>
    [SkippableFact]
    public async Task EveryConfirmedOpeningSurvivesAServerKilledUnderLoad()
    {
        var settings = Path.Combine(Db.DataDir, "fast-cash.json");
        File.WriteAllText(settings, """{"MinGrantIntervalSeconds": 0, "MinCheckIntervalSeconds": 0, "DailyPacketCap": 1000000, "OpenReplaySeconds": 0}""");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Port 0 lets the system pick a free port; the real one is read from the server's output
        // below.
        foreach (var a in new[] { Path.Combine(AppContext.BaseDirectory, "BlockPuzzle.Servers.dll"), "--urls", "http://127.0.0.1:0", "--data-dir", Db.DataDir, "--cash-settings", settings })
            psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so variables that could steer it to
        // another key or database are removed or set explicitly.
        psi.Environment.Remove(ReferenceServers.DeviceKeyVariable);
        psi.Environment["DOTNET_EnableDiagnostics"] = "0"; // killed below: no diagnostic pipes left in the temporary root
        if (Db.ConnectionString != null) psi.Environment[ReferenceServers.PostgresVariable] = Db.ConnectionString;
        else psi.Environment.Remove(ReferenceServers.PostgresVariable);
        using var server = Process.Start(psi)!;
        // Redirected output has to be drained, or the child could block on a full pipe; standard
        // output gets the same treatment once the address has been read.
        _ = server.StandardError.ReadToEndAsync();
        string baseUrl = null;
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (baseUrl == null && DateTime.UtcNow < deadline)
        {
            var line = await server.StandardOutput.ReadLineAsync();
            Assert.NotNull(line); // the server ended before it listened
            var at = line.IndexOf("http://127.0.0.1:", StringComparison.Ordinal);
            // Searching from at + 7 skips the two slashes of the scheme, so the slash found is the
            // one after the port, and the slice ends just before it.
            if (line.StartsWith("reference servers on ") && at >= 0) baseUrl = line[at..line.IndexOf('/', at + 7)] + "/cash";
        }
        Assert.NotNull(baseUrl);
        _ = server.StandardOutput.ReadToEndAsync();

        // Sixteen players open packets as fast as they can; the server is killed in the middle of it.
        var confirmed = new long[16];
        // Each task writes only its own slot in the two arrays, and they are read only after all
        // the tasks have ended.
        var ids = new long[16];
        using var stop = new CancellationTokenSource();
        var players = Enumerable.Range(0, 16).Select(i => Task.Run(async () =>
        {
            using var c = new CashClient(baseUrl, $"{Guid.NewGuid()}-{i}");
            ids[i] = (await c.Login()).Json.GetProperty("id").GetInt64();
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    await c.LookAd();
                    var open = await c.Open();
                    // Stored only once the reply has arrived, so the slot holds the last balance
                    // this player was promised. Nobody withdraws, so that balance only grows.
                    if (open.Status == HttpStatusCode.OK && !open.IsTip) Volatile.Write(ref confirmed[i], open.Cents("sumCash"));
                }
            }
            catch (HttpRequestException) { /* the server is gone */ }
        })).ToArray();
        await Task.Delay(1500);
        // Killed before the players are told to stop, so that requests are still under way when
        // the process dies.
        server.Kill();
        stop.Cancel();
        await Task.WhenAll(players);
        // The database is opened only after the process has really gone.
        server.WaitForExit();

        // Without this, a run in which nothing was opened would pass the comparison below with
        // zeros.
        Assert.True(confirmed.Sum() > 0, "no opening was confirmed before the kill");
        using var db = Db.Open();
        for (int i = 0; i < 16; i++)
        {
            long stored = db.Read(s => s.Sql("SELECT balance_cents FROM cash_accounts WHERE player_id = @p").Bind("@p", ids[i]).ScalarInt64() ?? 0);
            // More than confirmed is allowed, since an opening may be stored just before the kill
            // and its answer lost: 40 confirmed and 43 kept is fine, 39 kept is a loss. A missing
            // account reads as 0 and fails if anything was confirmed.
            Assert.True(stored >= confirmed[i], $"player {ids[i]}: {confirmed[i]} cents confirmed, {stored} kept");
        }
    }

    [SkippableFact]
    public async Task DeviceIdentifiersAndPayoutDetailsAreNeverLoggedOrKeptReadable()
    {
        var udid = "5d4c3b2a-1f0e-4d9c-8b7a-6f5e4d3c2b1a-1700000000123";
        var c = Client(StartServer(OneDollarPackets()), udid);
        await c.Login();
        await CollectUntil(c, 100);
        Assert.True((await c.Withdraw("secret-account@example.test", "13912345678", "Han Meimei")).Bool("isCash"));
        // The changed name keeps this from being a repeat of the first request, so the refusal
        // path is also searched for leaked details.
        Assert.False((await c.Withdraw("secret-account@example.test", "13912345678", "Han Meimei-2")).Bool("isCash"));

        var logs = Logs.Text;
        // An empty log would satisfy the checks that follow.
        Assert.Contains("withdrawal", logs); // the log did see the withdrawals
        foreach (var secret in new[] { udid, "secret-account", "13912345678", "Han Meimei" }) Assert.DoesNotContain(secret, logs);

        var rows = Db.DumpAllRows();
        Assert.DoesNotContain(udid, rows);
        // Each dumped line starts with its table's name, which lets the one table that may hold
        // payout details be left out.
        var outsidePayout = string.Join("\n", rows.Split('\n').Where(l => !l.StartsWith("cash_payout_details:")));
        foreach (var secret in new[] { "secret-account", "13912345678", "Han Meimei" }) Assert.DoesNotContain(secret, outsidePayout);
        // Finding the account in the full dump proves that the search would have noticed it in
        // another table.
        Assert.Contains("secret-account@example.test", rows);
    }
}
