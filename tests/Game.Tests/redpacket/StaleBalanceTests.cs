using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>
/// An older balance never overwrites a newer one: not the opening's that the collect effect shows seconds after its
/// reply, not one of a reply the server decided before another that came back first, not a replayed first answer.
/// </summary>
[Collection("World")]
public class StaleBalanceTests
{
    static void Withdraw(RedPacketKit kit)
    {
        kit.Red.OpenCashTips();
        kit.Red.nameInput.Text = "王小明";
        kit.Red.acountInput.Text = "wang.xm@example.com";
        kit.Red.phoneInput.Text = "13912345678";
        kit.Red.OnSubInfoHandle();
    }

    [Theory]
    [InlineData(false)] // a server of the written protocol: replies are followed in the order they came
    [InlineData(true)]
    public void AWithdrawalMadeWhileTheCollectEffectWaitsIsNotUndoneWhenItLands(bool versions)
    {
        using var kit = new RedPacketKit(peer: p => { p.CashLimit = 1; p.Balance = 1.04f; p.PacketAmount = 0.01f; p.SendsVersions = versions; },
            config: c => c.showGetEffect = true);
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");
        kit.Seconds(1);
        Assert.Equal(1.04f, kit.Red.GetPlayerMoney(), 3); // the opening's 1.05 waits for the effect

        Withdraw(kit); // from the opened panel: the server held 1.05 and keeps 0.05
        kit.Until(() => kit.Red.SubInfo.ActiveSelf, "the accepted withdrawal");
        Assert.Equal(0.05f, kit.Red.GetPlayerMoney(), 3);
        kit.Red.CloseInfo();
        kit.Red.CloseRedEnvelope();
        kit.Until(() => kit.Red.getPacketEffectObj.ActiveSelf, "the collect effect");
        kit.Seconds(4);

        Assert.False(kit.Red.getPacketEffectObj.ActiveSelf);
        Assert.Equal(0.05f, kit.Red.GetPlayerMoney(), 3);
        Assert.Equal("0.05元", kit.Red.cashNum.Content);
        Assert.Equal(0.05f, kit.Peer.Balance, 3);
    }

    [Fact]
    public void ABalanceTheServerDecidedEarlierNeverOverwritesANewerOneThatCameBackFirst()
    {
        using var kit = new RedPacketKit(peer: p => { p.CashLimit = 1; p.Balance = 1.04f; p.SendsVersions = true; });
        // The opening and the withdrawal go together; the server decides the withdrawal first (0.04, version 5), then
        // the opening (0.05, version 6), but the opening's reply is handled first, as it was sent first.
        kit.Peer.Override["cash/v2"] = () => (200, "{\"redMoney\":0.01,\"sumCash\":0.05,\"hasRedPacket\":false,\"isIndulge\":false}");
        kit.Peer.VersionOverride["cash/v2"] = 6;
        kit.Peer.Override["cash/trigger/v2"] = () => (200, "{\"isCash\":true,\"surplusCash\":0.04,\"uuid\":\"ORDER12345678\",\"TIP\":\"\"}");
        kit.Peer.VersionOverride["cash/trigger/v2"] = 5;
        kit.Red.WaitOpenHandler();
        Withdraw(kit);
        kit.Until(() => kit.Red.SubInfo.ActiveSelf && kit.Red.haveOpen.ActiveSelf, "both answers");
        kit.Step(5);
        Assert.Equal(0.05f, kit.Red.GetPlayerMoney(), 3);

        // A later login tells 0.35 (version 7); a replay of a withdrawal's first answer tells its old 0.05 (version 5).
        kit.Peer.Override["login/v2"] = () => (200, "{\"id\":7,\"hasRedPacket\":false,\"sumCash\":0.35,\"surplusTurntableNum\":0,\"cashLimit\":1}");
        kit.Peer.VersionOverride["login/v2"] = 7;
        kit.Peer.Override["cash/trigger/v2"] = () => (200, "{\"isCash\":true,\"surplusCash\":0.05,\"uuid\":\"ORDER12345678\",\"TIP\":\"\"}");
        kit.Red.SendLoginMsg();
        kit.Until(() => kit.Red.GetPlayerMoney() > 0.3f, "the login's balance");
        kit.Red.isHaveSub = false;
        Withdraw(kit);
        kit.Until(() => kit.Peer.Count("cash/trigger/v2") == 2, "the replayed withdrawal");
        kit.Step(5);
        Assert.Equal(0.35f, kit.Red.GetPlayerMoney(), 3);
        Assert.Equal("0.35元", kit.Red.cashNum.Content);
    }
}
