/*
 * Follows a withdrawal from the filled form to the reply and the stored record. Ready builds a kit
 * whose balance exceeds the limit and opens the form, Fill writes the three inputs, and
 * OnSubInfoHandle submits them. The peer then answers cash/trigger/v2, either by its own rules or
 * through an Override, and the tests check the panels, the balance, the toast and the requests it
 * received. Replies arrive later, so results are awaited with Until, while the absence of a
 * request is checked after a few frames.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>The withdrawal form, its reply, the record, and what happens to the personal data it carries.</summary>
[Collection("World")]
public class WithdrawalTests
{
    const string Name = "王小明", Account = "wang.xm@example.com", Phone = "13912345678";

    /// <summary>
    /// The balance of 120 lies above the limit of 100 so that OpenCashTips opens the form. The
    /// caller's peer action runs last and can replace these values, but must keep the balance at or
    /// above the limit or the assert here fails.
    /// </summary>
    static RedPacketKit Ready(string lang = "zh", bool abroad = false, Action<CashPeer> peer = null)
    {
        var kit = new RedPacketKit(lang, abroad, peer: p => { p.Balance = 120; p.CashLimit = 100; peer?.Invoke(p); });
        kit.Red.OpenCashTips();
        Assert.True(kit.Red.fillInfo.ActiveSelf);
        return kit;
    }

    static void Fill(RedPacketKit kit, string name, string account, string phone)
    {
        kit.Red.nameInput.Text = name;
        kit.Red.acountInput.Text = account;
        kit.Red.phoneInput.Text = phone;
    }

    /// <summary>
    /// The fields are checked in the order name, account, phone, and the first failure decides the
    /// message: the overseas row leaves name and phone empty and expects only the name's error. A
    /// name of blanks counts as empty, and a domestic phone of ten characters is refused.
    /// </summary>
    [Theory]
    [InlineData(false, "", Account, Phone, "请输入姓名", "name")]
    [InlineData(false, Name, "", Phone, "请输入支付宝账号", "account")]
    [InlineData(false, Name, Account, "", "请输入手机号", "phone")]
    [InlineData(false, Name, Account, "1391234567", "请输入正确的手机号", "phone")]
    [InlineData(false, "  ", Account, Phone, "请输入姓名", "name")]
    [InlineData(true, "", Account, "", "Please enter your name", "name")]
    public void AnIncompleteFormIsRefusedWithAToastAndAMessageUnderTheField(bool abroad, string name, string account, string phone, string tip, string field)
    {
        using var kit = Ready(abroad ? "en" : "zh", abroad);
        Fill(kit, name, account, phone);
        kit.Red.OnSubInfoHandle();
        Assert.Equal(tip, kit.Toast);
        var errors = new Dictionary<string, Text> { ["name"] = kit.Red.nameError, ["account"] = kit.Red.acountError, ["phone"] = kit.Red.phoneError };
        // Exactly one error label may show, so the two other fields are checked for staying
        // hidden.
        foreach (var (key, text) in errors)
            Assert.Equal(key == field, text.SceneObject.ActiveSelf);
        Assert.Equal(tip, errors[field].Content);
        kit.Step(5);
        Assert.Equal(0, kit.Peer.Count("cash/trigger/v2"));
    }

    [Fact]
    public void AnAcceptedWithdrawalShowsTheOrderStoresTheRemainderEvenZeroAndBringsTheRecord()
    {
        // The balance equals the limit, so 100 - 100 leaves zero, which must be stored and shown
        // like any other amount. The record time "0" is the Unix epoch, and it appears as 08:00
        // because the date is shown at UTC+8.
        using var kit = Ready(peer: p => { p.Balance = 100; p.RecordTime = "0"; });
        Fill(kit, Name, Account, "ABCDEFGHIJK"); // any eleven characters pass
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Red.SubInfo.ActiveSelf, "the confirmation");
        Assert.Equal(0f, kit.Red.GetPlayerMoney());
        Assert.Equal("0元", kit.Red.cashNum.Content);
        Assert.Equal(Account + "（已绑定）", kit.Red.acountText.Content);
        Assert.Equal("ORDER1237", kit.Red.idText.Content);
        Assert.False(kit.Red.isHaveSub);
        // Single also proves that one submit sent one withdrawal request.
        var sent = kit.Peer.Requests.Single(r => r.Path == "cash/trigger/v2").Fields;
        Assert.Equal(("ABCDEFGHIJK", Name, Account), (sent.GetProperty("phoneNumber").GetString(), sent.GetProperty("realName").GetString(), sent.GetProperty("aliPayAccount").GetString()));

        // The test never asks for the record; it arrives as a consequence of the accepted
        // withdrawal and makes the record button visible.
        kit.Until(() => kit.Red.lastCashRecord != null, "the record");
        Assert.True(kit.Red.cashRecordBtn.ActiveSelf);
        Assert.Equal("1970-01-01 08:00:00", kit.Red.lastCashRecord.cashDate);
        kit.Red.CloseInfo();
        kit.Seconds(0.3f);
        kit.Red.OpenCashRecord();
        Assert.Equal("订单号：ORDER1237", kit.Red.recordID.Content);
        Assert.Equal("日期：1970-01-01 08:00:00", kit.Red.recordDate.Content);
        Assert.Equal("金额：100元", kit.Red.recordCashNum.Content);
    }

    /// <summary>
    /// The empty phone passes validation here, and a fixed eleven-digit number fills the field of
    /// the request. The confirmation shows the bare account, without the domestic "bound" suffix.
    /// </summary>
    [Fact]
    public void OverseasThePhoneIsNotAskedForAndTheStandInNumberIsSent()
    {
        using var kit = Ready("en", abroad: true);
        Fill(kit, Name, Account, "");
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Peer.Count("cash/trigger/v2") == 1, "the withdrawal");
        Assert.Equal("12345678910", kit.Peer.Requests.Single(r => r.Path == "cash/trigger/v2").Fields.GetProperty("phoneNumber").GetString());
        kit.Until(() => kit.Red.SubInfo.ActiveSelf, "the confirmation");
        Assert.Equal(Account, kit.Red.acountText.Content);
    }

    [Fact]
    public void ARefusalIsShownAsTheServersTipAndTheFormStaysOpen()
    {
        using var kit = Ready();
        // The reply is well formed but says isCash false. Its TIP becomes the toast, and the
        // surplus of 120 leaves the balance as it was.
        kit.Peer.Override["cash/trigger/v2"] = () => (200, "{\"isCash\":false,\"surplusCash\":120,\"uuid\":\"\",\"TIP\":\"今日提现次数已用完\"}");
        Fill(kit, Name, Account, Phone);
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Toast != null, "the toast");
        Assert.Equal("今日提现次数已用完", kit.Toast);
        Assert.True(kit.Red.fillInfo.ActiveSelf);
        Assert.False(kit.Red.SubInfo.ActiveSelf);
        Assert.Equal(120f, kit.Red.GetPlayerMoney());
    }

    [Fact]
    public void ASecondSubmitWaitsForTheReplyOrFiveSecondsWhenNoneCan()
    {
        using var kit = Ready();
        // A tip answers the withdrawal: no handler runs, so nothing else clears the request.
        kit.Peer.Override["cash/trigger/v2"] = () => (200, "TIPS:系统繁忙");
        Fill(kit, Name, Account, Phone);
        kit.Red.OnSubInfoHandle();
        // The second call comes while the first request is still open and must send nothing.
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Toast == "系统繁忙", "the tip");
        // At 4.5 s a further submit is still held back; the 0.6 s below pass the five-second mark,
        // after which the next one goes out.
        kit.Seconds(4.5f);
        kit.Red.OnSubInfoHandle();
        kit.Step(5);
        Assert.Equal(1, kit.Peer.Count("cash/trigger/v2"));
        kit.Seconds(0.6f);
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Peer.Count("cash/trigger/v2") == 2, "the second withdrawal");
    }

    [Fact]
    public void ARecordWithAShortOrderNumberLeavesNoRecordAndAnAcceptedReplyWithOneOpensNothing()
    {
        // The order number "ABC" is too short for the record handler, which fails with a logged
        // error. Neither the record nor its button may be left half set.
        using var kit = Ready(peer: p => { p.RecordUuid = "ABC"; p.RecordCashNum = 100; });
        kit.Red.RequestCashRecord();
        kit.Until(() => kit.Logged("捕获到消息错误,类型为:vuko.GCCashRecord"), "the failed record");
        Assert.Null(kit.Red.lastCashRecord);
        Assert.False(kit.Red.cashRecordBtn.ActiveSelf);

        // The withdrawal reply fails on a short order number in the same way, yet the new balance
        // of 120 - 100 = 20 is kept although no confirmation opens.
        kit.Peer.OrderId = "SHORT";
        Fill(kit, Name, Account, Phone);
        kit.Red.OnSubInfoHandle();
        kit.Until(() => kit.Logged("捕获到消息错误,类型为:vuko.GCCashTrigger"), "the failed reply");
        Assert.False(kit.Red.SubInfo.ActiveSelf);
        Assert.Equal(20f, kit.Red.GetPlayerMoney()); // the server took the money: its balance is shown
    }

    /// <summary>
    /// Https is accepted for any host, plain http only for the loopback names, including the IPv6
    /// form in brackets. Text that is not a URL is refused instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("http://cash.example.com/cash", false)]
    [InlineData("https://cash.example.com/cash", true)]
    [InlineData("http://localhost:1/cash", true)]
    [InlineData("http://[::1]:1/cash", true)]
    [InlineData("not a url", false)]
    public void PersonalDataGoesOnlyOverHttpsOrToThisMachine(string url, bool allowed)
    {
        using var kit = Ready();
        kit.Red.url = url;
        Assert.Equal(allowed, kit.Red.CanSendPersonalData());
        // The allowed addresses are not the peer's, so those rows stop at the check itself. The
        // refused rows go on to submit and must end in the toast, with no request pending or sent.
        if (allowed) return;
        Fill(kit, Name, Account, Phone);
        kit.Red.OnSubInfoHandle();
        Assert.Equal(RedEnvelopeManager.InsecureTipDomestic, kit.Toast);
        Assert.True(kit.Logged("cash: withdrawal not sent"));
        Assert.False(kit.Red.isHaveSub);
        kit.Step(5);
        Assert.Equal(0, kit.Peer.Count("cash/trigger/v2"));
    }

    [Fact]
    public void TheNamePhoneAndAccountAreNeverLogged()
    {
        using var kit = Ready(peer: p => p.Balance = 150);
        // Debug output is switched on so that the messages are logged in their fullest form.
        kit.Red.redPacketConfig.debugOn = true;
        var console = new StringWriter();
        var saved = Log.Console;
        Log.Console = console;
        try
        {
            Fill(kit, Name, Account, Phone);
            kit.Red.OnSubInfoHandle();
            kit.Until(() => kit.Red.SubInfo.ActiveSelf, "the confirmation");
            // Waiting for the record as well brings its exchange into the searched log, not only
            // the withdrawal.
            kit.Until(() => kit.Red.lastCashRecord != null, "the record");
        }
        finally { Log.Console = saved; }
        var logged = string.Join("\n", kit.Messages()) + console;
        // Proves that the withdrawal message was logged at all; without it the absence of the
        // three values would mean nothing.
        Assert.Contains("Send====vuko.GCCashTrigger", logged);
        foreach (var secret in new[] { Name, Account, Phone })
            Assert.DoesNotContain(secret, logged);
    }
}
