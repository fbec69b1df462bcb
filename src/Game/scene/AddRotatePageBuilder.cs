using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>The extra-rotations page: a panel over the dim with the five-second countdown ring, the video offer and give up.</summary>
public static class AddRotatePageBuilder
{
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    public static AddRotateScreen Build(SceneObject canvas)
    {
        var page = Node(canvas, "AddRotatePage").Stretch().SceneObject;
        page.SetActive(false);
        var addRotate = page.AddComponent<AddRotatePage>();
        ShowAnimation(page);
        Dim(page);
        var panel = Panel(page, "Panel", new Vector2(800, 820), Vector2.Zero);
        Label(panel, "Title", L("旋转次数用完了", "Out of rotations"), 70, UiArt.Gold, bold: true).Rect.Place(Anchor.Top, new Vector2(740, 120), new Vector2(0, -60));
        Label(panel, "Body", L("只有旋转后才能放下方块", "A piece only fits when turned"), 44, UiArt.Cream).Rect.Place(Anchor.Top, new Vector2(700, 80), new Vector2(0, -190));
        var timeBg = Decoration(panel, "TimeBg", UiArt.Round, UiArt.Mint);
        timeBg.Rect.Centre(new Vector2(220, 220), new Vector2(0, -20));
        timeBg.FillMethod = FillMethod.Radial360;
        timeBg.FillOrigin = 2;
        var timeText = Label(panel, "TimeText", "5", 110, Color.White, bold: true);
        timeText.Rect.Centre(new Vector2(220, 220), new Vector2(0, -20));
        var video = BigButton(panel, "VideoButton", L("看视频 +3 次旋转", "Watch a video: +3 turns"), UiArt.Orange, new Vector2(600, 140), new Vector2(0, -215), 50);
        var giveUp = BigButton(panel, "CloseButton", L("放弃", "Give up"), UiArt.Sky, new Vector2(360, 110), new Vector2(0, -345), 46);

        // Binding.
        addRotate.timeBg = timeBg;
        addRotate.timeText = timeText;
        video.AddClickAction(addRotate.ButttonGetADPressed);
        giveUp.AddClickAction(addRotate.ButtonClosePressed);
        return new AddRotateScreen { Page = addRotate, Video = video, GiveUp = giveUp };
    }
}
