/*
 * Builds the home page once, in code, under a given canvas and hands back its controls. Build
 * first creates the page node with its HomePage component, then the decoration, buttons, consent
 * row and sound toggles, and only at the end fills in HomePage's references and connects the
 * clicks. HomePage therefore has none of these references while the widgets are being made. Texts
 * and some sizes are picked by language during the build, so a later change of language does not
 * reach a page already built.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The home page: the title over drifting pieces of colour and a small board motif (or, while a game is kept, the
/// continue button in its place), play, more games and rate, the consent row with the policy link, the sound
/// toggles and the version.
/// </summary>
public static class HomeScreenBuilder
{
    static bool Zh => LaunchOptions.Current.IsChinese;
    /// <summary>
    /// Both wordings are passed at each use and one is returned, so a new text needs its Chinese
    /// and English forms side by side.
    /// </summary>
    static string L(string zh, string en) => Zh ? zh : en;

    /// <summary>
    /// Each call adds another HomePage node to the canvas and returns handles to that one.
    /// </summary>
    public static HomeScreen Build(SceneObject canvas)
    {
        var page = Node(canvas, "HomePage").Stretch().SceneObject;
        var home = page.AddComponent<HomePage>();
        ShowAnimation(page);

        Decoration(page, "Background", UiArt.Background, Color.White).Rect.Stretch();

        // A few drifting pieces of colour behind the title.
        var colours = new[] { UiArt.Coral, UiArt.Gold, UiArt.Mint, UiArt.Sky, new Color(0.72f, 0.5f, 0.95f) };
        // One entry per piece; the loop runs over these and takes the colour of the same index, so
        // there must be at least as many colours as spots.
        var spots = new[] { new Vector2(-390, 700), new Vector2(380, 640), new Vector2(-330, -640), new Vector2(420, -520), new Vector2(-60, 860) };
        for (int i = 0; i < spots.Length; i++)
        {
            var cell = Decoration(page, "Deco" + i, UiArt.ButtonShape, colours[i].WithAlpha(0.55f));
            // Sizes fall by 8 a piece: 110 for the first, 78 for the fifth.
            cell.Rect.Centre(new Vector2(110 - i * 8, 110 - i * 8), spots[i]);
            cell.Transform.LocalRotation = 12 * (i % 2 == 0 ? 1 : -1);
            // Bob takes the current height as its resting point, so the piece must be placed
            // before this call. Height and time grow with the index (22 in 2.4 s, up to 38 in 3.8
            // s), which keeps the pieces out of step.
            Bob(cell.SceneObject, 22 + i * 4, 2.4f + i * 0.35f);
        }

        // The best score, top left (as on the game page).
        var best = Decoration(page, "BestBadge", UiArt.Box, UiArt.Ink.WithAlpha(0.55f), sliced: true);
        best.Rect.Place(Anchor.TopLeft, new Vector2(300, 100), new Vector2(36, -55));
        Decoration(best.SceneObject, "Crown", UiArt.CrownIcon, UiArt.Gold).Rect.Place(Anchor.Left, new Vector2(76, 76), new Vector2(14, 2));
        var bestScore = Label(best.SceneObject, "TxtBestScore", "0", 56, UiArt.Gold, bold: true, align: TextAlign.MiddleLeft);
        // The crown ends at 14 + 76 = 90, so the number starts at 100 to clear it.
        bestScore.Rect.Stretch(100, 0, 10, 0);

        Label(page, "Title", L("方块消除", "BLOCK PUZZLE"), Zh ? 170 : 130, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(1000, 230), new Vector2(0, -330));
        Label(page, "Subtitle", L("BLOCK PUZZLE", "Fill a line, clear it!"), 56, UiArt.Cream).Rect.Place(Anchor.Top, new Vector2(1000, 90), new Vector2(0, -560));

        // A small board motif under the title.
        var motif = Node(page, "Motif").Centre(new Vector2(420, 260), new Vector2(0, 130)).SceneObject;
        // Rows run from the top down; a 1 draws a tile and a 0 leaves a gap.
        int[,] shape = { { 1, 1, 0, 1 }, { 0, 1, 1, 1 } };
        // Tiles of 100 stand 105 apart, leaving gaps of 5: columns at x = -157, -52, 53 and 158,
        // rows at y = 52 and -53. The colour index wraps, so row 1, column 1 gives 5 % 5 = 0, the
        // first colour.
        for (int r = 0; r < 2; r++)
            for (int c = 0; c < 4; c++)
                if (shape[r, c] != 0)
                    Decoration(motif, $"Tile{r}{c}", UiArt.ButtonShape, colours[(r * 4 + c) % colours.Length])
                        .Rect.Centre(new Vector2(100, 100), new Vector2(-157 + c * 105, 52 - r * 105));

        // The kept game's continue button, where the motif is.
        var cont = Picture(page, "ContinueButton", UiArt.ButtonShape, UiArt.Mint, sliced: true);
        cont.Rect.Centre(new Vector2(600, 190), new Vector2(0, 120));
        // Built by hand because BigButton makes only one label, and this button also carries a
        // score line below its caption.
        Label(cont.SceneObject, "Label", L("继续游戏", "CONTINUE"), 72, Color.White, bold: true).Rect.Stretch(20, 70, 20, 10);
        var contScore = Label(cont.SceneObject, "Score", "", 40, Color.White.WithAlpha(0.9f));
        contScore.Rect.Place(Anchor.BottomEdge, new Vector2(0, 60), new Vector2(0, 18));
        var continueButton = Clickable(cont);

        var play = BigButton(page, "PlayButton", L("开始游戏", "PLAY"), UiArt.Orange, new Vector2(600, 190), new Vector2(0, -150), 84);
        Pulse(play.SceneObject);
        var more = BigButton(page, "MoreGamesButton", L("更多游戏", "More games"), UiArt.Sky, new Vector2(300, 120), new Vector2(-170, -400), 46);
        var rate = BigButton(page, "RateButton", L("给个好评", "Rate us"), UiArt.Mint, new Vector2(300, 120), new Vector2(170, -400), 46);

        // Privacy consent: a check box and a link to the policy.
        var row = Node(page, "PrivacyRow").Place(Anchor.Bottom, new Vector2(900, 90), new Vector2(0, 190)).SceneObject;
        var box = Picture(row, "AgreeToggle", UiArt.CheckBox, UiArt.Cream, sliced: true);
        box.Rect.Place(Anchor.Left, new Vector2(70, 70), new Vector2(40, 0));
        var mark = Decoration(box.SceneObject, "Checkmark", UiArt.CheckMark, UiArt.Coral);
        mark.Rect.Stretch(6, 6, 6, 6);
        var toggle = box.SceneObject.AddComponent<Toggle>();

        var agree = Label(row, "AgreeText", L("我已阅读并同意", "I have read and agree to the"), 40, UiArt.Cream, align: TextAlign.MiddleLeft);
        agree.Rect.Place(Anchor.LeftEdge, new Vector2(Zh ? 300 : 520, 0), new Vector2(130, 0));
        agree.RaycastTarget = true; // a tap on the words ticks the box too
        var agreeButton = agree.SceneObject.AddComponent<Button>();

        var link = Label(row, "PolicyLink", L("《隐私政策》", "Privacy Policy"), 40, UiArt.Gold, bold: true, align: TextAlign.MiddleLeft);
        // The link's start depends on the width given to the words before it: in English 130 + 520
        // = 650. Change the two together.
        link.Rect.Place(Anchor.LeftEdge, new Vector2(300, 0), new Vector2(Zh ? 420 : 650, 0));
        link.RaycastTarget = true;
        var linkButton = link.SceneObject.AddComponent<Button>();

        var toggles = Node(page, "SoundToggles").Place(Anchor.TopRight, new Vector2(280, 130), new Vector2(-30, -40)).SceneObject;
        // At the default size of 120 the two buttons cover -135 to -15 and 5 to 125, inside the
        // 280-wide holder.
        var sound = SoundToggle(toggles, "SoundButton", effects: true, new Vector2(-75, 0));
        var music = SoundToggle(toggles, "MusicButton", effects: false, new Vector2(65, 0));

        Label(page, "Version", "v1.0", 30, UiArt.Cream.WithAlpha(0.5f)).Rect.Place(Anchor.Bottom, new Vector2(300, 50), new Vector2(0, 60));

        // Binding: the box shows the answer the player gave before, and ticking it is the agreement.
        toggle.Checkmark = mark;
        // Restored before the listener is attached on the next line, so showing the stored answer
        // does not call ConsentChanged as if the player had just ticked the box.
        toggle.SetIsOnQuietly(PrivacyConsent.Agreed);
        toggle.AddValueChangedAction(home.ConsentChanged);
        home._agreeToggle = toggle;
        home.ContinueButton = cont.SceneObject;
        home.ContinueScore = contScore;
        home.ContinueScoreFormat = L("得分 {0}", "Score {0}");
        // The motif and the continue button overlap on the page and both are built here; HomePage
        // receives both objects so that it can show one in place of the other.
        home.Motif = motif;
        // Finds the label BigButton created inside the button. PlayText repeats that label's first
        // wording, so the two must be kept equal.
        home.PlayLabel = play.GetComponentInChildren<Text>(true);
        home.PlayText = L("开始游戏", "PLAY");
        home.NewGameText = L("新游戏", "NEW GAME");
        continueButton.AddClickAction(home.ButtonContinueClick);
        home.TxtBestScore = bestScore;
        play.AddClickAction(home.ButtonPlayClick);
        more.AddClickAction(home.ButtonMoregameClick);
        rate.AddClickAction(home.ButtonRateClick);
        // Flips the toggle itself, so a tap on the words takes the same path as one on the box,
        // and a second tap unticks it.
        agreeButton.AddClickAction(() => toggle.IsOn = !toggle.IsOn);
        linkButton.AddClickAction(home.OpenPolicyUrl);
        // Sound and music get no click action here because SoundToggle already gave each its
        // ButtonSound component.
        return new HomeScreen
        {
            Page = home, Continue = continueButton, Play = play, BestScore = bestScore, MoreGames = more, Rate = rate, AgreeBox = toggle, Agree = agreeButton,
            Policy = linkButton, Sound = sound, Music = music,
        };
    }
}
