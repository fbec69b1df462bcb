/*
 * Sends one request a thousand times at once, alternating between two servers on one database, and
 * then reads the tables to see that it took effect once. Each test first gives the player enough
 * cents or fragments for several payments, so that a lack of funds cannot hide a duplicate.
 * AllAtOnce holds the copies at a gate and releases them together.
 */
using System.Net;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.Tests.Reliability;

public sealed class DuplicateRequestOnSqliteTests() : DuplicateRequestTests(DatabaseProvider.Sqlite);
public sealed class DuplicateRequestOnPostgresTests() : DuplicateRequestTests(DatabaseProvider.Postgres);

/// <summary>
/// A thousand copies of one player's withdrawal or exchange, all in flight at once and shared between two servers on
/// one database (as two processes behind a load balancer): one payment, one answer for all.
/// </summary>
public abstract class DuplicateRequestTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const int Copies = 1000;

    [SkippableFact]
    public async Task AThousandCopiesOfAWithdrawalAtOncePayOnce()
    {
        var settings = OneDollarPackets();
        settings.WithdrawalsPerDay = 100; // only the duplicate rule stands between the copies and more payments
        var servers = new[] { StartServer(settings), StartServer(settings) };
        var udid = Guid.NewGuid() + "-1700000000000";
        // The balance is kept because the check after the payment expects it less exactly 100
        // cents, whatever sum was collected.
        long balance = await CollectUntil(Client(servers[0], udid), 350);
        // Both clients carry the same udid and so act as one player; even copies go to the first
        // server and odd ones to the second.
        var clients = new[] { Client(servers[0], udid), Client(servers[1], udid) };

        var answers = await AllAtOnce(i => clients[i % 2].Withdraw("dup@example.test", "13800000001", "Zhao Yun"));
        Assert.Equal(Copies, answers.Count);
        Assert.All(answers, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.All(answers, r => Assert.True(r.Bool("isCash"), r.Text));
        Assert.Single(answers.Select(r => r.Json.GetProperty("uuid").GetString()).Distinct());
        Assert.Single(answers.Select(r => r.Cents("surplusCash")).Distinct());
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_withdrawals"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_payout_details"));
        Assert.Equal(balance - 100, Count("SELECT balance_cents FROM cash_accounts"));
        // Openings less withdrawals must equal the stored balance, so a payment recorded without
        // its debit would show here.
        Assert.Equal(Count("SELECT SUM(amount_cents) FROM cash_openings") - Count("SELECT SUM(amount_cents) FROM cash_withdrawals"),
            Count("SELECT balance_cents FROM cash_accounts"));
    }

    [SkippableFact]
    public async Task AThousandCopiesOfAPhoneExchangeAtOnceTakeTheFragmentsOnce()
    {
        var wheel = new WheelSettings { DailyFreeDraws = 10 };
        // Segment 0 holds the whole weight, so each draw lands on it and three draws of 100 make
        // the 300 fragments checked below.
        for (int i = 0; i < wheel.Segments.Count; i++) wheel.Segments[i].Weight = i == 0 ? 1 : 0;
        wheel.Segments[0].Fragments = 100;
        var servers = new[] { StartServer(wheel: wheel), StartServer(wheel: wheel) };
        var udid = Guid.NewGuid() + "-1700000000000";
        var first = Own(new WheelClient(servers[0], udid));
        await first.Login();
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await first.Draw()).Status);
        Assert.Equal(300, Count("SELECT fragments FROM wheel_players"));
        // The second client takes over the first one's UserId instead of logging in itself.
        var clients = new[] { first, Own(new WheelClient(servers[1], udid) { UserId = first.UserId }) };

        var answers = await AllAtOnce(i => clients[i % 2].Exchange("7 Duplicate Row", "13800000002", "Ma Chao"));
        Assert.Equal(Copies, answers.Count);
        Assert.All(answers, r => Assert.Equal(HttpStatusCode.OK, r.Status));
        Assert.Single(answers.Select(r => r.Text).Distinct());
        Assert.Equal(new WheelSettings().English.ExchangeAccepted.Replace("{0}", wheel.PhoneModel), answers[0].Text);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_exchanges"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_exchange_details"));
        // One exchange takes 100 of the 300 fragments; a second would have left 100.
        Assert.Equal(200, Count("SELECT fragments FROM wheel_players"));
    }

    /// <summary>Starts every copy, then lets them all go at once.</summary>
    static async Task<List<T>> AllAtOnce<T>(Func<int, Task<T>> send)
    {
        // Without this option SetResult could run the waiting copies one after another on its own
        // thread, and they would not overlap as intended.
        var gate = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList starts the copies here, up to the gate; left lazy, they would start only when
        // WhenAll enumerates them, after the gate has opened.
        var copies = Enumerable.Range(0, Copies).Select(async i =>
        {
            await gate.Task;
            return await send(i);
        }).ToList();
        gate.SetResult();
        return (await Task.WhenAll(copies)).ToList();
    }
}
