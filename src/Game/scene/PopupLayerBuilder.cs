using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The popup layer over the game page: the dim, the pause popup (continue, restart, home) and the game-over popup
/// (the new-best effect's band, score, best score, the native ad's place, replay, home).
/// </summary>
public static class PopupLayerBuilder
{
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    /// <summary>
    /// The game-over panel's size and offset, and where in it (below its top edge) the native ad and the play
    /// again button begin: 150 units (a finger's width) lie between the ad's bottom edge and the button.
    /// </summary>
    public static readonly Vector2 GameoverSize = new(880, 1470);
    public const float GameoverOffsetY = -10;
    public static readonly Vector2 AdSize = new(760, 220);
    public const float AdTop = 720, ReplayTop = AdTop + 220 + 150;

    public static PopupScreens Build(SceneObject canvas)
    {
        var layer = Node(canvas, "PopupLayer").Stretch().SceneObject;
        layer.SetActive(false);
        var popup = layer.AddComponent<PopupController>();
        Dim(layer);

        // Pause popup.
        var pausePanel = Panel(layer, "PausePopup", new Vector2(780, 860), Vector2.Zero);
        var pause = pausePanel.AddComponent<PausePopup>();
        ShowAnimation(pausePanel);
        Label(pausePanel, "Title", L("暂停", "PAUSED"), 96, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(700, 150), new Vector2(0, -60));
        var cont = BigButton(pausePanel, "ContinueButton", L("继续游戏", "Continue"), UiArt.Mint, new Vector2(560, 150), new Vector2(0, 90), 60);
        var again = BigButton(pausePanel, "ReplayButton", L("重新开始", "Restart"), UiArt.Orange, new Vector2(560, 150), new Vector2(0, -90), 60);
        var home = BigButton(pausePanel, "MenuButton", L("返回主页", "Home"), UiArt.Sky, new Vector2(560, 150), new Vector2(0, -270), 60);

        // Game-over popup, top to bottom: the title, the new-best effect's own band, the score, the best score,
        // the native ad's place and, a finger's width below it, play again and home.
        var overPanel = Panel(layer, "GameoverPopup", GameoverSize, new Vector2(0, GameoverOffsetY));
        var over = overPanel.AddComponent<GameoverPopup>();
        ShowAnimation(overPanel);
        Label(overPanel, "Title", L("游戏结束", "GAME OVER"), 92, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(780, 130), new Vector2(0, -40));
        // The effect starts 32 units below its parent's middle: the band's node sits that much higher.
        var effectBand = Node(overPanel, "NewBestBand").Place(Anchor.Top, new Vector2(800, 160), new Vector2(0, -180 + 32 - 80), pivot: Anchor.Centre);
        Label(overPanel, "ScoreLabel", L("本局得分", "Score"), 42, UiArt.Cream.WithAlpha(0.75f)).Rect.Place(Anchor.Top, new Vector2(600, 56), new Vector2(0, -340));
        var score = Label(overPanel, "TxtScore", "0", 150, UiArt.Cream, bold: true);
        score.Rect.Place(Anchor.Top, new Vector2(780, 175), new Vector2(0, -395));
        var bestRow = Decoration(overPanel, "BestRow", UiArt.Box, UiArt.Ink.WithAlpha(0.5f), sliced: true);
        bestRow.Rect.Place(Anchor.Top, new Vector2(560, 100), new Vector2(0, -590));
        var badge = Decoration(bestRow.SceneObject, "BestBadge", UiArt.CrownIcon, UiArt.Gold);
        badge.Rect.Place(Anchor.Left, new Vector2(80, 80), new Vector2(70, 4), pivot: Anchor.Centre);
        Label(bestRow.SceneObject, "BestLabel", L("最高分", "Best"), 44, UiArt.Cream, align: TextAlign.MiddleLeft).Rect.Stretch(130, 0, 260, 0);
        var best = Label(bestRow.SceneObject, "TxtBestScore", "0", 60, UiArt.Gold, bold: true, align: TextAlign.MiddleRight);
        best.Rect.Stretch(260, 0, 36, 0);
        // The ad facade places the native ad around the rectangle's pivot, taken as its centre.
        var ad = Node(overPanel, "AdRect").Place(Anchor.Top, AdSize, new Vector2(0, -AdTop - AdSize.Y / 2), pivot: Anchor.Centre);
        var replay = BigButton(overPanel, "ReplayButton", L("再来一局", "Play again"), UiArt.Orange, new Vector2(600, 160), Vector2.Zero, 64);
        RectOf(replay).Place(Anchor.Top, new Vector2(600, 160), new Vector2(0, -ReplayTop));
        var menu = BigButton(overPanel, "MenuButton", L("返回主页", "Home"), UiArt.Sky, new Vector2(420, 120), Vector2.Zero, 50);
        RectOf(menu).Place(Anchor.Top, new Vector2(420, 120), new Vector2(0, -ReplayTop - 190));

        // The new-best effect plays in its band, then flies onto the best-score badge.
        var effect = Node(effectBand.SceneObject, "BreakRewordEffect").Centre(new Vector2(800, 160)).SceneObject;
        Decoration(effect, "Glow", UiArt.Dot, UiArt.Gold.WithAlpha(0.55f)).Rect.Stretch(-20, -10, -20, -10);
        var star = Decoration(effect, "Star", UiArt.StarShape, UiArt.Gold);
        star.Rect.Centre(new Vector2(150, 150), new Vector2(-260, 0));
        Spin(star.SceneObject, 3f);
        Decoration(star.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Coral).Rect.Centre(new Vector2(76, 76), new Vector2(0, 4));
        var newBest = Label(effect, "Text", L("新纪录！", "NEW BEST!"), 84, Color.White, bold: true);
        newBest.Rect.Centre(new Vector2(520, 140), new Vector2(110, 0));
        newBest.Alignment = TextAlign.MiddleLeft;
        newBest.WordWrap = false;
        effect.SetActive(false);
        var dest = new SceneObject("DestPos", layer);

        // Binding.
        cont.AddClickAction(pause.ButtonContinueClick);
        again.AddClickAction(pause.ButtonReplayClick);
        home.AddClickAction(pause.ButtonMenuClick);
        over.TxtScore = score;
        over.TxtBestScore = best;
        over.adRect = ad;
        replay.AddClickAction(over.ButtonReplayClick);
        menu.AddClickAction(over.ButtonMenuClick);
        popup._pausePopup = pause;
        popup._gameoverPopup = over;
        popup.breakRewordEffect = effect;
        popup.breakRewordDest = badge.SceneObject;
        popup.destPos = dest.Transform;
        return new PopupScreens
        {
            Layer = popup, Pause = pause, Continue = cont, Restart = again, PauseHome = home,
            Gameover = over, Replay = replay, GameoverHome = menu,
        };
    }
}
