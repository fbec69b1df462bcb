/*
 * Checks the parts of the interface that answer the player outside the board itself: the toast,
 * the canvas scaling, the red packet entry and its mask, and the policy link. xUnit makes a new
 * instance per test, so a fresh ScreensKit world stands before each test runs and is disposed
 * after it. The singletons the tests read, such as TipsManager.instance, belong to that world.
 */
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Tests.ui;

[Collection("World")]
public class FeedbackTests : IDisposable
{
    readonly ScreensKit _kit = new();
    public void Dispose() => _kit.Dispose();

    [Theory]
    [InlineData(40, 22, 100)]  // 880 fits the 900 box
    [InlineData(45, 20, 100)]  // exactly 900
    [InlineData(45, 21, 200)]  // 945: a second line
    [InlineData(46, 60, 200)]  // much longer: still one step, the counter drops below zero at once
    public void TheToastBoxIsOneOrTwoLinesHigh(int fontSize, int length, float height)
    {
        var tips = TipsManager.instance;
        // The font size must be set before ShowTips, which sizes the box from it: a full-width
        // character counts as wide as the font size, so 45 × 21 = 945 exceeds 900 and gives the
        // second line.
        tips._tips.FontSize = fontSize;
        tips.ShowTips(new string('字', length));
        Assert.Equal(new System.Numerics.Vector2(900, height), tips._tipsFather.Rect.Size);
    }

    [Fact]
    public void ASecondToastWhileOneIsShownIsDroppedAndTheNextOneAfterwardsShows()
    {
        var tips = TipsManager.instance;
        tips.ShowTips("first");
        _kit.Seconds(0.1f);
        tips.ShowTips("second");
        Assert.Equal("first", tips._tips.Content);

        // About 0.4 seconds after the first toast was requested the box stands at 0.8 opacity and
        // the text at 1; the refused second request has not disturbed them.
        _kit.Seconds(0.3f);
        Assert.Equal(0.8f, tips._tipsFather.Color.A, 2);
        Assert.Equal(1f, tips._tips.Color.A, 2);
        _kit.Seconds(1.0f);
        Assert.False(tips._tipsFather.SceneObject.ActiveSelf);
        Assert.False(tips._tipIsPlaying);
        Assert.Equal(0f, tips._tips.Color.A);

        tips.ShowTips("third");
        Assert.Equal("third", tips._tips.Content);
        Assert.True(tips._tipsFather.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ASecondToastManagerRemovesItself()
    {
        var first = TipsManager.instance;
        // The duplicate is destroyed while it is being added, so no frame has to pass, and the
        // instance keeps pointing to the first.
        var extra = new SceneObject("more tips").AddComponent<TipsManager>();
        Assert.True(extra.IsDestroyed);
        Assert.Same(first, TipsManager.instance);
    }

    /// <summary>
    /// The figure compared is height divided by width: 1350 / 1080 = 1.25 is below 1.35 and matches
    /// the height, 1920 / 1080 = 1.78 matches the width.
    /// </summary>
    [Theory]
    [InlineData(1080, 1920, 0f)]
    [InlineData(1080, 1350, 1f)]
    [InlineData(1000, 1350, 0f)] // 1.35 exactly matches the width
    [InlineData(1920, 1080, 1f)]
    public void TheCanvasMatchesHeightOnlyOnScreensWiderThanOneToOnePointThreeFive(int w, int h, float match)
    {
        _kit.World.Screen.Width = w;
        _kit.World.Screen.Height = h;
        var canvas = new SceneObject("fitted").AddComponent<Canvas>();
        canvas.SceneObject.AddComponent<CanvasFix>();
        Assert.Equal(match, canvas.MatchWidthOrHeight);
    }

    [Fact]
    public void TheTopLayerDrawsAboveEverything()
    {
        var layer = TipsManager.instance.GetComponent<Canvas>();
        Assert.Equal(30000, layer.SortingOrder);
        Assert.Same(layer, _kit.World.Interface.CanvasesInDrawOrder().Last());
    }

    [Fact]
    public void BeforeItsInitialisationTheRedPacketControllerChecksNothingAndItsMaskRaisesTheActions()
    {
        var red = RedEnvelopeManager.Instance;
        Assert.False(red.isInit);
        bool oneShot = false;
        red.CheckRedPacket(() => oneShot = true, null);
        Assert.Null(red.checkRedPacketOpenAction); // the feature is off: the request is not even kept

        var calls = new List<string>();
        red.AddRedPacketOpenAction(() => calls.Add("open"));
        red.AddRedPacketCloseAction(() => calls.Add("close"));
        Assert.False(red.isShowingRedEnvelope());
        red.ChangeMaskState(true);
        // A repeated state raises nothing, so the list below holds one open and not two.
        red.ChangeMaskState(true);
        Assert.True(red.isShowingRedEnvelope());
        red.ChangeMaskState(false);
        Assert.Equal(new[] { "open", "close" }, calls);
        Assert.False(oneShot);
    }

    [Fact]
    public void TheRedPacketEntryFollowsTheGamePage()
    {
        var entry = _kit.Ui.RedPackets.Manager.RedEnvelope;
        Assert.False(entry.ActiveSelf);
        _kit.StartFromHome();
        Assert.True(entry.ActiveSelf);
        Assert.True(RedEnvelopeManager.isShow);
        UiManager.Instance.GamePage.Hide();
        Assert.False(entry.ActiveSelf);
    }

    [Fact]
    public void ThePolicyLinkShowsThePolicyPageAndHandsItsAddressToTheBrowserAndOnlyWebAddressesAreOpened()
    {
        var opened = new List<string>();
        // Replaces the browser launch with a recorder, so the test can read the address and no
        // browser opens on the machine.
        HomePage.OpenUrl.Value = opened.Add;
        _kit.Tap(_kit.Ui.Home.Policy);
        Assert.True(_kit.Ui.Privacy.Page.IsOpen);
        // The kit's interface is Chinese: the servers' page in Chinese, at the address the servers run on.
        Assert.Equal(new[] { EmbeddedServers.Follow(PrivacyPolicy.Url) + "?lang=cn" }, opened);
        Assert.True(PrivacyPolicy.IsWebAddress(opened[0]));

        Assert.False(PrivacyPolicy.IsWebAddress("file:///etc/passwd"));
        Assert.False(PrivacyPolicy.IsWebAddress("--help"));
        Assert.False(PrivacyPolicy.IsWebAddress("javascript:alert(1)"));
        Assert.False(PrivacyPolicy.IsWebAddress(""));
    }
}
