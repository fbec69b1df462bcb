using System.Numerics;
using BlockPuzzle.Engine;
using vuko;

namespace BlockPuzzle.Game.Scene;

/// <summary>What the interface builder made, for the scene to link to the game's objects and for tests.</summary>
public sealed class InterfaceScene
{
    public Canvas Canvas;
    public UiManager Ui;
    public HomePage Home;
    public GamePage Game;
    public PopupController Popup;
    public PausePopup Pause;
    public GameoverPopup Gameover;
    public AddRotatePage AddRotatePage;
    public TipsManager Tips;
    public NotifyController Notify;
    public RedEnvelopeManager RedEnvelope;
    /// <summary>The prize wheel: its controller, window, transport and button.</summary>
    public PhoneWheelScene Wheel;
    public SceneObject DevMenu;
    /// <summary>The rotation counter's text, the extra-rotations button and its animator (states "Start", "Show").</summary>
    public Text RotateCounter;
    public SceneObject GetMoreRotateButton;
    public Animator GetMoreRotateAnimator;
    /// <summary>The area around the counter (its world position is where a flying star lands).</summary>
    public Rect RotateArea;
    /// <summary>The progress ring on the rotate button (fed by no control: it stays empty unless bound).</summary>
    public ButtonRotateProgress RotateProgress;
    /// <summary>The store-rating dialog.</summary>
    public RatingPrompt RatingPrompt;
    /// <summary>Named buttons, for tests and autoplay ("Play", "Pause", "Replay"...).</summary>
    public readonly Dictionary<string, Button> Buttons = new();
}

/// <summary>
/// Builds the interface canvas: the home page, the game page, the popup layer with the pause and game-over popups,
/// the extra-rotations page, the toast, the banner, the red-packet mask and the developer menu. Read it as a layout.
/// </summary>
public static class InterfaceSceneBuilder
{
    /// <summary>The rotate button's size and the height of its centre above the bottom edge (canvas units).</summary>
    public const float RotateAreaSize = 130, RotateAreaY = 265;

    static bool Zh => LaunchOptions.Current.IsChinese;
    static string L(string zh, string en) => Zh ? zh : en;

    public static InterfaceScene Build(World world)
    {
        var s = new InterfaceScene();
        var canvasObject = new SceneObject("Canvas");
        // Authored inactive and switched on when complete, so every component's creation sees its references set.
        canvasObject.SetActive(false);
        s.Canvas = canvasObject.AddComponent<Canvas>();
        s.Canvas.ReferenceResolution = new Vector2(1080, 1920);
        canvasObject.AddComponent<CanvasFix>();
        var root = canvasObject;

        var ui = root.AddComponent<UiManager>();
        s.Ui = ui;

        s.Home = BuildHome(root, s);
        s.Game = BuildGamePage(root, s);
        BuildPopupLayer(root, s);
        s.AddRotatePage = BuildAddRotatePage(root, s);
        s.RedEnvelope = RedPacketPanelsBuilder.Build(root, s);
        s.Wheel = PhoneWheelWindowBuilder.Build(root, s.Game.SceneObject, s);
        BuildTopLayer(root, s);

        ui.HomePage = s.Home;
        ui.GamePage = s.Game;
        ui.Popup = s.Popup;
        ui._addRotatePage = s.AddRotatePage;
        ui.DevMenu = s.DevMenu;
        GameDialogs.Register(world, s);
        canvasObject.SetActive(true);
        return s;
    }

    // ---------------------------------------------------------------- home

    static HomePage BuildHome(SceneObject root, InterfaceScene s)
    {
        var page = Node(root, "HomePage").Stretch();
        var home = page.SceneObject.AddComponent<HomePage>();
        AddShowAnimation(page.SceneObject);

        var bg = Img(page.SceneObject, "Background", UiArt.Background, Color.White);
        bg.Rect.Stretch();
        bg.RaycastTarget = false;

        // A few drifting pieces of colour behind the title.
        var colours = new[] { UiArt.Coral, UiArt.Gold, UiArt.Mint, UiArt.Sky, new Color(0.72f, 0.5f, 0.95f) };
        var spots = new[] { new Vector2(-390, 700), new Vector2(380, 640), new Vector2(-330, -640), new Vector2(420, -520), new Vector2(-60, 860) };
        for (int i = 0; i < spots.Length; i++)
        {
            var cell = Img(page.SceneObject, "Deco" + i, UiArt.ButtonShape, colours[i].WithAlpha(0.55f));
            cell.Rect.Centre(new Vector2(110 - i * 8, 110 - i * 8), spots[i]);
            cell.RaycastTarget = false;
            cell.Transform.LocalRotation = 12 * (i % 2 == 0 ? 1 : -1);
            Bob(cell.SceneObject, 22 + i * 4, 2.4f + i * 0.35f);
        }

        var title = Label(page.SceneObject, "Title", L("方块消除", "BLOCK PUZZLE"), Zh ? 170 : 130, UiArt.Gold, bold: true);
        title.Rect.TopCentre(new Vector2(1000, 230), 330);
        var sub = Label(page.SceneObject, "Subtitle", L("BLOCK PUZZLE", "Fill a line, clear it!"), 56, UiArt.Cream);
        sub.Rect.TopCentre(new Vector2(1000, 90), 560);

        // A small board motif under the title.
        var motif = Node(page.SceneObject, "Motif").Centre(new Vector2(420, 260), new Vector2(0, 130));
        int[,] shape = { { 1, 1, 0, 1 }, { 0, 1, 1, 1 } };
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 4; c++)
            {
                if (shape[r, c] == 0) continue;
                var tile = Img(motif.SceneObject, $"Tile{r}{c}", UiArt.ButtonShape, colours[(r * 4 + c) % colours.Length]);
                tile.Rect.Centre(new Vector2(100, 100), new Vector2(-157 + c * 105, 52 - r * 105));
                tile.RaycastTarget = false;
            }

        var play = BigButton(page.SceneObject, "PlayButton", L("开始游戏", "PLAY"), UiArt.Orange, new Vector2(600, 190), new Vector2(0, -150), 84);
        play.AddClickAction(home.ButtonPlayClick);
        s.Buttons["Play"] = play;
        Pulse(play.SceneObject);

        var more = BigButton(page.SceneObject, "MoreGamesButton", L("更多游戏", "More games"), UiArt.Sky, new Vector2(300, 120), new Vector2(-170, -400), 46);
        more.AddClickAction(home.ButtonMoregameClick);
        var rate = BigButton(page.SceneObject, "RateButton", L("给个好评", "Rate us"), UiArt.Mint, new Vector2(300, 120), new Vector2(170, -400), 46);
        rate.AddClickAction(home.ButtonRateClick);

        // Privacy consent: a check box and a link to the policy.
        var row = Node(page.SceneObject, "PrivacyRow");
        row.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(900, 90), new Vector2(0, 190));
        var boxObject = Node(row.SceneObject, "AgreeToggle");
        boxObject.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(70, 70), new Vector2(40, 0));
        var box = boxObject.SceneObject.AddComponent<Image>();
        box.Sprite = UiArt.CheckBox;
        box.Sliced = true;
        box.Color = UiArt.Cream;
        var mark = Img(boxObject.SceneObject, "Checkmark", UiArt.CheckMark, UiArt.Coral);
        mark.Rect.Stretch(6, 6, 6, 6);
        mark.RaycastTarget = false;
        var toggle = boxObject.SceneObject.AddComponent<Toggle>();
        toggle.Checkmark = mark;
        toggle.SetIsOnQuietly(false);
        home._agreeToggle = toggle;

        var agree = Label(row.SceneObject, "AgreeText", L("我已阅读并同意", "I have read and agree to the"), 40, UiArt.Cream);
        agree.Alignment = TextAlign.MiddleLeft;
        agree.Rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(Zh ? 300 : 520, 0), new Vector2(130, 0));
        agree.RaycastTarget = true; // a tap on the words ticks the box too
        var agreeButton = agree.SceneObject.AddComponent<Button>();
        agreeButton.AddClickAction(() => toggle.IsOn = !toggle.IsOn);

        var link = Label(row.SceneObject, "PolicyLink", L("《隐私政策》", "Privacy Policy"), 40, UiArt.Gold, bold: true);
        link.Alignment = TextAlign.MiddleLeft;
        link.Rect.Set(new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(300, 0), new Vector2(Zh ? 420 : 650, 0));
        link.RaycastTarget = true;
        var linkButton = link.SceneObject.AddComponent<Button>();
        linkButton.AddClickAction(home.OpenPolicyUrl);
        s.Buttons["Policy"] = linkButton;
        s.Buttons["Agree"] = agreeButton;

        var toggles = Node(page.SceneObject, "SoundToggles");
        toggles.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(280, 130), new Vector2(-30, -40));
        SoundToggle(toggles.SceneObject, "SoundButton", true, new Vector2(-75, 0), s);
        SoundToggle(toggles.SceneObject, "MusicButton", false, new Vector2(65, 0), s);

        var version = Label(page.SceneObject, "Version", "v1.0", 30, UiArt.Cream.WithAlpha(0.5f));
        version.Rect.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(300, 50), new Vector2(0, 60));
        return home;
    }

    // ---------------------------------------------------------------- game page

    static GamePage BuildGamePage(SceneObject root, InterfaceScene s)
    {
        var page = Node(root, "GamePage").Stretch();
        // Built inactive: the page's first activation is when a game first starts.
        page.SceneObject.SetActive(false);
        var game = page.SceneObject.AddComponent<GamePage>();

        // Best score badge, top left.
        var best = Img(page.SceneObject, "BestBadge", UiArt.Box, UiArt.Ink.WithAlpha(0.55f));
        best.Sliced = true;
        best.RaycastTarget = false;
        best.Rect.Set(new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1), new Vector2(300, 100), new Vector2(36, -50));
        var crown = Img(best.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Gold);
        crown.Rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(76, 76), new Vector2(14, 2));
        crown.RaycastTarget = false;
        game.TxtBestScore = Label(best.SceneObject, "TxtBestScore", "0", 56, UiArt.Gold, bold: true);
        game.TxtBestScore.Alignment = TextAlign.MiddleLeft;
        game.TxtBestScore.Rect.Stretch(100, 0, 10, 0);

        // The running score, large at the top centre.
        var scoreLabel = Label(page.SceneObject, "ScoreLabel", L("得分", "SCORE"), 38, UiArt.Cream.WithAlpha(0.7f));
        scoreLabel.Rect.TopCentre(new Vector2(400, 60), 40);
        game.TxtScore = Label(page.SceneObject, "TxtScore", "0", 130, UiArt.Cream, bold: true);
        game.TxtScore.Rect.TopCentre(new Vector2(520, 160), 90);

        // Pause toggle, top right.
        var pause = RoundButton(page.SceneObject, "PauseButton", UiArt.PauseIcon, UiArt.Sky, 120);
        pause.GetComponent<Rect>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1), new Vector2(120, 120), new Vector2(-36, -40));
        pause.AddClickAction(game.PauseButtonPressed);
        s.Buttons["Pause"] = pause;

        // The top menu hangs from the top right corner and slides in from the right while paused.
        var corner = Node(page.SceneObject, "TopMenuAnchor");
        corner.Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var menu = Img(corner.SceneObject, "TopMenu", UiArt.Panel, UiArt.PanelBlue.WithAlpha(0.95f));
        menu.Sliced = true;
        menu.Rect.Centre(new Vector2(330, 170), new Vector2(GamePage.MenuSlide, -260));
        game.topMenu = menu.Transform;
        var menuButton = RoundButton(menu.SceneObject, "BtnNo1", UiArt.HomeIcon, UiArt.Coral, 120);
        menuButton.GetComponent<Rect>().Centre(new Vector2(120, 120), new Vector2(-75, 0));
        game.btnNo1 = menuButton.SceneObject.AddComponent<CanvasGroup>();
        menuButton.AddClickAction(() => UiManager.Instance.Popup.ShowPausePopup());
        s.Buttons["Menu"] = menuButton;
        var replayButton = RoundButton(menu.SceneObject, "BtnNo2", UiArt.ReplayIcon, UiArt.Orange, 120);
        replayButton.GetComponent<Rect>().Centre(new Vector2(120, 120), new Vector2(75, 0));
        game.btnNo2 = replayButton.SceneObject.AddComponent<CanvasGroup>();
        replayButton.AddClickAction(game.ButtonReplayClick);
        s.Buttons["TopReplay"] = replayButton;

        // The rotation counter with its extra-rotations button, centred under the offer slots.
        // It stands clear of the banner strip along the bottom edge (up to about 180 units high).
        var area = Node(page.SceneObject, "RotateArea");
        area.Set(new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0.5f), new Vector2(RotateAreaSize, RotateAreaSize), new Vector2(0, RotateAreaY));
        s.RotateArea = area;
        var ring = Img(area.SceneObject, "RotateButton", UiArt.Round, UiArt.Mint);
        ring.Rect.Stretch();
        var icon = Img(ring.SceneObject, "RotateIcon", UiArt.RotateIcon, Color.White);
        icon.Rect.Stretch(22, 22, 22, 22);
        icon.RaycastTarget = false;
        var progressRing = Img(ring.SceneObject, "Progress", UiArt.Ring, UiArt.Gold);
        progressRing.Rect.Stretch(-8, -8, -8, -8);
        progressRing.FillMethod = FillMethod.Radial360;
        progressRing.FillOrigin = 2;
        progressRing.RaycastTarget = false;
        var countBadge = Img(area.SceneObject, "CountBadge", UiArt.Round, UiArt.Coral);
        countBadge.Rect.Centre(new Vector2(64, 64), new Vector2(48, -48));
        countBadge.RaycastTarget = false;
        s.RotateCounter = Label(countBadge.SceneObject, "TxtNumberRotate", "3", 44, Color.White, bold: true);
        s.RotateCounter.Rect.Stretch();
        var progress = area.SceneObject.AddComponent<ButtonRotateProgress>();
        progress.ImgProgress = progressRing;
        progress.MaxValue = 10;
        progress._txtNumberRotate = countBadge.Transform;
        s.RotateProgress = progress;
        var getMore = Img(area.SceneObject, "BtnGetMoreRotate", UiArt.Round, UiArt.Gold);
        getMore.Rect.Centre(new Vector2(64, 64), new Vector2(-48, 48));
        var plus = Label(getMore.SceneObject, "Plus", "+", 52, UiArt.Ink, bold: true);
        plus.Rect.Stretch();
        s.Buttons["GetMoreRotate"] = getMore.SceneObject.AddComponent<Button>();
        getMore.SceneObject.AddComponent<ButtonGetMoreRotate>();
        s.GetMoreRotateButton = getMore.SceneObject;
        var anim = area.SceneObject.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Start").Scale("BtnGetMoreRotate", (0f, 0f), (0.35f, 1.25f, KeyEase.OutBack), (0.5f, 1f)));
        anim.AddState(new AnimationClip("Show").Scale("", (0f, 1f), (0.1f, 1.15f), (0.2f, 0.95f), (0.3f, 1.08f), (0.4f, 1f)));
        s.GetMoreRotateAnimator = anim;
        getMore.SceneObject.SetActive(false);
        return game;
    }

    // ---------------------------------------------------------------- popups

    static void BuildPopupLayer(SceneObject root, InterfaceScene s)
    {
        var layer = Node(root, "PopupLayer").Stretch();
        layer.SceneObject.SetActive(false);
        var popup = layer.SceneObject.AddComponent<PopupController>();
        s.Popup = popup;
        var dim = Img(layer.SceneObject, "Dim", UiArt.White, new Color(0.03f, 0.03f, 0.1f, 0.62f));
        dim.Rect.Stretch();

        // Pause popup.
        var pausePanel = Panel(layer.SceneObject, "PausePopup", new Vector2(780, 860), Vector2.Zero);
        var pause = pausePanel.AddComponent<PausePopup>();
        AddShowAnimation(pausePanel);
        var pTitle = Label(pausePanel, "Title", L("暂停", "PAUSED"), 96, UiArt.Gold, bold: true);
        pTitle.Rect.TopCentre(new Vector2(700, 150), 60);
        var cont = BigButton(pausePanel, "ContinueButton", L("继续游戏", "Continue"), UiArt.Mint, new Vector2(560, 150), new Vector2(0, 90), 60);
        cont.AddClickAction(pause.ButtonContinueClick);
        var again = BigButton(pausePanel, "ReplayButton", L("重新开始", "Restart"), UiArt.Orange, new Vector2(560, 150), new Vector2(0, -90), 60);
        again.AddClickAction(pause.ButtonReplayClick);
        var home = BigButton(pausePanel, "MenuButton", L("返回主页", "Home"), UiArt.Sky, new Vector2(560, 150), new Vector2(0, -270), 60);
        home.AddClickAction(pause.ButtonMenuClick);
        s.Buttons["PauseContinue"] = cont;
        s.Buttons["PauseReplay"] = again;
        s.Buttons["PauseMenu"] = home;
        popup._pausePopup = pause;
        s.Pause = pause;

        // Game-over popup.
        var overPanel = Panel(layer.SceneObject, "GameoverPopup", new Vector2(860, 1180), new Vector2(0, 40));
        var over = overPanel.AddComponent<GameoverPopup>();
        AddShowAnimation(overPanel);
        var oTitle = Label(overPanel, "Title", L("游戏结束", "GAME OVER"), 96, UiArt.Gold, bold: true);
        oTitle.Rect.TopCentre(new Vector2(780, 140), 50);
        var sLabel = Label(overPanel, "ScoreLabel", L("本局得分", "Score"), 44, UiArt.Cream.WithAlpha(0.75f));
        sLabel.Rect.TopCentre(new Vector2(600, 70), 200);
        over.TxtScore = Label(overPanel, "TxtScore", "0", 170, UiArt.Cream, bold: true);
        over.TxtScore.Rect.TopCentre(new Vector2(780, 200), 260);
        var bestRow = Img(overPanel, "BestRow", UiArt.Box, UiArt.Ink.WithAlpha(0.5f));
        bestRow.Sliced = true;
        bestRow.RaycastTarget = false;
        bestRow.Rect.TopCentre(new Vector2(560, 110), 480);
        var badge = Img(bestRow.SceneObject, "BestBadge", UiArt.CrownIcon, UiArt.Gold);
        badge.Rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(84, 84), new Vector2(70, 4));
        badge.RaycastTarget = false;
        var bestLabel = Label(bestRow.SceneObject, "BestLabel", L("最高分", "Best"), 44, UiArt.Cream);
        bestLabel.Alignment = TextAlign.MiddleLeft;
        bestLabel.Rect.Stretch(130, 0, 260, 0);
        over.TxtBestScore = Label(bestRow.SceneObject, "TxtBestScore", "0", 60, UiArt.Gold, bold: true);
        over.TxtBestScore.Alignment = TextAlign.MiddleRight;
        over.TxtBestScore.Rect.Stretch(260, 0, 36, 0);
        // The ad facade places the native ad around the rectangle's pivot, taken as its centre.
        var ad = Node(overPanel, "AdRect");
        ad.Set(new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f), new Vector2(740, 200), new Vector2(0, -610 - 100));
        over.adRect = ad;
        var replay = BigButton(overPanel, "ReplayButton", L("再来一局", "Play again"), UiArt.Orange, new Vector2(600, 160), new Vector2(0, -320), 64);
        replay.AddClickAction(over.ButtonReplayClick);
        var menu = BigButton(overPanel, "MenuButton", L("返回主页", "Home"), UiArt.Sky, new Vector2(420, 120), new Vector2(0, -465), 50);
        menu.AddClickAction(over.ButtonMenuClick);
        s.Buttons["GameoverReplay"] = replay;
        s.Buttons["GameoverMenu"] = menu;
        popup._gameoverPopup = over;
        s.Gameover = over;

        // The new-best effect that flies onto the best-score badge.
        var effect = Node(layer.SceneObject, "BreakRewordEffect").Centre(new Vector2(700, 700));
        var glow = Img(effect.SceneObject, "Glow", UiArt.Dot, UiArt.Gold.WithAlpha(0.75f));
        glow.Rect.Stretch();
        glow.RaycastTarget = false;
        var star = Img(effect.SceneObject, "Star", UiArt.StarShape, UiArt.Gold);
        star.Rect.Centre(new Vector2(420, 420));
        star.RaycastTarget = false;
        Spin(star.SceneObject, 3f);
        var crown = Img(star.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Coral);
        crown.Rect.Centre(new Vector2(170, 170), new Vector2(0, 10));
        crown.RaycastTarget = false;
        var newBest = Label(effect.SceneObject, "Text", L("新纪录！", "NEW BEST!"), 110, Color.White, bold: true);
        newBest.Rect.Centre(new Vector2(700, 150), new Vector2(0, -250));
        effect.SceneObject.SetActive(false);
        popup.breakRewordEffect = effect.SceneObject;
        popup.breakRewordDest = badge.SceneObject;
        var dest = new SceneObject("DestPos", layer.SceneObject);
        popup.destPos = dest.Transform;
    }

    static AddRotatePage BuildAddRotatePage(SceneObject root, InterfaceScene s)
    {
        var page = Node(root, "AddRotatePage").Stretch();
        page.SceneObject.SetActive(false);
        var pageBase = page.SceneObject.AddComponent<AddRotatePage>();
        AddShowAnimation(page.SceneObject);
        var dim = Img(page.SceneObject, "Dim", UiArt.White, new Color(0.03f, 0.03f, 0.1f, 0.62f));
        dim.Rect.Stretch();
        var panel = Panel(page.SceneObject, "Panel", new Vector2(800, 820), Vector2.Zero);
        var title = Label(panel, "Title", L("旋转次数用完了", "Out of rotations"), 70, UiArt.Gold, bold: true);
        title.Rect.TopCentre(new Vector2(740, 120), 60);
        var body = Label(panel, "Body", L("只有旋转后才能放下方块", "A piece only fits when turned"), 44, UiArt.Cream);
        body.Rect.TopCentre(new Vector2(700, 80), 190);
        var timeBg = Img(panel, "TimeBg", UiArt.Round, UiArt.Mint);
        timeBg.Rect.Centre(new Vector2(220, 220), new Vector2(0, -20));
        timeBg.FillMethod = FillMethod.Radial360;
        timeBg.FillOrigin = 2;
        timeBg.RaycastTarget = false;
        var timeText = Label(panel, "TimeText", "5", 110, Color.White, bold: true);
        timeText.Rect.Centre(new Vector2(220, 220), new Vector2(0, -20));
        pageBase.timeBg = timeBg;
        pageBase.timeText = timeText;
        var video = BigButton(panel, "VideoButton", L("看视频 +3 次旋转", "Watch a video: +3 turns"), UiArt.Orange, new Vector2(600, 140), new Vector2(0, -215), 50);
        video.AddClickAction(pageBase.ButttonGetADPressed);
        var close = BigButton(panel, "CloseButton", L("放弃", "Give up"), UiArt.Sky, new Vector2(360, 110), new Vector2(0, -345), 46);
        close.AddClickAction(pageBase.ButtonClosePressed);
        s.Buttons["AddRotateVideo"] = video;
        s.Buttons["AddRotateClose"] = close;
        return pageBase;
    }

    // ---------------------------------------------------------------- toast, banner, developer menu

    static void BuildTopLayer(SceneObject root, InterfaceScene s)
    {
        var layer = Node(root, "TopLayer").Stretch();
        var canvas = layer.SceneObject.AddComponent<Canvas>();
        canvas.OverrideSorting = true;
        layer.SceneObject.AddComponent<DropDownLayer>();

        var tipsBox = Img(layer.SceneObject, "TipsBox", UiArt.Box, new Color(0.08f, 0.08f, 0.16f, 0.8f));
        tipsBox.Sliced = true;
        tipsBox.RaycastTarget = false;
        tipsBox.Rect.Centre(new Vector2(900, 100), new Vector2(0, -600));
        var tipsText = Label(tipsBox.SceneObject, "TipsText", "", 46, Color.White);
        tipsText.Rect.Stretch(30, 8, 30, 8);
        tipsBox.SceneObject.SetActive(false);
        var tips = layer.SceneObject.AddComponent<TipsManager>();
        tips._tips = tipsText;
        tips._tipsFather = tipsBox;
        s.Tips = tips;

        var band = Node(layer.SceneObject, "NotifyBand");
        band.TopBand(120, 420);
        var banner = Img(band.SceneObject, "NotifyBanner", UiArt.Box, UiArt.Gold);
        banner.Sliced = true;
        banner.RaycastTarget = false;
        banner.Rect.Set(new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(760, 110), Vector2.Zero);
        var bannerStar = Img(banner.SceneObject, "Star", UiArt.StarShape, UiArt.Coral);
        bannerStar.Rect.Set(new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(80, 80), new Vector2(22, 0));
        bannerStar.RaycastTarget = false;
        var bannerText = Label(banner.SceneObject, "TxtContent", "", 44, UiArt.Ink, bold: true);
        bannerText.Alignment = TextAlign.MiddleLeft;
        bannerText.Rect.Stretch(120, 0, 60, 0);
        var notify = layer.SceneObject.AddComponent<NotifyController>();
        notify.NotifyRect = banner.Rect;
        notify.TxtContent = bannerText;
        s.Notify = notify;

        s.RatingPrompt = BuildRatingPrompt(layer.SceneObject, s);
        s.DevMenu = BuildDevMenu(layer.SceneObject, s);
    }

    /// <summary>The store-rating dialog: the game's name, five stars to tap and a close button.</summary>
    static RatingPrompt BuildRatingPrompt(SceneObject parent, InterfaceScene s)
    {
        var prompt = parent.AddComponent<RatingPrompt>();
        var dialog = Node(parent, "RatingPrompt").Stretch();
        var dim = Img(dialog.SceneObject, "Dim", UiArt.White, new Color(0.03f, 0.03f, 0.1f, 0.62f));
        dim.Rect.Stretch();
        var panel = Panel(dialog.SceneObject, "Panel", new Vector2(860, 760), new Vector2(0, 60));
        AddShowAnimation(panel);
        var crown = Img(panel, "Crown", UiArt.CrownIcon, UiArt.Gold);
        crown.Rect.TopCentre(new Vector2(120, 120), 40);
        crown.RaycastTarget = false;
        var name = Label(panel, "GameName", L("方块消除", "BLOCK PUZZLE"), 96, UiArt.Gold, bold: true);
        name.Rect.TopCentre(new Vector2(780, 130), 165);
        var ask = Label(panel, "Question", L("喜欢这个游戏吗？给我们评个分吧！", "Enjoying the game? Tap a star to rate it!"), 46, UiArt.Cream);
        ask.Rect.TopCentre(new Vector2(760, 120), 305);
        var stars = new Image[5];
        for (int i = 0; i < stars.Length; i++)
        {
            var star = Img(panel, "Star" + (i + 1), UiArt.StarShape, prompt.StarOff);
            star.Rect.Centre(new Vector2(130, 130), new Vector2((i - 2) * 150, -110));
            int n = i + 1;
            var button = star.SceneObject.AddComponent<Button>();
            button.AddClickAction(() => prompt.Rate(n));
            s.Buttons["RatingStar" + n] = button;
            stars[i] = star;
        }
        var later = BigButton(panel, "LaterButton", L("以后再说", "Not now"), UiArt.Sky, new Vector2(380, 120), new Vector2(0, -285), 48);
        later.AddClickAction(prompt.Close);
        var close = RoundButton(panel, "CloseButton", UiArt.CloseIcon, UiArt.Coral, 96);
        close.GetComponent<Rect>().Set(new Vector2(1, 1), new Vector2(1, 1), new Vector2(0.5f, 0.5f), new Vector2(96, 96), new Vector2(-30, -30));
        close.AddClickAction(prompt.Close);
        s.Buttons["RatingLater"] = later;
        s.Buttons["RatingClose"] = close;
        prompt.Dialog = dialog.SceneObject;
        prompt.Stars = stars;
        prompt.ThanksText = L("感谢您的评分！", "Thanks for rating us!");
        dialog.SceneObject.SetActive(false);
        return prompt;
    }

    static SceneObject BuildDevMenu(SceneObject parent, InterfaceScene s)
    {
        var menu = Node(parent, "DevMenu").Stretch();
        var dim = Img(menu.SceneObject, "Dim", UiArt.White, new Color(0, 0, 0, 0.5f));
        dim.Rect.Stretch();
        var panel = Panel(menu.SceneObject, "Panel", new Vector2(820, 700), Vector2.Zero);
        var title = Label(panel, "Title", L("开发者菜单", "Developer menu"), 64, UiArt.Gold, bold: true);
        title.Rect.TopCentre(new Vector2(760, 110), 40);
        var question = Label(panel, "Question", "", 42, UiArt.Cream);
        question.Rect.TopCentre(new Vector2(720, 200), 170);
        var erase = BigButton(panel, "EraseButton", L("清除所有数据", "Erase all data"), UiArt.Coral, new Vector2(560, 130), new Vector2(0, -40), 50);
        var confirm = BigButton(panel, "ConfirmButton", L("确定清除", "Erase"), UiArt.Coral, new Vector2(300, 120), new Vector2(-170, -200), 48);
        var cancel = BigButton(panel, "CancelButton", L("取消", "Cancel"), UiArt.Sky, new Vector2(300, 120), new Vector2(170, -200), 48);
        var close = BigButton(panel, "CloseButton", L("关闭", "Close"), UiArt.Sky, new Vector2(300, 110), new Vector2(0, -270), 46);
        void Ask(bool asking)
        {
            question.Content = asking
                ? L("最高分、余额和所有标识都会被清除，确定吗？", "Best score, balance and identifiers will be erased. Sure?")
                : L("按 F12 关闭", "F12 closes this menu");
            erase.SceneObject.SetActive(!asking);
            close.SceneObject.SetActive(!asking);
            confirm.SceneObject.SetActive(asking);
            cancel.SceneObject.SetActive(asking);
        }
        Ask(false);
        erase.AddClickAction(() => Ask(true));
        cancel.AddClickAction(() => Ask(false));
        confirm.AddClickAction(() =>
        {
            UiManager.Instance.RemoveAllPlayerPref();
            Ask(false);
            TipsManager.instance?.ShowTips(L("已清除所有数据", "All data erased"));
        });
        close.AddClickAction(() => menu.SceneObject.SetActive(false));
        s.Buttons["DevErase"] = erase;
        s.Buttons["DevConfirm"] = confirm;
        s.Buttons["DevCancel"] = cancel;
        s.Buttons["DevClose"] = close;
        menu.SceneObject.SetActive(false);
        return menu.SceneObject;
    }

    // ---------------------------------------------------------------- widgets

    internal static Rect Node(SceneObject parent, string name)
    {
        var o = new SceneObject(name, parent);
        return o.AddComponent<Rect>();
    }

    internal static Image Img(SceneObject parent, string name, Sprite sprite, Color color)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Rect>();
        var img = o.AddComponent<Image>();
        img.Sprite = sprite;
        img.Color = color;
        return img;
    }

    internal static Text Label(SceneObject parent, string name, string content, float size, Color color, bool bold = false)
    {
        var o = new SceneObject(name, parent);
        o.AddComponent<Rect>();
        var t = o.AddComponent<Text>();
        t.Content = content;
        t.FontSize = size;
        t.Color = color;
        t.Bold = bold;
        t.Alignment = TextAlign.MiddleCenter;
        t.WordWrap = true;
        t.BestFit = true;
        t.MaxSize = size;
        t.MinSize = Math.Min(size, 20);
        return t;
    }

    internal static SceneObject Panel(SceneObject parent, string name, Vector2 size, Vector2 offset)
    {
        var img = Img(parent, name, UiArt.Panel, UiArt.PanelBlue);
        img.Sliced = true;
        img.Rect.Centre(size, offset);
        var rim = Img(img.SceneObject, "Rim", UiArt.Panel, UiArt.Dusk.WithAlpha(0.6f));
        rim.Sliced = true;
        rim.Rect.Stretch(14, 14, 14, 14);
        rim.RaycastTarget = false;
        return img.SceneObject;
    }

    internal static Button BigButton(SceneObject parent, string name, string label, Color color, Vector2 size, Vector2 offset, float fontSize)
    {
        var img = Img(parent, name, UiArt.ButtonShape, color);
        img.Sliced = true;
        img.Rect.Centre(size, offset);
        var text = Label(img.SceneObject, "Label", label, fontSize, Color.White, bold: true);
        text.Rect.Stretch(20, 6, 20, 10);
        // One line that shrinks to fit: longer labels (English) stay on the button.
        text.WordWrap = false;
        text.BestFit = true;
        text.MaxSize = fontSize;
        text.MinSize = MathF.Floor(fontSize * 0.6f);
        return img.SceneObject.AddComponent<Button>();
    }

    internal static Button RoundButton(SceneObject parent, string name, Sprite icon, Color color, float size)
    {
        var img = Img(parent, name, UiArt.Round, color);
        img.Rect.Centre(new Vector2(size, size));
        var i = Img(img.SceneObject, "Icon", icon, Color.White);
        i.Rect.Stretch(size * 0.18f, size * 0.18f, size * 0.18f, size * 0.18f);
        i.RaycastTarget = false;
        return img.SceneObject.AddComponent<Button>();
    }

    static void SoundToggle(SceneObject parent, string name, bool effects, Vector2 offset, InterfaceScene s)
    {
        var img = Img(parent, name, UiArt.Round, effects ? UiArt.Mint : UiArt.Sky);
        img.Rect.Centre(new Vector2(120, 120), offset);
        var icon = Img(img.SceneObject, "Icon", effects ? UiArt.SoundOn : UiArt.MusicOn, Color.White);
        icon.Rect.Centre(new Vector2(96, 96));
        icon.RaycastTarget = false;
        var button = img.SceneObject.AddComponent<Button>();
        var toggle = img.SceneObject.AddComponent<ButtonSound>();
        toggle._img = icon;
        toggle._isButtonSound = effects;
        toggle.OnSprite = effects ? UiArt.SoundOn : UiArt.MusicOn;
        toggle.OffSprite = effects ? UiArt.SoundOff : UiArt.MusicOff;
        s.Buttons[name] = button;
    }

    // ---------------------------------------------------------------- motion

    /// <summary>The pages' "Show" state: a short pop from slightly small and transparent.</summary>
    static void AddShowAnimation(SceneObject page)
    {
        var anim = page.AddComponent<Animator>();
        anim.UnscaledTime = true; // popups open while the game's time is stopped
        anim.AddState(new AnimationClip("Show")
            .Scale("", (0f, 0.9f), (0.25f, 1f, KeyEase.OutBack))
            .Fade("", (0f, 0f), (0.18f, 1f)));
        page.AddComponent<CanvasGroup>();
    }

    static void Bob(SceneObject o, float height, float seconds)
    {
        var y = o.Transform.LocalPosition.Y;
        o.Transform.LocalMoveYTo(y + height, seconds).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);
    }

    internal static void Pulse(SceneObject o) =>
        o.Transform.ScaleTo(new Vector2(1.05f, 1.05f), 0.8f).WithEase(Ease.InOutSine).WithLoops(-1, LoopMode.Yoyo);

    internal static void Spin(SceneObject o, float secondsPerTurn)
    {
        var anim = o.AddComponent<Animator>();
        anim.UnscaledTime = true;
        anim.AddState(new AnimationClip("Spin", loop: true).Rotate("", (0f, 0f), (secondsPerTurn, -360f)));
        anim.DefaultState = "Spin";
    }
}
