/*
 * Plays through the game's pages the way a player does: taps go in through a ScreensKit, simulated
 * time is moved on by Step and Seconds, and the resulting state is read from the pages, the
 * GameController and the stored preferences. Many tests check a moment just before and just after
 * something is due, so their waits are tied to the game's own delays. The controller, the UI
 * manager and the preferences are reached through statics, which is why the class sits in the
 * World collection, whose tests do not run in parallel. Preferences a test depends on are written
 * before StartFromHome.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.ui;

[Collection("World")]
public class PagesTests : IDisposable
{
    // A new installation: the consent box starts unticked.
    readonly ScreensKit _kit = new(agreed: false);
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so each case gets a fresh kit,
    /// and this call takes it down before the next one.
    /// </summary>
    public void Dispose() => _kit.Dispose();

    UiManager Ui => UiManager.Instance;

    [Fact]
    public void AtStartOnlyTheHomePageIsShown()
    {
        Assert.True(Ui.HomePage.SceneObject.ActiveSelf);
        Assert.False(Ui.GamePage.SceneObject.ActiveSelf);
        Assert.False(Ui.Popup.SceneObject.ActiveSelf);
        Assert.False(Ui._addRotatePage.SceneObject.ActiveSelf);
        Assert.False(_kit.Ui.Top.Notify.NotifyRect.SceneObject.ActiveSelf);
        Assert.False(TipsManager.instance._tipsFather.SceneObject.ActiveSelf);
    }

    [Fact]
    public void PlayWithoutConsentShowsTheToastAndStartsNothingUntilTheBoxIsTicked()
    {
        // The milestone is either held until the configuration arrives or sent at once (its once-only marker is set).
        int heldBefore = GlobalSetting.HeldCount;
        // Evaluated anew at each call against the count taken before the first tap, so it is false
        // after the refused tap and true after the accepted one.
        bool Tracked() => GlobalSetting.HeldCount > heldBefore || Preferences.HasKey("mlp_new_user_start_game_first");
        _kit.Tap(_kit.Ui.Home.Play);
        var tips = TipsManager.instance;
        Assert.True(tips._tipsFather.SceneObject.ActiveSelf);
        Assert.Equal("请先同意隐私政策", tips._tips.Content);
        Assert.True(Ui.HomePage.SceneObject.ActiveSelf);
        Assert.False(Ui.GamePage.SceneObject.ActiveSelf);
        Assert.False(GameController.Instance.IsPlaying);
        Assert.False(Tracked());

        _kit.Tap(_kit.Ui.Home.AgreeBox);
        Assert.True(_kit.Ui.Home.AgreeBox.IsOn);
        _kit.Tap(_kit.Ui.Home.Play);
        Assert.False(Ui.HomePage.SceneObject.ActiveSelf);
        Assert.True(Ui.GamePage.SceneObject.ActiveSelf);
        Assert.True(GameController.Instance.IsPlaying);
        Assert.True(Tracked());
        Assert.Same(_kit.Sound.InGameBackgroundSound, _kit.Sound.CurrentMusic);
    }

    [Fact]
    public void TappingTheWordsBesideTheBoxTicksIt()
    {
        _kit.Tap(_kit.Ui.Home.Agree);
        Assert.True(_kit.Ui.Home.AgreeBox.IsOn);
    }

    [Fact]
    public void AScoreBelowTheBestCountsUpOnlyTheScoreAndOneAboveItCountsUpBoth()
    {
        Preferences.SetInt("best_score", 50);
        _kit.StartFromHome();
        var page = Ui.GamePage;
        Assert.Equal("0", page.TxtScore.Content);
        Assert.Equal("50", page.TxtBestScore.Content);

        // 30 stays below the stored best of 50, so the best score gets no tween. The shown score
        // runs from 0 to 30 and is near 15 about half way, hence the range 8 to 22; by 0.32
        // seconds it has arrived.
        GameController.Score = 30;
        Assert.False(Tweens.IsTweening(page.TxtBestScore));
        _kit.Seconds(0.15f);
        int mid = int.Parse(page.TxtScore.Content);
        Assert.InRange(mid, 8, 22);
        Assert.Equal("50", page.TxtBestScore.Content);
        _kit.Seconds(0.17f);
        Assert.Equal("30", page.TxtScore.Content);

        // Now both labels move, each from its own value: the score from 30 to 90 passes about 60,
        // the best from 50 to 90 passes about 70. The two ranges are set around those midpoints.
        GameController.Score = 90;
        _kit.Seconds(0.15f);
        Assert.InRange(int.Parse(page.TxtScore.Content), 45, 75);
        Assert.InRange(int.Parse(page.TxtBestScore.Content), 60, 80);
        _kit.Seconds(0.17f);
        Assert.Equal("90", page.TxtScore.Content);
        Assert.Equal("90", page.TxtBestScore.Content);
    }

    [Fact]
    public void PausingTwiceBringsTheTopMenuToThePagePlusTwoHundredAndResumes()
    {
        _kit.StartFromHome();
        var page = Ui.GamePage;
        // The menu is put at an odd place first. Slides that were relative to the menu's own
        // position would end at 37 less or plus 200; the checks below require the page's X as the
        // base instead.
        page.topMenu.LocalPosition = new System.Numerics.Vector3(37, page.topMenu.LocalPosition.Y, 0);
        float pageX = page.Transform.LocalPosition.X;

        _kit.Tap(_kit.Ui.Game.Pause);
        Assert.True(GameController.Instance.isPause);
        _kit.Seconds(0.3f);
        Assert.Equal(pageX - 200, page.topMenu.LocalPosition.X, 3);
        Assert.Equal(1f, page.btnNo1.Alpha, 3);

        _kit.Tap(_kit.Ui.Game.Pause);
        Assert.False(GameController.Instance.isPause);
        _kit.Seconds(0.3f);
        Assert.Equal(pageX + 200, page.topMenu.LocalPosition.X, 3);
        Assert.Equal(0f, page.btnNo2.Alpha, 3);
    }

    [Fact]
    public void APressThatResumesOnThePauseButtonDoesNotPauseAgainOnRelease()
    {
        _kit.StartFromHome();
        _kit.Tap(_kit.Ui.Game.Pause);
        Assert.True(GameController.Instance.isPause);

        // The game loop resumes on the press itself; the release over the button must not toggle again.
        var at = ScreensKit.CentreOf(_kit.Ui.Game.Pause);
        _kit.World.Input.SetPointer(at, true);
        // ButtonPauseClick toggles, so the guard makes sure this call can only resume. It comes
        // between the press and the release, which is the order the test is about.
        if (GameController.Instance.isPause) Ui.GamePage.ButtonPauseClick();
        _kit.Step();
        _kit.World.Input.SetPointer(at, false);
        // The release has to be processed by the running frames before the state is read; checked
        // at once, a second toggle would go unnoticed.
        _kit.Step(2);
        Assert.False(GameController.Instance.isPause);

        // The next press on the button pauses as usual.
        _kit.Tap(_kit.Ui.Game.Pause);
        Assert.True(GameController.Instance.isPause);
    }

    /// <summary>
    /// The two cases sit on either side of the limit: 1000 counts, 999 does not.
    /// </summary>
    [Theory]
    [InlineData(1000, 1)]
    [InlineData(999, 0)]
    public void OnlyGamesOfAThousandPointsOrMoreCountInCountGameover(int score, int counted)
    {
        _kit.StartFromHome();
        GameController.Score = score;
        // Opening the popup directly skips the wait that ShowGameover puts before it, so the count
        // can be read at once.
        Ui.Popup.ShowGameoverPopup();
        Assert.Equal(counted, Preferences.GetInt("count_gameover", 0));
        Assert.True(Ui.Popup.SceneObject.ActiveSelf);
        Assert.True(_kit.Ui.Popups.Gameover.SceneObject.ActiveSelf);
        Assert.False(_kit.Ui.Popups.Pause.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ANewBestPlaysBothSoundsOnceAndStartsTheEffectOneFrameLater()
    {
        Preferences.SetInt("best_score", 100);
        _kit.StartFromHome();
        GameController.Score = 150;
        var popup = Ui.Popup;
        var sound = _kit.Sound;

        popup.ShowGameoverPopup();
        Assert.Equal(150, GameController.BestScore);
        // A snapshot of the clips sounding right after the popup opens. Counting equal clips,
        // rather than looking for one, makes a sound started twice fail with 2.
        var played = sound.EffectSources.Where(s => s.IsPlaying).Select(s => s.Clip).ToList();
        Assert.Equal(1, played.Count(c => c == sound.Firework.Clip));
        Assert.Equal(1, played.Count(c => c == sound.NewHighScore.Clip));
        // The effect and the resting picture take turns: on opening the picture shows, one frame
        // later the effect replaces it, and within 1.4 seconds they swap back with the effect left
        // standing at destPos.
        Assert.False(popup.breakRewordEffect.ActiveSelf);
        Assert.True(popup.breakRewordDest.ActiveSelf);

        _kit.Step();
        Assert.True(popup.breakRewordEffect.ActiveSelf);
        Assert.False(popup.breakRewordDest.ActiveSelf);
        _kit.Seconds(1.4f);
        Assert.False(popup.breakRewordEffect.ActiveSelf);
        Assert.True(popup.breakRewordDest.ActiveSelf);
        Assert.Equal(popup.destPos.Position, popup.breakRewordEffect.Transform.Position);
    }

    [Fact]
    public void AScoreThatDoesNotBeatTheBestPlaysNoFanfareAndTheFinalScoreCountsUpWhileTimeStands()
    {
        Preferences.SetInt("best_score", 500);
        _kit.StartFromHome();
        GameController.Score = 120;
        // With the time scale at 0, anything driven by scaled time stands still. The final score
        // must still reach 120, so its count-up has to run on unscaled time.
        _kit.World.Clock.TimeScale = 0;
        Ui.Popup.ShowGameoverPopup();
        Assert.DoesNotContain(_kit.Sound.EffectSources, s => s.IsPlaying && s.Clip == _kit.Sound.NewHighScore.Clip);
        var over = _kit.Ui.Popups.Gameover;
        Assert.Equal("500", over.TxtBestScore.Content);
        _kit.Seconds(0.35f);
        Assert.Equal("120", over.TxtScore.Content);
        Assert.Equal(500, GameController.BestScore);
    }

    [Fact]
    public void ThePausePopupStopsTimeAndEveryWayOutRestartsIt()
    {
        _kit.StartFromHome();
        var popup = Ui.Popup;
        popup.ShowPausePopup();
        _kit.Step();
        Assert.Equal(0f, _kit.World.Clock.TimeScale);
        Assert.True(_kit.Ui.Popups.Pause.SceneObject.ActiveSelf);

        // The tap is handled while the time scale is 0, so the popup's buttons must not depend on
        // scaled time.
        _kit.Tap(_kit.Ui.Popups.Continue);
        Assert.Equal(1f, _kit.World.Clock.TimeScale);
        Assert.False(popup.SceneObject.ActiveSelf);
        Assert.True(_kit.Ui.RedPackets.Manager.RedEnvelope.ActiveSelf);

        // The second way out. Going home must restart time as Continue does, but it also hides the
        // red packet and the game's background and changes the music to the menu's.
        popup.ShowPausePopup();
        _kit.Tap(_kit.Ui.Popups.PauseHome);
        Assert.Equal(1f, _kit.World.Clock.TimeScale);
        Assert.True(Ui.HomePage.SceneObject.ActiveSelf);
        Assert.False(Ui.GamePage.SceneObject.ActiveSelf);
        Assert.False(_kit.Ui.RedPackets.Manager.RedEnvelope.ActiveSelf);
        Assert.False(Ui.GamePage.BG.ActiveSelf);
        Assert.Same(_kit.Sound.MenuBackgroundSound, _kit.Sound.CurrentMusic);
    }

    [Fact]
    public void GameOverWaitsWhileARedPacketIsOpenThenShowsThePopupTwoSecondsAfterItCloses()
    {
        _kit.StartFromHome();
        _kit.Seconds(1f);
        var red = _kit.Ui.RedPackets.Manager;
        var popup = _kit.Ui.Popups.Gameover.SceneObject;
        GameController.Score = 120;
        // The mask state alone plays the part of an open packet here; no packet panel is shown. It
        // is set before ShowGameover so that the popup is held back from the start.
        red.ChangeMaskState(true);
        GameController.Instance.ShowGameover();
        Assert.False(GameController.Instance.IsPlaying);

        _kit.Seconds(3f);
        Assert.False(popup.ActiveInHierarchy); // held back by the packet
        red.ChangeMaskState(false);
        // 1.9 and then 0.2 seconds bracket the two-second wait. Since three seconds had already
        // gone by under the mask, this also shows that the wait is counted from the closing and
        // not from the end of the game.
        _kit.Seconds(1.9f);
        Assert.False(popup.ActiveInHierarchy);
        _kit.Seconds(0.2f);
        Assert.True(popup.ActiveInHierarchy);
        _kit.Seconds(GameoverPopup.CountUpSeconds + 0.1f);
        Assert.Equal("120", _kit.Ui.Popups.Gameover.TxtScore.Content);
    }

    [Fact]
    public void ReplayFromTheGameoverPopupStartsANewGame()
    {
        _kit.StartFromHome();
        GameController.Score = 40;
        GameController.Instance.ShowGameover();
        // ShowGameover ends the game and would bring the popup after its wait; calling the popup
        // directly saves that time. The twenty frames let it settle before the tap.
        Ui.Popup.ShowGameoverPopup();
        _kit.Step(20);
        _kit.Tap(_kit.Ui.Popups.Replay);
        Assert.False(Ui.Popup.SceneObject.ActiveSelf);
        Assert.True(GameController.Instance.IsPlaying);
        Assert.Equal(0, GameController.Score);
        Assert.True(Ui.GamePage.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ATapOutsideThePauseMenuResumesWithoutPickingUpOrTurningThePieceUnderIt()
    {
        _kit.StartFromHome();
        _kit.Seconds(1f);
        var gc = GameController.Instance;
        // The first offer slot. Its piece is remembered together with its angle so that being
        // picked up, moved to another parent or turned can each be told apart below.
        var slot = GameScene.Board.Slots[0];
        var piece = slot.GetChild(0).SceneObject.GetComponent<Block>();
        float angle = piece.ContainerAngle;
        _kit.Tap(_kit.Ui.Game.Pause);
        _kit.Seconds(0.3f);
        Assert.True(_kit.Ui.Game.PauseMenu.ActiveInHierarchy);

        // A press on the dim over the piece, moved a little as a finger does, then let go.
        var at = _kit.World.Camera.WorldToScreen(slot.Position);
        _kit.World.Input.SetPointer(at, true);
        _kit.Step();
        // Five frames of 12 units each, 60 in all: enough movement to look like a drag. The check
        // for a held block comes while the pointer is still down, as letting go could clear it.
        for (int i = 1; i <= 5; i++) { _kit.World.Input.SetPointer(at + new System.Numerics.Vector2(0, -12 * i), true); _kit.Step(); }
        Assert.Null(gc._curBlock);
        _kit.World.Input.SetPointer(at, false);
        _kit.Step();
        Assert.False(gc.isPause);
        Assert.Null(gc._curBlock);
        Assert.Same(slot, piece.Transform.Parent);
        Assert.Equal(angle, piece.ContainerAngle);
        // Still the 3 rotations a game starts with.
        Assert.Equal(3, gc.NumRotate);
        _kit.Seconds(0.4f);
        Assert.False(_kit.Ui.Game.PauseMenu.ActiveInHierarchy);
    }

    [Fact]
    public void ThePauseMenusButtonsActAtOnceAndTheNextGameStartsUnpausedWithTheMenuPutAway()
    {
        _kit.StartFromHome();
        var page = Ui.GamePage;
        float pageX = page.Transform.LocalPosition.X;
        _kit.Tap(_kit.Ui.Game.Pause);
        _kit.Seconds(0.3f);
        _kit.Tap(_kit.Ui.Game.Home); // no resume first: home at once
        Assert.True(Ui.HomePage.SceneObject.ActiveSelf);
        Assert.False(GameController.Instance.isPause);

        _kit.Tap(_kit.Ui.Home.Play);
        Assert.True(GameController.Instance.IsPlaying);
        Assert.False(GameController.Instance.isPause);
        Assert.False(_kit.Ui.Game.PauseMenu.ActiveInHierarchy);
        // The slide was cut short by leaving for home, so the new game has to place the menu at
        // its end position itself.
        Assert.Equal(pageX + GamePage.MenuSlide, page.topMenu.LocalPosition.X, 3); // not left half way

        _kit.Tap(_kit.Ui.Game.Pause);
        _kit.Seconds(0.3f);
        _kit.Tap(_kit.Ui.Game.Restart);
        Assert.True(GameController.Instance.IsPlaying);
        Assert.False(GameController.Instance.isPause);
        Assert.Equal(0, GameController.Score);
    }

    [Fact]
    public void AGameThatEndsWhilePausedIsNotPausedAfterPlayAgain()
    {
        _kit.StartFromHome();
        _kit.Seconds(0.5f);
        var gc = GameController.Instance;
        gc.ShowGameover();
        _kit.Tap(_kit.Ui.Game.Pause); // during the wait before the popup
        Assert.True(gc.isPause);
        // The two-second wait runs out even though the game is paused, so the popup opens over a
        // paused game. Replay must then clear the pause itself, because no resume has happened.
        _kit.Seconds(2.5f);
        Assert.True(_kit.Ui.Popups.Gameover.SceneObject.ActiveInHierarchy);
        _kit.Tap(_kit.Ui.Popups.Replay);
        Assert.True(gc.IsPlaying);
        Assert.False(gc.isPause);
        Assert.False(_kit.Ui.Game.PauseMenu.ActiveInHierarchy);
    }

    [Fact]
    public void TheHomePageShowsTheBestScoreRateUsOpensTheRatingPromptAndMoreGamesSaysWhyThereAreNone()
    {
        var home = _kit.Ui.Home;
        Assert.Equal("0", home.BestScore.Content);
        // Set while the home page is already showing; the label is read only after going into the
        // game and back, when the page is shown again.
        GameController.BestScore = 2480;
        _kit.StartFromHome();
        Ui.Popup.ButtonMenuClick(); // home again
        Assert.Equal("2480", home.BestScore.Content);

        _kit.Tap(home.MoreGames);
        Assert.True(TipsManager.instance._tipsFather.SceneObject.ActiveSelf);
        Assert.Contains("应用商店", TipsManager.instance._tips.Content);
        _kit.Tap(home.Rate);
        Assert.True(RatingPrompt.Instance.IsShown);
    }

    /// <summary>
    /// With no stored day, today is recorded without a bonus; an earlier day gives the bonus and is
    /// replaced; the same day changes nothing.
    /// </summary>
    public static TheoryData<string, string, bool, string> DailyBonusCases => new()
    {
        // stored day, today, bonus granted, day stored afterwards
        { null, "1/2/2027", false, "1/2/2027" },
        { "1/1/2027", "1/2/2027", true, "1/2/2027" },
        { "1/2/2027", "1/2/2027", false, "1/2/2027" },
    };

    // The daily bonus starts by itself when the home page is first shown (the kit's first frame).
    [Theory]
    [MemberData(nameof(DailyBonusCases))]
    public void TheDailyBonusRecordsTheFirstDayAndGrantsThreeRotationsOnALaterDayOnly(string stored, string today, bool granted, string after)
    {
        if (stored != null) Preferences.SetString("CurDay", stored);
        // The clock is replaced before the game starts, so the check compares the stored day with
        // the test's date and not the computer's.
        UiManager.Today.Value = () => today;
        _kit.StartFromHome();
        var controller = GameController.Instance;
        int before = controller.NumRotate;

        // 2.7 and then 0.4 seconds bracket the moment the check acts. Until then the stored day
        // must be unchanged; by 3.1 seconds the day, the rotations and the banner have all been
        // updated.
        _kit.Seconds(2.7f);
        Assert.Equal(stored ?? "", Preferences.GetString("CurDay", ""));
        _kit.Seconds(0.4f);

        Assert.Equal(after, Preferences.GetString("CurDay", ""));
        Assert.Equal(before + (granted ? 3 : 0), controller.NumRotate);
        var banner = _kit.Ui.Top.Notify;
        Assert.Equal(granted, banner.NotifyRect.SceneObject.ActiveSelf);
        if (granted) Assert.Equal("新的一天，奖励 3 次旋转！", banner.TxtContent.Content); // the kit's interface is Chinese
    }

    [Fact]
    public void ANewDaysBonusDueOnTheHomePageWaitsForTheGameSoTheGameStartDoesNotTakeItBack()
    {
        Preferences.SetString("CurDay", "1/1/2027");
        UiManager.Today.Value = () => "1/2/2027";
        // Five seconds is longer than the bonus's delay, so it is due by now. The old day must
        // stay stored, or the bonus would count as given without reaching a game.
        _kit.Seconds(5f);
        Assert.Equal("1/1/2027", Preferences.GetString("CurDay", ""));
        Assert.False(_kit.Ui.Top.Notify.NotifyRect.SceneObject.ActiveSelf);

        _kit.StartFromHome();
        _kit.Step(2);
        // A new game sets the rotations to 3 and the waiting bonus adds 3, which makes 6. Had the
        // bonus come before the game start, the count would read 3.
        Assert.Equal(6, GameController.Instance.NumRotate);
        Assert.Equal("1/2/2027", Preferences.GetString("CurDay", ""));
        Assert.Equal("新的一天，奖励 3 次旋转！", _kit.Ui.Top.Notify.TxtContent.Content);
        _kit.Seconds(4f);
        Assert.Equal(6, GameController.Instance.NumRotate); // granted once
    }

    [Fact]
    public void TheBannerSlidesInStaysAndLeaves()
    {
        var banner = _kit.Ui.Top.Notify;
        banner.ShowNotify("hello");
        var rect = banner.NotifyRect;
        // The banner starts 40 units beyond its own width to the side and slides to 0. It is in
        // place at 0.35 seconds, still showing at 3.35, and switched off by 3.7.
        Assert.Equal(rect.Width + 40, rect.AnchoredPosition.X, 2);
        _kit.Seconds(0.35f);
        Assert.Equal(0, rect.AnchoredPosition.X, 2);
        _kit.Seconds(3f);
        Assert.True(rect.SceneObject.ActiveSelf);
        _kit.Seconds(0.35f);
        Assert.False(rect.SceneObject.ActiveSelf);
    }
}
