using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game page over the board: the best score top left, the running score top centre, the pause button top
/// right, the rotation counter with its extra-rotations button under the offer slots, and the pause menu.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>The rotate button's size and the height of its centre above the bottom edge (canvas units).</summary>
    public const float RotateAreaSize = 130, RotateAreaY = 265;

    /// <summary>The pill that offers more rotations beside the rotate button.</summary>
    public static readonly Vector2 GetMoreSize = new(150, 76);

    /// <summary>The offer of more rotations' panel.</summary>
    public static readonly Vector2 OfferPanelSize = new(760, 720);

    /// <summary>The pause menu's panel.</summary>
    public static readonly Vector2 PausePanelSize = new(760, 900);

    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    public static GameScreen Build(SceneObject canvas)
    {
        var page = Node(canvas, "GamePage").Stretch().SceneObject;
        // Built inactive: the page's first activation is when a game first starts.
        page.SetActive(false);
        var game = page.AddComponent<GamePage>();

        // Best score badge, top left.
        var best = Decoration(page, "BestBadge", UiArt.Box, UiArt.Ink.WithAlpha(0.55f), sliced: true);
        best.Rect.Place(Anchor.TopLeft, new Vector2(300, 100), new Vector2(36, -50));
        Decoration(best.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Gold).Rect.Place(Anchor.Left, new Vector2(76, 76), new Vector2(14, 2));
        var bestScore = Label(best.SceneObject, "TxtBestScore", "0", 56, UiArt.Gold, bold: true, align: TextAlign.MiddleLeft);
        bestScore.Rect.Stretch(100, 0, 10, 0);

        // The running score, large at the top centre.
        Label(page, "ScoreLabel", L("得分", "SCORE"), 38, UiArt.Cream.WithAlpha(0.7f)).Rect.Place(Anchor.Top, new Vector2(400, 60), new Vector2(0, -40));
        var score = Label(page, "TxtScore", "0", 130, UiArt.Cream, bold: true);
        score.Rect.Place(Anchor.Top, new Vector2(520, 160), new Vector2(0, -90));

        // Pause toggle, top right.
        var pause = RoundButton(page, "PauseButton", UiArt.PauseIcon, UiArt.Sky, 120);
        RectOf(pause).Place(Anchor.TopRight, new Vector2(120, 120), new Vector2(-36, -40));

        // The rotation counter with its extra-rotations button, centred under the offer slots.
        // It stands clear of the banner strip along the bottom edge (up to about 180 units high).
        var area = Node(page, "RotateArea").Place(Anchor.Bottom, new Vector2(RotateAreaSize, RotateAreaSize), new Vector2(0, RotateAreaY), pivot: Anchor.Centre);
        var ring = Picture(area.SceneObject, "RotateButton", UiArt.Round, UiArt.Mint);
        ring.Rect.Stretch();
        Decoration(ring.SceneObject, "RotateIcon", UiArt.RotateIcon, Color.White).Rect.Stretch(22, 22, 22, 22);
        var progressRing = Decoration(ring.SceneObject, "Progress", UiArt.Ring, UiArt.Gold);
        progressRing.Rect.Stretch(-8, -8, -8, -8);
        progressRing.FillMethod = FillMethod.Radial360;
        progressRing.FillOrigin = 2;
        var countBadge = Decoration(area.SceneObject, "CountBadge", UiArt.Round, UiArt.Coral);
        countBadge.Rect.Centre(new Vector2(64, 64), new Vector2(48, -48));
        var counter = Label(countBadge.SceneObject, "TxtNumberRotate", "3", 44, Color.White, bold: true);
        counter.Rect.Stretch();
        var progress = area.SceneObject.AddComponent<ButtonRotateProgress>();
        // Out of rotations, a pill beside the button says what a video gives; it and the button offer it.
        var getMore = Picture(area.SceneObject, "BtnGetMoreRotate", UiArt.ButtonShape, UiArt.Gold, sliced: true);
        getMore.Rect.Centre(GetMoreSize, new Vector2(RotateAreaSize / 2 + 18 + GetMoreSize.X / 2, 8));
        Decoration(getMore.SceneObject, "Video", UiArt.PlayIcon, UiArt.Ink).Rect.Place(Anchor.Left, new Vector2(44, 44), new Vector2(14, 2));
        var plus = Label(getMore.SceneObject, "Plus", "+" + ButtonGetMoreRotate.Rotations, 46, UiArt.Ink, bold: true);
        plus.Rect.Stretch(58, 4, 10, 8);
        plus.WordWrap = false;
        var getMoreButton = Clickable(getMore);
        var ringButton = Clickable(ring);
        var anim = area.SceneObject.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Start").Scale("BtnGetMoreRotate", (0f, 0f), (0.35f, 1.25f, Ease.OutBack), (0.5f, 1f)));
        anim.AddState(new AnimationClip("Show").Scale("", (0f, 1f), (0.1f, 1.15f), (0.2f, 0.95f), (0.3f, 1.08f), (0.4f, 1f)));
        getMore.SceneObject.SetActive(false);

        // The pause menu over the whole page: the dim (a tap on it resumes), and a panel that slides in from the
        // right while paused, saying so, with resume, restart, home and the two sound switches. The panel's
        // holder sits the slide's length right of the middle, so the panel is centred when it has slid in.
        var pauseMenu = Node(page, "PauseMenu").Stretch().SceneObject;
        var pauseFade = pauseMenu.AddComponent<CanvasGroup>();
        var pauseDim = Dim(pauseMenu);
        var holder = Node(pauseMenu, "PausePanelHolder").Centre(Vector2.Zero, new Vector2(GamePage.MenuSlide, 0)).SceneObject;
        var menu = Panel(holder, "PausePanel", PausePanelSize, Vector2.Zero);
        menu.Transform.LocalPosition = new Vector3(GamePage.MenuSlide, 0, 0);
        Label(menu, "Title", L("已暂停", "PAUSED"), 92, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(700, 130), new Vector2(0, -45));
        var resume = BigButton(menu, "ResumeButton", L("继续游戏", "Resume"), UiArt.Mint, Vector2.Zero, Vector2.Zero, 58);
        RectOf(resume).Place(Anchor.Top, new Vector2(560, 140), new Vector2(0, -215));
        var restart = BigButton(menu, "RestartButton", L("重新开始", "Restart"), UiArt.Orange, Vector2.Zero, Vector2.Zero, 58);
        RectOf(restart).Place(Anchor.Top, new Vector2(560, 140), new Vector2(0, -395));
        var restartFade = restart.SceneObject.AddComponent<CanvasGroup>();
        var home = BigButton(menu, "HomeButton", L("返回主页", "Home"), UiArt.Sky, Vector2.Zero, Vector2.Zero, 58);
        RectOf(home).Place(Anchor.Top, new Vector2(560, 140), new Vector2(0, -575));
        var homeFade = home.SceneObject.AddComponent<CanvasGroup>();
        var switches = Node(menu, "SoundSwitches").Place(Anchor.Top, new Vector2(400, 130), new Vector2(0, -765));
        var sound = SoundToggle(switches.SceneObject, "SoundButton", effects: true, new Vector2(-80, 0));
        var music = SoundToggle(switches.SceneObject, "MusicButton", effects: false, new Vector2(80, 0));
        pauseMenu.SetActive(false);

        // The offer of more rotations: what the video gives, before it starts.
        var offer = Node(page, "RotationsOffer").Stretch().SceneObject;
        Dim(offer);
        var offerPanel = Panel(offer, "Panel", OfferPanelSize, new Vector2(0, 40));
        ShowAnimation(offerPanel);
        Label(offerPanel, "Title", L("+3 次旋转", "+3 rotations"), 88, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(680, 120), new Vector2(0, -50));
        var offerText = Label(offerPanel, "Body", L("看一段短视频，就能多得 3 次旋转", "Watch a short video to get 3 more rotations"), 46, UiArt.Cream);
        offerText.BalanceLines = true;
        offerText.Rect.Place(Anchor.Top, new Vector2(640, 130), new Vector2(0, -185));
        var watch = BigButton(offerPanel, "WatchButton", L("看视频", "Watch video"), UiArt.Orange, Vector2.Zero, Vector2.Zero, 58);
        RectOf(watch).Place(Anchor.Top, new Vector2(540, 140), new Vector2(0, -360));
        Decoration(watch.SceneObject, "Video", UiArt.PlayIcon, Color.White).Rect.Place(Anchor.Left, new Vector2(64, 64), new Vector2(36, 2));
        // The label keeps clear of the icon on the left, with breathing space on the right.
        watch.GetComponentInChildren<Text>(includeInactive: true).Rect.Stretch(116, 6, 50, 10);
        watch.SceneObject.AddComponent<ButtonGetMoreRotate>();
        var notNow = BigButton(offerPanel, "NotNowButton", L("不用了", "Not now"), UiArt.Sky, Vector2.Zero, Vector2.Zero, 48);
        RectOf(notNow).Place(Anchor.Top, new Vector2(360, 110), new Vector2(0, -560));
        offer.SetActive(false);

        // Binding.
        game.TxtBestScore = bestScore;
        game.TxtScore = score;
        game.topMenu = menu.Transform;
        game.btnNo1 = homeFade;
        game.btnNo2 = restartFade;
        game.pauseMenu = pauseFade;
        game.rotationsOffer = offer;
        pause.AddClickAction(game.PauseButtonPressed);
        pauseDim.SceneObject.AddComponent<Button>().AddClickAction(game.Resume);
        resume.AddClickAction(game.Resume);
        restart.AddClickAction(game.ButtonReplayClick);
        home.AddClickAction(game.ButtonMenuClick);
        void OpenOffer() { offer.SetActive(true); offer.Transform.SetAsLastSibling(); }
        getMoreButton.AddClickAction(OpenOffer);
        ringButton.AddClickAction(() =>
        {
            var gc = GameController.Instance;
            if (gc == null || !gc.IsPlaying) return;
            if (gc.NumRotate <= 0) OpenOffer();
            else gc.ShowTabTheBlockToRotate(); // turning is done on the pieces
        });
        // The video is asked for by the watch button's own component; the offer closes either way.
        watch.AddClickAction(() => offer.SetActive(false));
        notNow.AddClickAction(() => offer.SetActive(false));
        progress.ImgProgress = progressRing;
        progress.MaxValue = 10;
        progress._txtNumberRotate = countBadge.Transform;
        return new GameScreen
        {
            Page = game, Pause = pause, PauseMenu = pauseMenu, PauseDim = pauseDim, Resume = resume, Restart = restart, Home = home,
            Sound = sound, Music = music, RotateArea = area,
            RotateCounter = counter, RotateProgress = progress, RotateButton = ringButton, GetMoreRotate = getMoreButton, GetMoreRotateAnimator = anim,
            RotationsOffer = offer, OfferWatch = watch, OfferNotNow = notNow,
        };
    }
}
