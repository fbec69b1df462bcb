/*
 * Feeds the controller sparse or misplaced JSON replies and checks that missing keys act as
 * defaults without an error being logged. Each test puts a body into the peer's Override table
 * under the request's path before it triggers that request through kit.Red, then steps frames
 * until a visible sign of handling appears. Balance, counters, panels and toast are compared
 * afterwards. Most tests also require that no line starting with 捕获到消息错误 was logged, since that is
 * how a refused reply shows itself.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>
/// Replies the protocol allows with keys left out (they keep their defaults), and the answers of another exchange
/// that the servers' fault mode sends in a reply's place: each is taken, none is refused, and where a default would
/// harm (an opening of nothing, an empty tip) the handler guards it.
/// </summary>
[Collection("World")]
public class ShortReplyTests
{
    /// <summary>
    /// Used as the reply to an opening, this has neither redMoney nor sumCash, so the amount stays
    /// at its default of 0.
    /// </summary>
    const string OtherTriggerAnswer = "{\"isCash\":true,\"surplusCash\":0,\"uuid\":\"0fa17fa1-0000-0000-0000-000000000000\",\"TIP\":\"\"}";
    /// <summary>
    /// Used as the reply to a withdrawal, this has no isCash and no TIP, so it reads as a refusal
    /// without a reason.
    /// </summary>
    const string OtherRecordAnswer = "{\"uuid\":\"0fa17fa1-0000-0000-0000-000000000000\",\"cashNum\":30,\"createTime\":\"1700000000000\"}";

    [Fact]
    public void AnEmptyCheckAnswerIsNoPacketAndTheNextCheckWaitsTheFailIntervalOut()
    {
        using var kit = new RedPacketKit(peer: p => { p.Balance = 1f; p.Override["look/ad/v2"] = () => (200, "{}"); });
        kit.Red.CheckRedPacket(null, null);
        kit.Step(4);
        Assert.False(kit.Red.isHaveRedCash);
        Assert.Equal(kit.Config.getRedPacketFailInterval, kit.Red.currRedPacketInterval);
        // Five checks spread over 10 s all fall inside the fail interval, so the count below stays
        // at the first request.
        for (int i = 0; i < 5; i++)
        {
            kit.Seconds(2);
            kit.Red.CheckRedPacket(null, null);
        }
        kit.Step(4);
        Assert.Equal(1, kit.Peer.Count("look/ad/v2"));
        Assert.False(kit.Logged("捕获到消息错误"));
    }

    /// <summary>
    /// The zero-amount row carries a sumCash of 55.5 on purpose: the balance must stay at 12.5,
    /// which shows that a total is ignored when no amount comes with it.
    /// </summary>
    public static TheoryData<string, string> NoAmount => new()
    {
        { "an empty reply", "{}" },
        { "a zero amount", "{\"redMoney\":0,\"sumCash\":55.5,\"hasRedPacket\":false}" },
        { "the withdrawal's answer", OtherTriggerAnswer },
    };

    [Theory]
    [MemberData(nameof(NoAmount))]
    public void AnOpeningWhoseReplyNamesNoAmountCreditsNothingAndEndsTheOffer(string why, string body)
    {
        using var kit = new RedPacketKit(peer: p => p.Balance = 12.5f);
        // The flag and the offer are set up first, so that finding both gone at the end proves the
        // reply ended them.
        kit.Red.isHaveRedCash = true;
        kit.Red.ShowWaitOpen();
        kit.Peer.Override["cash/v2"] = () => (200, body);
        kit.Listener.Calls.Clear();
        kit.Red.OpenRedPacket();
        kit.Until(() => kit.Logged("cash: the opening's reply names no amount"), why);
        // The log line appears while the reply is being handled; the extra second lets the offer
        // panel finish closing.
        kit.Seconds(1);

        Assert.Equal(12.5f, kit.Red.GetPlayerMoney());
        Assert.Equal(0, kit.Red.RedPacketOpenAllCount);
        Assert.Empty(kit.Listener.Calls); // no opening counted, no wheel task
        Assert.False(kit.Red.haveOpen.ActiveSelf);
        Assert.False(kit.Red.isHaveRedCash);
        Assert.False(kit.Red.waitOpen.ActiveSelf);
        Assert.False(kit.Logged("捕获到消息错误"));
    }

    [Fact]
    public void AnOpeningWithNoAmountWhileAPacketStillWaitsIsAskedAgainWithoutANewVideo()
    {
        using var kit = new RedPacketKit(peer: p => p.Balance = 12.5f);
        kit.Listener.OpenOnRequest = false;
        kit.Red.isHaveRedCash = true;
        kit.Red.ShowWaitOpen();
        // Here hasRedPacket is true, unlike in the test above, and that alone keeps the offer on
        // screen although no amount was named.
        kit.Peer.Override["cash/v2"] = () => (200, "{\"hasRedPacket\":true}");
        kit.Red.OpenRedPacket();
        kit.Until(() => kit.Logged("cash: the opening's reply names no amount"), "the reply");
        kit.Step(2);
        Assert.True(kit.Red.waitOpen.ActiveSelf);

        kit.Peer.Override.Remove("cash/v2");
        kit.Listener.Calls.Clear();
        // The reply without an amount leaves the opening open to a resend, so this press sends
        // cash/v2 directly and does not call onOpen.
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        Assert.DoesNotContain("onOpen", kit.Listener.Calls);
        // The balance rises by 0.3, from 12.5 to 12.8, so only the opening the peer answered
        // itself was credited. The last argument compares to three decimals, because floats do not
        // hold such sums exactly.
        Assert.Equal(12.8f, kit.Red.GetPlayerMoney(), 3);
    }

    [Fact]
    public void TheShortestOpeningReplyIsCreditedAsAnyOther()
    {
        using var kit = new RedPacketKit(peer: p => p.Balance = 1f);
        kit.Red.isHaveRedCash = true;
        kit.Red.ShowWaitOpen();
        kit.Peer.Override["cash/v2"] = () => (200, "{\"redMoney\":0.3,\"sumCash\":1.3}");
        kit.Red.OpenRedPacket();
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        Assert.Equal(1.3f, kit.Red.GetPlayerMoney(), 3);
        Assert.Equal(1, kit.Red.RedPacketOpenAllCount);
        Assert.False(kit.Red.isHaveRedCash); // hasRedPacket left out: none waits
    }

    /// <summary>
    /// A null toast means that no tip is on screen at all, as kit.Toast returns null while the tip
    /// object is inactive; an empty tip would fail the comparison.
    /// </summary>
    public static TheoryData<string, string, string> Withdrawals => new()
    {
        // why, answer, toast
        { "a refusal with its reason alone", "{\"isCash\":false,\"TIP\":\"余额不足\"}", "余额不足" },
        { "a refusal without a reason", "{\"isCash\":false}", null },
        { "the record's answer", OtherRecordAnswer, null },
    };

    [Theory]
    [MemberData(nameof(Withdrawals))]
    public void AWithdrawalRefusedInFewWordsShowsItsReasonKeepsTheBalanceAndFreesTheForm(string why, string body, string toast)
    {
        // A balance of 120 against a threshold of 100 lets the form be submitted, so the refusal
        // comes from the server's reply.
        using var kit = new RedPacketKit(peer: p => { p.Balance = 120; p.CashLimit = 100; });
        kit.Peer.Override["cash/trigger/v2"] = () => (200, body);
        kit.Red.nameInput.Text = "王小明";
        kit.Red.acountInput.Text = "wang.xm@example.com";
        kit.Red.phoneInput.Text = "13912345678";
        kit.Red.OnSubInfoHandle();
        // isHaveSub returning to false marks the refusal as handled. If it stayed true, the second
        // press below could not send its request.
        kit.Until(() => !kit.Red.isHaveSub, why);
        kit.Step(2);

        Assert.Equal(toast, kit.Toast);
        Assert.Equal(120f, kit.Red.GetPlayerMoney());
        Assert.False(kit.Red.SubInfo.ActiveSelf);
        Assert.False(kit.Logged("捕获到消息错误"));
        // Free again at once: a second press sends the next request.
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Peer.Count("cash/trigger/v2") == 2, "the second submission");
    }

    [Fact]
    public void ARecordWithoutItsTimeShowsNoneAndALoginWithANumberAloneStartsThePlayerAtZero()
    {
        // The kit does not log in by itself here, so the test starts the controller and waits for
        // the parsed record, not merely for its request.
        using var kit = new RedPacketKit(login: false, peer: p =>
        {
            p.Override["login/v2"] = () => (200, "{\"id\":5}");
            p.Override["cash/record/v2"] = () => (200, "{\"uuid\":\"ABCDEFGH-1\"}");
        });
        kit.Red.Init(kit.Config, kit.Listener);
        kit.Until(() => kit.Red.lastCashRecord != null, "the record");
        Assert.True(kit.Red.isLoginSuccess);
        Assert.Equal(5, kit.Red.playerId);
        Assert.Equal(0f, kit.Red.GetPlayerMoney());
        Assert.Equal(100, kit.Red.cashLimit); // a threshold of 0 (left out) keeps the current one
        // The shown ID joins the uuid's ABCDEFGH and the player number 5, dropping the "-1". The
        // missing createTime gives an empty date and the missing cashNum gives 0.
        Assert.Equal(("ABCDEFGH5", "", 0), (kit.Red.lastCashRecord.cashID, kit.Red.lastCashRecord.cashDate, kit.Red.lastCashRecord.cashNum));
        Assert.False(kit.Logged("捕获到消息错误"));
    }
}
