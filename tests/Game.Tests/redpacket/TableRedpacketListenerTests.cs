/*
 * Runs the red packet feature as the game's configuration starts it, with TableRedpacketListener
 * in place, and checks what that listener adds: the free first packet, the video for later ones,
 * tracking events, the interstitial and the hiding of native ads. Most effects leave the game
 * through ads or analytics, so the tests read them from the log lines, while network calls are
 * counted at the kit's peer. The order of offers within a test matters, because the listener
 * treats the first show, close and opening differently.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.redpacket;

/// <summary>The game's listener, started by the game's own configuration start-up against a cash peer.</summary>
[Collection("World")]
public class TableRedpacketListenerTests
{
    static bool Tracked(RedPacketKit kit, string name) => kit.Logged("+++++++++++++++++++++trackEvent:" + name + ",");
    /// <summary>
    /// The comma after the name ends the match, so an event whose name merely begins with this one
    /// is not counted.
    /// </summary>
    static int TrackedCount(RedPacketKit kit, string name) => kit.Messages().Count(m => m.StartsWith("+++++++++++++++++++++trackEvent:" + name + ","));

    [Fact]
    public void TheConfigurationStartsTheFeatureWithTheGameListenerAndShowsTheEntry()
    {
        using var kit = new RedPacketKit(viaConfiguration: true);
        Assert.IsType<TableRedpacketListener>(kit.Red.redPacketListener);
        Assert.True(kit.Red.RedEnvelope.ActiveSelf);
        Assert.True(kit.Red.getCash.ActiveSelf);
        // The wheel is started with the player's number and the first configured address, and asks for its
        // information there with the device headers of the cash login.
        Assert.Equal(7, PhoneWheel.PhoneWheelManager.Instance.userID);
        // The request goes out in the background, so the test polls the peer before it reads the
        // body and compares the headers with those of the login.
        kit.Until(() => kit.Peer.Count("draw/info/list") == 1, "the wheel's information request");
        var info = kit.Peer.Requests.First(r => r.Path == "draw/info/list");
        var login = kit.Peer.Requests.First(r => r.Path == "login/v2");
        Assert.Equal("{\"userID\":7,\"language\":0}", info.Json);
        Assert.Equal((login.Headers["deviceudid"], login.Headers["gamePackage"]), (info.Headers["deviceudid"], info.Headers["gamePackage"]));
    }

    [Fact]
    public void TheFirstPacketOpensFreeAndLaterOnesAskForTheOpenRedVideo()
    {
        using var kit = new RedPacketKit(viaConfiguration: true);
        kit.Red.ShowWaitOpen();
        kit.Red.WaitOpenHandler();
        kit.Until(() => kit.Peer.Count("cash/v2") == 1, "the free packet");
        // The preference records that the free opening is used up; the second offer below then
        // takes the video path.
        Assert.Equal(1, Preferences.GetInt("First_Red_Open"));
        Assert.True(Tracked(kit, "mlp_new_user_red_cash_dialog_first_open"));
        Assert.False(kit.Logged("rewarded video"));
        kit.Until(() => kit.Red.haveOpen.ActiveSelf, "the opened panel");

        kit.Red.ShowWaitOpen();
        kit.Red.WaitOpenHandler();
        Assert.True(kit.Logged("rewarded video not ready: OpenRed"));
        // A few frames give a wrongly sent request the chance to reach the peer before the count
        // is checked.
        kit.Step(5);
        Assert.Equal(1, kit.Peer.Count("cash/v2")); // no reward, no packet: it keeps waiting
        Assert.True(kit.Red.waitOpen.ActiveSelf);
    }

    [Fact]
    public void ClosesTrackTheirMilestonesAndEveryThirdInARowRequestsTheInterstitial()
    {
        // Milestones were never sent on this installation, and the first offer is the first show.
        using var kit = new RedPacketKit(viaConfiguration: true);
        // Three offers are closed unopened. The first show and the first close go to the
        // first-time events, which leaves two of each for the ordinary ones, and the third close
        // in a row brings the single interstitial request.
        for (int i = 0; i < 3; i++)
        {
            kit.Red.ShowWaitOpen();
            kit.Seconds(0.6f);
            kit.Red.CloseRedEnvelope();
            kit.Seconds(0.3f);
        }
        Assert.Equal(1, TrackedCount(kit, "mlp_new_user_red_cash_dialog_first_show"));
        Assert.Equal(2, TrackedCount(kit, "mlp_red_cash_dialog_show"));
        Assert.Equal(1, TrackedCount(kit, "mlp_new_user_red_cash_dialog_first_close"));
        Assert.Equal(2, TrackedCount(kit, "mlp_red_cash_close"));
        Assert.Equal(1, TrackedCount(kit, "Interstitial_RequestShow"));
    }

    [Fact]
    public void ARedPacketPanelHidesANativeAdWhenItOpens()
    {
        using var kit = new RedPacketKit(viaConfiguration: true);
        var ads = VukoGames.ad.AdManager.Instance;
        // The flag is set by hand, so no advertisement is needed; opening the panel has to clear
        // it in the same call, without a frame passing.
        ads.isShowingNative = true;
        kit.Red.ShowWaitOpen();
        Assert.False(ads.isShowingNative);
    }
}
