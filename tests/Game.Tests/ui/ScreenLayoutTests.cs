/*
 * Measures the built scene to make sure that things on the screens stay apart, fit their boxes and
 * are large enough to read. Each test starts a kit in one language, brings up a state, turns
 * components into screen rectangles with Bounds, Ink or ScreenOf, and compares those with Apart,
 * Inside or plain distances. Coordinates are those of a 1080 by 1920 screen with Y growing
 * downwards, so a lower edge is Y plus Height. Layout and animations need frames to run, so a test
 * steps the kit before it measures. The last test reads the draw list instead, since it is about
 * painting order.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.ui;

/// <summary>
/// What must not lie over what on the screens, measured on the real scene in both languages: the new-best effect,
/// the native ad card and the game-over buttons; the toast and the controls; the extra-rotations page's buttons;
/// the banner and the home title; the rating prompt's lines and its thanks.
/// </summary>
[Collection("World")]
public sealed class ScreenLayoutTests : IDisposable
{
    /// <summary>
    /// Built inside each test because the language and the ad setup differ by case. It stays null
    /// if the kit's constructor throws, which is why Dispose uses the null-conditional call.
    /// </summary>
    ScreensKit _kit;
    public void Dispose() => _kit?.Dispose();

    // The debug network, which draws its native ad card into the rectangle it is given.
    const string WithNativeAds = "{\"configs\":[{\"userLabel\":\"T\",\"labelRatio\":100,\"adLoadInterval\":0,\"adConfigs\":[" +
        "{\"adID\":\"debug\",\"appID\":\"d\",\"enableNative\":true}],\"redPacketConfig\":{\"isOpenRedEnvelope\":false}}]}";

    /// <summary>A finger's width on the design's 1080-unit-wide screen (about 9 mm on a phone).</summary>
    const int Finger = 150;

    /// <summary>
    /// Works for a component that has a Rect on its own scene object. A text that sits in a wider
    /// row is measured through its parent's Rect instead.
    /// </summary>
    static RectI Bounds(Component c) => c.GetComponent<Rect>().ScreenBounds();

    /// <summary>
    /// The comparisons are strict, so rectangles that merely touch count as apart: one spanning X 0
    /// to 100 does not overlap one starting at X 100.
    /// </summary>
    static bool Overlap(RectI a, RectI b) => a.X < b.X + b.Width && b.X < a.X + a.Width && a.Y < b.Y + b.Height && b.Y < a.Y + a.Height;

    static RectI Union(IEnumerable<RectI> rects)
    {
        // The limits start inverted so that the first rectangle replaces them; an empty sequence
        // would leave them so and give a meaningless result. For (10, 10, 20, 20) and (50, 0, 10,
        // 5) the edges become 10, 0, 60 and 30, and the result is (10, 0, 50, 30).
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        foreach (var r in rects) { x0 = Math.Min(x0, r.X); y0 = Math.Min(y0, r.Y); x1 = Math.Max(x1, r.X + r.Width); y1 = Math.Max(y1, r.Y + r.Height); }
        return new RectI(x0, y0, x1 - x0, y1 - y0);
    }

    static void Apart(RectI a, RectI b, string what) => Assert.False(Overlap(a, b), $"{what}: {a} and {b} overlap");

    // The screen rectangle of a world-space box (an offer slot's collider).
    RectI ScreenOf(Vector3 centre, Vector2 size)
    {
        // Two opposite corners are projected and then sorted with Min and Max, because a corner
        // that is lower in the world need not have the smaller screen coordinate.
        var a = _kit.World.Camera.WorldToScreen(centre - new Vector3(size / 2, 0));
        var b = _kit.World.Camera.WorldToScreen(centre + new Vector3(size / 2, 0));
        var min = Vector2.Min(a, b);
        var max = Vector2.Max(a, b);
        return new RectI((int)min.X, (int)min.Y, (int)(max.X - min.X), (int)(max.Y - min.Y));
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void TheNewBestEffectTheNativeAdAndTheGameOverButtonsEachKeepTheirOwnPlace(string lang)
    {
        _kit = new ScreensKit(lang, ads: true, gameConfigDocument: WithNativeAds);
        Preferences.SetInt("best_score", 100);
        _kit.StartFromHome();
        _kit.Seconds(1f);
        GameController.Score = 150;
        var layer = _kit.Ui.Popups.Layer;
        var over = _kit.Ui.Popups.Gameover;
        layer.ShowGameoverPopup();

        var card = _kit.World.FindComponents<Canvas>().Single(c => c.SceneObject.Name == "NativeAd").SceneObject.Transform.Find("Card").SceneObject.GetComponent<Rect>();
        var effect = layer.breakRewordEffect;
        // The glow and the words are children that may reach beyond the effect's own rectangle, so
        // all three are measured as one area.
        var parts = new[] { "Glow", "Text" }.Select(n => effect.Transform.Find(n).SceneObject.GetComponent<Rect>()).Append(effect.GetComponent<Rect>()).ToList();
        RectI full = default;
        bool seen = false;
        for (int f = 0; f < 90; f++)
        {
            _kit.Step();
            // The effect comes on a frame after the popup and goes off again before the loop ends,
            // so frames without it are skipped; seen proves that the loop did not skip them all.
            if (!effect.ActiveInHierarchy) continue;
            seen = true;
            var now = Union(parts.Select(p => p.ScreenBounds()));
            Apart(now, card.ScreenBounds(), $"frame {f}: the effect and the ad card");
            // Keeps the area from a frame at full scale. The checks against the buttons, the score
            // and the title use this one, while the ad card is checked in every frame that shows
            // the effect.
            if (effect.Transform.LocalScale.X > 0.999f) full = now;
        }
        Assert.True(seen);
        // A default RectI has width 0, so this fails if full scale was never reached; the checks
        // below would otherwise compare against nothing.
        Assert.True(full.Width > 0, "the effect reached its full size");

        var replay = Bounds(_kit.Ui.Popups.Replay);
        var home = Bounds(_kit.Ui.Popups.GameoverHome);
        var ad = card.ScreenBounds();
        var panel = Bounds(over);
        Apart(full, replay, "the effect and play again");
        Apart(full, home, "the effect and home");
        Apart(full, Bounds(over.TxtScore), "the effect and the score");
        Apart(full, Bounds(over.TitleRect()), "the effect and the title");
        Apart(ad, Bounds(over.TxtBestScore.Transform.Parent.SceneObject.GetComponent<Rect>()), "the ad and the best score's row");
        // Distance from the ad's lower edge to the button's upper edge. An ad at Y 900 with height
        // 300 ends at 1200, so the button may start at 1350 at the earliest.
        Assert.True(replay.Y - (ad.Y + ad.Height) >= Finger, $"the ad ends {replay.Y - (ad.Y + ad.Height)} units above play again");
        Assert.True(ad.X >= panel.X && ad.X + ad.Width <= panel.X + panel.Width, "the ad lies on the panel");
        Assert.True(home.Y + home.Height <= panel.Y + panel.Height, "home lies on the panel");

        // Type that reads: the effect's words, and the ad card's name, line and call to action.
        Assert.True(effect.Transform.Find("Text").SceneObject.GetComponent<Text>().DrawnSize >= 60);
        var texts = card.SceneObject.GetComponentsInChildren<Text>();
        Assert.True(texts.Single(t => t.SceneObject.Name == "Title").DrawnSize >= 36);
        Assert.True(texts.Single(t => t.SceneObject.Name == "Tagline").DrawnSize >= 26);
        // This label is found by its parent's name, as the text is a child of the button called
        // CallToAction.
        Assert.True(texts.Single(t => t.SceneObject.Parent.Name == "CallToAction").DrawnSize >= 28);
    }

    [Theory]
    [InlineData("zh", "视频还没准备好，请稍后再试")]
    [InlineData("en", "The video isn't ready yet, please try again later")]
    [InlineData("en", "No other games to show here: there is no app store on this computer")]
    public void AToastCoversNoControlOnTheHomePageOrTheGamePageAndLeavesNoWordAlone(string lang, string message)
    {
        _kit = new ScreensKit(lang);
        var tips = TipsManager.instance;
        var home = _kit.Ui.Home;
        // Shows the message on whatever page is open, runs one frame so that the box is laid out,
        // checks the wording's fit, and returns the box for the caller to compare with that page's
        // controls.
        RectI Toast()
        {
            tips.ShowTips(message);
            _kit.Step();
            var b = Bounds(tips._tipsFather);
            var layout = tips._tips.CurrentLayout;
            // One unit of slack, because the layout height is fractional while the screen
            // rectangle is in whole numbers.
            Assert.True(layout.Height <= Bounds(tips._tips).Height + 1, "the words fit the box");
            // The lone-word check needs spaces to tell words apart, so the Chinese message and
            // messages on a single line are left out of it.
            if (layout.Lines.Count > 1 && message.Contains(' '))
            {
                var last = tips._tips.PlainText.Substring(layout.Lines[^1].Start, layout.Lines[^1].Length).Trim();
                Assert.Contains(' ', last); // more than one word on the last line
            }
            _kit.Seconds(2f); // gone again, so the next one shows
            return b;
        }

        var onHome = Toast();
        foreach (var control in new Component[] { home.Play, home.MoreGames, home.Rate, home.AgreeBox, home.Agree, home.Policy, home.Sound, home.Music, home.BestScore })
            Apart(onHome, Bounds(control), "the toast and the home page's " + control.SceneObject.Name);

        _kit.StartFromHome();
        _kit.Seconds(1f);
        GameController.Instance.NumRotate = 0; // the extra-rotations pill shows
        _kit.Seconds(0.6f);
        var game = _kit.Ui.Game;
        var onGame = Toast();
        foreach (var control in new Component[] { game.Pause, game.RotateArea, game.GetMoreRotate, _kit.Ui.RedPackets.Manager.RedEnvelope.GetComponent<Rect>() })
            Apart(onGame, Bounds(control), "the toast and the game page's " + control.SceneObject.Name);
        // The slots belong to the world and not to the interface, so they have no Rect; a box of
        // 3.3 by 3.2 world units around each is projected instead.
        foreach (var slot in GameScene.Board.Slots)
            Apart(onGame, ScreenOf(slot.Position, new Vector2(3.3f, 3.2f)), "the toast and " + slot.SceneObject.Name);
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void TheExtraRotationsPageHasRoomBetweenAndAroundItsButtons(string lang)
    {
        _kit = new ScreensKit(lang);
        var screen = _kit.Ui.AddRotate;
        screen.Page.Show();
        _kit.Seconds(0.5f);
        var panel = Bounds(screen.Page.PanelRect());
        var video = Bounds(screen.Video);
        var giveUp = Bounds(screen.GiveUp);
        var ring = Bounds(screen.Page.timeBg);
        Assert.True(giveUp.Y - (video.Y + video.Height) >= 60, "the two buttons lie apart");
        Assert.True(video.Y - (ring.Y + ring.Height) >= 40, "the video button lies clear of the countdown");
        foreach (var b in new[] { video, giveUp })
        {
            // Left and right margins are checked separately, so a button that is off centre fails
            // too. On a panel from X 100 to 900, a button may span 140 to 860 at the widest.
            Assert.True(b.X - panel.X >= 40 && panel.X + panel.Width - (b.X + b.Width) >= 40, "a button keeps clear of the panel's sides");
            Assert.True(panel.Y + panel.Height - (b.Y + b.Height) >= 40, "a button keeps clear of the panel's bottom");
        }
        // The label leaves its button room around it (the icon on the left, a margin on the right).
        var label = screen.Video.SceneObject.GetComponentInChildren<Text>();
        Assert.True(label.CurrentLayout.Width <= video.Width - 150, $"the label is {label.CurrentLayout.Width} wide on a {video.Width} button");
    }

    // Where a text's words are drawn on the screen (its lines as laid out in its box), not its whole box.
    static RectI Ink(Text t)
    {
        var box = Bounds(t);
        var lines = t.CurrentLayout.Lines;
        // Lines can start and end at different places, so the outermost edges are taken over all
        // of them; from top to bottom the first and last line are enough. The text must have at
        // least one line, or Min throws.
        float x0 = lines.Min(l => l.X), x1 = lines.Max(l => l.X + l.Width);
        float y0 = lines[0].Y, y1 = lines[^1].Y + lines[^1].Height;
        return new RectI(box.X + (int)MathF.Floor(x0), box.Y + (int)MathF.Floor(y0), (int)MathF.Ceiling(x1 - x0), (int)MathF.Ceiling(y1 - y0));
    }

    /// <summary>
    /// Shared edges are allowed: a rectangle is inside one of equal size and place.
    /// </summary>
    static bool Inside(RectI inner, RectI outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void TheHomePageWithAKeptGameShowsContinueAndTheBestScoreWithEverythingApart(string lang)
    {
        _kit = new ScreensKit(lang);
        Preferences.SetInt("best_score", 2480);
        _kit.StartFromHome();
        _kit.Seconds(1f);
        // 1340 is below the stored best of 2480, so the two numbers on the home page stay
        // different and cannot be mistaken for one another.
        GameController.Score = 1340;
        var game = _kit.Ui.Game;
        _kit.Tap(game.Pause);
        _kit.Seconds(0.6f);
        _kit.Tap(game.Home); // the game is kept
        _kit.Seconds(1f);

        var home = _kit.Ui.Home;
        Assert.True(home.Continue.SceneObject.ActiveInHierarchy, "the continue choice shows");
        var page = home.Page.SceneObject.Transform;
        Text Named(Transform parent, string name) => parent.Find(name).SceneObject.GetComponent<Text>();
        var label = Named(home.Continue.Transform, "Label");
        var score = Named(home.Continue.Transform, "Score");
        Assert.Contains("1340", score.Content);
        Assert.Equal("2480", home.BestScore.Content);

        // Buttons are measured by their whole rectangle, since all of it takes taps. Titles and
        // the consent line use Ink, because their boxes can be larger than the words and overlap
        // without anything visible touching.
        var parts = new List<(string Name, RectI At)>
        {
            ("continue", Bounds(home.Continue)), ("play", Bounds(home.Play)), ("more games", Bounds(home.MoreGames)), ("rate", Bounds(home.Rate)),
            ("consent box", Bounds(home.AgreeBox)), ("consent words", Ink(home.Agree.GetComponent<Text>())), ("policy link", Ink(home.Policy.GetComponent<Text>())),
            ("sound", Bounds(home.Sound)), ("music", Bounds(home.Music)), ("best score", Bounds(home.BestScore.Transform.Parent.SceneObject.GetComponent<Rect>())),
            ("title", Ink(Named(page, "Title"))), ("subtitle", Ink(Named(page, "Subtitle"))),
        };
        for (int i = 0; i < parts.Count; i++)
        {
            Assert.True(Inside(parts[i].At, new RectI(0, 0, 1080, 1920)), $"the {parts[i].Name} {parts[i].At} lies inside the screen");
            // Starting at i + 1 compares each pair once and never a part with itself; twelve parts
            // make 66 pairs.
            for (int j = i + 1; j < parts.Count; j++) Apart(parts[i].At, parts[j].At, $"the {parts[i].Name} and the {parts[j].Name}");
        }
        // The continue button's two lines both read on it.
        var button = Bounds(home.Continue);
        Apart(Ink(label), Ink(score), "continue's label and its score");
        Assert.True(Inside(Ink(label), button) && Inside(Ink(score), button), "continue's words lie on it");
        Assert.True(score.DrawnSize >= 30, "the kept game's score reads");
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void TheRotationsOfferKeepsItsVideoLabelClearOfThePlayIcon(string lang)
    {
        _kit = new ScreensKit(lang);
        _kit.StartFromHome();
        _kit.Seconds(1f);
        // With no rotations left, the rotate button opens the offer instead of turning the pieces.
        GameController.Instance.NumRotate = 0;
        var game = _kit.Ui.Game;
        _kit.Tap(game.RotateButton);
        _kit.Seconds(0.6f);
        Assert.True(game.RotationsOffer.ActiveInHierarchy, "the big rotate button offers more rotations");
        var watch = Bounds(game.OfferWatch);
        var icon = Bounds(game.OfferWatch.Transform.Find("Video").SceneObject.GetComponent<Rect>());
        var words = Ink(game.OfferWatch.GetComponentInChildren<Text>());
        // The gap runs from the icon's right edge to the first drawn letter, not to the label's
        // box: an icon ending at X 300 needs words starting at 316 or later.
        Assert.True(words.X - (icon.X + icon.Width) >= 16, $"the label {words} starts {words.X - (icon.X + icon.Width)} units after the icon {icon}");
        Assert.True(watch.X + watch.Width - (words.X + words.Width) >= 30, $"the label {words} keeps a margin on the right of its button {watch}");
        Apart(Bounds(game.OfferWatch), Bounds(game.OfferNotNow), "watch and not now");
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void TheNotificationBannerRestsClearOfTheHomeTitleAndInsideTheScreen(string lang)
    {
        _kit = new ScreensKit(lang);
        var notify = _kit.Ui.Top.Notify;
        notify.ShowNotify(lang == "zh" ? "泡杯茶，来一局方块消除，给周末留一点轻松。" : "Grab a cup of tea and clear a few lines. Your weekend deserves it.");
        _kit.Seconds(1f); // slid in
        var banner = Bounds(notify.NotifyRect);
        var title = Bounds(_kit.Ui.Home.Page.SceneObject.Transform.Find("Title").SceneObject.GetComponent<Rect>());
        Apart(banner, title, "the banner and the title");
        Apart(banner, Bounds(_kit.Ui.Home.Sound), "the banner and the sound switch");
        Apart(banner, Bounds(_kit.Ui.Home.BestScore.Transform.Parent.SceneObject.GetComponent<Rect>()), "the banner and the best score");
        // The right edge may reach 1060 at most, which leaves 20 units of the screen free.
        Assert.True(banner.X >= 0 && banner.X + banner.Width <= 1080 - 20, $"the banner {banner} lies inside the screen");
        Assert.True(notify.TxtContent.CurrentLayout.Height <= Bounds(notify.TxtContent).Height + 1, "its words fit it");
    }

    [Theory]
    [InlineData("zh", "感谢您的评分！")]
    [InlineData("en", "Thanks for rating us!")]
    public void TheRatingQuestionKeepsItsWordsTogetherAndTheThanksIsDrawnOverTheDim(string lang, string thanks)
    {
        _kit = new ScreensKit(lang);
        var top = _kit.Ui.Top;
        top.Rating.Show();
        _kit.Step();
        var question = top.Rating.Dialog.GetComponentsInChildren<Text>().Single(t => t.SceneObject.Name == "Question");
        var lines = question.CurrentLayout.Lines;
        if (lines.Count > 1 && lang == "en")
            Assert.Contains(' ', question.PlainText.Substring(lines[^1].Start, lines[^1].Length).Trim());

        // Index 4 is the fifth star. The tap brings up the thanks, which has appeared by the time
        // the scene is drawn 0.35 seconds later.
        _kit.Tap(top.RatingStars[4]);
        _kit.Seconds(0.35f);
        var list = new DrawList();
        new SceneDrawer().Fill(_kit.World, list);
        // Order holds the kinds in painting order, while quads and texts are stored in lists of
        // their own, so each kind needs its own running index. In the order Quad, Text, Quad,
        // position 2 refers to Quads[1]. dim and drawn store positions in Order, which makes them
        // comparable; -1 means not found.
        int drawn = -1, dim = -1, quads = 0, texts = 0;
        for (int i = 0; i < list.Order.Count; i++)
        {
            if (list.Order[i] == DrawList.Kind.Quad)
            {
                // Near ignores alpha, so faint quads of the same colour are excluded by the alpha
                // limit. With several matches the last one stays, which is the strictest to
                // compare the thanks with.
                if (list.Quads[quads].Color.A > 0.3f && Near(list.Quads[quads].Color, GameWidgets.DimColour)) dim = i;
                quads++;
            }
            else if (list.Order[i] == DrawList.Kind.Text)
            {
                // The closing mark is cut off in both its plain and full-width forms, so the match
                // rests on the words alone. If they are never drawn, drawn stays -1 and the final
                // check fails.
                if (list.Texts[texts].Text.Contains(thanks.TrimEnd('!', '！'))) drawn = i;
                texts++;
            }
        }
        Assert.True(dim >= 0, "the prompt's dim is drawn");
        Assert.True(drawn > dim, "the thanks is drawn after (over) the dim");
    }

    static bool Near(Color a, Color b) => MathF.Abs(a.R - b.R) < 0.01f && MathF.Abs(a.G - b.G) < 0.01f && MathF.Abs(a.B - b.B) < 0.01f;
}

static class ScreenParts
{
    /// <summary>
    /// Both lookups go by the name of a child object, so renaming Title or Panel in the scene
    /// breaks the tests that use them.
    /// </summary>
    public static Rect TitleRect(this GameoverPopup popup) => popup.SceneObject.Transform.Find("Title").SceneObject.GetComponent<Rect>();
    public static Rect PanelRect(this AddRotatePage page) => page.SceneObject.Transform.Find("Panel").SceneObject.GetComponent<Rect>();
}
