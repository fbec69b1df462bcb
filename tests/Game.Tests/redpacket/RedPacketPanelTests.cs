/*
 * Checks the red packet panels through a RedPacketKit, which builds the manager as kit.Red against
 * a peer whose limit, balance and packet amount each test sets. A test calls the manager's
 * handlers as the buttons would, lets time pass with Seconds, Step or Until, then reads the texts
 * and active flags of the scene objects. Panels open and close over time, so most asserts come
 * after a wait. The domestic and overseas forms differ in wording, colour and position, and
 * several tests run both. The "World" collection makes xUnit run these classes one after another,
 * not in parallel.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>The panels' texts in the domestic and the overseas form, their timing, and the count-up.</summary>
[Collection("World")]
public class RedPacketPanelTests
{
    /// <summary>
    /// The balance starts one cent under the limit, so OpenCashTips must show the refusal panel and
    /// not the form. It is then set to exactly the limit, and the same call opens the form: the
    /// threshold itself counts as enough.
    /// </summary>
    [Theory]
    [InlineData(false, "zh", 100, 99.99f, "红包金额达到100.00元方可提现")]
    [InlineData(true, "en", 100, 99.99f, "Withdrawals start at $100")]
    public void BelowTheThresholdTheWithdrawButtonTellsWhatIsMissingAndAtItOpensTheForm(bool abroad, string lang, int limit, float balance, string notEnough)
    {
        using var kit = new RedPacketKit(lang, abroad, peer: p => { p.CashLimit = limit; p.Balance = balance; });
        kit.Red.OpenCashTips();
        kit.Seconds(0.6f);
        Assert.True(kit.Red.cashTips.ActiveSelf);
        Assert.False(kit.Red.fillInfo.ActiveSelf);
        Assert.Equal(notEnough, kit.Red.cashNoEnoughTips.Content);
        kit.Red.CloseCashTips();
        kit.Seconds(0.3f);
        Assert.False(kit.Red.cashTips.ActiveSelf);

        kit.Red.SetPlayerMoney(limit, false);
        kit.Red.OpenCashTips();
        Assert.True(kit.Red.fillInfo.ActiveSelf);
        // Overseas, the form repeats the sentence of the refusal panel; only the domestic form has
        // a text of its own for the amount.
        Assert.Equal(abroad ? "Withdrawals start at $100" : "提现金额：100元", kit.Red.fillInfoCashTips.Content);
    }

    /// <summary>
    /// The missing sum is limit minus balance with two decimals: 20 - 12.3 gives 7.70. At 20 and
    /// above the hint changes to the ready text, so a balance over the limit never yields a
    /// negative remainder.
    /// </summary>
    [Theory]
    [InlineData(12.3f, "再赚7.70元即可以提现")]
    [InlineData(20f, "当前可提现")]
    [InlineData(25f, "当前可提现")]
    public void TheDomesticHintSaysHowMuchIsMissing(float balance, string hint)
    {
        using var kit = new RedPacketKit(peer: p => { p.CashLimit = 20; p.Balance = balance; });
        Assert.Equal(hint, kit.Red.haveOpenCashTips.Content);
        // The withdraw image is dimmed to alpha 180/255, about 0.706, while the balance is short,
        // and is fully opaque from the limit on.
        Assert.Equal(balance < 20 ? 180f / 255f : 1f, kit.Red.haveOpenGetCashImg.Color.A, 3);
    }

    [Fact]
    public void TheOpenedPanelShowsAmountAndBalanceInEachForm()
    {
        // The packet is added to the peer's balance: 12 + 0.3 = 12.3. This kit is disposed before
        // the overseas one is built, so the two worlds do not overlap.
        using (var kit = new RedPacketKit(peer: p => { p.Balance = 12f; p.PacketAmount = 0.3f; }))
        {
            kit.Red.ShowWaitOpen();
            kit.Red.WaitOpenHandler();
            kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
            kit.Seconds(1f);
            Assert.Equal("0.3元", kit.Red.currRedNum.Content);
            Assert.Equal("<color=#FDD7AE><size=80>12.3</size></color>", kit.Red.allRedNum.Content);
            Assert.Equal("恭喜获得", kit.Red.haveOpenTitle.Content);
            Assert.Equal(14f, kit.Red.allRedNum.Rect.AnchoredPosition.Y);
            Assert.Equal("12.3元", kit.Red.cashNum.Content);
            Assert.False(kit.Red.waitOpen.ActiveSelf);
            Assert.True(kit.Red.isShowingRedEnvelope());

            // The balance view from the entry.
            kit.Red.CloseRedEnvelope();
            // Closing takes time; isShowingRedEnvelope is read only after the wait, and the
            // balance view is opened from that closed state.
            kit.Seconds(0.3f);
            Assert.False(kit.Red.isShowingRedEnvelope());
            // The balance view reuses the haveOpen panel, so title, colour, size and position of
            // the total must all change, and the packet amount from the previous opening must be
            // hidden.
            kit.Red.GetCashHandler();
            Assert.Equal("红包余额", kit.Red.haveOpenTitle.Content);
            Assert.Equal("<color=#A05614><size=120>12.3</size></color>", kit.Red.allRedNum.Content);
            Assert.Equal(303f, kit.Red.allRedNum.Rect.AnchoredPosition.Y);
            Assert.False(kit.Red.currRedNum.SceneObject.ActiveSelf);
        }
        using (var kit = new RedPacketKit("en", abroad: true, peer: p => { p.Balance = 1.2f; p.PacketAmount = 1.5f; }))
        {
            // The handler works without a preceding ShowWaitOpen. Here the total is 1.2 + 1.5 =
            // 2.7, and the hint names the limit instead of the missing sum.
            kit.Red.WaitOpenHandler();
            kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
            kit.Seconds(1f);
            Assert.Equal("+$1.5", kit.Red.currRedNum.Content);
            Assert.Equal("<color=#F2740E>Balance: $2.7</color>", kit.Red.allRedNum.Content);
            Assert.Equal(312f, kit.Red.allRedNum.Rect.AnchoredPosition.Y);
            Assert.Equal("Reach $100 to withdraw", kit.Red.haveOpenCashTips.Content);
            Assert.Equal("$2.7", kit.Red.cashNum.Content);
            // Fixed labels come from the language table in this form.
            Assert.Equal("Withdraw", kit.Red.fillInfo.Transform.Find("Title").SceneObject.GetComponent<Text>().Content);
            // Both halves must be false: the input is not visible, and its parent row is itself
            // switched off, not just hidden by a closed panel above it.
            Assert.False(kit.Red.phoneInput.SceneObject.ActiveInHierarchy || kit.Red.phoneInput.SceneObject.Parent.ActiveSelf);
        }
    }

    /// <summary>
    /// Only the Chinese wording changes after the first packet; in English both rows expect the
    /// same opening. The count alone does not rewrite the label, so RefreshWaitOpenDesc has to
    /// follow it. Only the start of the text is compared.
    /// </summary>
    [Theory]
    [InlineData("zh", "<size=84><color=#F7E5CF>恭喜!", "恭喜发财,大吉大利")]
    [InlineData("en", "<size=70><color=#F2740E><b>Congratulations!</b>", "<size=70><color=#F2740E><b>Congratulations!</b>")]
    public void TheOfferWordsFollowTheSystemLanguageAndTheFirstPacket(string lang, string first, string later)
    {
        using var kit = new RedPacketKit(lang);
        kit.Red.ShowWaitOpen();
        Assert.StartsWith(first, kit.Red.waitOpenDesc.Content);
        kit.Red.RedPacketOpenAllCount = 1;
        kit.Red.RefreshWaitOpenDesc();
        Assert.StartsWith(later, kit.Red.waitOpenDesc.Content);
    }

    [Fact]
    public void TheOfferHidesItsCloseButtonForTwoRealSecondsEvenWhileTheGameIsStopped()
    {
        using var kit = new RedPacketKit();
        kit.World.Clock.TimeScale = 0;
        kit.Red.ShowWaitOpen();
        Assert.False(kit.Red.waitOpenClose.ActiveSelf);
        // The two waits bracket the limit: still hidden at 1.9 s, shown at 2.1 s. With TimeScale
        // at 0, a timer on game time would never get there.
        kit.Seconds(1.9f);
        Assert.False(kit.Red.waitOpenClose.ActiveSelf);
        kit.Seconds(0.2f);
        Assert.True(kit.Red.waitOpenClose.ActiveSelf);
        // The panel itself finished opening on real time too.
        Assert.Equal(1f, kit.Red.waitOpen.Transform.LocalScale.X, 3);
        kit.World.Clock.TimeScale = 1;
    }

    /// <summary>
    /// Counting to 1.5 in 0.5 s by steps of 0.02 s takes 25 steps of 0.06. The label therefore runs
    /// from $0.00 to $1.44 with two decimals, and the 25th step writes the plain $1.5 instead of
    /// $1.50.
    /// </summary>
    [Fact]
    public void TheCountUpStepsByTheFixedStepWithTwoDecimalsAndEndsOnThePlainValue()
    {
        using var kit = new RedPacketKit("en", abroad: true, peer: p => p.Balance = 0);
        var shown = new List<string>();
        kit.Red.DoText(kit.Red.cashNum, 1.5f, 0.5f);
        shown.Add(kit.Red.cashNum.Content);
        for (int i = 0; i < 60; i++)
        {
            kit.Step();
            // A frame may pass without a new step, so repeats are dropped. A frame that made two
            // steps would lose a value and fail the comparison below.
            if (shown[^1] != kit.Red.cashNum.Content) shown.Add(kit.Red.cashNum.Content);
        }
        Assert.Equal(Enumerable.Range(0, 25).Select(i => "$" + (i * 0.06).ToString("F2", System.Globalization.CultureInfo.InvariantCulture)).Append("$1.5"), shown);
        Assert.True(kit.Logged("0|1.5|3"));
    }

    [Fact]
    public void TheCollectEffectCarriesTheAmountToTheBalanceWhichThenCountsUp()
    {
        using var kit = new RedPacketKit(peer: p => { p.Balance = 2f; p.PacketAmount = 0.5f; }, config: c => c.showGetEffect = true);
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        // With the effect the balance waits for the panel to close.
        Assert.Equal(2f, kit.Red.GetPlayerMoney());
        kit.Red.CloseRedEnvelope();
        // The waits follow the effect's order from the close: at 0.3 s the object and its text are
        // visible, at 1.4 s only the text is left, and at 2.2 s the text is gone and the balance
        // has become 2 + 0.5. The last 0.6 s let the count-up finish.
        kit.Seconds(0.3f);
        Assert.True(kit.Red.getPacketEffectObj.ActiveSelf);
        Assert.Equal("0.50", kit.Red.getPacketEffectText.Content);
        kit.Seconds(1.1f);
        Assert.False(kit.Red.getPacketEffectObj.ActiveSelf);
        Assert.True(kit.Red.getPacketEffectText.SceneObject.ActiveSelf);
        kit.Seconds(0.8f);
        Assert.False(kit.Red.getPacketEffectText.SceneObject.ActiveSelf);
        Assert.Equal(2.5f, kit.Red.GetPlayerMoney());
        kit.Seconds(0.6f);
        // The count-up leaves the domestic amount with a leading ¥, unlike the 元 ending that the
        // opened-panel test reads from the same label.
        Assert.Equal("¥2.5", kit.Red.cashNum.Content);
    }
}
