using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.phonewheel;
using BlockPuzzle.Game.Tests.redpacket;
using BlockPuzzle.Servers;
using PhoneWheel.Net;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// The first request that carries a device's new secret makes it the device's for good, so the game shows none
/// before the secret's write is on disk: a game killed in between logs in again without it and is given another. A
/// withdrawal's new key likewise: sent before it is on disk, a kill would leave the attempt without the key its
/// answer is kept under.
/// </summary>
[Collection("World")]
public class OnDiskBeforeShownTests
{
    const string Secret = "c2VjcmV0LW9mLXRoaXMtZGV2aWNlLTAxMjM0NTY3ODk";

    static List<string> Sent(RedPacketKit kit) => kit.Messages().Where(m => m.StartsWith("Send====")).ToList();

    /// <summary>Preferences of an installation long on disk (its agreement and its identity), whose next writes are held back.</summary>
    static HeldBackStore Installation()
    {
        var store = new HeldBackStore();
        store.SetInt(PrivacyConsent.PreferenceKey, 1);
        return store;
    }

    [Fact]
    public void AGameKilledBeforeItsSecretReachedTheDiskIsGivenAnotherAtItsNextLogin()
    {
        var dir = Path.Combine(Path.GetTempPath(), "bp-secret-kill-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var servers = ReferenceServers.Start(new ReferenceServerOptions { Url = "http://127.0.0.1:0", DataDir = dir });
            string url = servers.BaseUri + "cash";
            void AtServers(RedPacketConfig c) => c.redPacketServerUrl = new[] { url };
            var store = Installation();
            int player;
            using (var kit = new RedPacketKit(login: false, preferences: store, config: AtServers))
            {
                VukoGames.Utils.GameUtils.GetUDID();
                store.Holding = true;
                kit.Red.Init(kit.Config, kit.Listener);
                kit.Until(() => kit.Red.isLoginSuccess && DeviceSecret.Stored != null, "the login and its secret");
                player = kit.Red.playerId;
                kit.Red.CheckRedPacket(null, null);
                kit.Seconds(10);
                // The login's own record request and the check wait for the secret's write.
                Assert.Equal(new[] { "Send====vuko.GCLogin" }, Sent(kit));
                Assert.True(DeviceSecret.Waiting);
            }

            // Killed here: the disk holds the installation, not its secret.
            using (var kit = new RedPacketKit(login: false, preferences: store.AfterKill(), config: AtServers))
            {
                Assert.Null(DeviceSecret.Stored);
                kit.Red.Init(kit.Config, kit.Listener);
                kit.Until(() => kit.Red.isLoginSuccess, "a login without the lost secret");
                Assert.Equal(player, kit.Red.playerId); // the same player, not a new one
                Assert.NotNull(DeviceSecret.Stored);
                Assert.False(DeviceSecret.Waiting); // this store keeps nothing on disk: nothing to wait for
                kit.Red.CheckRedPacket(null, null);
                kit.Until(() => kit.Red.isHaveRedCash, "the check answered: a packet for the new player");
            }
        }
        finally { TestHost.DeleteFolder(dir); }
    }

    [Fact]
    public void RequestsMadeBeforeTheSecretIsOnDiskWaitForItAndThenCarryIt()
    {
        var store = Installation();
        using var kit = new RedPacketKit(login: false, preferences: store, peer: p => p.SecretToGive = Secret);
        using var wheel = new WheelServerStub();
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(wheel.BaseUrl);
        VukoGames.Utils.GameUtils.GetUDID();
        store.Holding = true;
        kit.Red.Init(kit.Config, kit.Listener);
        kit.Until(() => kit.Red.isLoginSuccess, "the login");
        kit.Red.CheckRedPacket(null, null);
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(WheelKit.UserId));
        net.SendMessage(new PhoneWheelCGData_Draw_Sign(WheelKit.UserId));
        kit.Seconds(5);
        Assert.Equal(new[] { "login/v2" }, kit.Peer.Paths);
        Assert.Empty(wheel.Requests);

        store.Commit();
        kit.Until(() => kit.Peer.Count("look/ad/v2") == 1 && kit.Peer.Count("cash/record/v2") == 1 && wheel.Requests.Count == 2, "the held requests");
        Assert.All(kit.Peer.Requests.Skip(1), r => Assert.Equal(Secret, r.Headers[DeviceSecret.Header]));
        Assert.All(wheel.Requests, r => Assert.Equal(Secret, r.Headers[DeviceSecret.Header]));
    }

    [Fact]
    public void AWithdrawalWaitsForItsNewKeyToReachTheDisk()
    {
        var store = Installation();
        using var kit = new RedPacketKit(preferences: store, peer: p => p.Balance = 120);
        store.Holding = true;
        kit.Red.OpenCashTips();
        kit.Red.nameInput.Text = "王小明";
        kit.Red.acountInput.Text = "wang.xm@example.com";
        kit.Red.phoneInput.Text = "13912345678";
        kit.Red.OnSubInfoHandle();
        kit.Seconds(3);
        Assert.Equal(0, kit.Peer.Count("cash/trigger/v2"));

        store.Commit();
        string onDisk = store.AfterKill().TryGetString(WithdrawalKey.PreferenceKey, out var k) ? k : null;
        kit.Until(() => kit.Peer.Count("cash/trigger/v2") == 1, "the withdrawal");
        Assert.NotNull(onDisk);
        Assert.Equal(onDisk, kit.Peer.Requests.Single(r => r.Path == "cash/trigger/v2").Headers[WithdrawalKey.Header]);
    }
}
