/*
 * Runs RedEnvelopeManager against a cash peer and checks when it asks for a packet, what it tells
 * its listener and which replies change its state. Each test builds its own RedPacketKit, sets
 * peer answers or controller fields, acts through kit.Red, then moves simulated time with Step,
 * Seconds or Until. Only then does it read request counts, panels, listener calls or stored
 * preferences, because a reply needs frames before it shows. The controller is reached through a
 * static Instance, so the "World" collection matters: xUnit does not run the tests of one
 * collection in parallel.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>The controller's timing on the world's clock, its counters and its handling of replies.</summary>
[Collection("World")]
public class RedPacketControllerTests
{
    /// <summary>
    /// The four frames give a request time to go out and its reply time to be handled before the
    /// caller asserts. They also use 4/60 s of simulated time, which the interval tests have to
    /// reckon with.
    /// </summary>
    static void Check(RedPacketKit kit)
    {
        kit.Red.CheckRedPacket(null, null);
        kit.Step(4);
    }

    [Fact]
    public void AGrantedPacketIsOfferedOnceAndAnEmptyAnswerWaitsItsFullInterval()
    {
        using var kit = new RedPacketKit(peer: p => p.Balance = 1.0f);
        Check(kit);
        Assert.Equal(1, kit.Peer.Count("look/ad/v2"));
        Assert.True(kit.Red.waitOpen.ActiveSelf);
        Assert.Equal(30f, kit.Red.currRedPacketInterval);
        // A packet waits: a check 10 s later reminds (the offer stays) and asks nothing.
        kit.Seconds(10);
        Check(kit);
        Assert.Equal(1, kit.Peer.Count("look/ad/v2"));

        kit.Red.CloseRedEnvelope();
        // While this flag is true a check only reminds, as the one above did. Clearing it by hand
        // lets the next check reach the server.
        kit.Red.isHaveRedCash = false;
        kit.Peer.Grant = false;
        kit.Seconds(21); // 31 s after the first request
        Check(kit);
        Assert.Equal(2, kit.Peer.Count("look/ad/v2"));
        Assert.Equal(30f, kit.Red.currRedPacketInterval);
        // The second request went out at the start of the last Check, whose four frames already
        // used 4/60 s. This wait therefore brings the clock to 29 s after it, still inside the 30
        // s interval. The next Check adds four frames and the following wait 1 s, so the last one
        // comes at about 30.07 s and asks.
        kit.Seconds(29 - 4 / 60f);
        Check(kit);
        Assert.Equal(2, kit.Peer.Count("look/ad/v2"));
        kit.Seconds(1);
        Check(kit);
        Assert.Equal(3, kit.Peer.Count("look/ad/v2"));
    }

    [Fact]
    public void ANewPlayerIsAskedForAgainAfterTheFirstPacketInterval()
    {
        // The low balance is what selects the shorter interval: 0.2 gives 15 s after an empty
        // answer, where the 1.0 of the test above gives 30 s.
        using var kit = new RedPacketKit(peer: p => { p.Balance = 0.2f; p.Grant = false; });
        Check(kit);
        Assert.Equal(15f, kit.Red.currRedPacketInterval);
        kit.Seconds(14);
        Check(kit);
        Assert.Equal(1, kit.Peer.Count("look/ad/v2"));
        // With the frames of two Checks included, the previous check came about 14.07 s after the
        // request and the next one comes at about 15.23 s, on either side of the 15 s limit.
        kit.Seconds(1.1f);
        Check(kit);
        Assert.Equal(2, kit.Peer.Count("look/ad/v2"));
    }

    [Fact]
    public void WithoutForcedOffersAWaitingPacketPlaysTheReminderAtMostOnceInTwentySeconds()
    {
        using var kit = new RedPacketKit(config: c => c.isForceOpenRed = false);
        kit.Red.isHaveRedCash = true;
        // Check calls the controller before it steps any frame, so the elapsed time it sees is
        // exactly the 20 s set here. The limit is strict, and only the 20.01 s set further down
        // passes it.
        kit.Red.currRedTriggerTimer = WallClock.UtcNow.AddSeconds(-20);
        Check(kit); // exactly 20 s: not more than 20
        Assert.False(kit.Red.haveOne.ActiveSelf);
        kit.Red.currRedTriggerTimer = WallClock.UtcNow.AddSeconds(-20.01);
        Check(kit);
        Assert.True(kit.Red.haveOne.ActiveSelf);
        Assert.False(kit.Red.waitOpen.ActiveSelf);
        kit.Seconds(2f);
        Assert.False(kit.Red.haveOne.ActiveSelf);
        // Measured from the time set by hand, some 22 s have now passed. Silence here shows that
        // the reminder restarted the timer when it played.
        Check(kit);
        Assert.False(kit.Red.haveOne.ActiveSelf);
        Assert.Equal(0, kit.Peer.Count("look/ad/v2"));
    }

    [Fact]
    public void OpenAsksTheListenerUnlessTheLastCashRequestWentUnansweredThenItResendsWithoutANewVideoOnceThatRequestEnded()
    {
        using var kit = new RedPacketKit();
        // With the automatic opening off, onOpen is only written down. Any cash/v2 request in this
        // test then comes from the controller's own resend or from the direct call below.
        kit.Listener.OpenOnRequest = false;
        kit.Listener.Calls.Clear();
        kit.Red.ShowWaitOpen();
        kit.Red.WaitOpenHandler();
        Assert.Equal(new[] { "onShowWaitOpen", "onOpen" }, kit.Listener.Calls);

        // The request goes out and its reply is lost. A second press while it is on its way sends nothing.
        kit.Peer.Override["cash/v2"] = () => (200, "");
        kit.Red.OpenRedPacket();
        kit.Listener.Calls.Clear();
        kit.Red.WaitOpenHandler();
        // Both conditions are needed: the peer counts a request on arrival, while the client stays
        // busy until the exchange has ended.
        kit.Until(() => kit.Peer.Count("cash/v2") == 1 && !NetworkManager.IsBusy(typeof(GCCash).FullName), "the end of the cash request");
        // Extra frames give a wrongly queued second request time to reach the peer before the
        // count is read.
        kit.Step(3);
        Assert.Equal(1, kit.Peer.Count("cash/v2"));
        Assert.Empty(kit.Listener.Calls);

        // It ended unanswered: the next press sends it again, without a new video.
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Peer.Count("cash/v2") == 2 && !NetworkManager.IsBusy(typeof(GCCash).FullName), "the resent request");
        Assert.Empty(kit.Listener.Calls);

        // Once a reply has come back after the last request, open asks the listener again.
        kit.Peer.Override.Remove("cash/v2");
        // The second request went unanswered too, so this press is one more resend, now answered
        // by the peer itself.
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        kit.Listener.Calls.Clear();
        kit.Red.WaitOpenHandler();
        Assert.Equal(new[] { "onOpen" }, kit.Listener.Calls);
    }

    [Fact]
    public void AnOpeningRefusedWithATipEndsTheOfferAndTheNextCheckAsksTheServerAgain()
    {
        using var kit = new RedPacketKit();
        kit.Listener.OpenOnRequest = false;
        kit.Red.isHaveRedCash = true;
        kit.Red.ShowWaitOpen();
        // The opening's answer was lost after the server credited it; asked again later, the server has no packet.
        kit.Peer.Override["cash/v2"] = () => (200, "TIPS:No red packet is waiting for you right now");
        // The toast expected next is the reply's text without its "TIPS:" prefix. Such a reply
        // counts as an answer, unlike the empty body in the test above, so it leaves nothing to
        // resend.
        kit.Red.OpenRedPacket();
        kit.Until(() => kit.Toast == "No red packet is waiting for you right now", "the tip");
        kit.Seconds(1f);
        Assert.False(kit.Red.isHaveRedCash);
        Assert.False(kit.Red.waitOpen.ActiveSelf);
        Assert.False(kit.Red.isShowingRedEnvelope());
        // Open is no longer a resend of a request the server answered.
        kit.Red.ShowWaitOpen();
        kit.Listener.Calls.Clear();
        kit.Red.WaitOpenHandler();
        Assert.Equal(new[] { "onOpen" }, kit.Listener.Calls);
        Assert.Equal(1, kit.Peer.Count("cash/v2"));

        // The earliest possible time makes any interval count as elapsed, so the check depends
        // only on the ended offer and not on the clock.
        kit.Red.LastCashADTime = DateTime.MinValue;
        kit.Red.CheckRedPacket(null, null);
        kit.Until(() => kit.Peer.Count("look/ad/v2") == 1, "a check that asks the server");
    }

    [Fact]
    public void ThreeClosesOfTheOfferRaiseTheCloseEventAndAnOpeningRestartsTheCount()
    {
        using var kit = new RedPacketKit();
        var calls = kit.Listener.Calls;
        void OfferAndClose()
        {
            kit.Red.ShowWaitOpen();
            kit.Seconds(0.6f);
            kit.Red.CloseRedEnvelope();
            kit.Red.CloseRedEnvelope(); // a second press while it closes counts nothing
            kit.Seconds(0.3f);
        }
        OfferAndClose();
        OfferAndClose();
        Assert.Equal(2, kit.Red.RedPacketCloseCount);
        // The count drops to 0 within this call, before any frame is stepped and so before the
        // reply. Without that reset, the first close after the opening would be the third and
        // raise the event too early.
        kit.Red.OpenRedPacket();
        Assert.Equal(0, kit.Red.RedPacketCloseCount);
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        kit.Red.CloseRedEnvelope();
        kit.Seconds(0.3f);
        calls.Clear();
        OfferAndClose();
        OfferAndClose();
        OfferAndClose();
        // The third close raises onRedPacketCloseCount before onCloseWaitOpen and puts the count
        // back to 0. That it takes three offers also shows that closing the opened panel, just
        // before the list was cleared, was not counted.
        Assert.Equal(new[] { "onShowWaitOpen", "onCloseWaitOpen", "onShowWaitOpen", "onCloseWaitOpen", "onShowWaitOpen", "onRedPacketCloseCount", "onCloseWaitOpen" }, calls);
        Assert.Equal(0, kit.Red.RedPacketCloseCount);
        Assert.False(kit.Red.isShowingRedEnvelope());
    }

    [Fact]
    public void TheFifthPacketRaisesTheOneTimeEventAndEveryPacketCountsForTheWheelTask()
    {
        using var kit = new RedPacketKit(peer: p => p.Balance = 1f);
        for (int i = 1; i <= 6; i++)
        {
            kit.Red.OpenRedPacket();
            // Waiting for the counter makes sure each opening has been credited before the next is
            // sent.
            kit.Until(() => kit.Red.RedPacketOpenAllCount == i, "packet " + i);
        }
        // The prefix keeps the counter and task events and drops the login and offer calls.
        var events = kit.Listener.Calls.Where(c => c.StartsWith("onRed")).ToList();
        Assert.Equal(Enumerable.Repeat("onRedTaskTrigger", 4)
            .Concat(new[] { "onRedPacketOpenCount", "onRedTaskTrigger", "onRedTaskTrigger" }), events);
        // After the fifth packet the stored counter holds -1, and the sixth leaves it there, so
        // the event is not raised again.
        Assert.Equal(-1, Preferences.GetInt("RedPacketOpenCount"));
    }

    [Fact]
    public void ALoginKeepsTheThresholdForZeroTakesABalanceOfZeroAndStoresThePlayerNumber()
    {
        using var kit = new RedPacketKit(peer: p => { p.CashLimit = 20; p.Balance = 12.5f; p.PlayerId = 42; });
        Assert.Equal("42", Preferences.GetString("PlayerId"));
        // The stored balance's key begins with the player number, here 42, so players on one
        // device keep separate balances.
        Assert.Equal(12.5f, Preferences.GetFloat("42PlayerMoney"));
        Assert.Equal(20, kit.Red.cashLimit);
        Assert.Contains("onInitSuccess 42", kit.Listener.Calls);

        kit.Peer.CashLimit = 0;
        kit.Peer.Balance = 0;
        kit.Red.SendLoginMsg();
        kit.Until(() => kit.Peer.Count("login/v2") == 2, "the second login");
        // The peer's count rises when the login arrives; these frames let the controller handle
        // the reply.
        kit.Step(5);
        Assert.Equal(20, kit.Red.cashLimit);
        // 0 is the balance the server keeps (a withdrawal whose answer was lost emptied it): shown and stored as it is.
        Assert.Equal(0f, kit.Red.GetPlayerMoney());
        Assert.Equal(0f, kit.Red.playerMoney);
        Assert.DoesNotContain("12.5", kit.Red.cashNum.Content);
    }

    [Fact]
    public void BeforeItsInitialisationTheControllerNeitherAsksNorHandlesAndWithoutAServerItStaysOff()
    {
        // Without the login the kit returns before calling Init, so the controller has no settings
        // yet.
        using var kit = new RedPacketKit(login: false);
        kit.Red.CheckRedPacket(null, null);
        kit.Step(5);
        Assert.Empty(kit.Peer.Requests);

        kit.Red.Init(new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = new string[0] }, kit.Listener);
        Assert.False(kit.Red.isInit);
        Assert.True(kit.Logged("cash: the red-packet settings name no server"));

        // A second start only replaces the settings and the address: no second login.
        kit.Red.Init(kit.Config, kit.Listener);
        kit.Until(() => kit.Red.isLoginSuccess, "the login");
        // The value 99 and the new listener tell the two starts apart: the new settings are taken,
        // while the first listener stays in place.
        kit.Red.Init(new RedPacketConfig { isOpenRedEnvelope = true, redPacketServerUrl = new[] { kit.Peer.BaseUrl }, getRedPacketFailInterval = 99 }, new RecordingListener());
        kit.Step(5);
        Assert.Equal(1, kit.Peer.Count("login/v2"));
        Assert.Same(kit.Listener, kit.Red.redPacketListener);
        Assert.Equal(99, kit.Red.redPacketConfig.getRedPacketFailInterval);
    }
}
