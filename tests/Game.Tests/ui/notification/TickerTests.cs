/*
 * Checks the ticker that shows a list of names line by line: the texts it builds, how long lines
 * and gaps last, the shuffled order, and pushing, stopping and restarting. Ticker builds one on a
 * canvas and page, by default without auto start, so a test calls StartShowTips itself. Run then
 * steps the kit's world and hands each step to a Watch, which turns the bar's visibility and text
 * into lines and gaps with their times.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.ui.notification;

[Collection("World")]
public class TickerTests
{
    // What the ticker shows over time: each line with the time it appeared and how long the bar stayed up.
    sealed class Watch
    {
        /// <summary>
        /// Hidden stays -1 while the line is on screen.
        /// </summary>
        public readonly List<(string Text, double Shown, double Hidden)> Lines = new();
        public readonly List<double> Gaps = new();
        bool _wasActive;
        /// <summary>
        /// Negative until the bar has been hidden once, so the time before the first line is not
        /// counted as a gap.
        /// </summary>
        double _hiddenAt = -1;

        /// <summary>
        /// Works by comparing with the previous sample, so it needs one call per step in time
        /// order, and its times are only as fine as the step.
        /// </summary>
        public void Sample(PaoMaDengManager t, double time)
        {
            bool active = t.obj.ActiveInHierarchy;
            // A line begins when the bar appears, or when the text changes under a bar that stays
            // up.
            if (active && (!_wasActive || (Lines.Count > 0 && Lines[^1].Text != t.tips.Content && Lines[^1].Hidden < 0)))
            {
                if (_hiddenAt >= 0) Gaps.Add(time - _hiddenAt);
                Lines.Add((t.tips.Content, time, -1));
            }
            if (!active && _wasActive)
            {
                Lines[^1] = (Lines[^1].Text, Lines[^1].Shown, time);
                _hiddenAt = time;
            }
            _wasActive = active;
        }
    }

    /// <summary>
    /// Null names keep the packaged list; a null autoStart leaves the choice to Build, which then
    /// goes by language.
    /// </summary>
    static PaoMaDengManager Ticker(NotificationKit kit, string names, bool? autoStart = false)
    {
        var canvas = new SceneObject("Canvas");
        canvas.AddComponent<Canvas>();
        var page = new SceneObject("HomePage", canvas);
        page.AddComponent<Rect>().Stretch();
        var ticker = PaoMaDengView.Build(page, autoStart: autoStart);
        if (names != null) ticker.nameAsset = names;
        return ticker;
    }

    static Watch Run(NotificationKit kit, PaoMaDengManager t, float seconds, float dt = 0.02f)
    {
        var w = new Watch();
        // Sampled before the first step, so a line already on screen is recorded as Lines[0].
        w.Sample(t, kit.World.Clock.Time);
        for (float s = 0; s < seconds; s += dt)
        {
            kit.World.Step(dt);
            w.Sample(t, kit.World.Clock.Time);
        }
        return w;
    }

    [Fact]
    public void ANameListWithATrailingCommaGivesDecoratedTextsAndOneEmptyOne()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, null);
        // The last part of the split list is left undecorated. With a trailing comma that part is
        // empty; without one, as below, the last real name stays bare.
        Assert.Equal(new[] { "用户阿明提现100元成功", "用户小红提现100元成功", "" }, t.BuildTexts("阿明,小红,"));
        t.cashLimit = 200;
        Assert.Equal(new[] { "用户阿明提现200元成功", "小红" }, t.BuildTexts("阿明,小红"));
    }

    [Fact]
    public void ThePackagedListGoesByOnceEachLineHeldFourSecondsWithShortGaps()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, null);
        var names = BlockPuzzle.Engine.Resources.LoadText("name").Split(',').Where(n => n.Length > 0).ToList();
        Assert.True(names.Count >= 10);
        Assert.False(t.obj.ActiveSelf); // hidden until started

        t.StartShowTips();
        Assert.True(t.isShowPaMaDeng);
        // A line takes at most 4 s plus a gap of 2.2 s, so 6.5 s per name is enough for the whole
        // list.
        var w = Run(kit, t, names.Count * 6.5f);

        // Both sides are sorted because the ticker shuffles; only the set of lines and their
        // number count here.
        Assert.Equal(names.Select(n => "用户" + n + "提现100元成功").OrderBy(s => s, StringComparer.Ordinal),
            w.Lines.Select(l => l.Text).OrderBy(s => s, StringComparer.Ordinal));
        Assert.All(w.Lines, l => Assert.InRange(l.Hidden - l.Shown, 3.98, 4.06));
        // Gaps lie between lines, so there is one fewer than there are names.
        Assert.Equal(names.Count - 1, w.Gaps.Count);
        Assert.All(w.Gaps, g => Assert.InRange(g, 0.5 - 0.03, 2.2 + 0.03));
        Assert.True(w.Gaps.Max() - w.Gaps.Min() > 0.2, "the gaps are drawn at random");
        Assert.False(t.isShowPaMaDeng);
        Assert.False(t.obj.ActiveSelf);
    }

    [Fact]
    public void TheOrderIsShuffledFromTheWorldsSeed()
    {
        // Each call has a world of its own, so the seed is the only difference. Six lines take at
        // most 6 x 6.2 = 37.2 s, within the 40 s run.
        List<string> OrderWith(int seed)
        {
            using var kit = new NotificationKit(seed: seed);
            var t = Ticker(kit, "a,b,c,d,e,f,");
            t.StartShowTips();
            return Run(kit, t, 40).Lines.Select(l => l.Text).ToList();
        }
        Assert.Equal(OrderWith(5), OrderWith(5));
        Assert.NotEqual(OrderWith(5), OrderWith(6));
    }

    [Fact]
    public void EachLineRisesIntoPlaceAndFadesIn()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, "a,");
        var rest = t.tips.Transform.LocalPosition;
        var colour = t.tips.Color;
        t.StartShowTips();
        Assert.Equal(rest.Y - 50, t.tips.Transform.LocalPosition.Y, 3);
        Assert.Equal(0.2f, t.tips.Color.A, 3);
        kit.Step(0.3f, 0.02f);
        Assert.Equal(rest, t.tips.Transform.LocalPosition);
        Assert.Equal(colour, t.tips.Color);
    }

    [Fact]
    public void APushedLineIsShownBeforeTheQueuedOnes()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, "a,b,c,");
        t.StartShowTips();
        kit.Step(1f);
        t.ShowTips("快讯");
        var w = Run(kit, t, 30);
        // Lines[0] is the line on screen when it was pushed.
        Assert.Equal("快讯", w.Lines[1].Text);
        Assert.Equal(4, w.Lines.Count);
    }

    [Fact]
    public void StoppingEndsAfterTheCurrentLineAndTheBarStaysHidden()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, "a,b,c,d,");
        t.StartShowTips();
        // The shortest gap is 0.5 s, so the second line cannot appear before 4.5 s.
        kit.Step(4.1f); // first line done, now in the gap
        t.StopShowTips();
        var w = Run(kit, t, 20);
        Assert.Empty(w.Lines);
        Assert.False(t.obj.ActiveSelf);
        Assert.False(t.IsRunning);
    }

    [Fact]
    public void StartingTwiceKeepsOnePaceAndNoDuplicates()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, "a,b,c,");
        t.StartShowTips();
        t.StartShowTips();
        // One shown, two waiting; the second start only queues the shown line again.
        Assert.Equal(3, t.tipsStack.Count);
        Assert.Equal(3, t.tipsStack.Distinct().Count());
        var w = Run(kit, t, 25);
        // The shown line plus the three waiting ones. A second loop running beside the first would
        // also upset the hold times checked below.
        Assert.Equal(4, w.Lines.Count);
        Assert.All(w.Lines, l => Assert.InRange(l.Hidden - l.Shown, 3.98, 4.06));
    }

    [Fact]
    public void OnTheHomePageItRunsWhileShownAndStartsAgainAfterAPass()
    {
        using var kit = new NotificationKit();
        var t = Ticker(kit, "a,b,", autoStart: true);
        var page = t.SceneObject.Parent;
        kit.Step(0.1f);
        Assert.True(t.IsRunning);

        // Hiding the page stops the ticker, and showing it starts it again without a call from the
        // test.
        page.SetActive(false);
        Assert.False(t.isShowPaMaDeng);
        page.SetActive(true);
        Assert.True(t.IsRunning);

        // Two lines take under 10.2 s; the next pass starts 8 s after the first ends.
        var w = Run(kit, t, 10.3f + 8.5f);
        Assert.True(w.Lines.Count >= 3, $"lines: {w.Lines.Count}");
        Assert.True(t.IsRunning);
    }

    [Theory]
    [InlineData("zh", true)]
    [InlineData("en", false)]
    public void ByDefaultTheTickerRunsOnlyForChinese(string lang, bool runs)
    {
        using var kit = new NotificationKit(lang);
        var t = Ticker(kit, null, autoStart: null);
        kit.Step(0.1f);
        Assert.Equal(runs, t.IsRunning);
    }

    [Fact]
    public void ANewTickerReplacesTheEarlierOne()
    {
        using var kit = new NotificationKit();
        var first = Ticker(kit, null);
        var second = Ticker(kit, null);
        Assert.Same(second, PaoMaDengManager.Instance);
        Assert.True(first.SceneObject.IsDestroyed);
    }
}
