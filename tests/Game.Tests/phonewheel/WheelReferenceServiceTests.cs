/*
 * Plays one new player through the reference wheel service over real HTTP and checks that the
 * client's own records can read what comes back. Player builds each request by hand but takes
 * path, JSON settings and reply type from the client's classes, so a mismatch between client and
 * service shows up here. LogIn has to come first, because it obtains the user id and the secret
 * that Send puts into later requests. The test is one running story: the figures expected of a
 * later reply are worked out from the earlier ones, so its steps cannot be reordered.
 */
using System.Net;
using System.Net.Http;
using System.Text;
using System.Text.Json;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Servers;
using PhoneWheel.Net;
using PhoneWheel.Utils;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// The wheel's own records and wire rules against the reference wheel service: each request as the client builds it
/// (its path, its JSON and four zero bytes, the cash login's headers), each reply decoded into the client's record.
/// </summary>
public class WheelReferenceServiceTests
{
    /// <summary>
    /// The timeout turns a service that does not answer into a failed test after 10 seconds instead
    /// of a hanging one.
    /// </summary>
    static readonly HttpClient Http = new() { Timeout = TimeSpan.FromSeconds(10) };
    const string Package = "com.test.blockpuzzle";

    /// <summary>
    /// One device as the service sees it. The same udid goes into the request headers and into the
    /// signed video tokens, so both name the same device.
    /// </summary>
    sealed class Player(ReferenceServerHandle server, string udid)
    {
        /// <summary>
        /// Zero until LogIn has run. Send copies it into every record.
        /// </summary>
        public long Id;
        string _secret; // given by the cash login, sent with every request as the client does

        /// <summary>Tokens of rewarded videos this device watched, signed by this process's ad network.</summary>
        public string Videos(int count) => string.Join(",", Enumerable.Range(0, count).Select(_ =>
            VukoGames.ad.Desktop.RewardToken.Sign(VukoGames.ad.Desktop.AdNetworkKey.EnsureProcess(), udid, "FinalGetRotate",
                VukoGames.ad.Desktop.RewardToken.NewNonce(), DateTimeOffset.UtcNow.ToUnixTimeMilliseconds())));

        /// <summary>
        /// Overwrites the record's userID with the logged-in Id, which is why the test can
        /// construct its records with 0. The path follows from the record's class through its reply
        /// type, so no caller names a path.
        /// </summary>
        public async Task<(HttpStatusCode Status, string Text)> Send(PhoneWheelCGData record, string tokens = null)
        {
            record.userID = Id;
            var body = Encoding.UTF8.GetBytes(PhoneWheelJson.ToJson(record)).Concat(new byte[4]).ToArray();
            var url = server.CashBaseUrl + PhoneWheelNetWorkManager.PathOf(PhoneWheelNetWorkManager.ReplyTypeOf(record));
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Headers.TryAddWithoutValidation(PhoneWheelDevice.UdidHeader, udid);
            request.Headers.TryAddWithoutValidation(PhoneWheelDevice.PackageHeader, Package);
            request.Headers.TryAddWithoutValidation(vuko.DeviceSecret.Header, _secret);
            if (tokens != null) request.Headers.TryAddWithoutValidation(VukoGames.ad.RewardTokens.Header, tokens);
            using var response = await Http.SendAsync(request);
            return (response.StatusCode, Encoding.UTF8.GetString(await response.Content.ReadAsByteArrayAsync()));
        }

        /// <summary>The reply decoded as the client's reply loop does it; a refusal or another status fails the test.</summary>
        public async Task<T> Ask<T>(PhoneWheelCGData record, string tokens = null) where T : PhoneWheelGCData
        {
            // Status and refusal marker are checked before decoding, so a refusal fails with its
            // own text and not as a JSON error. The client's name lookup must also yield exactly
            // T, which ties the type argument at the call to the client's own mapping.
            var (status, text) = await Send(record, tokens);
            Assert.Equal(HttpStatusCode.OK, status);
            Assert.DoesNotContain(PhoneWheelNetWorkManager.RESPONSE_TIP, text);
            var type = PhoneWheelNetWorkManager.ReplyTypeOf(record);
            Assert.Equal(typeof(T), PhoneWheelUtils.GetClassByName(type));
            return Assert.IsType<T>(JsonSerializer.Deserialize(text, typeof(T), PhoneWheelJson.Options));
        }

        /// <summary>
        /// Builds its request without Send, since Send needs the id and secret that only this reply
        /// supplies. A reply without the secret header, or with two of them, throws here.
        /// </summary>
        public async Task LogIn()
        {
            var body = Encoding.UTF8.GetBytes("{\"appversion\":\"1.0.0\"}").Concat(new byte[4]).ToArray();
            using var request = new HttpRequestMessage(HttpMethod.Post, server.CashBaseUrl + "/login/v2") { Content = new ByteArrayContent(body) };
            request.Headers.TryAddWithoutValidation("deviceudid", udid);
            request.Headers.TryAddWithoutValidation("gamePackage", Package);
            using var response = await Http.SendAsync(request);
            _secret = response.Headers.GetValues(vuko.DeviceSecret.Header).Single();
            using var login = JsonDocument.Parse(await response.Content.ReadAsStringAsync());
            Id = login.RootElement.GetProperty("id").GetInt64();
        }
    }

    [Fact]
    public async Task EveryReplyOfTheReferenceServiceDecodesIntoTheClientsRecordAndFitsTheWindow()
    {
        using var server = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0" });
        // A fresh GUID makes this a device the service has not met, which the first-day figures
        // below depend on: sign count 1, not signed, one free draw.
        var p = new Player(server, Guid.NewGuid() + "-1700000000000");
        await p.LogIn();

        var info = await p.Ask<PhoneWheelGCData_Draw_Info_List>(new PhoneWheelCGData_Draw_Info_List(0, 1));
        Assert.True(info.totalRewardNum >= 100);
        Assert.False(string.IsNullOrEmpty(info.phoneModel));
        Assert.Equal(PhoneWheelWindowBuilder.Segments, info.drawTemplate.Length);
        Assert.Equal(0, info.drawTemplate[^1].bonusNum); // the window's "THANKS" segment
        Assert.All(info.drawTemplate[..^1], g => Assert.NotEqual(0, g.bonusNum));
        Assert.Equal(PhoneWheelWindowBuilder.Days, info.signTemplate.Length);
        Assert.Equal(Enumerable.Range(1, PhoneWheelWindowBuilder.Tasks), info.taskTemplate.Select(t => t.taskID));
        Assert.Equal(new[] { "task_video", "task_red" }, info.taskTemplate.Select(t => t.icon));
        Assert.Equal((1, false, 1), (info.totalSignCount, info.isSign, info.freeDrawNum));

        var draw = await p.Ask<PhoneWheelGCData_Draw_Trigger>(new PhoneWheelCGData_Draw_Trigger(0, 1));
        Assert.InRange(draw.areaID, 1, PhoneWheelWindowBuilder.Segments);
        // areaID counts from 1 and the array from 0, so area 3 is drawTemplate[2]. The total
        // equals that one prize because the new player owned no fragments before.
        Assert.Equal(info.drawTemplate[draw.areaID - 1].bonusNum, draw.rewardNum);
        Assert.Equal(0, draw.freeDrawNum);

        var sign = await p.Ask<PhoneWheelGCData_Draw_Sign>(new PhoneWheelCGData_Draw_Sign(0));
        // rewardNum is a running total: a draw worth 5 and a first day worth 2 would give 7.
        Assert.Equal((1, true, draw.rewardNum + info.signTemplate[0].rewardNum), (sign.totalSignCount, sign.isSign, sign.rewardNum));

        var goal = info.taskTemplate[0].goalNum;
        // Sends as many signed video tokens as the progress it reports, which brings the task to
        // its goal in one request.
        var progress = await p.Ask<PhoneWheelGCData_Draw_Update_Task>(new PhoneWheelCGData_Draw_Update_Task(0, 1, goal), p.Videos(goal));
        Assert.Equal((1, goal, TaskState.SECOND_STATE), (progress.taskID, progress.finishNum, progress.state));
        // Claiming follows the completed progress. The free draws then equal the task's reward
        // alone, since the draw above used up the only one.
        var claim = await p.Ask<PhoneWheelGCData_Task_Receive>(new PhoneWheelCGData_Task_Receive(0, 1));
        Assert.True(claim.result);
        Assert.Equal((1, info.taskTemplate[0].rewardNum), (claim.taskID, claim.freeDrawNum));

        // The exchange has no reply record: its text is what the player is shown.
        Assert.Null(PhoneWheelUtils.GetClassByName("PhoneWheelGCData_Exchange"));
        // Goes through Send because Ask requires a reply class, and the exchange has none.
        var (status, text) = await p.Send(new PhoneWheelCGData_Exchange(0, "1 Road", "13800000000", "Li Lei"));
        Assert.Equal(HttpStatusCode.OK, status);
        Assert.DoesNotContain(PhoneWheelNetWorkManager.RESPONSE_TIP, text);
        Assert.Contains(info.totalRewardNum.ToString(), text); // not enough fragments yet
    }
}
