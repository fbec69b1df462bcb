using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Game.Tests.ad;
using BlockPuzzle.Game.Tests.ui;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>The extra-rotations button, the extra-rotations page and the progress ring on the whole scene.</summary>
[Collection("World")]
public sealed class RotationAllowanceTests : IDisposable
{
    ScreensKit _kit;

    const string Scripted = "{\"adID\":\"scripted\",\"appID\":\"net\",\"enableReward\":true}";

    // The desktop mediation network, quick and sure: a 2-second video, available a moment after each show.
    const string Mediation = "{\"adID\":\"ironSource\",\"appKey\":\"k\",\"enableReward\":true,\"extraInfo\":" +
        "\"{\\\"adNetwork\\\":{\\\"rewardFillRate\\\":1,\\\"rewardLoadMinSeconds\\\":0.1,\\\"rewardLoadMaxSeconds\\\":0.1," +
        "\\\"rewardShowFailRate\\\":0,\\\"videoSeconds\\\":2,\\\"endCardSeconds\\\":0.5}}\"}";

    static string Document(string network) =>
        "{\"configs\":[{\"userLabel\":\"T\",\"labelRatio\":100,\"OpenMLP\":true,\"adLoadInterval\":0,\"adConfigs\":[" +
        network + "],\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}]}";

    GameController Gc => GameController.Instance;
    AddRotatePage Page => _kit.Ui.AddRotate.Page;

    void Start(string network)
    {
        ScriptedAdAdapter.Instances.Clear();
        _kit = new ScreensKit(ads: true, gameConfigDocument: Document(network));
        _kit.StartFromHome();
        _kit.Seconds(1f);
    }

    public void Dispose()
    {
        _kit?.Dispose();
        ScriptedAdAdapter.Instances.Clear();
    }

    [Fact]
    public void OutOfRotationsThePillAndTheRotateButtonOfferThreeForAVideoAndOnlyWatchAsksForNoRotateTime()
    {
        Start(Scripted);
        var net = ScriptedAdAdapter.Instances.Single();
        var game = _kit.Ui.Game;
        // A piece whose turn is paid lies under the buttons: a tap on it would turn it for free.
        var middle = GameScene.Board.Slots[1].GetChild(0).SceneObject.GetComponent<Block>();
        middle.IsRotate = true;
        float angle = middle.ContainerAngle;
        Gc.NumRotate = 0;
        var pill = game.GetMoreRotate;
        Assert.True(pill.SceneObject.ActiveInHierarchy);
        Assert.Equal("+3", pill.SceneObject.GetComponentInChildren<Text>().Content); // what the video gives
        _kit.Seconds(0.6f); // its "Start" pop is over

        // Either button only offers: nothing is asked of the network until the player chooses to watch.
        _kit.Tap(game.RotateButton);
        Assert.True(game.RotationsOffer.ActiveInHierarchy);
        _kit.Tap(game.OfferNotNow);
        Assert.False(game.RotationsOffer.ActiveInHierarchy);
        _kit.Tap(pill);
        Assert.True(game.RotationsOffer.ActiveInHierarchy);
        Assert.Equal(0, net.CountOf("showReward:noRotateTime"));

        _kit.Tap(game.OfferWatch);
        Assert.False(game.RotationsOffer.ActiveInHierarchy);
        Assert.Equal(0, net.CountOf("showReward:noRotateTime"));
        Assert.Equal("视频还没准备好，请稍后再试", TipsManager.instance._tips.Content);
        Assert.Equal(0, Gc.NumRotate);

        _kit.Seconds(2f);
        net.RewardReady = true;
        _kit.Tap(game.RotateButton);
        _kit.Tap(game.OfferWatch);
        Assert.Equal(1, net.CountOf("showReward:noRotateTime"));
        Assert.Equal(0, Gc.NumRotate);
        Assert.Equal(angle, middle.ContainerAngle); // the presses were the buttons', not the board's

        net.LastListener.onClose("p");
        Assert.Equal(3, Gc.NumRotate);
        Assert.False(pill.SceneObject.ActiveInHierarchy);

        // With rotations left the big button offers nothing: it points at the pieces.
        Gc.HideTabTheBlockToRotate();
        _kit.Tap(game.RotateButton);
        Assert.False(game.RotationsOffer.ActiveInHierarchy);
        Assert.True(Gc._tapTheBlockToRotate.ActiveSelf);
        Assert.Equal(1, net.CountOf("showReward:noRotateTime"));
    }

    // The page opens when the only piece that fits must be turned and exactly no rotation is left: one left is a
    // turn the player can pay for, and a count below zero is not "none left" either.
    [Theory]
    [InlineData(1, false)]
    [InlineData(0, true)]
    [InlineData(-1, false)]
    public void AGameOverCheckWithOnlyATurnLeftOpensThePageAtExactlyNoRotations(int rotations, bool opens)
    {
        Start(Scripted);
        var board = new BoardSetup(GameScene.Board);
        // Only vertical room: every cell full but column 9, rows 0 and 1; the offer is one lying two-cell piece.
        board.OccupyAllBut((r, c) => c == 9 && r < 2);
        var blocks = board.Offer("Two", null, null);
        Gc.NumRotate = rotations;

        Assert.False(Gc.CheckGamever());
        Assert.Equal(2, Gc.CheckAbleBlock(blocks[0], 2));
        Assert.Equal(opens, Page.SceneObject.ActiveSelf);
        _kit.Seconds(0.5f);
        Assert.True(Gc.IsPlaying); // the page, open or not, ends nothing by itself yet
    }

    [Fact]
    public void ThePageCountsDownFiveToOneWithItsRingEmptyingEachSecondThenEndsTheGame()
    {
        Start(Scripted);
        Page.Show();
        Assert.Equal(("5", 1f), (Page.timeText.Content, Page.timeBg.FillAmount));
        var seen = new List<(string, float)>();
        for (int i = 0; i < 5; i++)
        {
            _kit.Seconds(i == 0 ? 0.5f : 1f);
            seen.Add((Page.timeText.Content, MathF.Round(Page.timeBg.FillAmount, 1)));
        }
        Assert.Equal(new[] { ("5", 0.5f), ("4", 0.5f), ("3", 0.5f), ("2", 0.5f), ("1", 0.5f) }, seen);
        Assert.True(Gc.IsPlaying);
        _kit.Seconds(0.6f);
        Assert.False(Gc.IsPlaying);
        Assert.False(Page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ClosingThePageEndsTheGameAtOnce()
    {
        Start(Scripted);
        Page.Show();
        _kit.Seconds(0.5f);
        _kit.Tap(_kit.Ui.AddRotate.GiveUp);
        Assert.False(Gc.IsPlaying);
        Assert.False(Page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AVideoWatchedFromThePageGivesThreeRotationsAndTheCountdownWaitsWhileItPlays()
    {
        Start(Mediation);
        Gc.NumRotate = 0;
        Page.Show();
        _kit.Seconds(1f);
        _kit.Tap(_kit.Ui.AddRotate.Video);
        _kit.Step(2);
        var video = MediationSdk.Instance.Showing;
        Assert.NotNull(video);
        float left = Page.adTimeTimer;
        _kit.Seconds(5f); // longer than the page's five seconds: the video runs, the page waits
        Assert.Equal(left, Page.adTimeTimer);
        Assert.True(Gc.IsPlaying);
        Assert.True(video.Ended || video.IsDestroyed);
        Assert.Equal(3, Gc.NumRotate);
        Assert.False(Page.SceneObject.ActiveSelf);
    }

    [Fact]
    public void AVideoClosedEarlyGivesNothingAndThePageRunsOutAfterwards()
    {
        Start(Mediation);
        Gc.NumRotate = 0;
        Page.Show();
        _kit.Seconds(1f);
        _kit.Tap(_kit.Ui.AddRotate.Video);
        _kit.Seconds(0.5f);
        var video = MediationSdk.Instance.Showing;
        Assert.NotNull(video);
        _kit.Tap(video.CloseButton);
        Assert.Null(MediationSdk.Instance.Showing);
        Assert.True(Page.SceneObject.ActiveSelf);
        _kit.Seconds(4.2f);
        Assert.False(Gc.IsPlaying);
        Assert.Equal(0, Gc.NumRotate);
    }

    [Fact]
    public void TheProgressRingFillsAtFourUnitsASecondAndAFullRingIsOneMoreRotation()
    {
        Start(Scripted);
        var ring = ButtonRotateProgress.Instance;
        Assert.Same(_kit.Ui.Game.RotateProgress, ring);
        Assert.Equal(10f, ring.MaxValue);
        Assert.Equal(0f, ring.ImgProgress.FillAmount);

        ring.ChangeValue(4);
        _kit.Seconds(0.5f);
        Assert.Equal(0.2f, ring.ImgProgress.FillAmount, 1);
        _kit.Seconds(0.6f);
        Assert.Equal(0.4f, ring.ImgProgress.FillAmount, 2);
        Assert.Equal(3, Gc.NumRotate);

        ring.ChangeValue(7); // 11 in all: the ring fills from 4 to 10 in 1.5 s
        _kit.Seconds(1.4f);
        Assert.Equal(3, Gc.NumRotate);
        _kit.Seconds(0.15f);
        Assert.Equal(4, Gc.NumRotate);
        Assert.Equal(0f, ring.ImgProgress.FillAmount);
        Assert.Equal(1f, ring.CurValue, 3);
        Assert.True(ring._txtNumberRotate.LocalScale.X > 1.01f); // the counter pulses
        _kit.Seconds(1f);
        Assert.Equal(1f, ring._txtNumberRotate.LocalScale.X, 2);
        Assert.Equal(0f, ring.ImgProgress.FillAmount);
    }
}
