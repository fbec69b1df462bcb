using System.Net;
using System.Text.Json;
using BlockPuzzle.Servers.Cash;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using BlockPuzzle.Servers.Wheel;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Servers.Tests.Trust;

public sealed class HostilePlayerOnSqliteTests() : HostilePlayerTests(DatabaseProvider.Sqlite);
public sealed class HostilePlayerOnPostgresTests() : HostilePlayerTests(DatabaseProvider.Postgres);

/// <summary>
/// What a hostile player tries with a script and the game's own traffic, replayed through the real pipeline: each
/// attempt refused, and the victim's balance, fragments and rows as they were.
/// </summary>
public abstract class HostilePlayerTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const string Package = "com.test.blockpuzzle";

    /// <summary>A player who logged in, opened a packet and signed in on the wheel.</summary>
    async Task<WheelClient> Victim(ReferenceServerHandle server)
    {
        var p = await Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000")).Login();
        Assert.True((await p.Cash.LookAd()).Bool("hasRedPacket"));
        Assert.True((await p.Cash.Open()).Cents("sumCash") > 0);
        Assert.Equal(HttpStatusCode.OK, (await p.Sign()).Status);
        return p;
    }

    (long Cents, long Fragments) Holdings() =>
        (Count("SELECT COALESCE(SUM(balance_cents), 0) FROM cash_accounts"), Count("SELECT COALESCE(SUM(fragments), 0) FROM wheel_players"));

    [SkippableFact]
    public async Task AStolenDeviceIdWithoutItsSecretIsRefusedOnEveryPathAndNothingIsReadOrWritten()
    {
        var server = StartServer(Generous());
        var victim = await Victim(server);
        var secret = victim.Cash.Secret;
        Assert.NotNull(secret);
        var before = Db.DumpAllRows();
        Assert.DoesNotContain(secret, before); // the servers keep its keyed hash only

        var withdrawal = JsonSerializer.Serialize(new { cashNum = 30f, aliPayAccount = "thief@example.test", phoneNumber = "13900000000", realName = "Thief" });
        var cash = new[] { ("login/v2", "{\"appversion\":\"1.0.3\"}"), ("look/ad/v2", "{\"currentPassedID\":-1}"), ("cash/v2", "{}"), ("cash/trigger/v2", withdrawal), ("cash/record/v2", "{}") };
        var wheel = new[] { ("draw/info/list", "\"language\":1"), ("draw/trigger", "\"type\":1"), ("draw/sign", ""), ("task/receive", "\"taskID\":1"),
                            ("draw/update/task", "\"taskID\":1,\"finishNum\":3"), ("exchange", "\"address\":\"a\",\"phone\":\"1\",\"name\":\"n\"") };
        foreach (var presented in new[] { null, "AAAAAAAAAAAAAAAAAAAAAAAAAAAAAAAA", secret[..^1] + (secret[^1] == 'A' ? 'B' : 'A') })
        {
            var headers = presented == null ? null : new Dictionary<string, string> { [CashClient.SecretHeader] = presented };
            foreach (var (path, body) in cash)
            {
                var reply = await victim.Cash.PostRaw(path, CashClient.Frame(body), victim.DeviceUdid, Package, withSecret: false, headers);
                Assert.True(reply.Status == HttpStatusCode.Unauthorized, $"{path} with {presented ?? "no secret"}: {reply.Status} {reply.Text}");
            }
            foreach (var (path, members) in wheel)
            {
                var json = "{\"userID\":" + victim.UserId + (members.Length > 0 ? "," + members : "") + "}";
                var reply = await victim.PostRaw(path, CashClient.Frame(json), victim.DeviceUdid, Package, withSecret: false, headers);
                Assert.True(reply.Status == HttpStatusCode.Unauthorized, $"{path} with {presented ?? "no secret"}: {reply.Status} {reply.Text}");
            }
        }
        Assert.Equal(before, Db.DumpAllRows());
        // The victim's own secret still serves.
        Assert.Equal(HttpStatusCode.NoContent, (await victim.Cash.Record()).Status);
        Assert.Equal(HttpStatusCode.OK, (await victim.Cash.LookAd()).Status);
        Assert.Equal(HttpStatusCode.OK, (await victim.Info()).Status);
    }

    [SkippableFact]
    public async Task ASecretIsGivenAgainUntilTheDeviceShowsItAndDevicesFromBeforeGetOneAtTheirNextLogin()
    {
        var server = StartServer(Generous());
        var c = Client(server);
        // The first login's answer was lost: the device never saw its secret, so a login without one gets another.
        Assert.Equal(HttpStatusCode.OK, (await c.Login()).Status);
        var lost = c.Secret;
        c.Secret = null;
        Assert.Equal(HttpStatusCode.OK, (await c.Login(withSecret: false)).Status);
        var given = c.Secret;
        Assert.NotEqual(lost, given);
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Post("look/ad/v2", "{\"currentPassedID\":-1}", new Dictionary<string, string> { [CashClient.SecretHeader] = lost }, withSecret: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await c.LookAd()).Status); // shown: from now on it is the device's
        Assert.Equal(HttpStatusCode.Unauthorized, (await c.Login(withSecret: false)).Status);
        Assert.Equal(HttpStatusCode.OK, (await c.Login()).Status);

        // A device from a database without secrets is served without one until its next login gives it one.
        var old = Client(server);
        Assert.Equal(HttpStatusCode.OK, (await old.LookAd()).Status); // its first request made the player, no secret
        Assert.Null(old.Secret);
        Assert.Equal(HttpStatusCode.NoContent, (await old.Record()).Status);
        Assert.Equal(HttpStatusCode.OK, (await old.Login()).Status);
        Assert.NotNull(old.Secret);
        Assert.Equal(HttpStatusCode.Unauthorized, (await old.Post("look/ad/v2", "{\"currentPassedID\":-1}", withSecret: false)).Status);
    }

    [SkippableFact]
    public async Task AVideoPacketOrAVideoDrawNeedsAFreshUnusedTokenOfThatDeviceFromTheNetwork()
    {
        var server = StartServer(Generous(), new WheelSettings { DailyFreeDraws = 0 });
        var p = await Victim(server);
        var other = await Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000")).Login();
        long now = Clock.NowMs;
        var used = p.Cash.NewToken();
        Assert.True((await p.Cash.LookAd()).Bool("hasRedPacket"));
        Assert.Equal(HttpStatusCode.OK, (await p.Cash.OpenWith(used)).Status);
        using var stranger = AdNetworkKey.Generate();
        var cases = new (string What, string Token)[]
        {
            ("no token", null),
            ("another device's token", other.Cash.NewToken()),
            ("a used token", used),
            ("a token another key signed", RewardToken.Sign(stranger, p.DeviceUdid, "OpenRed", RewardToken.NewNonce(), now)),
            ("a token of eleven minutes ago", TestAdNetwork.Token(p.DeviceUdid, now - 11 * 60_000)),
            ("a token with its signature cut", used[..^4]),
        };
        Assert.True((await p.Cash.LookAd()).Bool("hasRedPacket"));
        var info = (await p.Info()).Json;
        var held = (Holdings(), info.GetProperty("surplusDrawNum").GetInt32());
        foreach (var (what, token) in cases)
        {
            var packet = await p.Cash.OpenWith(token);
            Assert.True(packet.IsTip && packet.Tip == new CashTips().VideoRequired, $"a packet with {what}: {packet.Text}");
            var draw = await p.DrawWith(token);
            Assert.True(draw.Status == HttpStatusCode.OK && draw.Text.Contains("TIP:" + WheelService.NeedsVideo), $"a draw with {what}: {draw.Text}");
            Assert.Equal(held, (Holdings(), (await p.Info()).Json.GetProperty("surplusDrawNum").GetInt32()));
        }
        Assert.Equal(1, Count("SELECT waiting_packets FROM cash_accounts WHERE player_id = " + p.UserId));
        // The network's own token opens the packet and pays for a draw, each once.
        var fresh = p.Cash.NewToken();
        Assert.True((await p.Cash.OpenWith(fresh)).Cents("redMoney") > 0);
        Assert.True((await p.DrawWith(fresh)).IsRefusal);
        Assert.Equal(held.Item2 - 1, (await p.Draw(type: 0)).Int("surplusDrawNum"));
        Assert.Equal(4, Count("SELECT COUNT(*) FROM reward_verified_videos WHERE used_for IS NOT NULL")); // the first packet's video too
        Assert.DoesNotContain(fresh.Split('.')[2], Db.DumpAllRows()); // no token is kept, only its nonce's hash
    }

    [SkippableFact]
    public async Task ReportedProgressAndClaimsWithoutTheRecordedPlayPayNothing()
    {
        var server = StartServer(Generous(), new WheelSettings { DailyFreeDraws = 0 });
        var p = await Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000")).Login();
        foreach (int task in new[] { 1, 2 })
        {
            var report = await p.Progress(task, 1_000_000);
            Assert.Equal((0, 0), (report.Int("finishNum"), report.Int("state")));
            Assert.False((await p.Claim(task)).Bool("result"));
        }
        Assert.Equal(0, (await p.Info()).Int("freeDrawNum"));
        Assert.Equal(0, Count("SELECT COUNT(*) FROM wheel_claims"));
        // Two openings are two towards "open five red packets", whatever the reports say.
        for (int i = 0; i < 2; i++)
        {
            Assert.True((await p.Cash.LookAd()).Bool("hasRedPacket"));
            Assert.Equal(HttpStatusCode.OK, (await p.Cash.Open()).Status);
        }
        Assert.Equal(2, (await p.Progress(2, 1_000_000)).Int("finishNum"));
        Assert.False((await p.Claim(2)).Bool("result"));
    }

    [SkippableFact]
    public async Task WithoutAKeyARepeatedWithdrawalIsPaidOnceWhateverCameBetweenAndARefusedOneCountsNoMore()
    {
        var settings = OneDollarPackets();
        settings.WithdrawalsPerDay = 10;
        var server = StartServer(settings);
        var c = Client(server);
        await c.Login();
        await CollectUntil(c, 300);
        var a = await c.Withdraw("a@example.test");
        var b = await c.Withdraw("b@example.test");
        var again = await c.Withdraw("a@example.test");
        Assert.True(a.Bool("isCash") && b.Bool("isCash") && again.Bool("isCash"));
        Assert.Equal(a.Json.GetProperty("uuid").GetString(), again.Json.GetProperty("uuid").GetString());
        Assert.Equal(2, Count("SELECT COUNT(*) FROM cash_withdrawals"));
        Assert.Equal(100, Count("SELECT balance_cents FROM cash_accounts"));

        // The operator refused A (the amount back to the balance): the same request is a withdrawal of its own now,
        // not the refused order's answer.
        using (var db = Db.Open())
            await db.Writes.Submit(0, s => s.Sql("UPDATE cash_withdrawals SET status = 'refused' WHERE order_no = @o; UPDATE cash_accounts SET balance_cents = balance_cents + 100")
                .Bind("@o", a.Json.GetProperty("uuid").GetString()).ExecuteNonQuery());
        var afterRefusal = await c.Withdraw("a@example.test");
        Assert.True(afterRefusal.Bool("isCash"));
        Assert.NotEqual(a.Json.GetProperty("uuid").GetString(), afterRefusal.Json.GetProperty("uuid").GetString());
        Assert.Equal(100, Count("SELECT balance_cents FROM cash_accounts"));
    }

    [SkippableFact]
    public async Task AWithdrawalKeysFirstAnswerAnswersEveryReplayEvenARefusalAndAnotherRequestUnderItIs422()
    {
        var settings = OneDollarPackets();
        settings.WithdrawalsPerDay = 10;
        var server = StartServer(settings);
        var c = Client(server);
        await c.Login();
        var refused = await c.Withdraw(key: "attempt-1");
        Assert.False(refused.Bool("isCash"));
        await CollectUntil(c, 200);
        var replay = await c.Withdraw(key: "attempt-1");
        Assert.Equal(refused.Text, replay.Text); // the refusal repeated, though the balance would cover it now
        Assert.Equal(HttpStatusCode.UnprocessableEntity, (await c.Withdraw(account: "other@example.test", key: "attempt-1")).Status);

        var accepted = await c.Withdraw(key: "attempt-2");
        Assert.True(accepted.Bool("isCash"));
        Clock.Advance(TimeSpan.FromHours(25));
        Assert.Equal(accepted.Text, (await c.Withdraw(key: "attempt-2")).Text);
        Assert.Equal(1, Count("SELECT COUNT(*) FROM cash_withdrawals"));
        Assert.Equal(100, Count("SELECT balance_cents FROM cash_accounts"));
        Assert.DoesNotContain("attempt-2", Db.DumpAllRows());
    }

    [SkippableFact]
    public async Task NewPlayersPerAddressAreLimitedAndAFirstWithdrawalNeedsVerifiedPlay()
    {
        var settings = OneDollarPackets();
        settings.NewPlayersPerAddressPerHour = 3;
        settings.FirstWithdrawalMinVerified = 4;
        settings.FirstWithdrawalMinMinutes = 30;
        var server = StartServer(settings);
        for (int i = 0; i < 3; i++) Assert.Equal(HttpStatusCode.OK, (await Client(server).Login()).Status);
        var late = Client(server);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await late.Login()).Status);
        Assert.Equal(HttpStatusCode.TooManyRequests, (await late.LookAd()).Status);
        Assert.Equal(3, Count("SELECT COUNT(*) FROM players"));

        Clock.Advance(TimeSpan.FromHours(1));
        var p = await Own(new WheelClient(server, late.DeviceUdid)).Login();
        await CollectUntil(p.Cash, 100); // one opening: the balance is there, the play is not
        string Tip(CashClient.Reply r) => r.Json.GetProperty("TIP").GetString();
        Assert.Equal(new CashTips().MorePlayNeeded, Tip(await p.Cash.Withdraw()));
        await p.ReportVideos(1, p.Cash.NewToken(), p.Cash.NewToken(), p.Cash.NewToken()); // four in all, within a minute
        Assert.Equal(new CashTips().MorePlayNeeded, Tip(await p.Cash.Withdraw()));
        Clock.Advance(TimeSpan.FromMinutes(30));
        Assert.True((await p.Cash.Withdraw()).Bool("isCash"));
    }

    [SkippableFact]
    public async Task ATextWithANulOrHalfASurrogatePairIsA400WithOneShortLineAndNothingStored()
    {
        var server = StartServer(Generous());
        var p = await Own(new WheelClient(server, Guid.NewGuid() + "-1700000000000")).Login();
        var before = Db.DumpAllRows();
        var cases = new (string What, Func<Task<HttpStatusCode>> Send)[]
        {
            ("a NUL in a login", async () => (await p.Cash.Post("login/v2", "{\"appversion\":\"1.0\\u0000\"}")).Status),
            ("half a pair in a payout name", async () => (await p.Cash.Post("cash/trigger/v2", "{\"cashNum\":30,\"aliPayAccount\":\"a\",\"phoneNumber\":\"1\",\"realName\":\"\\ud800x\"}")).Status),
            ("a NUL in a payout name", async () => (await p.Cash.Post("cash/trigger/v2", "{\"cashNum\":30,\"aliPayAccount\":\"a\",\"phoneNumber\":\"1\",\"realName\":\"Li\\u0000\"}")).Status),
            ("half a pair in a member's name", async () => (await p.Cash.Post("look/ad/v2", "{\"\\udc00\":1}")).Status),
            ("a NUL in an exchange", async () => (await p.Post("exchange", "\"address\":\"a\\u0000\",\"phone\":\"1\",\"name\":\"n\"")).Status),
            ("a NUL in an event's parameter", async () =>
            {
                using var reports = new ReportClient(server);
                return await reports.PostEvent("{\"eventName\":\"e\",\"userInfo\":{},\"parameters\":{\"k\":\"v\\u0000\"}}");
            }),
        };
        foreach (var (what, send) in cases) Assert.True(await send() == HttpStatusCode.BadRequest, what);
        Assert.Equal(before, Db.DumpAllRows());
        var lines = Logs.Text.Split('\n');
        Assert.Equal(5, lines.Count(l => l.Contains(RequestText.Refusal) && l.Length < 200));
        Assert.DoesNotContain(lines, l => l.StartsWith("Error") || l.StartsWith("Critical"));
    }
}
