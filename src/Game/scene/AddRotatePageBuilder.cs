/*
 * Builds the page's widgets under a canvas and leaves the page hidden. Layout lives here, while
 * the AddRotatePage component receives the ring and digits and handles both buttons' clicks. The
 * returned AddRotateScreen is how other code, such as Autoplay, reaches the page and its buttons.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>The extra-rotations page: a panel over the dim with the five-second countdown ring, the video offer and give up.</summary>
public static class AddRotatePageBuilder
{
    /// <summary>
    /// Picks the text when called, so labels keep the language that was current at build time.
    /// </summary>
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    /// <summary>The page's panel and its video button.</summary>
    public static readonly Vector2 PanelSize = new(820, 1040), VideoSize = new(640, 150);

    public static AddRotateScreen Build(SceneObject canvas)
    {
        var page = Node(canvas, "AddRotatePage").Stretch().SceneObject;
        // Must start inactive: Autoplay takes an active page as an offer on screen and decides on
        // it.
        page.SetActive(false);
        var addRotate = page.AddComponent<AddRotatePage>();
        ShowAnimation(page);
        Dim(page);
        var panel = Panel(page, "Panel", PanelSize, new Vector2(0, 40));
        Label(panel, "Title", L("旋转次数用完了", "Out of rotations"), 76, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(720, 120), new Vector2(0, -55));
        var body = Label(panel, "Body", L("只有旋转后才能放下方块", "A piece only fits when turned"), 46, UiArt.Cream);
        body.BalanceLines = true;
        body.Rect.Place(Anchor.Top, new Vector2(680, 120), new Vector2(0, -180));
        var timeBg = Decoration(panel, "TimeBg", UiArt.Round, UiArt.Mint);
        timeBg.Rect.Place(Anchor.Top, new Vector2(230, 230), new Vector2(0, -320));
        timeBg.FillMethod = FillMethod.Radial360;
        timeBg.FillOrigin = 2;
        var timeText = Label(panel, "TimeText", "5", 120, Color.White, bold: true);
        // Same box as the ring, so the digit sits over its centre.
        timeText.Rect.Place(Anchor.Top, new Vector2(230, 230), new Vector2(0, -320));
        var video = BigButton(panel, "VideoButton", L("看视频 +3 次旋转", "Watch a video: +3 turns"), UiArt.Orange, Vector2.Zero, Vector2.Zero, 50);
        RectOf(video).Place(Anchor.Top, VideoSize, new Vector2(0, -620));
        // The icon spans 34 to 94 from the button's left edge, 16 short of the label's inset of
        // 110.
        Decoration(video.SceneObject, "Video", UiArt.PlayIcon, Color.White).Rect.Place(Anchor.Left, new Vector2(60, 60), new Vector2(34, 2));
        // The label leaves room for the icon on the left and breathing space on the right.
        video.GetComponentInChildren<Text>(includeInactive: true).Rect.Stretch(110, 6, 40, 10);
        var giveUp = BigButton(panel, "CloseButton", L("放弃", "Give up"), UiArt.Sky, Vector2.Zero, Vector2.Zero, 46);
        // Offsets run down from the panel's top: 850 + 110 = 960, inside its height of 1040.
        RectOf(giveUp).Place(Anchor.Top, new Vector2(360, 110), new Vector2(0, -850));

        // Binding.
        addRotate.timeBg = timeBg;
        addRotate.timeText = timeText;
        // Autoplay calls this same handler directly when it has no button to tap, so keep the two
        // in step.
        video.AddClickAction(addRotate.ButttonGetADPressed);
        giveUp.AddClickAction(addRotate.ButtonClosePressed);
        return new AddRotateScreen { Page = addRotate, Video = video, GiveUp = giveUp };
    }
}
