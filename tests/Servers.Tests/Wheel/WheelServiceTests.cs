using System.Net;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Servers.Storage;
using BlockPuzzle.Servers.Tests.Fixtures;
using BlockPuzzle.Servers.Wheel;

namespace BlockPuzzle.Servers.Tests.Wheel;

/// <summary>
/// xUnit runs the inherited tests through these concrete classes, because an abstract class cannot
/// be instantiated. A test added to the base therefore runs on both databases, and its SQL must be
/// valid in both dialects.
/// </summary>
public sealed class WheelServiceOnSqliteTests() : WheelServiceTests(DatabaseProvider.Sqlite);
public sealed class WheelServiceOnPostgresTests() : WheelServiceTests(DatabaseProvider.Postgres);

/// <summary>The prize-wheel protocol through the real HTTP pipeline, on each database.</summary>
public abstract class WheelServiceTests(DatabaseProvider provider) : ServerTestBase(provider)
{
    const string WheelRows =
        "SELECT (SELECT COUNT(*) FROM wheel_players) + (SELECT COUNT(*) FROM wheel_draws) + (SELECT COUNT(*) FROM wheel_sign_ins) " +
        "+ (SELECT COUNT(*) FROM wheel_claims) + (SELECT COUNT(*) FROM wheel_exchanges) + (SELECT COUNT(*) FROM wheel_exchange_details)";

    /// <summary>The fragments of every player against what the draws and sign-ins gave and the exchanges took.</summary>
    const string Ledger =
        "SELECT (SELECT COALESCE(SUM(fragments), 0) FROM wheel_draws) + (SELECT COALESCE(SUM(fragments), 0) FROM wheel_sign_ins) " +
        "- (SELECT COALESCE(SUM(fragments), 0) FROM wheel_exchanges WHERE status <> 'refused')";

    async Task<WheelClient> Player(ReferenceServerHandle server, string udid = null)
    {
        var p = Own(new WheelClient(server, udid ?? Guid.NewGuid() + "-1700000000000"));
        return await p.Login();
    }

    /// <summary>Settings whose draws always land on <paramref name="area"/> (from 1), which awards <paramref name="fragments"/>.</summary>
    static WheelSettings Certain(int area, int fragments = 5)
    {
        var s = new WheelSettings();
        for (int i = 0; i < s.Segments.Count; i++) s.Segments[i].Weight = i == area - 1 ? 1 : 0;
        if (area < WheelSettings.SegmentCount) s.Segments[area - 1].Fragments = fragments;
        return s;
    }

    [SkippableFact]
    public async Task TheInformationDescribesTheWheelInTheRequestedLanguageAndChangesNothing()
    {
        var server = StartServer();
        var p = await Player(server);

        var info = await p.Info(language: 1);
        Assert.Equal(new[] { "totalRewardNum", "surplusDrawNum", "rewardNum", "totalSignCount", "freeDrawNum", "isSign", "tip", "phoneModel",
                             "drawTemplate", "taskTemplate", "signTemplate" }, info.Keys);
        Assert.Equal(100, info.Int("totalRewardNum"));
        Assert.Equal((5, 0, 1, 1, false), (info.Int("surplusDrawNum"), info.Int("rewardNum"), info.Int("totalSignCount"), info.Int("freeDrawNum"), info.Bool("isSign")));
        Assert.Equal("Lumora X9", info.Json.GetProperty("phoneModel").GetString());

        var segments = info.Json.GetProperty("drawTemplate").EnumerateArray().ToArray();
        Assert.Equal(8, segments.Length);
        Assert.All(segments, g => Assert.Equal(new[] { "bonusNum", "desc", "icon", "id" }, g.EnumerateObject().Select(m => m.Name)));
        Assert.Equal(Enumerable.Range(1, 8), segments.Select(g => g.GetProperty("id").GetInt32()));
        Assert.All(segments[..7], g => Assert.Equal("x" + g.GetProperty("bonusNum").GetInt32(), g.GetProperty("desc").GetString()));
        Assert.All(segments[..7], g => Assert.True(g.GetProperty("bonusNum").GetDouble() > 0));
        Assert.Equal((0.0, "Thanks"), (segments[7].GetProperty("bonusNum").GetDouble(), segments[7].GetProperty("desc").GetString()));

        var tasks = info.Json.GetProperty("taskTemplate").EnumerateArray().ToArray();
        Assert.All(tasks, t => Assert.Equal(new[] { "desc", "goalNum", "icon", "rewardType", "rewardNum", "taskID", "finishNum", "state" },
                                            t.EnumerateObject().Select(m => m.Name)));
        Assert.Equal(new[] { (1, "task_video", "Watch 3 videos"), (2, "task_red", "Open 5 red packets") },
                     tasks.Select(t => (t.GetProperty("taskID").GetInt32(), t.GetProperty("icon").GetString(), t.GetProperty("desc").GetString())));
        Assert.All(tasks, t => Assert.Equal((0, 0), (t.GetProperty("finishNum").GetInt32(), t.GetProperty("state").GetInt32())));

        var days = info.Json.GetProperty("signTemplate").EnumerateArray().ToArray();
        Assert.Equal(Enumerable.Range(1, 7), days.Select(d => d.GetProperty("id").GetInt32()));
        Assert.All(days, d => Assert.Equal(new[] { "id", "rewardNum", "sheetName" }, d.EnumerateObject().Select(m => m.Name)));
        Assert.Equal(new WheelSettings().SignInFragments, days.Select(d => d.GetProperty("rewardNum").GetInt32()));

        Assert.Equal(info.Text, (await p.Info(language: 1)).Text);
        Assert.Equal(0, Count(WheelRows)); // asked twice, nothing kept

        var chinese = await p.Info(language: 0);
        Assert.Equal("谢谢参与", chinese.Json.GetProperty("drawTemplate")[7].GetProperty("desc").GetString());
        Assert.Equal("观看3次视频", chinese.Json.GetProperty("taskTemplate")[0].GetProperty("desc").GetString());
        // The language is kept for the exchange's answers; asking again in it writes nothing more.
        var rows = Db.DumpAllRows();
        Assert.Equal(chinese.Text, (await p.Info(language: 0)).Text);
        Assert.Equal(rows, Db.DumpAllRows());
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_players WHERE language = 0"));
    }

    [SkippableFact]
    public async Task ADrawSpendsOneDrawOfItsKindAndAwardsItsSegmentsFragments()
    {
        var settings = Certain(area: 3, fragments: 5);
        settings.DailyFreeDraws = 2;
        settings.DailyVideoDraws = 1;
        var p = await Player(StartServer(wheel: settings));

        var first = await p.Draw(type: 1);
        Assert.Equal(new[] { "freeDrawNum", "surplusDrawNum", "surplusAdNum", "rewardNum", "areaID" }, first.Keys);
        Assert.Equal((1, 1, 5, 3), (first.Int("freeDrawNum"), first.Int("surplusDrawNum"), first.Int("rewardNum"), first.Int("areaID")));
        var second = await p.Draw(type: 1);
        Assert.Equal((0, 1, 10), (second.Int("freeDrawNum"), second.Int("surplusDrawNum"), second.Int("rewardNum")));

        var noFree = await p.Draw(type: 1);
        Assert.Equal(HttpStatusCode.OK, noFree.Status);
        Assert.Equal("TIP:" + WheelService.NoFreeDraw, noFree.Text);

        var video = await p.Draw(type: 0);
        Assert.Equal((0, 0, 15), (video.Int("freeDrawNum"), video.Int("surplusDrawNum"), video.Int("rewardNum")));
        Assert.Equal("TIP:" + WheelService.NoVideoDraw, (await p.Draw(type: 0)).Text);

        var info = await p.Info();
        Assert.Equal((15, 0, 0), (info.Int("rewardNum"), info.Int("freeDrawNum"), info.Int("surplusDrawNum")));
        Assert.Equal(15, Count("SELECT fragments FROM wheel_players"));
        Assert.Equal(3, Count("SELECT COUNT(*) FROM wheel_draws"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_draws WHERE video = 1"));
        Assert.Equal(15, Count(Ledger));
    }

    [SkippableFact]
    public async Task DrawsLandByWeightOnlyOnSegmentsThatHaveOneAndTheEighthGivesNothing()
    {
        var settings = new WheelSettings { DailyFreeDraws = 300 };
        for (int i = 0; i < 8; i++) settings.Segments[i].Weight = i is 1 or 7 ? 1 : 0; // x2 and the no-prize segment
        var p = await Player(StartServer(wheel: settings));

        var areas = new List<int>();
        long fragments = 0;
        for (int i = 0; i < 300; i++)
        {
            var d = await p.Draw();
            Assert.Equal(fragments + (d.Int("areaID") == 2 ? 2 : 0), d.Int("rewardNum"));
            fragments = d.Int("rewardNum");
            areas.Add(d.Int("areaID"));
        }
        Assert.Equal(new[] { 2, 8 }, areas.Distinct().Order());
        Assert.InRange(areas.Count(a => a == 2), 100, 200); // even odds: 150 ± 5.8 standard deviations
        Assert.Equal(fragments, Count("SELECT fragments FROM wheel_players"));
        Assert.Equal(fragments, Count(Ledger));
    }

    public static TheoryData<string, string> EveryPath => new()
    {
        { "draw/info/list", "\"language\":1" },
        { "draw/trigger", "\"type\":1" },
        { "draw/sign", "" },
        { "task/receive", "\"taskID\":1" },
        { "draw/update/task", "\"taskID\":1,\"finishNum\":3" },
        { "exchange", "\"address\":\"1 Road\",\"phone\":\"13800000000\",\"name\":\"Li Lei\"" },
    };

    [SkippableTheory, MemberData(nameof(EveryPath))]
    public async Task APlayerNumberSentWithAnotherDevicesHeadersIsRefusedAndNothingIsWritten(string path, string members)
    {
        var server = StartServer(wheel: new WheelSettings { FragmentGoal = 100 });
        var alice = await Player(server);
        var bob = await Player(server);
        var body = CashClient.Frame("{\"userID\":" + alice.UserId + (members.Length > 0 ? "," + members : "") + "}");

        foreach (var (udid, package) in new[]
                 {
                     (bob.DeviceUdid, bob.GamePackage),        // another player's device
                     (Guid.NewGuid() + "-1", alice.GamePackage), // a device that never logged in
                     (alice.DeviceUdid, "com.other.game"),      // the same device in another game
                 })
        {
            var reply = await bob.PostRaw(path, body, udid, package);
            Assert.Equal(HttpStatusCode.Forbidden, reply.Status);
            Assert.Contains("TIP:", reply.Text); // the game drops it, whatever the status
        }
        Assert.Equal(0, Count(WheelRows));
        Assert.Equal(2, Count("SELECT COUNT(*) FROM players"));

        // Her own device is served.
        Assert.Equal(HttpStatusCode.OK, (await alice.PostRaw(path, body, alice.DeviceUdid, alice.GamePackage)).Status);
    }

    public static TheoryData<string, string, bool, bool, HttpStatusCode> BadRequests => new()
    {
        // path, body ({id}: the player's number), deviceudid header, gamePackage header, status
        { "draw/trigger", "{\"userID\":{id},\"type\":1}\0\0\0\0", false, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1}\0\0\0\0", true, false, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "[{\"userID\":{id},\"type\":1}]\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"type\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":\"{id}\",\"type\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id}.5,\"type\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id}}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":2}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1,\"type\":0}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1}{}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1}\0\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"Type\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/trigger", "{\"userID\":{id},\"type\":1,\"pad\":\"" + new string('x', 9000) + "\"}\0\0\0\0", true, true, HttpStatusCode.RequestEntityTooLarge },
        { "draw/info/list", "{\"userID\":{id},\"language\":2}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "task/receive", "{\"userID\":{id},\"taskID\":3}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/update/task", "{\"userID\":{id},\"taskID\":0,\"finishNum\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/update/task", "{\"userID\":{id},\"taskID\":1,\"finishNum\":0}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/update/task", "{\"userID\":{id},\"taskID\":1,\"finishNum\":-2}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "draw/update/task", "{\"userID\":{id},\"taskID\":1}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
        { "exchange", "{\"userID\":{id},\"address\":7,\"phone\":\"1\",\"name\":\"x\"}\0\0\0\0", true, true, HttpStatusCode.BadRequest },
    };

    [SkippableTheory, MemberData(nameof(BadRequests))]
    public async Task BadRequestsGetA4xxAndWriteNothing(string path, string body, bool udid, bool package, HttpStatusCode expected)
    {
        var settings = new WheelSettings { DailyFreeDraws = 5 };
        var p = await Player(StartServer(wheel: settings));
        var bytes = Encoding.UTF8.GetBytes(body.Replace("{id}", p.UserId.ToString()));
        var reply = await p.PostRaw(path, bytes, udid ? p.DeviceUdid : null, package ? p.GamePackage : null);
        Assert.Equal(expected, reply.Status);
        Assert.Equal(0, Count(WheelRows));
    }

    [SkippableFact]
    public async Task IdenticalDrawsSentAtOnceToTwoServersSpendEachDrawOnce()
    {
        var settings = Certain(area: 1, fragments: 3);
        settings.DailyFreeDraws = 1;
        settings.DailyVideoDraws = 3;
        var servers = new[] { StartServer(wheel: settings), StartServer(wheel: settings) }; // own writers, one database
        var udid = Guid.NewGuid() + "-1700000000000";
        var id = (await Player(servers[0], udid)).UserId;
        WheelClient At(int i)
        {
            var c = Own(new WheelClient(servers[i % 2], udid));
            c.UserId = id;
            return c;
        }

        var free = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => At(i).Draw(type: 1)));
        var video = await Task.WhenAll(Enumerable.Range(0, 16).Select(i => At(i).Draw(type: 0)));

        Assert.Single(free, r => !r.IsRefusal);
        Assert.Equal(3, video.Count(r => !r.IsRefusal));
        Assert.Equal(new[] { 0, 1, 2 }, video.Where(r => !r.IsRefusal).Select(r => r.Int("surplusDrawNum")).Order());
        Assert.Equal(12, video.Where(r => !r.IsRefusal).Max(r => r.Int("rewardNum")));
        Assert.Equal(4, Count("SELECT COUNT(*) FROM wheel_draws"));
        Assert.Equal(0, Count("SELECT free_draws + video_draws FROM wheel_players"));
        Assert.Equal(12, Count("SELECT fragments FROM wheel_players"));
    }

    [SkippableTheory]
    [InlineData(true, 1)]
    [InlineData(false, 3)]
    public async Task SignInsRunThroughASevenDayCycleOnceADay(bool restartsAfterMissedDay, int dayAfterTheGap)
    {
        var settings = new WheelSettings { SignInFragments = new() { 1, 2, 3, 4, 5, 6, 7 }, SignInRestartsAfterMissedDay = restartsAfterMissedDay };
        var p = await Player(StartServer(wheel: settings));
        long fragments = 0;
        async Task SignAs(int day)
        {
            var before = await p.Info();
            Assert.Equal((day, false), (before.Int("totalSignCount"), before.Bool("isSign")));
            var signed = await p.Sign();
            Assert.Equal(new[] { "totalSignCount", "isSign", "rewardNum" }, signed.Keys);
            fragments += day;
            Assert.Equal((day, true, fragments), (signed.Int("totalSignCount"), signed.Bool("isSign"), (long)signed.Int("rewardNum")));
            // Asked again the same day (a lost reply): the same answer, nothing more awarded.
            Assert.Equal(signed.Text, (await p.Sign()).Text);
            var after = await p.Info();
            Assert.Equal((day, true), (after.Int("totalSignCount"), after.Bool("isSign")));
        }

        await SignAs(1);
        Clock.Advance(TimeSpan.FromDays(1));
        await SignAs(2);
        Clock.Advance(TimeSpan.FromDays(2)); // a day without a sign-in
        await SignAs(dayAfterTheGap);
        for (int day = dayAfterTheGap + 1; day <= 7; day++)
        {
            Clock.Advance(TimeSpan.FromDays(1));
            await SignAs(day);
        }
        Clock.Advance(TimeSpan.FromDays(1));
        await SignAs(1); // the cycle starts again
        Assert.Equal(fragments, Count("SELECT fragments FROM wheel_players"));
        Assert.Equal(fragments, Count(Ledger));
    }

    [SkippableFact]
    public async Task TaskProgressIsWhatWasRecordedAClaimPaysOnceAndANewDayCreditsWhatWasLeftUnclaimed()
    {
        var settings = new WheelSettings
        {
            DailyFreeDraws = 0,
            VideoTask = new WheelTask { Goal = 3, FreeDraws = 2 },
            RedPacketTask = new WheelTask { Goal = 5, FreeDraws = 4 },
        };
        var p = await Player(StartServer(Generous(), settings));

        // Task 1 counts the verified videos the reports carry, not the number they give.
        var progress = await p.ReportVideos(1, p.Cash.NewToken(), p.Cash.NewToken());
        Assert.Equal(new[] { "desc", "goalNum", "rewardType", "rewardNum", "taskID", "finishNum", "state" }, progress.Keys);
        Assert.Equal((3, 2, 1, 2, 0), (progress.Int("goalNum"), progress.Int("rewardNum"), progress.Int("taskID"), progress.Int("finishNum"), progress.Int("state")));

        var early = await p.Claim(task: 1);
        Assert.Equal(new[] { "result", "freeDrawNum", "surplusDrawNum", "rewardNum", "tip", "taskID" }, early.Keys);
        Assert.Equal((false, 0), (early.Bool("result"), early.Int("freeDrawNum")));

        var third = p.Cash.NewToken();
        var reached = await p.ReportVideos(1, third, p.Cash.NewToken());
        Assert.Equal((3, 1), (reached.Int("finishNum"), reached.Int("state"))); // never past the goal
        Assert.Equal(reached.Text, (await p.ReportVideos(1, third)).Text);
        var task1 = (await p.Info()).Json.GetProperty("taskTemplate")[0];
        Assert.Equal((3, 1), (task1.GetProperty("finishNum").GetInt32(), task1.GetProperty("state").GetInt32()));

        var claimed = await p.Claim(task: 1);
        Assert.Equal((true, 2, 1, "2 free draws"), (claimed.Bool("result"), claimed.Int("freeDrawNum"), claimed.Int("taskID"), claimed.Json.GetProperty("tip").GetString()));
        var again = await p.Claim(task: 1);
        Assert.Equal((false, 2), (again.Bool("result"), again.Int("freeDrawNum")));
        Assert.Equal(2, (await p.Info()).Json.GetProperty("taskTemplate")[0].GetProperty("state").GetInt32());

        // Task 2 counts the packets the player opened.
        for (int i = 0; i < 5; i++)
        {
            Assert.Equal((i, 0), (await p.Progress(task: 2, increment: 5)) is var r ? (r.Int("finishNum"), r.Int("state")) : default);
            Assert.True((await p.Cash.LookAd()).Bool("hasRedPacket"));
            Assert.Equal(System.Net.HttpStatusCode.OK, (await p.Cash.Open()).Status);
        }
        Assert.Equal(1, (await p.Progress(task: 2, increment: 1)).Int("state")); // reached, never claimed
        Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await p.Info();
        Assert.Equal(6, tomorrow.Int("freeDrawNum")); // 2 claimed, 4 credited at the day's change
        Assert.All(tomorrow.Json.GetProperty("taskTemplate").EnumerateArray(),
                   t => Assert.Equal((0, 0), (t.GetProperty("finishNum").GetInt32(), t.GetProperty("state").GetInt32())));
        Assert.Equal(2, Count("SELECT free_draws FROM wheel_players")); // the view; the next write stores the day
        Assert.Equal(1, (await p.ReportVideos(1, p.Cash.NewToken())).Int("finishNum"));
        Assert.Equal(6, Count("SELECT free_draws FROM wheel_players"));
        Assert.Equal(6, Count("SELECT SUM(free_draws) FROM wheel_claims"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_claims WHERE automatic = 1 AND task_id = 2"));
    }

    [SkippableFact]
    public async Task EachDayTopsFreeDrawsUpToTheDaysGiftAndGivesTheVideoDrawsAfresh()
    {
        var settings = Certain(area: 8);
        settings.DailyFreeDraws = 2;
        settings.DailyVideoDraws = 3;
        var p = await Player(StartServer(wheel: settings));
        await p.Draw(type: 1);
        await p.Draw(type: 0);
        var today = await p.Info();
        Assert.Equal((1, 2), (today.Int("freeDrawNum"), today.Int("surplusDrawNum")));
        Clock.Advance(TimeSpan.FromDays(1));
        var tomorrow = await p.Info();
        Assert.Equal((2, 3), (tomorrow.Int("freeDrawNum"), tomorrow.Int("surplusDrawNum")));
        Clock.Advance(TimeSpan.FromDays(1));
        var d = await p.Draw(type: 1);
        Assert.Equal((1, 3), (d.Int("freeDrawNum"), d.Int("surplusDrawNum"))); // not 2 + 2 + 2: the gift does not pile up
    }

    [SkippableFact]
    public async Task ThePhoneIsExchangedOnlyForEnoughFragmentsOnceAndTheDetailsStayInTheirTable()
    {
        var settings = Certain(area: 1, fragments: 60);
        settings.DailyFreeDraws = 10;
        var p = await Player(StartServer(wheel: settings));
        const string address = "88 Secret Lane, Room 5", phone = "13912345678", name = "Han Meimei";

        var tooFew = await p.Exchange(address, phone, name);
        Assert.Equal(HttpStatusCode.OK, tooFew.Status);
        Assert.Equal("You need 100 fragments for the phone and have 0: keep spinning!", tooFew.Text);
        await p.Draw();
        await p.Draw();
        Assert.Equal("Please fill in your name, phone number and address", (await p.Exchange(address, phone, "  ")).Text);

        var accepted = await p.Exchange(address, phone, name);
        Assert.Equal(new WheelSettings().English.ExchangeAccepted.Replace("{0}", "Lumora X9"), accepted.Text);
        Assert.False(accepted.IsRefusal);
        Assert.Equal(20, (await p.Info()).Int("rewardNum"));
        // The same request again (its answer was lost): the same answer, nothing more taken.
        Assert.Equal(accepted.Text, (await p.Exchange(address, phone, name)).Text);
        Assert.Equal(20, Count("SELECT fragments FROM wheel_players"));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_exchanges"));
        Assert.Equal(20, Count(Ledger));
        Assert.Equal(1, Count("SELECT COUNT(*) FROM wheel_exchange_details WHERE address = '88 Secret Lane, Room 5' AND phone = '13912345678' AND name = 'Han Meimei'"));

        await p.Info(language: 0); // the answers follow the game's language
        Assert.Equal("兑换手机需要100个碎片，您现有20个，继续加油！", (await p.Exchange(address, phone, name + " Jr")).Text);

        var logs = Logs.Text;
        Assert.Contains("exchange", logs);
        foreach (var secret in new[] { "Secret Lane", phone, name, p.DeviceUdid }) Assert.DoesNotContain(secret, logs);
        var outsideDetails = string.Join("\n", Db.DumpAllRows().Split('\n').Where(l => !l.StartsWith("wheel_exchange_details:")));
        foreach (var secret in new[] { "Secret Lane", phone, name }) Assert.DoesNotContain(secret, outsideDetails);
    }
}
