/*
 * Checks which dialog gets a key press and what the key does there. Keys go through the window's
 * input, so a press meets the same routing as a player's: the topmost open dialog or ad takes it,
 * and the game below reacts only when nothing is above it. Esc closes or declines, while Enter and
 * Space confirm where there is something to confirm. Most tests start from Playing, which leaves a
 * game running; the red packet tests build their own RedPacketKit instead and dispose it
 * themselves.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.phonewheel;
using BlockPuzzle.Game.Tests.redpacket;
using VukoGames.ad;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>Esc, Enter and Space on the game's dialogs, through the window's input path.</summary>
[Collection("World")]
public sealed class DialogKeysTests : IDisposable
{
    ScreensKit _kit;

    // The desktop network with interstitials that may be closed after 1.5 s and 3-second videos.
    const string Mediation = "{\"adID\":\"ironSource\",\"appKey\":\"k\",\"enableReward\":true,\"enableInterstitial\":true,\"extraInfo\":" +
        "\"{\\\"adNetwork\\\":{\\\"rewardFillRate\\\":1,\\\"rewardLoadMinSeconds\\\":0.1,\\\"rewardLoadMaxSeconds\\\":0.1,\\\"rewardShowFailRate\\\":0," +
        "\\\"videoSeconds\\\":3,\\\"endCardSeconds\\\":0.5,\\\"interstitialFillRate\\\":1,\\\"interstitialShowFailRate\\\":0," +
        "\\\"interstitialLoadMinSeconds\\\":0.1,\\\"interstitialLoadMaxSeconds\\\":0.1,\\\"interstitialCloseDelaySeconds\\\":1.5," +
        "\\\"interstitialAutoCloseSeconds\\\":0}}\"}";

    const string WithAds = "{\"configs\":[{\"userLabel\":\"T\",\"labelRatio\":100,\"adLoadInterval\":0,\"adConfigs\":[" + Mediation +
        "],\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}]}";

    GameController Gc => GameController.Instance;

    /// <summary>
    /// Starts a game and lets a second pass before the first key press. The two switches don't
    /// combine: with ads on, devKeys is ignored.
    /// </summary>
    ScreensKit Playing(bool ads = false, bool devKeys = false)
    {
        _kit = ads ? new ScreensKit(ads: true, gameConfigDocument: WithAds) : new ScreensKit(devKeys: devKeys);
        _kit.StartFromHome();
        _kit.Seconds(1f);
        return _kit;
    }

    public void Dispose() => _kit?.Dispose();

    [Theory]
    [InlineData(Key.Escape)]
    [InlineData(Key.Enter)]
    [InlineData(Key.Space)]
    public void EscPausesARunningGameAndEscEnterOrSpaceResumeIt(Key resume)
    {
        var kit = Playing();
        kit.Press(Key.Enter);
        kit.Press(Key.Space);
        Assert.False(Gc.isPause); // nothing to confirm in a running game

        kit.Press(Key.Escape);
        Assert.True(Gc.isPause);
        kit.Seconds(0.3f);
        Assert.Equal(1f, kit.Ui.Game.Page.btnNo1.Alpha, 2); // the top menu is out, as the pause button brings it
        kit.Press(resume);
        Assert.False(Gc.isPause);
        Assert.True(Gc.IsPlaying);
    }

    [Fact]
    public void EscClosesTheTopmostDialogOnlyAndThenTheOneBelow()
    {
        var kit = Playing();
        kit.Press(Key.Escape);
        kit.Seconds(0.3f);
        kit.Ui.Popups.Layer.ShowPausePopup(); // the pause popup over the paused game
        Assert.True(kit.Ui.Popups.Pause.SceneObject.ActiveInHierarchy);
        // The game's pause flag and the clock's time scale are separate: closing the popup sets
        // the scale back to 1 but must leave this flag as it was.
        bool paused = Gc.isPause;
        RatingPrompt.Instance.Show(); // and the rating prompt over both

        kit.Press(Key.Escape);
        Assert.False(RatingPrompt.Instance.IsShown);
        Assert.Equal(0, RatingPrompt.Instance.Rating);
        Assert.True(kit.Ui.Popups.Pause.SceneObject.ActiveInHierarchy);
        Assert.Equal(0f, kit.World.Clock.TimeScale);

        kit.Press(Key.Escape); // the pause popup's continue
        Assert.False(kit.Ui.Popups.Layer.SceneObject.ActiveSelf);
        Assert.Equal(1f, kit.World.Clock.TimeScale);
        Assert.Equal(paused, Gc.isPause);

        kit.Press(Key.Escape); // and the game itself
        Assert.Equal(!paused, Gc.isPause);
    }

    /// <summary>
    /// Both keys that confirm choose a new game and Esc chooses the home page, so one flag decides
    /// both expectations: either a game runs or the home page shows.
    /// </summary>
    [Theory]
    [InlineData(Key.Enter, true)]
    [InlineData(Key.Space, true)]
    [InlineData(Key.Escape, false)]
    public void OnTheGameOverPopupEnterOrSpacePlaysAgainAndEscGoesHome(Key key, bool playsAgain)
    {
        var kit = Playing();
        // Ends the game through the controller instead of opening the popup directly, so the
        // greying of the board runs first and the popup comes within the 2.5 seconds waited below.
        Gc.ShowGameover();
        kit.Press(Key.Escape); // while the board greys there is no game to pause, nor a popup yet
        Assert.False(Gc.isPause);
        kit.Seconds(2.5f);
        Assert.True(kit.Ui.Popups.Gameover.SceneObject.ActiveInHierarchy);

        kit.Press(key);
        Assert.False(kit.Ui.Popups.Layer.SceneObject.ActiveSelf);
        Assert.Equal(playsAgain, Gc.IsPlaying);
        Assert.Equal(!playsAgain, kit.Ui.Home.Page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void OnTheRatingPromptEnterIsNotNowAndNeverAStarRating()
    {
        var kit = Playing();
        RatingPrompt.Instance.Show();
        kit.Press(Key.Enter);
        Assert.False(RatingPrompt.Instance.IsShown);
        Assert.Equal(0, RatingPrompt.Instance.Rating);
        Assert.False(Gc.isPause);
    }

    [Fact]
    public void FullWindowAdsCloseOnEscOnlyWhenTheirOwnRulesAllowAndTakeTheKeyMeanwhile()
    {
        var kit = Playing(ads: true);
        var ads = AdManager.Instance;
        // Loading takes 0.1 seconds with a fill rate of 1, so half a second is enough for the
        // interstitial to be ready.
        kit.Seconds(0.5f);
        Assert.True(ads.canShowInterstitialAd());
        ads.ShowInterstitialWithKey(null, "GameRePlay");
        kit.Step();
        var interstitial = MediationSdk.Instance.Showing;
        // The close delay of 1.5 seconds has only just begun, so the next Esc is taken by the ad
        // without closing it.
        Assert.False(interstitial.CanClose);
        kit.Press(Key.Escape);
        Assert.Same(interstitial, MediationSdk.Instance.Showing);
        Assert.False(Gc.isPause); // the game under the ad heard nothing
        kit.Seconds(1.5f);
        kit.Press(Key.Escape);
        Assert.Null(MediationSdk.Instance.Showing);
        Assert.False(Gc.isPause);

        // The extra-rotations page: Enter is its video; a video may be closed at any time, before its end for nothing.
        Gc.NumRotate = 0;
        // With no rotations left, this page offers a video for more; refusing the offer ends the
        // game.
        kit.Ui.AddRotate.Page.Show();
        kit.Seconds(0.5f);
        kit.Press(Key.Enter);
        kit.Step();
        var video = MediationSdk.Instance.Showing;
        Assert.True(video is { IsVideo: true, Ended: false });
        kit.Press(Key.Space);
        Assert.Same(video, MediationSdk.Instance.Showing); // an ad has nothing to confirm
        kit.Press(Key.Escape);
        Assert.Null(MediationSdk.Instance.Showing);
        // Half a second passes so that a late reward would show up; the 3-second video was left
        // before its end, so the rotations stay at 0 and the page stays open.
        kit.Seconds(0.5f);
        Assert.Equal(0, Gc.NumRotate);
        Assert.True(kit.Ui.AddRotate.Page.SceneObject.ActiveSelf);
        kit.Press(Key.Escape); // give up: the game ends
        Assert.False(kit.Ui.AddRotate.Page.SceneObject.ActiveSelf);
        Assert.False(Gc.IsPlaying);

        // The splash is created directly for 5 seconds; being gone right after the key shows that
        // Esc ended it and not its timer.
        var splash = SplashAdView.Show(AdCreatives.All[0], 5f);
        kit.Step();
        kit.Press(Key.Escape);
        Assert.True(splash.IsDestroyed);
    }

    [Fact]
    public void TheOfferPanelClosesOnEscOnlyOnceItsCloseButtonShowsAndEnterOpensThePacket()
    {
        using var red = new RedPacketKit();
        var kit = red.Screens;
        kit.StartFromHome();
        red.Red.ShowWaitOpen();
        // After one second the offer's close button isn't showing yet, so Esc is ignored; 1.1
        // seconds later, about 2.1 in all, it closes the panel.
        kit.Seconds(1f);
        kit.Press(Key.Escape);
        Assert.True(red.Red.IsOpen(red.Red.waitOpen));
        Assert.False(Gc.isPause);
        kit.Seconds(1.1f);
        kit.Press(Key.Escape);
        kit.Seconds(0.3f);
        Assert.False(red.Red.waitOpen.ActiveSelf);
        Assert.False(red.Red.isShowingRedEnvelope());
        Assert.False(Gc.isPause);

        red.Red.ShowWaitOpen();
        // Enter needs no close button: it opens the packet 0.6 seconds in, while Esc would still
        // be ignored.
        kit.Seconds(0.6f);
        kit.Press(Key.Enter);
        red.Until(() => red.Red.haveOpen.ActiveSelf, "the opened panel");
        Assert.Equal(1, red.Peer.Count("cash/v2"));
    }

    [Fact]
    public void WhileAFieldOfTheWithdrawalFormIsEditedSpaceAndEnterAreItsOwnAndEscOnlyEndsTheEdit()
    {
        // A balance of 25 is over the limit of 20, so the withdrawal leads to the form rather than
        // stopping short of it.
        using var red = new RedPacketKit(peer: p => { p.CashLimit = 20; p.Balance = 25f; });
        var kit = red.Screens;
        red.Red.OpenCashTips();
        kit.Seconds(0.6f);
        Assert.True(red.Red.fillInfo.ActiveSelf);
        kit.Tap(red.Red.nameInput);
        Assert.True(red.Red.nameInput.IsFocused);

        kit.World.Input.Type("张");
        // A space arrives as a key press and as a typed character. The field must keep the
        // character while the key must not submit the form, hence both are sent.
        kit.World.Input.PressKey(Key.Space);
        kit.World.Input.Type(' ');
        kit.Step();
        kit.World.Input.ReleaseKey(Key.Space);
        kit.World.Input.Type("三");
        kit.Step();
        Assert.Equal("张 三", red.Red.nameInput.Text);
        kit.Press(Key.Enter); // ends the edit, submits nothing
        Assert.False(red.Red.nameInput.IsFocused);
        Assert.Null(red.Toast);

        kit.Press(Key.Enter); // now the form's submit, which asks for the missing account
        Assert.Equal("请输入支付宝账号", red.Toast);

        kit.Tap(red.Red.acountInput);
        // Esc works in two stages here: the first press only leaves the field, the next closes the
        // form.
        kit.Press(Key.Escape);
        Assert.False(red.Red.acountInput.IsFocused);
        Assert.True(red.Red.IsOpen(red.Red.fillInfo));
        kit.Press(Key.Escape);
        kit.Seconds(0.3f);
        Assert.False(red.Red.fillInfo.ActiveSelf);
        Assert.Equal(0, red.Peer.Count("cash/trigger/v2"));
    }

    [Fact]
    public void ThePrizeWheelsRulesCloseBeforeItsWindowAndEnterSpinsTheWheel()
    {
        var kit = Playing();
        using var server = new WheelServerStub();
        server.Reply("/draw/info/list", WheelKit.Json(WheelKit.Info(free: 2)));
        var wheel = kit.Ui.Wheel;
        wheel.Manager.Init(WheelKit.UserId, server.BaseUrl);
        // The wheel's data comes from the stub server, so frames are run until it has arrived, at
        // most 600; if it never does, the checks below fail.
        for (int i = 0; i < 600 && !wheel.Manager.isInit; i++) kit.Step();
        kit.Tap(wheel.WheelButton);
        kit.Seconds(0.4f);
        Assert.True(wheel.Window.IsOpen);
        kit.Tap(kit.Ui.Wheel.Rules);
        kit.Seconds(0.3f);
        Assert.True(wheel.Window.PhoneRule.ActiveSelf);

        kit.Press(Key.Escape);
        Assert.False(wheel.Window.PhoneRule.ActiveSelf);
        Assert.True(wheel.Window.IsOpen);

        kit.Press(Key.Enter);
        kit.Step(5);
        // One key press sends one draw request, even over the five frames stepped.
        Assert.Single(server.To("/draw/trigger"));
        kit.Seconds(12f); // the spin runs out (no draw reply: no prize)

        kit.Press(Key.Escape);
        kit.Seconds(0.3f);
        Assert.False(wheel.Window.IsOpen);
        Assert.False(Gc.isPause);
    }

    [Fact]
    public void InTheDeveloperMenuEnterNeverErasesTheData()
    {
        var kit = Playing(devKeys: true);
        // The stored score is the witness: it would be gone if Enter had confirmed the erasure.
        Preferences.SetInt("best_score", 1234);
        kit.Press(Key.F12);
        Assert.True(kit.Ui.Top.DevMenu.ActiveSelf);
        kit.Tap(kit.Ui.Top.DevErase);
        Assert.True(kit.Ui.Top.DevConfirm.SceneObject.ActiveSelf);

        kit.Press(Key.Enter); // the question's safe answer: cancel
        Assert.False(kit.Ui.Top.DevConfirm.SceneObject.ActiveSelf);
        Assert.True(kit.Ui.Top.DevMenu.ActiveSelf);
        Assert.Equal(1234, Preferences.GetInt("best_score", 0));
        kit.Press(Key.Escape);
        Assert.False(kit.Ui.Top.DevMenu.ActiveSelf);
        Assert.False(Gc.isPause);
    }
}
