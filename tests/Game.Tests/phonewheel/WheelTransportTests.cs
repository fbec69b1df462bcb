using System.Text;
using BlockPuzzle.Engine;
using PhoneWheel.Net;
using PhoneWheel.Utils;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// Keeps these tests from running beside others of the same collection, since the network manager,
/// its handlers and the log are shared static state.
/// </summary>
[Collection("World")]
public class WheelTransportTests
{
    /// <summary>
    /// Each row is a record, its path and its exact JSON. The order of the fields matters because
    /// the test compares raw bytes. The exchange row shows that Chinese characters go out as they
    /// are and only the quotes are escaped.
    /// </summary>
    public static TheoryData<PhoneWheelCGData, string, string> Records => new()
    {
        { new PhoneWheelCGData_Draw_Info_List(WheelKit.UserId, 1), "/draw/info/list", "{\"userID\":9000000001,\"language\":1}" },
        { new PhoneWheelCGData_Draw_Trigger(WheelKit.UserId, 0), "/draw/trigger", "{\"userID\":9000000001,\"type\":0}" },
        { new PhoneWheelCGData_Draw_Sign(WheelKit.UserId), "/draw/sign", "{\"userID\":9000000001}" },
        { new PhoneWheelCGData_Task_Receive(WheelKit.UserId, 2), "/task/receive", "{\"userID\":9000000001,\"taskID\":2}" },
        { new PhoneWheelCGData_Draw_Update_Task(WheelKit.UserId, 1, 3), "/draw/update/task", "{\"userID\":9000000001,\"taskID\":1,\"finishNum\":3}" },
        { new PhoneWheelCGData_Exchange(WheelKit.UserId, "上海市 \"8\"号", "+86 138", "李雷"), "/exchange",
            "{\"userID\":9000000001,\"address\":\"上海市 \\\"8\\\"号\",\"phone\":\"+86 138\",\"name\":\"李雷\"}" },
        { new PhoneWheelCGData_Turntable_Trigger(WheelKit.UserId), "/turntable/trigger", "{\"userID\":9000000001}" },
        { new PhoneWheelCGData_Notice(), "/notice", "{\"userID\":0}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void PostsARecordToThePathOfItsClassAsJsonFollowedByFourZeroBytesWithTheDeviceHeaders(PhoneWheelCGData record, string path, string json)
    {
        using var kit = new WheelKit();
        PhoneWheelNetWorkManager.Instance.Init(kit.Server.BaseUrl);
        PhoneWheelNetWorkManager.Instance.SendMessage(record);
        // One step is enough for the request to have reached the server, because Step first waits
        // for the background work.
        kit.Step();

        var sent = Assert.Single(kit.Server.Requests);
        Assert.Equal("POST", sent.Method);
        Assert.Equal(path, sent.Path);
        var expected = Encoding.UTF8.GetBytes(json).Concat(new byte[4]).ToArray();
        Assert.Equal(expected, sent.Body);
        Assert.False(sent.Headers.ContainsKey("Content-Type"));
        // The same identity the cash server is told: the stored device UDID and the package name.
        Assert.Equal(Preferences.GetString("__CommonUtils_UDID___"), sent.Headers["deviceudid"]);
        Assert.Equal(DeviceFacts.PackageIdentifier, sent.Headers["gamePackage"]);
        // The reply type is the record's class name with CGData turned into GCData. It is still
        // listed because no answer was scripted, and the resulting 404 does not remove it.
        Assert.Equal(new[] { record.GetType().Name.Replace("CGData", "GCData") }, PhoneWheelNetWorkManager.Instance.message);
    }

    [Fact]
    public void DeliversOneReplyPerFrameInSendingOrderToTheLastHandlerRegistered()
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(kit.Server.BaseUrl);
        // The state arrives as the number 1 and must read as SECOND_STATE. The field "extra" is
        // unknown to the record and must not spoil the decoding.
        kit.Server.Reply("/draw/update/task", "{\"taskID\":1,\"finishNum\":2,\"state\":1,\"desc\":\"x\",\"extra\":[1,2]}");
        kit.Server.Reply("/draw/sign", "{\"totalSignCount\":2,\"isSign\":true,\"rewardNum\":7}");
        var got = new List<string>();
        // Throws if it is ever called, which proves that a second registration under the same name
        // replaces the first and does not add to it.
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Update_Task", _ => throw new InvalidOperationException("replaced"));
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Update_Task", r =>
        {
            var u = (PhoneWheelGCData_Draw_Update_Task)r;
            got.Add($"task {u.taskID} {u.finishNum} {u.state} {u.desc}");
        });
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Sign", r => got.Add("sign " + ((PhoneWheelGCData_Draw_Sign)r).rewardNum));

        // Both are sent before any frame runs, so both replies are waiting when the first step
        // begins.
        net.SendMessage(new PhoneWheelCGData_Draw_Update_Task(1, 1, 1));
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(1));
        kit.Step(); // both replies reach the main thread in this frame, in the order sent; the first is delivered

        Assert.Equal(new[] { "task 1 2 SECOND_STATE x" }, got);
        // The second reply is still queued, and only its type remains in the message list: a type
        // leaves the list when its reply is delivered.
        Assert.Single(PhoneWheelBaseNetworkManager.Instance.messsageBuffer.messageQueue);
        Assert.Equal(new[] { "PhoneWheelGCData_Draw_Sign" }, net.message);
        kit.Step();
        Assert.Equal(new[] { "task 1 2 SECOND_STATE x", "sign 7" }, got);
        Assert.Empty(net.message);
        Assert.Empty(kit.Toasts);
    }

    /// <summary>
    /// The first row holds valid JSON ahead of the marker and is dropped all the same, so the
    /// marker counts wherever it stands in the text. The last three fail to decode in different
    /// ways: cut short, a word where a number belongs, and an array in place of an object.
    /// </summary>
    public static TheoryData<string, string, string> Unusable => new()
    {
        // reply type, body, toast shown (null: none)
        { "/draw/trigger", "{\"areaID\":3} TIP: the draw was refused", null },
        { "/draw/trigger", "TIP:no draws left", null },
        { "/exchange", "Your phone ships tomorrow", "Your phone ships tomorrow" },
        { "/draw/trigger", "{\"areaID\":", "{\"areaID\":" },
        { "/draw/trigger", "{\"areaID\":\"three\"}", "{\"areaID\":\"three\"}" },
        { "/draw/trigger", "[1,2]", "[1,2]" },
    };

    [Theory]
    [MemberData(nameof(Unusable))]
    public void ServerMessagesAreDroppedAndUndecodableRepliesShownAsTheirText(string path, string body, string toast)
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(kit.Server.BaseUrl);
        kit.Server.Reply(path, body);
        int handled = 0;
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Trigger", _ => handled++);
        // The record has to match the row's path, as the path is derived from the record's class.
        net.SendMessage(path == "/exchange" ? new PhoneWheelCGData_Exchange(1, "a", "b", "c") : new PhoneWheelCGData_Draw_Trigger(1, 1));
        kit.Step(3);

        Assert.Equal(0, handled);
        // A null toast means that nothing at all may be shown.
        Assert.Equal(toast == null ? Array.Empty<string>() : new[] { toast }, kit.Toasts);
        // An answer that should have been a record and is none is an error; the exchange's answer has no record: it is the text.
        if (toast != null) Assert.Equal(path != "/exchange", kit.Logged(LogKind.Error, ""));
        // What the player entered on the form is never written to the log, nor the server's answer to it.
        Assert.False(kit.Logged(LogKind.Info, "ships tomorrow"));
    }

    [Fact]
    public void AStatusOtherThan200QueuesNothingAndRunsNoErrorHook()
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(kit.Server.BaseUrl);
        kit.Server.Reply("/draw/sign", "{\"isSign\":true}", status: 500);
        int handled = 0, failed = 0;
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Sign", _ => handled++);
        // Counts runs of the error hook. It must stay at 0 here, because the server did answer, if
        // only with a 500.
        PhoneWheelBaseNetworkManager.Instance.RequestFailed += _ => failed++;
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(1));
        kit.Step(3);

        Assert.Equal((0, 0), (handled, failed));
        Assert.False(PhoneWheelBaseNetworkManager.Instance.HasBufferedMessage());
        Assert.Equal(new[] { "PhoneWheelGCData_Draw_Sign" }, net.message); // the hook did not run
        Assert.True(kit.Logged(LogKind.Info, "Handle Http Callback, code:500 content:"));
    }

    /// <summary>
    /// Covers two failures: a server that takes the request and drops the connection, and a port
    /// where nobody listens.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATransportFailureRunsTheErrorHookOnTheMainThread(bool dropped)
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        string url = kit.Server.BaseUrl;
        if (dropped) kit.Server.Answers["/draw/sign"] = _ => new WheelServerStub.Answer(0, null, Drop: true);
        else url = "http://127.0.0.1:" + config.ConfigTestKit.DeadPort() + "/wheel";
        net.Init(url);
        var failedOn = new List<(string Type, bool Main)>();
        // The thread is noted inside the hook itself, since the failure arises in background work
        // and must be brought over to the main thread.
        PhoneWheelBaseNetworkManager.Instance.RequestFailed += t => failedOn.Add((t, World.IsMainThread));
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(1));
        // The type is listed as soon as SendMessage returns; the failure then has to take it off
        // again.
        Assert.Single(net.message);
        kit.Step(2);

        Assert.Equal(new[] { ("PhoneWheelGCData_Draw_Sign", true) }, failedOn);
        Assert.Empty(net.message);
        Assert.True(kit.Logged(LogKind.Info, "Handle Http Callback, code:-1 content:")); // on the main thread, where the log's listeners are
    }

    [Fact]
    public void AReplyOverAMegabyteIsAFailedReadNotAReply()
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(kit.Server.BaseUrl);
        // The padding alone is MaxReplyBytes long at one byte per character, so the JSON around it
        // pushes the reply over the limit. The status is 200 and the JSON valid, which leaves size
        // as the only reason to fail.
        kit.Server.Reply("/draw/sign", "{\"isSign\":true,\"pad\":\"" + new string('x', PhoneWheelHTTPRequest.MaxReplyBytes) + "\"}");
        int handled = 0, failed = 0;
        PhoneWheelGCHandler.AddHandler("PhoneWheelGCData_Draw_Sign", _ => handled++);
        PhoneWheelBaseNetworkManager.Instance.RequestFailed += _ => failed++;
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(1));
        kit.Step(3);
        // Unlike a 500, an oversized reply counts as a transport failure and runs the hook once.
        Assert.Equal((0, 1), (handled, failed));
        Assert.Empty(kit.Toasts);
    }

    /// <summary>
    /// Plain http is accepted for loopback hosts alone: a private-network address is refused just
    /// like a public name, and so is a missing URL.
    /// </summary>
    [Theory]
    [InlineData("https://wheel.example.org/cash", true)]
    [InlineData("http://127.0.0.1:18630/cash", true)]
    [InlineData("http://localhost:5000", true)]
    [InlineData("http://[::1]:5000/", true)]
    [InlineData("http://wheel.example.org/cash", false)]
    [InlineData("http://10.0.0.7/cash", false)]
    [InlineData(null, false)]
    public void TheExchangeGoesOnlyOverHttpsOrToThisMachine(string baseUrl, bool sent)
    {
        using var kit = new WheelKit();
        var net = PhoneWheelNetWorkManager.Instance;
        Assert.Equal(sent, PhoneWheelNetWorkManager.IsSecureOrLoopback(baseUrl));
        if (sent) return; // sending to these would leave the machine
        net.Init(baseUrl);
        net.SendMessage(new PhoneWheelCGData_Exchange(1, "address", "phone", "name"));
        // Checked without a step, as the refusal happens inside SendMessage: no reply type is
        // listed and a warning is logged.
        Assert.Empty(net.message);
        Assert.True(kit.Logged(LogKind.Warning, "not sent"));
    }

    [Fact]
    public void ReplyTypesFindTheWheelsOwnRecordsBeforeClassesOfTheSameNameElsewhere()
    {
        // The short name must find the wheel's own record although another class shares it; that
        // other class is reached by its full name.
        Assert.Equal(typeof(PhoneWheelGCData_Draw_Sign), PhoneWheelUtils.GetClassByName("PhoneWheelGCData_Draw_Sign"));
        Assert.Equal(typeof(Elsewhere.PhoneWheelGCData_Draw_Sign), PhoneWheelUtils.GetClassByName(typeof(Elsewhere.PhoneWheelGCData_Draw_Sign).FullName));
        // A name without a class gives null and no exception. The exchange relies on this, as its
        // reply is shown as plain text.
        Assert.Null(PhoneWheelUtils.GetClassByName("PhoneWheelGCData_Exchange"));
    }
}
