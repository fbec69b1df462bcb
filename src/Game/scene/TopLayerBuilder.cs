/*
 * Builds the objects that lie over the rest of the game's interface and wires them to their
 * controllers. Build makes one stretched layer with its own canvas, fills it in drawing order with
 * the banner, the two dialogs and the toast, and hands back a TopLayerScreen holding the
 * controllers and buttons. RatingDialog and DevMenu each create their panel, attach the click
 * handlers and leave the panel inactive, so showing it is up to whoever holds the result. The
 * controllers sit on the layer itself and receive their references only after the objects exist.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The layer over everything of the game (its own canvas sorted above the rest): the toast, the notification
/// banner that slides in from the right, the store-rating dialog and the developer menu.
/// </summary>
public static class TopLayerBuilder
{
    /// <summary>
    /// Chooses the text at the moment of the call. Labels filled while building keep that language,
    /// whereas texts chosen inside a click handler follow the setting at the time of the click.
    /// </summary>
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    /// <summary>The notification banner: its size, its distance from the right edge and its top edge's distance from the top.</summary>
    public const float BannerWidth = 840, BannerHeight = 120, BannerMargin = 30, BannerTop = 185;

    public static TopLayerScreen Build(SceneObject canvas)
    {
        var layer = Node(canvas, "TopLayer").Stretch().SceneObject;
        layer.AddComponent<Canvas>().OverrideSorting = true;
        layer.AddComponent<DropDownLayer>();

        // The banner rests a little in from the right edge, between the home page's switches and its title (on
        // the game page, over the running score's lower edge).
        var band = Node(layer, "NotifyBand").Place(Anchor.TopEdge, new Vector2(-2 * BannerMargin, BannerHeight), new Vector2(0, -BannerTop)).SceneObject;
        var banner = Decoration(band, "NotifyBanner", UiArt.Box, UiArt.Gold, sliced: true);
        // The band is 2 * 30 = 60 narrower than the layer, 30 on each side, so anchoring the
        // banner to the band's right edge leaves exactly BannerMargin beside it.
        banner.Rect.Place(Anchor.Right, new Vector2(BannerWidth, BannerHeight));
        Decoration(banner.SceneObject, "Star", UiArt.StarShape, UiArt.Coral).Rect.Place(Anchor.Left, new Vector2(76, 76), new Vector2(22, 0));
        var bannerText = Label(banner.SceneObject, "TxtContent", "", 40, UiArt.Ink, bold: true, align: TextAlign.MiddleLeft);
        bannerText.BalanceLines = true;
        // The star takes 22 to 98 from the left (22 + 76), so the left inset of 116 keeps the text
        // 18 clear of it. Changing the star's size or offset means changing this inset too.
        bannerText.Rect.Stretch(116, 8, 36, 8);
        var notify = layer.AddComponent<NotifyController>();

        // Later siblings draw over earlier ones, so both dialogs must be made after the banner to
        // cover it.
        var rating = RatingDialog(layer);
        var dev = DevMenu(layer);

        // The toast, over everything of the layer (a rating's thanks shows over the rating's dim).
        var tipsBox = Decoration(layer, "TipsBox", UiArt.Box, new Color(0.08f, 0.08f, 0.16f, 0.86f), sliced: true);
        tipsBox.Rect.Centre(new Vector2(900, 100), new Vector2(0, TipsManager.Heights[0]));
        var tipsText = Label(tipsBox.SceneObject, "TipsText", "", 46, Color.White);
        tipsText.BalanceLines = true;
        tipsText.Rect.Stretch(36, 10, 36, 10);
        // The box starts hidden, but its controller is added to the layer, which stays active.
        tipsBox.SceneObject.SetActive(false);
        var tips = layer.AddComponent<TipsManager>();

        // Binding.
        tips._tips = tipsText;
        tips._tipsFather = tipsBox;
        notify.NotifyRect = banner.Rect;
        notify.TxtContent = bannerText;
        return new TopLayerScreen
        {
            Tips = tips, Notify = notify,
            Rating = rating.Prompt, RatingStars = rating.Stars, RatingLater = rating.Later, RatingClose = rating.Close,
            DevMenu = dev.Menu, DevErase = dev.Erase, DevConfirm = dev.Confirm, DevCancel = dev.Cancel, DevClose = dev.Close,
        };
    }

    /// <summary>The store-rating dialog: the game's name, five stars to tap and a close button.</summary>
    static (RatingPrompt Prompt, Button[] Stars, Button Later, Button Close) RatingDialog(SceneObject layer)
    {
        // Added before the stars because their initial colour is read from its StarOff, and put on
        // the layer so that hiding the dialog does not deactivate the prompt with it.
        var prompt = layer.AddComponent<RatingPrompt>();
        var dialog = Node(layer, "RatingPrompt").Stretch().SceneObject;
        Dim(dialog);
        var panel = Panel(dialog, "Panel", new Vector2(860, 760), new Vector2(0, 60));
        ShowAnimation(panel);
        Decoration(panel, "Crown", UiArt.CrownIcon, UiArt.Gold).Rect.Place(Anchor.Top, new Vector2(120, 120), new Vector2(0, -40));
        Label(panel, "GameName", L("方块消除", "BLOCK PUZZLE"), 96, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(780, 130), new Vector2(0, -165));
        var question = Label(panel, "Question", L("喜欢这个游戏吗？给我们评个分吧！", "Enjoying the game? Tap a star to rate it!"), 46, UiArt.Cream);
        question.BalanceLines = true;
        question.Rect.Place(Anchor.Top, new Vector2(760, 120), new Vector2(0, -305));
        var stars = new Image[5];
        var starButtons = new Button[5];
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i] = Picture(panel, "Star" + (i + 1), UiArt.StarShape, prompt.StarOff);
            // Offsets run -300, -150, 0, 150, 300, centring the row with gaps of 20 between stars
            // 130 wide. The 2 is the middle index of five, so another count needs another value.
            stars[i].Rect.Centre(new Vector2(130, 130), new Vector2((i - 2) * 150, -110));
            starButtons[i] = Clickable(stars[i]);
        }
        var later = BigButton(panel, "LaterButton", L("以后再说", "Not now"), UiArt.Sky, new Vector2(380, 120), new Vector2(0, -285), 48);
        var close = RoundButton(panel, "CloseButton", UiArt.CloseIcon, UiArt.Coral, 96);
        // With a centred pivot the button's middle lies 30 inside the corner, so its half-width of
        // 48 makes it stick out 18 past the panel's edges.
        RectOf(close).Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(-30, -30), pivot: Anchor.Centre);

        // Binding.
        for (int i = 0; i < starButtons.Length; i++)
        {
            // Each handler needs its own copy: a lambda capturing i would see the loop's final
            // value, 5, and every star would rate 6.
            int n = i + 1;
            starButtons[i].AddClickAction(() => prompt.Rate(n));
        }
        // Both buttons run the same Close, so "not now" and the cross have the same effect.
        later.AddClickAction(prompt.Close);
        close.AddClickAction(prompt.Close);
        prompt.Dialog = dialog;
        prompt.Stars = stars;
        prompt.ThanksText = L("感谢您的评分！", "Thanks for rating us!");
        dialog.SetActive(false);
        return (prompt, starButtons, later, close);
    }

    /// <summary>The developer menu: erase all data (asked twice) and close.</summary>
    static (SceneObject Menu, Button Erase, Button Confirm, Button Cancel, Button Close) DevMenu(SceneObject layer)
    {
        var menu = Node(layer, "DevMenu").Stretch().SceneObject;
        Dim(menu, new Color(0, 0, 0, 0.5f));
        var panel = Panel(menu, "Panel", new Vector2(820, 700), Vector2.Zero);
        Label(panel, "Title", L("开发者菜单", "Developer menu"), 64, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(760, 110), new Vector2(0, -40));
        // Left blank because Ask sets the text for each state.
        var question = Label(panel, "Question", "", 42, UiArt.Cream);
        question.Rect.Place(Anchor.Top, new Vector2(720, 200), new Vector2(0, -170));
        var erase = BigButton(panel, "EraseButton", L("清除所有数据", "Erase all data"), UiArt.Coral, new Vector2(560, 130), new Vector2(0, -40), 50);
        var confirm = BigButton(panel, "ConfirmButton", L("确定清除", "Erase"), UiArt.Coral, new Vector2(300, 120), new Vector2(-170, -200), 48);
        var cancel = BigButton(panel, "CancelButton", L("取消", "Cancel"), UiArt.Sky, new Vector2(300, 120), new Vector2(170, -200), 48);
        // Shares space with the confirm and cancel buttons (centres at -270 and -200, heights 110
        // and 120), so it must not be visible together with them. Ask keeps the two sets apart.
        var close = BigButton(panel, "CloseButton", L("关闭", "Close"), UiArt.Sky, new Vector2(300, 110), new Vector2(0, -270), 46);

        // Binding: erasing asks first.
        void Ask(bool asking)
        {
            // Switches text and buttons together: true shows confirm and cancel, false shows erase
            // and close. Going through this one function keeps the question and the visible
            // buttons in step.
            question.Content = asking
                ? L("最高分、余额和所有标识都会被清除，确定吗？", "Best score, balance and identifiers will be erased. Sure?")
                : L("按 F12 关闭", "F12 closes this menu");
            erase.SceneObject.SetActive(!asking);
            close.SceneObject.SetActive(!asking);
            confirm.SceneObject.SetActive(asking);
            cancel.SceneObject.SetActive(asking);
        }
        // Sets the first state before any click; otherwise all four buttons would be visible at
        // once with no text.
        Ask(false);
        erase.AddClickAction(() => Ask(true));
        cancel.AddClickAction(() => Ask(false));
        confirm.AddClickAction(() =>
        {
            // Erases first, then returns to the first state and reports through the toast, which
            // is skipped if no TipsManager instance exists. The menu stays open.
            UiManager.Instance.RemoveAllPlayerPref();
            Ask(false);
            TipsManager.instance?.ShowTips(L("已清除所有数据", "All data erased"));
        });
        // This button is visible only while nothing is being asked, so closing with it leaves the
        // menu in its first state for the next opening.
        close.AddClickAction(() => menu.SetActive(false));
        menu.SetActive(false);
        return (menu, erase, confirm, cancel, close);
    }
}
