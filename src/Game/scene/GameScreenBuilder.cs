using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The game page over the board: the best score top left, the running score top centre, the pause button and
/// the top menu top right, and the rotation counter with its extra-rotations button under the offer slots.
/// </summary>
public static class GameScreenBuilder
{
    /// <summary>The rotate button's size and the height of its centre above the bottom edge (canvas units).</summary>
    public const float RotateAreaSize = 130, RotateAreaY = 265;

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

        // The top menu hangs from the top right corner and slides in from the right while paused.
        var corner = Node(page, "TopMenuAnchor").Place(Anchor.TopRight, Vector2.Zero, pivot: Anchor.Centre).SceneObject;
        var menu = Picture(corner, "TopMenu", UiArt.Panel, UiArt.PanelBlue.WithAlpha(0.95f), sliced: true);
        menu.Rect.Centre(new Vector2(330, 170), new Vector2(GamePage.MenuSlide, -260));
        var menuButton = RoundButton(menu.SceneObject, "BtnNo1", UiArt.HomeIcon, UiArt.Coral, 120);
        RectOf(menuButton).Centre(new Vector2(120, 120), new Vector2(-75, 0));
        var menuFade = menuButton.SceneObject.AddComponent<CanvasGroup>();
        var replayButton = RoundButton(menu.SceneObject, "BtnNo2", UiArt.ReplayIcon, UiArt.Orange, 120);
        RectOf(replayButton).Centre(new Vector2(120, 120), new Vector2(75, 0));
        var replayFade = replayButton.SceneObject.AddComponent<CanvasGroup>();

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
        var getMore = Picture(area.SceneObject, "BtnGetMoreRotate", UiArt.Round, UiArt.Gold);
        getMore.Rect.Centre(new Vector2(64, 64), new Vector2(-48, 48));
        Label(getMore.SceneObject, "Plus", "+", 52, UiArt.Ink, bold: true).Rect.Stretch();
        var getMoreButton = Clickable(getMore);
        getMore.SceneObject.AddComponent<ButtonGetMoreRotate>();
        var anim = area.SceneObject.AddComponent<Animator>();
        anim.AddState(new AnimationClip("Start").Scale("BtnGetMoreRotate", (0f, 0f), (0.35f, 1.25f, Ease.OutBack), (0.5f, 1f)));
        anim.AddState(new AnimationClip("Show").Scale("", (0f, 1f), (0.1f, 1.15f), (0.2f, 0.95f), (0.3f, 1.08f), (0.4f, 1f)));
        getMore.SceneObject.SetActive(false);

        // Binding.
        game.TxtBestScore = bestScore;
        game.TxtScore = score;
        game.topMenu = menu.Transform;
        game.btnNo1 = menuFade;
        game.btnNo2 = replayFade;
        pause.AddClickAction(game.PauseButtonPressed);
        menuButton.AddClickAction(() => UiManager.Instance.Popup.ShowPausePopup());
        replayButton.AddClickAction(game.ButtonReplayClick);
        progress.ImgProgress = progressRing;
        progress.MaxValue = 10;
        progress._txtNumberRotate = countBadge.Transform;
        return new GameScreen
        {
            Page = game, Pause = pause, Menu = menuButton, TopReplay = replayButton, RotateArea = area,
            RotateCounter = counter, RotateProgress = progress, GetMoreRotate = getMoreButton, GetMoreRotateAnimator = anim,
        };
    }
}
