using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;
using static BlockPuzzle.Game.Scene.GameWidgets;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The privacy policy's page over the home page: a tall panel over the dim with the title and a close button, the
/// policy a page at a time, the previous and next buttons with the page number, and the web address at the foot.
/// The panel stays clear of the banner's strip at the bottom.
/// </summary>
public static class PrivacyPageBuilder
{
    static string L(string zh, string en) => LaunchOptions.Current.IsChinese ? zh : en;

    public static PrivacyScreen Build(SceneObject canvas)
    {
        var root = Node(canvas, "PrivacyPolicyPage").Stretch().SceneObject;
        root.SetActive(false);
        var page = root.AddComponent<PrivacyPolicyPage>();
        ShowAnimation(root);
        Dim(root);
        var panel = Panel(root, "Panel", new Vector2(960, 1540), new Vector2(0, 90));
        var title = Label(panel, "Title", L("隐私政策", "Privacy Policy"), 64, UiArt.Gold, bold: true);
        title.Rect.Place(Anchor.Top, new Vector2(720, 110), new Vector2(0, -40));
        title.WordWrap = false; // the document's own title, on one line
        title.MinSize = 36;
        var close = RoundButton(panel, "CloseButton", UiArt.CloseIcon, UiArt.Coral, 96);
        RectOf(close).Place(Anchor.TopRight, new Vector2(96, 96), new Vector2(-30, -30), pivot: Anchor.Centre);

        var body = Label(panel, "Body", "", 38, UiArt.Cream, align: TextAlign.UpperLeft);
        body.Rect.Place(Anchor.Top, new Vector2(860, 1110), new Vector2(0, -170));
        body.LineSpacing = 1.15f;
        body.MinSize = 28;

        var previous = BigButton(panel, "PreviousButton", L("上一页", "Previous"), UiArt.Sky, new Vector2(260, 100), Vector2.Zero, 44);
        RectOf(previous).Place(Anchor.BottomLeft, new Vector2(260, 100), new Vector2(60, 150));
        var number = Label(panel, "PageNumber", "1 / 1", 40, UiArt.Cream);
        number.Rect.Place(Anchor.Bottom, new Vector2(240, 100), new Vector2(0, 150));
        var next = BigButton(panel, "NextButton", L("下一页", "Next"), UiArt.Orange, new Vector2(260, 100), Vector2.Zero, 44);
        RectOf(next).Place(Anchor.BottomRight, new Vector2(260, 100), new Vector2(-60, 150));
        var address = Label(panel, "Address", "", 28, UiArt.Cream.WithAlpha(0.6f));
        address.Rect.Place(Anchor.Bottom, new Vector2(860, 60), new Vector2(0, 50));

        // Binding.
        page.Title = title;
        page.Body = body;
        page.PageNumber = number;
        page.Address = address;
        page.Previous = previous.SceneObject;
        page.Next = next.SceneObject;
        close.AddClickAction(page.Close);
        previous.AddClickAction(page.PreviousPage);
        next.AddClickAction(page.NextPage);
        return new PrivacyScreen { Page = page, Close = close, Previous = previous, Next = next };
    }
}
