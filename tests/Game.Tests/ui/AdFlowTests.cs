/*
 * Drives ads through the running scene and checks what the player sees, what the ad network is
 * asked and what is counted, stored and tracked. A test first calls Kit, which builds the world
 * around a JSON configuration from Document; Net then finds the one scripted adapter of that
 * world. Its ready flags decide how the next request ends, its Calls list records the requests,
 * and its LastListener lets the test report an ad as shown, dismissed or closed. Interstitials and
 * the rating prompt are reached by replaying from the game-over popup.
 */
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.ad;
using VukoGames.ad;
using VukoGames.Tracking;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>
/// The game's side of the ads on the whole scene: a packaged configuration whose one network is the scripted
/// test network, so readiness is set by the test and every request is seen.
/// </summary>
[Collection("World")]
public sealed class AdFlowTests : IDisposable
{
    ScreensKit _kit;
    readonly RecordingTracker _tracker = new();

    /// <summary>
    /// Builds the game configuration as JSON. The parameters are the settings the tests vary; the
    /// rest is fixed, such as rewardADTipsCount 5, on which the toast test's five failures depend.
    /// </summary>
    static string Document(int cpLevelInterval = 2, int showCommentPlayTimes = 100, bool manualLoad = false) =>
        "{\"configs\":[{\"userLabel\":\"T\",\"labelRatio\":100,\"OpenMLP\":true,\"rewardADTipsCount\":5," +
        $"\"cpLevelInterval\":{cpLevelInterval},\"showCommentPlayTimes\":{showCommentPlayTimes}," +
        $"\"openManualADLoad\":{(manualLoad ? "true" : "false")},\"adLoadInterval\":0," +
        "\"adConfigs\":[{\"adID\":\"scripted\",\"appID\":\"net\",\"enableReward\":true,\"enableInterstitial\":true," +
        "\"enableBanner\":true,\"enableNative\":true}],\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}]}";

    /// <summary>
    /// Must run before Net or a manager is used. A test may call it again to simulate a restart,
    /// once the previous kit is disposed; passing the same preferences carries the saved data over.
    /// </summary>
    ScreensKit Kit(string lang = "zh", string document = null, IPreferenceStore preferences = null)
    {
        // The adapter list is static, so leftovers have to go before the new world adds its own
        // adapter; otherwise Single in Net would throw.
        ScriptedAdAdapter.Instances.Clear();
        _kit = new ScreensKit(lang, ads: true, gameConfigDocument: document ?? Document(), preferences: preferences);
        DataTrackingManager.Instance.RegisterTracker(_tracker);
        return _kit;
    }

    ScriptedAdAdapter Net => ScriptedAdAdapter.Instances.Single();

    public void Dispose()
    {
        _kit?.Dispose();
        ScriptedAdAdapter.Instances.Clear();
    }

    /// <summary>Asks for a rewarded video and returns the toast it showed ("" for none), letting the toast go by.</summary>
    string Ask(string position, Action callback = null)
    {
        var tips = TipsManager.instance;
        PuzzleADManager.Instance.ShowRewardVideo(position, callback);
        string shown = tips._tipsFather.SceneObject.ActiveSelf ? tips._tips.Content : "";
        // A toast requested while another is showing is dropped, so without this wait the next Ask
        // would read the old text.
        _kit.Seconds(2f);
        return shown;
    }

    [Fact]
    public void OnAChineseSystemTheToastSaysWhyAndAdvisesARestartAfterRewardADTipsCountFailuresInARow()
    {
        Kit();
        DeviceFacts.NetworkReachable.Value = () => false;
        int rewarded = 0;
        var toasts = Enumerable.Range(0, 5).Select(_ => Ask("noRotateTime", () => rewarded++)).ToList();
        Assert.Equal(Enumerable.Repeat("连接失败，请检查您的网络", 4).Append("视频还没准备好，请尝试重启游戏"), toasts);
        Assert.Equal(5, PuzzleADManager.Instance.failedShowCount);
        Assert.DoesNotContain(Net.Calls, c => c.StartsWith("showReward"));

        Net.RewardReady = true;
        Assert.Equal("", Ask("noRotateTime", () => rewarded++));
        Assert.Equal(0, PuzzleADManager.Instance.failedShowCount);
        Assert.Equal(0, rewarded); // asked for, not yet earned

        // Now the device is online and the run of failures is only one long, so the toast neither
        // blames the network nor advises a restart.
        Net.RewardReady = false;
        DeviceFacts.NetworkReachable.Value = () => true;
        Assert.Equal("视频还没准备好，请稍后再试", Ask("noRotateTime"));
    }

    [Fact]
    public void OnAnyOtherSystemTheToastIsTheLanguageTablesText()
    {
        Kit("en");
        // Six requests pass the limit of five, which shows that the restart advice does not appear
        // in this language.
        for (int i = 0; i < 6; i++)
            Assert.Equal("The video isn't ready yet, please try again later", Ask("FinalGetRotate"));
    }

    [Fact]
    public void TheRewardRunsTheCallerFirstThenCountsAndTracksEveryRewardAndOnlyTheReward()
    {
        Kit();
        Net.RewardReady = true;
        var order = new List<string>();
        // The callback notes the count at the moment it runs, so "callback 0" below proves that
        // the caller is served before the reward is counted.
        PuzzleADManager.Instance.ShowRewardVideo("FinalGetRotate", () => order.Add("callback " + GameController.Instance.showRewardCount));
        Assert.Equal("showReward:FinalGetRotate", Net.Calls.Last(c => c.StartsWith("showReward")));
        var listener = Net.LastListener;
        listener.onAdShow("");
        listener.onDissmiss("");
        Assert.Empty(order); // shown and dismissed: no reward yet

        listener.onClose("placement");
        Assert.Equal(new[] { "callback 0" }, order);
        Assert.Equal(1, GameController.Instance.showRewardCount);
        Assert.Equal(1, Preferences.GetInt("showRewardCount", 0));
        Assert.Contains("mlp_red_rv_show", _tracker.Names);
    }

    [Fact]
    public void ACallerThatThrowsStillLeavesTheRewardCounted()
    {
        Kit();
        Net.RewardReady = true;
        PuzzleADManager.Instance.ShowRewardVideo("OpenRed", () => throw new InvalidOperationException("caller broke"));
        // The exception must not escape from here: it would fail the test, and the count and event
        // that follow the callback would be lost.
        Net.LastListener.onClose("p");
        Assert.Equal(1, GameController.Instance.showRewardCount);
        Assert.Contains("mlp_red_rv_show", _tracker.Names);
    }

    /// <summary>
    /// Entry i of expected is the milestone event sent by video i + 1, or an empty string when that
    /// video sends none: on the first day videos 1, 3 and 5 send one, a day later none does.
    /// </summary>
    [Theory]
    [InlineData(0, new[] { "new_user_ad_rv_show", "", "new_user_ad_rv_show_3", "", "new_user_ad_rv_show_5" })]
    [InlineData(1, new[] { "", "", "", "", "" })]
    public void NewUsersRewardMilestonesAreSentOnTheInstallationDayOnly(int daysLater, string[] expected)
    {
        Kit();
        Preferences.SetString("newUserCreateTime", new DateTime(2027, 3, 4).ToShortDateString());
        // One minute before midnight on the installation day still counts; adding one day lands on
        // the next calendar date.
        PuzzleADManager.Now.Value = () => new DateTime(2027, 3, 4, 23, 59, 0).AddDays(daysLater);
        Net.RewardReady = true;
        var sent = new List<string>();
        for (int i = 0; i < expected.Length; i++)
        {
            // The tracker keeps growing, so the events before this video are skipped. This relies
            // on Names having one entry per event, in the same order.
            int before = _tracker.Events.Count;
            PuzzleADManager.Instance.ShowRewardVideo("noRotateTime", null);
            Net.LastListener.onClose("p");
            sent.Add(_tracker.Names.Skip(before).FirstOrDefault(n => n.StartsWith("new_user_ad_rv_show")) ?? "");
        }
        Assert.Equal(expected, sent);
        Assert.Equal(expected.Length, _tracker.Names.Count(n => n == "mlp_red_rv_show"));
    }

    [Fact]
    public void EachNewUserMilestoneIsSentOnceAcrossTheInstallationDaysRestarts()
    {
        var store = new MemoryPreferenceStore();
        store.SetString("newUserCreateTime", new DateTime(2027, 3, 4).ToShortDateString());
        store.SetInt(PrivacyConsent.PreferenceKey, 1);
        // The running totals after the five runs are 1, 3, 4, 6 and 11, so milestones 1, 3, 5 and
        // 10 fall in runs one, two, four and five. Counting per run would send the first milestone
        // five times.
        foreach (int videos in new[] { 1, 2, 1, 2, 5 }) // five runs of one day, eleven videos
        {
            _kit?.Dispose();
            Kit(preferences: store);
            PuzzleADManager.Now.Value = () => new DateTime(2027, 3, 4, 18, 0, 0); // every run's world on the same day
            Net.RewardReady = true;
            for (int i = 0; i < videos; i++)
            {
                PuzzleADManager.Instance.ShowRewardVideo("noRotateTime", null);
                Net.LastListener.onClose("p");
            }
        }
        Assert.Equal(new[] { "new_user_ad_rv_show", "new_user_ad_rv_show_3", "new_user_ad_rv_show_5", "new_user_ad_rv_show_10" },
            _tracker.Names.Where(n => n.StartsWith("new_user_ad_rv_show")));
        Assert.Equal(11, store.TryGetInt("showRewardCount", out var stored) ? stored : -1);
    }

    /// <summary>Ends the game at once and replays it from the game-over pop-up's button.</summary>
    void ReplayFromGameover()
    {
        _kit.Ui.Popups.Layer.ShowGameoverPopup();
        _kit.Step(2);
        _kit.Tap(_kit.Ui.Popups.Replay);
    }

    int Interstitials => Net.CountOf("showInterstitial:GameRePlay");

    [Fact]
    public void ReplaysShowTheInterstitialOnceMoreThanCpLevelIntervalGamesWentBy()
    {
        Kit(document: Document(cpLevelInterval: 2));
        Net.InterstitialReady = true;
        _kit.StartFromHome();
        var shownAfter = new List<int>();
        for (int i = 0; i < 6; i++)
        {
            ReplayFromGameover();
            shownAfter.Add(Interstitials);
        }
        // With an interval of 2 the counter reads 1, 2, 3 over the first replays; 3 is more than
        // 2, so the third shows the ad and resets it. Replays four to six repeat this.
        Assert.Equal(new[] { 0, 0, 1, 1, 1, 2 }, shownAfter);
        Assert.True(GameController.Instance.IsPlaying);

        // Not ready: the count keeps growing and the next ready replay shows one.
        Net.InterstitialReady = false;
        ReplayFromGameover();
        ReplayFromGameover();
        ReplayFromGameover();
        Assert.Equal(3, PuzzleMatchManager.instance.currCPTime);
        Net.InterstitialReady = true;
        ReplayFromGameover();
        Assert.Equal(3, Interstitials);
        Assert.Equal(0, PuzzleMatchManager.instance.currCPTime);
    }

    [Fact]
    public void TheReplayThatBringsTheRatingPromptShowsItInsteadOfTheInterstitialAndKeepsTheCount()
    {
        // Interval 0 makes an interstitial due at the first replay already, and the play count of
        // 2 brings the prompt at the second, so the two compete there.
        Kit(document: Document(cpLevelInterval: 0, showCommentPlayTimes: 2));
        Net.InterstitialReady = true;
        var prompt = _kit.Ui.Top.Rating;
        _kit.StartFromHome();

        ReplayFromGameover();
        Assert.Equal(1, Interstitials);
        Assert.False(prompt.IsShown);

        ReplayFromGameover();
        Assert.Equal(1, Interstitials);
        // The first ad had reset the counter to 0; this replay raised it to 1 without an ad, so
        // the next replay is still due one.
        Assert.Equal(1, PuzzleMatchManager.instance.currCPTime);
        Assert.True(prompt.IsShown);
        Assert.Equal("方块消除", prompt.Dialog.Transform.Find("Panel/GameName").SceneObject.GetComponent<Text>().Content);

        // A tapped star rates and closes the dialog a moment later.
        _kit.Seconds(0.5f);
        _kit.Tap(_kit.Ui.Top.RatingStars[3]);
        Assert.Equal(4, prompt.Rating);
        Assert.Equal(4, prompt.Stars.Count(s => s.Color == prompt.StarOn));
        _kit.Seconds(1f);
        Assert.False(prompt.IsShown);

        ReplayFromGameover();
        Assert.Equal(2, Interstitials);
        Assert.Equal(1, prompt.TimesShown); // once per installation
    }

    [Fact]
    public void TheRatingPromptsCloseButtonClosesItWithoutARating()
    {
        Kit(document: Document(showCommentPlayTimes: 1));
        _kit.StartFromHome();
        ReplayFromGameover();
        var prompt = _kit.Ui.Top.Rating;
        Assert.True(prompt.IsShown);
        _kit.Seconds(0.5f);
        _kit.Tap(_kit.Ui.Top.RatingClose);
        Assert.False(prompt.IsShown);
        Assert.Equal(0, prompt.Rating);
    }

    [Fact]
    public void TheGameoverPopupShowsTheNativeAdOverItsRectangleAndHidesItAndPreloadsWhenItCloses()
    {
        Kit(document: Document(manualLoad: true));
        _kit.StartFromHome();
        _kit.Ui.Popups.Layer.ShowGameoverPopup();
        _kit.Step();
        // (The popup layer shows before it hides the popups, so the ad may come, go and come in that frame.)
        Assert.Equal("showNative:EndGame", LastNativeCall);
        // Kept now and compared after the opening animation, which shows that the ad was placed at
        // the popup's final rectangle and not at its animated one.
        var (x, y, w, h) = Net.LastNative;
        _kit.Seconds(0.4f); // the pop-up's opening animation is over: the rectangle is where the ad was put
        var b = _kit.Ui.Popups.Gameover.adRect.ScreenBounds();
        Assert.Equal((b.X, b.Y, b.Width, b.Height), (x, y, w, h)); // pixels from the top-left corner
        Assert.True(AdManager.Instance.isShowingNative);

        int preloads = Net.CountOf("preloadReward");
        _kit.Tap(_kit.Ui.Popups.Replay);
        Assert.Equal("hideNative", LastNativeCall);
        Assert.False(AdManager.Instance.isShowingNative);
        Assert.Equal(preloads + 1, Net.CountOf("preloadReward"));
    }

    /// <summary>
    /// Matches both showNative and hideNative, so the last one tells whether the ad was left shown
    /// or hidden.
    /// </summary>
    string LastNativeCall => Net.Calls.Last(c => c.Contains("Native"));

    [Fact]
    public void NoNativeAdWhileARedPacketIsOnScreen()
    {
        Kit();
        _kit.StartFromHome();
        // The active mask is what marks a red packet as on screen. It is switched directly because
        // the configuration has red packets turned off.
        _kit.Ui.RedPackets.Manager.mask.SetActive(true);
        _kit.Ui.Popups.Layer.ShowGameoverPopup();
        _kit.Step();
        Assert.Equal(0, Net.CountOf("showNative:EndGame"));
    }

    [Fact]
    public void TheGamePageAsksForTheBannerWhenItFirstShows()
    {
        Kit();
        int atStart = Net.CountOf("showBanner"); // the configuration's own start-up asks once
        _kit.StartFromHome();
        Assert.Equal(atStart + 1, Net.CountOf("showBanner"));
        // Back to the home page and into the game page a second time, which must not ask again.
        _kit.Ui.Popups.Layer.ButtonMenuClick();
        _kit.Tap(_kit.Ui.Home.Play);
        Assert.Equal(atStart + 1, Net.CountOf("showBanner"));
    }
}
