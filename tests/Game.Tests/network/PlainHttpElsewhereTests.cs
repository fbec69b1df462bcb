using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.phonewheel;
using BlockPuzzle.Game.Tests.redpacket;
using PhoneWheel.Net;
using vuko;

namespace BlockPuzzle.Game.Tests.network;

/// <summary>
/// A served configuration that names a plain http cash or wheel address on another machine: nothing goes there (the
/// device's secret, reward tokens and withdrawal keys would travel in the clear); the run says so once and the game
/// carries on exactly as it does when the server cannot be reached. "Another machine" is played by an address of this
/// machine other than loopback, with a server on it that counts what reaches it.
/// </summary>
[Collection("World")]
public class PlainHttpElsewhereTests
{
    const string Refusal = "is neither https nor on this machine";

    static string OwnAddress() => NetworkInterface.GetAllNetworkInterfaces()
        .Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
        .SelectMany(n => n.GetIPProperties().UnicastAddresses).Select(a => a.Address)
        .FirstOrDefault(a => a.AddressFamily == AddressFamily.InterNetwork && !IPAddress.IsLoopback(a))?.ToString()
        ?? throw new Xunit.Sdk.XunitException("this test needs an IPv4 address of this machine other than loopback");

    sealed record Run(List<string> Sent, int Errors, bool LoggedIn, int Refusals, int TransportLines);

    /// <summary>Two minutes of a game whose lines ask for a packet every 2 s, against the cash address given.</summary>
    static Run PlayCash(string url)
    {
        using var kit = new RedPacketKit(login: false);
        kit.Config.redPacketServerUrl = new[] { url };
        int errors = 0;
        kit.Red.Init(kit.Config, kit.Listener);
        NetworkManager.errorHandlerAction += () => errors++;
        for (int i = 0; i < 60; i++)
        {
            kit.Red.CheckRedPacket(null, null);
            kit.Seconds(2);
        }
        var messages = kit.Messages();
        return new Run(messages.Where(m => m.StartsWith("Send====")).ToList(), errors, kit.Red.isLoginSuccess,
            messages.Count(m => m.Contains(Refusal)), messages.Count(m => m == "HttpRequest  Time  Out "));
    }

    [Fact]
    public void TheCashClientSendsNothingToPlainHttpElsewhereAndBehavesAsWithTheServerDown()
    {
        using var elsewhere = new CashPeer(OwnAddress());
        var refused = PlayCash(elsewhere.BaseUrl);
        var down = PlayCash("http://127.0.0.1:" + config.ConfigTestKit.DeadPort() + "/cash");

        Assert.Empty(elsewhere.Requests);
        Assert.Equal(1, refused.Refusals);
        Assert.Equal(0, refused.TransportLines); // no connection was tried
        Assert.Equal(0, down.Refusals);
        // The same logins and checks at the same moments, the same failures told to the player, no login.
        Assert.Equal(down.Sent, refused.Sent);
        Assert.True(down.Errors > 0);
        Assert.Equal(refused.Sent.Count, refused.Errors); // each failure told once
        Assert.False(refused.LoggedIn);
    }

    [Fact]
    public void TheWheelClientSendsNothingToPlainHttpElsewhereAndTellsEachRequestFailed()
    {
        using var elsewhere = new CashPeer(OwnAddress());
        using var kit = new WheelKit(localNow: new DateTime(2030, 1, 1, 12, 0, 0)); // the lanes' backoff on the world's clock
        var net = PhoneWheelNetWorkManager.Instance;
        net.Init(elsewhere.BaseUrl);
        var failed = new List<string>();
        PhoneWheelBaseNetworkManager.Instance.RequestFailed += failed.Add;
        int errors = 0;
        var hook = PhoneWheelBaseNetworkManager.Instance.errorHandlerAction;
        PhoneWheelBaseNetworkManager.Instance.errorHandlerAction = () =>
        {
            errors++;
            hook?.Invoke();
        };
        for (int i = 0; i < 2; i++)
        {
            net.SendMessage(new PhoneWheelCGData_Draw_Info_List(WheelKit.UserId, 1));
            net.SendMessage(new PhoneWheelCGData_Draw_Sign(WheelKit.UserId));
            kit.Seconds(70); // past the information request's backoff
        }

        Assert.Empty(elsewhere.Requests);
        Assert.Equal(new[] { "PhoneWheelGCData_Draw_Info_List", "PhoneWheelGCData_Draw_Sign" }, failed.Take(2));
        Assert.Equal(4, failed.Count);
        Assert.Equal(4, errors);
        Assert.Empty(net.message); // the error hook let go of what was awaited
        lock (kit.Lines) Assert.Single(kit.Lines, l => l.Kind == LogKind.Warning && l.Message.Contains(Refusal));
    }
}
