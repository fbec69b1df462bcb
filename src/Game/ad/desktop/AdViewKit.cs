using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>
/// The ads' own widgets, made of the interface kit's blocks and the ads' art (canvas units of a 1080 x 1920
/// design, y up): their canvases, the pill button, the close button and the "Ad" badge.
/// </summary>
public static class AdViewKit
{
    /// <summary>Sorting orders: ads lie above every page and popup of the game.</summary>
    public const int NativeOrder = 20000, BannerOrder = 25000, FullScreenOrder = 30000, SplashOrder = 31000;

    public static readonly Color Ink = new(0.12f, 0.13f, 0.18f);
    /// <summary>Secondary text on white (10:1).</summary>
    public static readonly Color Muted = new(0.3f, 0.32f, 0.4f);

    /// <summary>A root canvas on its own object.</summary>
    public static Canvas NewCanvas(string name, int order)
    {
        var o = new SceneObject(name);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        canvas.MatchWidthOrHeight = 0.5f;
        return canvas;
    }

    /// <summary>A pill button with a label; its image is the click target.</summary>
    public static Button PillButton(SceneObject parent, string name, string label, float fontSize, Color fill, Color ink, Action onClick)
    {
        var image = Picture(parent, name, AdCreatives.Panel("pill", Color.White, 40), fill, sliced: true);
        Label(image.SceneObject, "Label", label, fontSize, ink, bold: true).Rect.Stretch(12, 6, 12, 6);
        return Clickable(image, onClick);
    }

    /// <summary>The round close button of full-window ads (named "CloseButton"), top right.</summary>
    public static Button CloseButton(SceneObject parent, Action onClick)
    {
        var image = Picture(parent, "CloseButton", AdCreatives.Disc("close", Color.White), new Color(0, 0, 0, 0.55f));
        image.Rect.Place(Anchor.TopRight, new Vector2(120, 120), new Vector2(-40, -40));
        Label(image.SceneObject, "X", "✕", 64, Color.White, bold: true).Rect.Stretch();
        return Clickable(image, onClick);
    }

    /// <summary>
    /// What a click on an ad would have opened on a phone (the product's store page), said in the network's own
    /// notice, since there is no store on this computer.
    /// </summary>
    public static void ShowWhereItLeads(AdCreative c) =>
        AdNotice.Show(LaunchOptions.Current.IsChinese ? "此广告会打开应用商店中的「" + c.ShownName + "」（电脑上没有应用商店）"
            : "This ad would open " + c.ShownName + " in the app store (there is none on this computer)");

    /// <summary>The small "Ad" badge every ad carries.</summary>
    public static Image Badge(SceneObject parent, float height = 56)
    {
        var image = Picture(parent, "AdBadge", AdCreatives.Panel("badge", Color.White, 16), new Color(1f, 0.8f, 0.2f), sliced: true);
        image.Rect.SetSize(new Vector2(height * 1.6f, height));
        Label(image.SceneObject, "Label", AdTexts.Badge, height * 0.62f, Ink, bold: true).Rect.Stretch();
        return image;
    }
}
