using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The popup layer over the game page: the dim, the pause popup (continue, restart, home), the game-over popup
/// (score, best score, the native ad's place, replay, home) and the new-best effect that flies onto the badge.
/// </summary>
public static class PopupLayerBuilder
{
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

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

        // Game-over popup.
        var overPanel = Panel(layer, "GameoverPopup", new Vector2(860, 1180), new Vector2(0, 40));
        var over = overPanel.AddComponent<GameoverPopup>();
        ShowAnimation(overPanel);
        Label(overPanel, "Title", L("游戏结束", "GAME OVER"), 96, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(780, 140), new Vector2(0, -50));
        Label(overPanel, "ScoreLabel", L("本局得分", "Score"), 44, UiArt.Cream.WithAlpha(0.75f)).Rect.Place(Anchor.Top, new Vector2(600, 70), new Vector2(0, -200));
        var score = Label(overPanel, "TxtScore", "0", 170, UiArt.Cream, bold: true);
        score.Rect.Place(Anchor.Top, new Vector2(780, 200), new Vector2(0, -260));
        var bestRow = Decoration(overPanel, "BestRow", UiArt.Box, UiArt.Ink.WithAlpha(0.5f), sliced: true);
        bestRow.Rect.Place(Anchor.Top, new Vector2(560, 110), new Vector2(0, -480));
        var badge = Decoration(bestRow.SceneObject, "BestBadge", UiArt.CrownIcon, UiArt.Gold);
        badge.Rect.Place(Anchor.Left, new Vector2(84, 84), new Vector2(70, 4), pivot: Anchor.Centre);
        Label(bestRow.SceneObject, "BestLabel", L("最高分", "Best"), 44, UiArt.Cream, align: TextAlign.MiddleLeft).Rect.Stretch(130, 0, 260, 0);
        var best = Label(bestRow.SceneObject, "TxtBestScore", "0", 60, UiArt.Gold, bold: true, align: TextAlign.MiddleRight);
        best.Rect.Stretch(260, 0, 36, 0);
        // The ad facade places the native ad around the rectangle's pivot, taken as its centre.
        var ad = Node(overPanel, "AdRect").Place(Anchor.Top, new Vector2(740, 200), new Vector2(0, -610 - 100), pivot: Anchor.Centre);
        var replay = BigButton(overPanel, "ReplayButton", L("再来一局", "Play again"), UiArt.Orange, new Vector2(600, 160), new Vector2(0, -320), 64);
        var menu = BigButton(overPanel, "MenuButton", L("返回主页", "Home"), UiArt.Sky, new Vector2(420, 120), new Vector2(0, -465), 50);

        // The new-best effect that flies onto the best-score badge.
        var effect = Node(layer, "BreakRewordEffect").Centre(new Vector2(700, 700)).SceneObject;
        Decoration(effect, "Glow", UiArt.Dot, UiArt.Gold.WithAlpha(0.75f)).Rect.Stretch();
        var star = Decoration(effect, "Star", UiArt.StarShape, UiArt.Gold);
        star.Rect.Centre(new Vector2(420, 420));
        Spin(star.SceneObject, 3f);
        Decoration(star.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Coral).Rect.Centre(new Vector2(170, 170), new Vector2(0, 10));
        Label(effect, "Text", L("新纪录！", "NEW BEST!"), 110, Color.White, bold: true).Rect.Centre(new Vector2(700, 150), new Vector2(0, -250));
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
