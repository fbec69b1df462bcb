using System.Numerics;
using BlockPuzzle.Engine;
using vuko;
using Color = BlockPuzzle.Engine.Color;

/// <summary>
/// Builds the floating bubble: its own canvas in screen pixels above the other screens (the bubble's rise is
/// measured in screen pixels), a rounded bubble image scaled to the screen width and its text.
/// </summary>
public static class BubbleView
{
    public const int SortingOrder = 30000;

    /// <summary>Builds the bubble at the scene root and returns its manager.</summary>
    public static BubbleManager Build()
    {
        var root = new SceneObject("BubbleCanvas");
        root.SetActive(false);
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<PixelCanvas>();

        var bubble = new SceneObject("Bubble", root);
        bubble.AddComponent<Rect>().Centre(new Vector2(520, 120));
        var image = bubble.AddComponent<Image>();
        image.Sprite = new Sprite(PictureMaker.RoundedRect(120, 120, 56, Color.White), "bubble", border: new Vector4(58, 58, 58, 58));
        image.Sliced = true;
        image.Color = new Color(0.12f, 0.12f, 0.16f, 0.85f);
        image.RaycastTarget = false;

        var label = new SceneObject("Text", bubble);
        label.AddComponent<Rect>().Stretch(30, 10, 30, 10);
        var text = label.AddComponent<Text>();
        text.FontSize = 52;
        text.Alignment = TextAlign.MiddleCenter;
        text.WordWrap = false;
        text.Color = Color.White;

        var manager = root.AddComponent<BubbleManager>();
        manager.tipsBG = image;
        manager.tipsText = text;
        root.SetActive(true);
        return manager;
    }
}
