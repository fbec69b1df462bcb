/*
 * Starts reference servers with the operator console on, plays against them through cash, wheel
 * and report clients, and checks the outcome in SQL counts and in the players' own answers. The
 * tests of marking let several calls race on one row through the console's desks, then compare the
 * balance or fragments with the one mark that won. The tests of counting post events, move the
 * shared test clock forward and call the roll-up by hand, since rows are counted only after a
 * settling time. Servers, clients and test read the same manual clock, so a day passes only when a
 * test advances it.
 */
using System.Net;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.OperatorConsole;
using BlockPuzzle.Servers.Reports;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;

namespace BlockPuzzle.Servers.Tests.Console;

/// <summary>
/// The abstract base cannot be run by itself: these two inherit its tests, so that each test runs
/// once on each database.
/// </summary>
public sealed class ConsoleServerOnSqliteTests() : ConsoleServerTests(DatabaseProvider.Sqlite);
public sealed class ConsoleServerOnPostgresTests() : ConsoleServerTests(DatabaseProvider.Postgres);

/// <summary>What the console changes and counts, on the real servers: withdrawals marked once, counts rolled up once.</summary>
public abstract class ConsoleServerTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const string Operator = "alice";

    /// <summary>
    /// Players here can cash out after collecting 1.00, and `wheel` replaces the default wheel
    /// settings when a test needs certain draws. The server runs on the test's clock, so
    /// `Clock.Advance` moves its days and settling times too.
    /// </summary>
    ReferenceServerHandle StartConsole(BlockPuzzle.Servers.Wheel.WheelSettings wheel = null)
    {
        var options = Db.ServerOptions();
        options.CashSettings = OneDollarPackets();
        options.WheelSettings = wheel ?? new BlockPuzzle.Servers.Wheel.WheelSettings();
        options.Clock = Clock;
        options.LoggerProvider = Logs;
        options.ConsoleSettings = new ConsoleSettings { Operators = { new ConsoleOperator { Name = Operator, PasswordHash = ConsolePassword.Hash("a long password", 1000) } } };
        return Own(ReferenceServers.Start(options));
    }

    /// <summary>A player of the given variant who asked for one withdrawal (of 1.00, all they had).</summary>
    async Task<(CashClient Client, long Withdrawal)> Withdrawer(ReferenceServerHandle server, string label = "UserA")
    {
        // The label is the last part of the address the client logs in to (/cash/ab/UserA), and a
        // new GUID makes each caller a new device.
        var c = Own(new CashClient(server.CashBaseUrl + "/ab/" + label, Guid.NewGuid() + "-1700000000000"));
        await c.Login();
        await CollectUntil(c, 100);
        var order = (await c.Withdraw()).Json.GetProperty("uuid").GetString();
        // The answer names the withdrawal by its order number, but the desk marks by row id, so
        // the id is looked up here.
        long id = server.Database.Read(s => s.Sql("SELECT id FROM cash_withdrawals WHERE order_no = @o").Bind("@o", order).ScalarInt64().Value);
        return (c, id);
    }

    /// <summary>A login's label is recorded just after its answer: waits until that many are.</summary>
    async Task Labels(int count)
    {
        // Polls for about 4 seconds at most (200 times 20 ms). The assertion after it asks for
        // equality, so one label too many fails as well as one too few.
        for (int i = 0; i < 200 && Count("SELECT COUNT(*) FROM console_player_labels") < count; i++) await Task.Delay(20);
        Assert.Equal(count, Count("SELECT COUNT(*) FROM console_player_labels"));
    }

    /// <summary>
    /// Asks the server by logging the same client in again, so it shows what the player would see
    /// and not just what a table holds.
    /// </summary>
    long Balance(ReferenceServerHandle server, CashClient c) => c.Login().GetAwaiter().GetResult().Cents("sumCash");

    [SkippableFact]
    public async Task MarksAtTheSameMomentPayAWithdrawalOnce()
    {
        var server = StartConsole();
        var (c, id) = await Withdrawer(server);
        // Even numbers pay and odd ones refuse, so either kind may win the race. The checks below
        // therefore depend on the winner's status and not on a fixed one.
        var marks = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => Task.Run(() => server.Console.Desk.Mark(id, refuse: i % 2 == 1, "duplicate", Operator))));
        Assert.Single(marks, m => m.Mark == WithdrawalMark.Done);
        Assert.All(marks.Where(m => m.Mark != WithdrawalMark.Done), m => Assert.Equal(WithdrawalMark.AlreadyHandled, m.Mark));
        string status = marks.Single(m => m.Mark == WithdrawalMark.Done).Status;
        // Sixteen calls leave one action row: a mark that came too late is not recorded as an
        // action.
        Assert.Equal(1, Count($"SELECT COUNT(*) FROM console_withdrawal_actions WHERE withdrawal_id = {id}"));
        Assert.Equal(status == "refused" ? 100 : 0, Balance(server, c)); // given back once, or never
        // The books must agree whoever won. Paid: 100 opened less 100 withdrawn is 0. Refused: the
        // withdrawal is left out, so 100 less 0 is 100, and COALESCE turns the sum over no rows
        // into 0 where it would be null.
        Assert.Equal(Count("SELECT balance_cents FROM cash_accounts"),
            Count("SELECT SUM(amount_cents) FROM cash_openings") - Count("SELECT COALESCE(SUM(amount_cents), 0) FROM cash_withdrawals WHERE status <> 'refused'"));
        Assert.Equal(WithdrawalMark.NotFound, (await server.Console.Desk.Mark(id + 1000, false, "", Operator)).Mark);
    }

    [SkippableFact]
    public async Task ARefusalGivesTheAmountBackAndThePlayerMayAskAgain()
    {
        var server = StartConsole();
        var (c, id) = await Withdrawer(server);
        Assert.Equal(0, Balance(server, c));
        Assert.Equal((WithdrawalMark.Done, "refused"), await server.Console.Desk.Mark(id, true, "name does not match", Operator));
        Assert.Equal(100, Balance(server, c));
        // This one asks to pay. The status that comes back is the one that stands, "refused", and
        // not the one asked for.
        Assert.Equal((WithdrawalMark.AlreadyHandled, "refused"), await server.Console.Desk.Mark(id, false, "", Operator));
        Assert.Equal(100, Balance(server, c)); // a refused one is not paid later, and not given back twice
        Clock.Advance(TimeSpan.FromDays(1));
        // The returned amount is real balance again: it can be withdrawn, to another account,
        // which takes the balance from 100 back to 0.
        Assert.True((await c.Withdraw("other@example.test")).Bool("isCash"));
        Assert.Equal(0, Balance(server, c));
    }

    [SkippableFact]
    public async Task AnExchangeIsSentOnceAndARefusalGivesTheFragmentsBack()
    {
        var wheel = new BlockPuzzle.Servers.Wheel.WheelSettings { DailyFreeDraws = 10 };
        // With weight 1 on the first segment and 0 on the others, each draw lands there and wins
        // 60 fragments, so the totals below are exact.
        for (int i = 0; i < wheel.Segments.Count; i++) wheel.Segments[i].Weight = i == 0 ? 1 : 0;
        wheel.Segments[0].Fragments = 60;
        var server = StartConsole(wheel);
        var desk = server.Console.Exchanges;
        var players = new List<WheelClient>();
        // Two players with one exchange each: the first exchange will be sent, the second refused.
        // Two draws give 120 fragments, enough for an exchange that takes 100.
        for (int i = 0; i < 2; i++)
        {
            var p = Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000"));
            await p.Login();
            await p.Draw();
            await p.Draw();
            Assert.False((await p.Exchange()).IsRefusal);
            players.Add(p);
        }
        long Fragments(WheelClient p) => Count($"SELECT fragments FROM wheel_players WHERE player_id = {p.UserId}");
        long Id(WheelClient p) => Count($"SELECT id FROM wheel_exchanges WHERE player_id = {p.UserId}");
        // 2 x 60 won, less the 100 of the exchange, leaves 20.
        Assert.Equal(20, Fragments(players[0]));

        var marks = await Task.WhenAll(Enumerable.Range(0, 8).Select(_ => Task.Run(() => desk.Mark(Id(players[0]), false, "", Operator))));
        Assert.Single(marks, m => m.Mark == WithdrawalMark.Done);
        // A refusal after the sending answers with the status "sent" and must not give the 100
        // fragments back, so the count below stays at 20.
        Assert.Equal((WithdrawalMark.AlreadyHandled, "sent"), await desk.Mark(Id(players[0]), true, "too late", Operator));
        Assert.Equal(20, Fragments(players[0]));

        Assert.Equal((WithdrawalMark.Done, "refused"), await desk.Mark(Id(players[1]), true, "no such address", Operator));
        // 20 left plus the 100 given back. The next line asks the wheel server for the same
        // number, as the player's app would.
        Assert.Equal(120, Fragments(players[1]));
        Assert.Equal(120, (await players[1].Info()).Int("rewardNum"));
        // Ten calls to mark, but one action for each of the two exchanges. They have a table of
        // their own, so the withdrawals' actions stay empty.
        Assert.Equal(2, Count("SELECT COUNT(*) FROM console_exchange_actions"));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM console_withdrawal_actions"));
    }

    [SkippableFact]
    public async Task CountsFollowTheRowsOnceByLabelDayAndFunnelStep()
    {
        var server = StartConsole();
        using var reports = new ReportClient(server);
        // Two players of variant A, one of B; each device's initial event names its UDID, so its events are the player's.
        var players = new[] { "UserA", "UserA", "UserB" }.Select(l => (Label: l, Client: Own(new CashClient(server.CashBaseUrl + "/ab/" + l, Guid.NewGuid() + "-1700000000000")))).ToList();
        foreach (var (_, c) in players)
        {
            await c.Login();
            // The initial event carries both the UDID and an AndroidID made from it. Later events
            // carry only the AndroidID, which is how they are tied to the player.
            var info = ReportClient.FullUserInfo(c.DeviceUdid, new Dictionary<string, string>(ReportClient.Identity) { ["AndroidID"] = "android-" + c.DeviceUdid });
            Assert.Equal(HttpStatusCode.OK, await reports.PostEvent(ReportClient.EventJson("VukoDataTracker_Init", info)));
        }
        // `player` is an index into the list: 0 and 1 are of UserA, 2 is of UserB.
        async Task Send(int player, string name)
        {
            var identity = new Dictionary<string, string>(ReportClient.Identity) { ["AndroidID"] = "android-" + players[player].Client.DeviceUdid };
            Assert.Equal(HttpStatusCode.OK, await reports.PostEvent(ReportClient.EventJson(name, identity)));
        }
        await Send(0, ConsoleMetrics.HomeShownFirst);
        await Send(1, ConsoleMetrics.HomeShownFirst);
        await Send(0, ConsoleMetrics.FirstPacketOpened);
        await Send(0, ConsoleMetrics.RewardedVideo);
        await Send(0, ConsoleMetrics.RewardedVideo); // the funnel counts the first one
        await Send(2, ConsoleMetrics.GameOver); // B never saw the home page as new: not in the funnel
        await Send(2, ConsoleMetrics.RewardedVideo);
        // Counts are kept by label, and a label is stored only after the login was answered, so
        // the roll-up must not start before all three are there.
        await Labels(3);
        await CollectUntil(players[0].Client, 100);
        await players[0].Client.Withdraw();
        Clock.Advance(TimeSpan.FromSeconds(15)); // past the time rows are given to settle
        server.Console.Rollup.CatchUp();
        // Days are whole numbers: the clock's milliseconds divided by the length of a day, rounded
        // down.
        long day = Clock.NowMs / ConsoleStore.DayMs;
        // Without a day, or with a negative one, it sums over all days. A metric with no rows
        // gives 0, so an expected 0 needs no special case.
        long Value(string label, string metric, long d = -1) =>
            Count($"SELECT COALESCE(SUM(value), 0) FROM console_counts WHERE label = '{label}' AND metric = '{metric}'" + (d >= 0 ? $" AND day = {d}" : ""));
        // Called before and after another roll-up: the same numbers both times show that no row
        // was counted twice.
        void Expect()
        {
            Assert.Equal(2, Value("UserA", ConsoleMetrics.NewPlayers, day));
            Assert.Equal(1, Value("UserB", ConsoleMetrics.NewPlayers, day));
            Assert.Equal(2, Value("UserA", ConsoleMetrics.ActivePlayers, day));
            Assert.Equal(0, Value("UserA", ConsoleMetrics.ReturningPlayers));
            // Both players of A saw the home page as new, but only player 0 went on, so the later
            // steps are 1 each. Player 0's two videos are one step in the funnel and still 2 under
            // `Videos` below.
            Assert.Equal(new long[] { 2, 1, 1, 1 }, ConsoleMetrics.FunnelSteps.Select(f => Value("UserA", f.Metric)));
            Assert.Equal(new long[] { 0, 0, 0, 0 }, ConsoleMetrics.FunnelSteps.Select(f => Value("UserB", f.Metric)));
            Assert.Equal(1, Value("UserB", ConsoleMetrics.Games));
            Assert.Equal(2, Value("UserA", ConsoleMetrics.Videos));
            // Only player 0 collects packets, so all grants in the table belong to UserA. Their
            // number is read from there, as it depends on how many it took to reach 1.00.
            Assert.Equal(Count("SELECT COUNT(*) FROM cash_grants"), Value("UserA", ConsoleMetrics.PacketsGranted));
            Assert.Equal(1, Value("UserA", ConsoleMetrics.Withdrawals));
        }
        Expect();
        // A second process on the same database finds nothing left to count.
        using (var other = new ConsoleRollup(server.Database, Clock, Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance))
            Assert.True(other.CatchUp());
        Expect();

        // The next day, player 1 comes back: a returning player of A.
        Clock.Advance(TimeSpan.FromDays(1));
        // Two events of one player on one day: the metrics below count players, so both expect 1
        // and not 2.
        await Send(1, "Base_Reception");
        await Send(1, "Base_Backstage");
        Clock.Advance(TimeSpan.FromSeconds(15));
        server.Console.Rollup.CatchUp();
        Assert.Equal(1, Value("UserA", ConsoleMetrics.ReturningPlayers, day + 1));
        Assert.Equal(1, Value("UserA", ConsoleMetrics.ActivePlayers, day + 1));

        // A new device's events may come before its login: they wait for it, and are then the player's.
        var late = Own(new CashClient(server.CashBaseUrl + "/ab/UserB", Guid.NewGuid() + "-1700000000000"));
        var lateIdentity = new Dictionary<string, string>(ReportClient.Identity) { ["AndroidID"] = "android-" + late.DeviceUdid };
        Assert.Equal(HttpStatusCode.OK, await reports.PostEvent(ReportClient.EventJson("VukoDataTracker_Init", ReportClient.FullUserInfo(late.DeviceUdid, lateIdentity))));
        Assert.Equal(HttpStatusCode.OK, await reports.PostEvent(ReportClient.EventJson(ConsoleMetrics.HomeShownFirst, lateIdentity)));
        // A roll-up before the login must not use these events up, nor count them under an empty
        // label. The last two assertions would show either.
        server.Console.Rollup.CatchUp();
        Clock.Advance(TimeSpan.FromSeconds(1));
        await late.Login();
        await Labels(4);
        Clock.Advance(TimeSpan.FromSeconds(15));
        server.Console.Rollup.CatchUp();
        // Player 2, the other one of UserB, never sent the home event, so this 1 can only be the
        // late device's.
        Assert.Equal(1, Value("UserB", ConsoleMetrics.FunnelSteps[0].Metric));
        Assert.Equal(0, Value("", ConsoleMetrics.FunnelSteps[0].Metric));
    }

    [SkippableFact]
    public async Task WhileAnotherProcessRollsUpTheBackgroundRunLeavesItAndAPageWaitsForIt()
    {
        Skip.If(Db.Provider == DatabaseProvider.Sqlite, "one process at a time writes an SQLite file");
        var server = StartConsole();
        var c = Own(new CashClient(server.CashBaseUrl + "/ab/UserA", Guid.NewGuid() + "-1700000000000"));
        await c.Login();
        await Labels(1);
        Clock.Advance(TimeSpan.FromSeconds(15));
        // Sums over all labels and days: the single player logged in above makes it 1 once
        // counted.
        long NewPlayers() => Count($"SELECT COALESCE(SUM(value), 0) FROM console_counts WHERE metric = '{ConsoleMetrics.NewPlayers}'");

        // Another process in the middle of its roll-up: it holds the roll-up's lock and the players' cursor until its
        // transaction ends.
        using var other = new Npgsql.NpgsqlConnection(Db.ConnectionString);
        other.Open();
        var tx = other.BeginTransaction();
        // The advisory lock lasts as long as the transaction. The insert makes sure that the
        // cursor's row exists, because FOR UPDATE locks nothing when no row matches.
        using (var hold = new Npgsql.NpgsqlCommand("SELECT pg_advisory_xact_lock(@id); " +
                   "INSERT INTO console_cursors (name, last_id) VALUES ('players', 0) ON CONFLICT (name) DO NOTHING; " +
                   "SELECT last_id FROM console_cursors WHERE name = 'players' FOR UPDATE", other, tx))
        {
            hold.Parameters.AddWithValue("id", ConsoleRollup.RollupLockId);
            hold.ExecuteNonQuery();
        }
        // The background run does not wait in its write batch (the writes of other players share it): it returns.
        var background = Task.Run(() => server.Console.Rollup.CatchUp(waitForOthers: false));
        // The limit turns a roll-up that hangs on the lock into a failed assertion instead of a
        // test that never ends.
        Assert.True(background.Wait(TimeSpan.FromSeconds(20)), "the background roll-up waited for the other process");
        // Returning early must leave the player uncounted, for a later run to pick up.
        Assert.Equal(0, NewPlayers());
        // A page's run waits for the other process, then counts what it left.
        var page = Task.Run(() => server.Console.Rollup.CatchUp());
        // Gives the page's run time to reach the lock. Were it to skip the work as the background
        // run does, it would be finished by now.
        await Task.Delay(300);
        Assert.False(page.IsCompleted);
        // Ends the transaction and with it both locks. The cursor was only locked and never moved
        // on, so the waiting run still finds the player to count.
        tx.Commit();
        Assert.True(await page);
        Assert.Equal(1, NewPlayers());
    }
}
