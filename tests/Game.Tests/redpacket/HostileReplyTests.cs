using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>
/// Replies that parse but cannot be taken (found by fuzzing the reply step): each is refused whole before any
/// handler changes anything, logged as an unreadable reply, and the balance and the record stay as they were.
/// </summary>
[Collection("World")]
public class HostileReplyTests
{
    [Theory]
    // A JSON null is no reply object: the handlers would have failed on it half-way.
    [InlineData("look/ad/v2", "null", "the reply is no GCLookAd object")]
    [InlineData("cash/trigger/v2", "null", "the reply is no GCCashTrigger object")]
    // A number beyond a float's range is read as infinity: it must never become the balance.
    [InlineData("cash/v2", "{\"redMoney\":0.3,\"sumCash\":24.1e395,\"hasRedPacket\":false}", "the reply's sumCash is out of range")]
    [InlineData("cash/trigger/v2", "{\"isCash\":true,\"surplusCash\":-1e39,\"uuid\":\"ORDER12345678\",\"TIP\":\"\"}", "the reply's surplusCash is out of range")]
    [InlineData("cash/v2", "{\"redMoney\":1e39,\"sumCash\":12.8}", "the reply's redMoney is out of range")]
    // A withdrawal time past the calendar's end.
    [InlineData("cash/record/v2", "{\"uuid\":\"ORDER12345678\",\"cashNum\":100,\"createTime\":\"99999999999999999\"}", "the withdrawal's time is out of range")]
    public void AReplyThatCannotBeTakenIsRefusedWholeAndChangesNothing(string path, string body, string reason)
    {
        using var kit = new RedPacketKit(peer: p => { p.Balance = 120; p.CashLimit = 100; });
        float balance = kit.Red.GetPlayerMoney();
        var record = kit.Red.lastCashRecord;
        int opened = kit.Red.RedPacketOpenAllCount;
        kit.Peer.Override[path] = () => (200, body);
        int before = kit.Peer.Count(path);

        Ask(kit, path);
        kit.Until(() => kit.Logged("InvalidDataException: " + reason), "the refusal");

        Assert.True(kit.Peer.Count(path) > before);
        Assert.True(kit.Logged("捕获到消息错误,类型为:vuko.GC"));
        Assert.Equal(120f, balance);
        Assert.Equal(balance, kit.Red.GetPlayerMoney());
        Assert.Equal(balance, kit.Red.playerMoney);
        Assert.Same(record, kit.Red.lastCashRecord);
        Assert.Equal(opened, kit.Red.RedPacketOpenAllCount);
        Assert.False(kit.Logged("NullReferenceException"));
    }

    // The game's own request for the path, so that the game's own handler waits for the reply.
    static void Ask(RedPacketKit kit, string path)
    {
        switch (path)
        {
            case "look/ad/v2": kit.Red.CheckRedPacket(null, null); break;
            case "cash/v2": kit.Red.OpenRedPacket(); break;
            case "cash/record/v2": kit.Red.RequestCashRecord(); break;
            case "cash/trigger/v2":
                kit.Red.nameInput.Text = "王小明";
                kit.Red.acountInput.Text = "wang.xm@example.com";
                kit.Red.phoneInput.Text = "13912345678";
                kit.Red.OnSubInfoHandle();
                break;
            default: throw new ArgumentException(path);
        }
    }
}
