/*
 * Runs the game's cash client against a CashPeer, a Kestrel listener on loopback, and checks both
 * the bytes that reach it and what the client does with the answers. A RedPacketKit joins the two:
 * it holds the client, the peer, the log lines and the toast. Tests replace the peer's answer for
 * a path or point the client at a dead port, send messages, and let the kit run until a condition
 * holds. Where something must not happen, they step further before asserting, so that a late reply
 * or an extra request has a chance to show. Preferences and NetworkManager are reached through
 * static members, so the class belongs to the "World" collection, whose test classes do not run in
 * parallel with each other.
 */
using System.Text;
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>The conversation with the cash server, seen from a real HTTP listener: bytes, headers, order, replies.</summary>
[Collection("World")]
public class CashProtocolTests
{
    static byte[] Zeros => new byte[4];

    [Fact]
    public void EveryRequestIsItsJsonFollowedByFourZeroBytesWithTheTwoHeadersAndNoContentType()
    {
        // A balance of 150 differs from the expected amount of 30, so an amount taken from the
        // balance would be caught. The chosen package name likewise lets gamePackage be told apart
        // from realGamePackage.
        using var kit = new RedPacketKit(peer: p => p.Balance = 150, config: c => c.fakerPacketName = "com.example.stand.in");
        kit.Red.RequestCashRecord();
        new CGLookAd(-1).SendMessage(5000);
        new CGCash().SendMessage(5000);
        new CGCashTrigger("acct", "13800000000", "名字").SendMessage(5000);
        // Each kind in its own lane: they go at once, and may arrive in any order.
        kit.Until(() => new[] { "cash/record/v2", "look/ad/v2", "cash/v2", "cash/trigger/v2" }.All(p => kit.Peer.Count(p) >= 1), "the four requests");

        // Grouped first because a path may be requested more than once, and ToDictionary throws on
        // a repeated key; the request recorded last stands for its path.
        var byPath = kit.Peer.Requests.GroupBy(r => r.Path).ToDictionary(g => g.Key, g => g.Last());
        Assert.Equal(Encoding.UTF8.GetBytes("{}").Concat(Zeros), byPath["cash/v2"].Body);
        Assert.Equal(Encoding.UTF8.GetBytes("{}").Concat(Zeros), byPath["cash/record/v2"].Body);
        Assert.Equal(Encoding.UTF8.GetBytes("{\"currentPassedID\":-1}").Concat(Zeros), byPath["look/ad/v2"].Body);
        // The amount is always 30, whatever the balance; the text fields are JSON strings.
        var trigger = byPath["cash/trigger/v2"].Fields;
        // Comparing sequences fixes the order of the fields as well as their names.
        Assert.Equal(new[] { "cashNum", "aliPayAccount", "phoneNumber", "realName" }, trigger.EnumerateObject().Select(p => p.Name));
        Assert.Equal(30, trigger.GetProperty("cashNum").GetDouble());
        Assert.Equal("名字", trigger.GetProperty("realName").GetString());

        var login = byPath["login/v2"];
        Assert.Equal(new[] { "device", "deviceidfa", "appversion", "deviceudid", "gamePackage", "realGamePackage" },
            login.Fields.EnumerateObject().Select(p => p.Name));
        // The stored id is the reference: the login body and the header of every request must both
        // carry this same value.
        string udid = Preferences.GetString(NetworkManager.CommonUtils_UDID);
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}-[0-9]+$", udid);
        Assert.Equal("android", login.Fields.GetProperty("device").GetString());
        Assert.Equal(udid, login.Fields.GetProperty("deviceudid").GetString());
        Assert.Equal("com.example.stand.in", login.Fields.GetProperty("gamePackage").GetString());
        Assert.Equal(DeviceFacts.PackageIdentifier, login.Fields.GetProperty("realGamePackage").GetString());
        // Covers the login too, which has to carry the headers like the rest.
        foreach (var r in kit.Peer.Requests)
        {
            Assert.Equal("com.example.stand.in", r.Headers["gamePackage"]);
            Assert.Equal(udid, r.Headers["deviceudid"]);
            Assert.False(r.Headers.ContainsKey("Content-Type"), r.Path + " carries a content type");
            Assert.Equal(Zeros, r.Body[^4..]);
        }
    }

    [Fact]
    public void WithoutAPlayerNumberARequestIsPrecededByALoginAndALoginByNothing()
    {
        // The answer is valid JSON with status 200, so only the missing id can keep it from
        // counting as a login.
        using var kit = new RedPacketKit(login: false, peer: p => p.Override["login/v2"] = () => (200, "{\"hasRedPacket\":false}"));
        kit.Red.Init(kit.Config, kit.Listener);
        kit.Until(() => kit.Peer.Count("login/v2") == 1, "the first login");
        kit.Step(5);
        Assert.Equal(new[] { "login/v2" }, kit.Peer.Paths);

        // That reply had no player number (an absent id reads 0): it is no login, so nothing was applied.
        Assert.False(kit.Red.isLoginSuccess);
        Assert.Empty(kit.Listener.Calls);
        Assert.Equal(0, kit.Peer.Count("cash/record/v2"));

        // No player number is held yet, so this one message leads to two requests: itself and a
        // second login.
        new CGCash().SendMessage(5000);
        kit.Until(() => kit.Peer.Count("cash/v2") == 1 && kit.Peer.Count("login/v2") == 2, "the cash request and its login");
        // The login and the cash request travel independently: the server may see them in either order.
        Assert.Equal(new[] { "cash/v2", "login/v2", "login/v2" }, kit.Peer.Paths.Order(StringComparer.Ordinal));
        // The second login is answered without an id as well. If such a reply set off another
        // login, the total would pass 3 (two logins and one cash request) during these steps.
        kit.Step(10);
        Assert.Equal(3, kit.Peer.Requests.Count); // no logins without end
    }

    [Fact]
    public void WhileLoggedOutAgainstADeadServerChecksSendLoginsAndChecksThatWaitLongerAndLongerAndTellNoErrorReport()
    {
        using var kit = new RedPacketKit(login: false);
        kit.Config.redPacketServerUrl = new[] { "http://127.0.0.1:" + config.ConfigTestKit.DeadPort() + "/cash" };
        int from = kit.Lines.Count;
        kit.Red.Init(kit.Config, kit.Listener);
        // A line cleared every 2 s for two minutes, each asking for a packet.
        for (int i = 0; i < 60; i++)
        {
            kit.Red.CheckRedPacket(null, null);
            kit.Seconds(2);
        }
        // The peer sees none of this traffic, since the URL points at a dead port, so sends are
        // counted from the log.
        int logins = kit.Messages().Count(m => m == "Send====vuko.GCLogin");
        int checks = kit.Messages().Count(m => m == "Send====vuko.GCLookAd");
        // 5 s after the first failure, then 10, 20, 40, 60 …, each with up to half again: a handful, not 60 of each.
        Assert.InRange(logins, 4, 6);
        // Without the extra wait, sends fall at about 0, 5, 15, 35 and 75 s, and the next, at 135
        // s, lies beyond the 120 s simulated. With the full half again they fall at about 0, 7.5,
        // 22.5, 52.5 and 112.5 s.
        Assert.InRange(checks, 3, 6);
        Assert.False(kit.Red.isLoginSuccess);
        // A network that is down is told as warnings, never as errors (which would become error reports).
        var transport = kit.Lines.Skip(from).Where(l => l.Message == "HttpRequest  Time  Out " || l.Message.StartsWith("HttpRequestException")).ToList();
        // One failed exchange leaves two lines that match the filter, so 5 logins and 5 checks
        // must give 20. The equality also requires that no exchange is still open here.
        Assert.Equal(2 * (logins + checks), transport.Count);
        Assert.All(transport, l => Assert.Equal(LogKind.Warning, l.Kind));
        Assert.DoesNotContain(kit.Lines.Skip(from), l => l.Kind == LogKind.Exception || l.Message.StartsWith("捕获到消息错误"));
    }

    [Fact]
    public void ATipIsShownAloneAndReachesNoHandlerWhateverItAnswers()
    {
        using var kit = new RedPacketKit();
        kit.Peer.Override["look/ad/v2"] = () => (200, "TIPS:请求太频繁，请稍后再试");
        bool handled = false;
        new CGLookAd(-1).SendMessage(5000).AddMessageEvent(_ => handled = true);
        kit.Until(() => kit.Toast != null, "the toast");
        Assert.Equal("请求太频繁，请稍后再试", kit.Toast);
        // The toast may appear before a handler would run, so a few more steps pass before its
        // absence is asserted.
        kit.Step(5);
        Assert.False(handled);
    }

    [Fact]
    public void AStatusOtherThan200IsDroppedQuietlyAndARefusedConnectionRaisesTheErrorHookTwiceWithOneToast()
    {
        using var kit = new RedPacketKit();
        int errors = 0;
        NetworkManager.errorHandlerAction += () => errors++;
        // The body is a good reply that grants a packet, so the status alone must keep it from the
        // handler.
        kit.Peer.Override["look/ad/v2"] = () => (500, "{\"hasRedPacket\":true}");
        bool handled = false;
        new CGLookAd(-1).SendMessage(5000).AddMessageEvent(_ => handled = true);
        kit.Until(() => kit.Peer.Count("look/ad/v2") == 1, "the request");
        // The peer records a request before answering it, so the count can reach 1 while the reply
        // is still to come.
        kit.Step(5);
        Assert.False(handled);
        Assert.Equal(0, errors);
        Assert.Null(kit.Toast);

        kit.Red.url = "http://127.0.0.1:" + config.ConfigTestKit.DeadPort() + "/cash";
        new CGCash().SendMessage(5000);
        kit.Until(() => errors == 2, "two error hooks");
        // Two calls of the hook are expected from this single request; the further steps would
        // expose a third.
        kit.Step(5);
        Assert.Equal(2, errors);
        Assert.Equal(RedEnvelopeManager.NetworkErrorTip, kit.Toast);
        Assert.True(kit.Logged("HttpRequest  Time  Out "));
        Assert.True(kit.Logged("Handle Http Callback, code:-1 content:"));
    }

    [Fact]
    public void AnOversizedReplyIsAFailedReadThatIsNeverBufferedNorHandled()
    {
        using var kit = new RedPacketKit();
        int errors = 0;
        NetworkManager.errorHandlerAction += () => errors++;
        // Well-formed JSON that exceeds the limit only by the text around the padding, so its size
        // is the sole reason to refuse it.
        string huge = "{\"hasRedPacket\":true,\"pad\":\"" + new string('x', HTTPRequest.MaxReplyBytes) + "\"}";
        kit.Peer.Override["look/ad/v2"] = () => (200, huge);
        bool handled = false;
        new CGLookAd(-1).SendMessage(5000).AddMessageEvent(_ => handled = true);
        // One call of the hook here, against two for a refused connection.
        kit.Until(() => errors == 1, "the failed read");
        kit.Step(5);
        Assert.False(handled);
        Assert.True(kit.Logged("Handle Http Callback, code:-1 content:reply too large"));
        // Had the body been logged, its line would be far longer than 1000 characters.
        Assert.DoesNotContain(kit.Messages(), m => m.Length > 1000);
    }

    [Fact]
    public void AnUnreadableReplyIsLoggedAndDroppedAndRepliesAreTakenOnePerFrame()
    {
        using var kit = new RedPacketKit();
        kit.Peer.Override["look/ad/v2"] = () => (200, "{not json");
        new CGLookAd(-1).SendMessage(5000).AddMessageEvent(_ => { });
        kit.Until(() => kit.Logged("捕获到消息错误,类型为:vuko.GCLookAd"), "the logged failure");

        // Three replies queued at once (three kinds of request, each in its own lane) are handled in three frames.
        var seen = new List<long>();
        // Brings back the peer's own readable answer, so the look/ad reply below reaches its
        // handler.
        kit.Peer.Override.Remove("look/ad/v2");
        new CGCashRecord().SendMessage(5000).AddMessageEvent(_ => seen.Add(kit.World.Clock.FrameCount));
        new CGLookAd(-1).SendMessage(5000).AddMessageEvent(_ => seen.Add(kit.World.Clock.FrameCount));
        new CGLogin().SendMessage(5000).AddMessageEvent(_ => seen.Add(kit.World.Clock.FrameCount));
        // Lets the exchanges end before the kit steps on, so that the frames counted below show
        // how replies are taken and not when the network delivered them.
        BackgroundWork.WaitAll(TimeSpan.FromSeconds(10));
        kit.Until(() => seen.Count == 3, "three replies");
        // If the first handler runs in frame 120, the others must run in 121 and 122. Which reply
        // comes first is left open.
        Assert.Equal(new[] { seen[0], seen[0] + 1, seen[0] + 2 }, seen);
    }

    [Fact]
    public void TheReceiveTypeIsTheRequestNameWithGcAndTypesAreFoundByFullThenSimpleName()
    {
        Assert.Equal("vuko.GCCashTrigger", new CGCashTrigger("a", "b", "c").GetReceiveType());
        Assert.Same(typeof(GCLogin), RedEnvelopeManager.GetClassByName("vuko.GCLogin"));
        Assert.Same(typeof(GCLogin), RedEnvelopeManager.GetClassByName("GCLogin"));
        // An unknown name gives null and does not throw.
        Assert.Null(RedEnvelopeManager.GetClassByName("vuko.GCNothing"));
    }
}
