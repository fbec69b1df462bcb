using BlockPuzzle.Engine;
using BlockPuzzle.Game.Tests.ui;
using VukoGames.ad;
using VukoGames.ad.Desktop;

namespace BlockPuzzle.Game.Tests.ad;

/// <summary>The desktop network's ads as the player sees them: readable words, and what a click or an early close means.</summary>
[Collection("World")]
public sealed class AdViewTests : IDisposable
{
    ScreensKit _kit;
    public void Dispose() => _kit?.Dispose();

    // The desktop network with sure, quick videos of three seconds.
    const string Mediation = "{\"adID\":\"ironSource\",\"appKey\":\"k\",\"enableReward\":true,\"extraInfo\":" +
        "\"{\\\"adNetwork\\\":{\\\"rewardFillRate\\\":1,\\\"rewardLoadMinSeconds\\\":0.1,\\\"rewardLoadMaxSeconds\\\":0.1," +
        "\\\"rewardShowFailRate\\\":0,\\\"videoSeconds\\\":3,\\\"endCardSeconds\\\":0.5}}\"}";

    const string Document = "{\"configs\":[{\"userLabel\":\"T\",\"labelRatio\":100,\"adLoadInterval\":0,\"adConfigs\":[" + Mediation +
        "],\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}]}";

    public static TheoryData<int> Creatives()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < AdCreatives.All.Length; i++) data.Add(i);
        return data;
    }

    // Large type (the ads' names and lines are 40 units and up) reads from a contrast of 3:1.
    [Theory]
    [MemberData(nameof(Creatives))]
    public void EveryCreativesWordsReadOnWhatLiesBehindThem(int index)
    {
        var c = AdCreatives.All[index];
        foreach (float at in new[] { 0.35f, 0.53f, 0.58f, 0.59f, 0.65f, 0.72f, 0.74f })
            Assert.True(AdCreatives.Contrast(AdCreatives.TextOn(c, at), Color.Lerp(c.Top, c.Bottom, at)) >= 3f, $"{c.Name} at {at}");
        Assert.True(AdCreatives.Contrast(AdCreatives.InkOn(c.Bottom), c.Bottom) >= 3f, c.Name + "'s call to action on its colour");
        Assert.True(AdCreatives.Contrast(AdCreatives.AccentOnWhite(c), Color.White) >= 4.5f, c.Name + "'s call to action on white");
    }

    [Theory]
    [InlineData("zh", "没有看完", "应用商店")]
    [InlineData("en", "no reward", "app store")]
    public void AClickSaysWhatTheAdWouldHaveOpenedAndAVideoClosedEarlySaysItGaveNoReward(string lang, string noReward, string store)
    {
        _kit = new ScreensKit(lang, ads: true, gameConfigDocument: Document);
        _kit.StartFromHome();
        _kit.Seconds(1f);
        int rewarded = 0;
        PuzzleADManager.Instance.ShowRewardVideo("noRotateTime", () => rewarded++);
        _kit.Step(2);
        var video = MediationSdk.Instance.Showing;
        Assert.NotNull(video);

        var cta = video.SceneObject.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "CallToAction");
        _kit.Tap(cta);
        Assert.NotNull(AdNotice.Current);
        var said = AdNotice.Current.SceneObject.GetComponentInChildren<Text>().Content;
        Assert.Contains(store, said);
        // The product is named in the interface language, on the ad and in what the click says.
        var name = lang == "zh" ? video.Creative.NameZh : video.Creative.Name;
        Assert.Contains(name, said);
        Assert.Contains(name, video.SceneObject.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Title").Content);
        Assert.Same(video, MediationSdk.Instance.Showing); // the ad stays

        _kit.Seconds(1f);
        _kit.Tap(video.CloseButton);
        _kit.Step(2);
        Assert.Null(MediationSdk.Instance.Showing);
        Assert.Equal(0, rewarded);
        Assert.Contains(noReward, AdNotice.Current.SceneObject.GetComponentInChildren<Text>().Content);
        _kit.Seconds(3f);
        Assert.Null(AdNotice.Current); // it goes by itself

        // Watched to its end, a video says nothing of the kind.
        _kit.Seconds(0.5f);
        PuzzleADManager.Instance.ShowRewardVideo("noRotateTime", () => rewarded++);
        _kit.Step(2);
        _kit.Seconds(3.2f);
        Assert.True(MediationSdk.Instance.Showing.Ended);
        _kit.Tap(MediationSdk.Instance.Showing.CloseButton);
        _kit.Step(2);
        Assert.Equal(1, rewarded);
        Assert.Null(AdNotice.Current);
    }
}
