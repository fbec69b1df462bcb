using System.Numerics;
using BlockPuzzle.Engine;
using VukoGames.BuildTools.Config;
using Color = BlockPuzzle.Engine.Color;

/// <summary>
/// Builds the news ticker's piece of the scene: a band across the top of a page with a translucent bar and its
/// line of text, and the <see cref="PaoMaDengManager"/> on the band (outside the bar, so hiding the bar between
/// lines does not stop the ticker).
/// </summary>
public static class PaoMaDengView
{
    public const float BandHeight = 72f;

    /// <summary>
    /// Builds the ticker under parent (an interface object with a Rect), down units below its top edge.
    /// autoStart: run it whenever the parent is shown; by default only in Chinese, the language of its lines.
    /// </summary>
    public static PaoMaDengManager Build(SceneObject parent, float down = 0, bool? autoStart = null)
    {
        if (parent == null) throw new ArgumentNullException(nameof(parent));
        var band = new SceneObject("PaoMaDeng", parent);
        band.SetActive(false); // the references are in place before the components' creation runs
        band.AddComponent<Rect>().Place(Anchor.TopEdge, new Vector2(0, BandHeight), new Vector2(0, -down));

        var bar = new SceneObject("Bar", band);
        bar.AddComponent<Rect>().Centre(new Vector2(820, BandHeight - 12));
        var background = bar.AddComponent<Image>();
        background.Sprite = new Sprite(PictureMaker.RoundedRect(64, 64, 22, Color.White), "ticker_bar", border: new Vector4(24, 24, 24, 24));
        background.Sliced = true;
        background.Color = new Color(0f, 0f, 0f, 0.45f);
        background.RaycastTarget = false;

        var line = new SceneObject("Tips", bar);
        line.AddComponent<Rect>().Stretch(24, 0, 24, 0);
        var text = line.AddComponent<Text>();
        text.FontSize = 38;
        text.Alignment = TextAlign.MiddleCenter;
        text.WordWrap = false;
        text.ClipToRect = true;
        text.Color = new Color(1f, 0.87f, 0.45f);

        var ticker = band.AddComponent<PaoMaDengManager>();
        ticker.tips = text;
        ticker.obj = bar;
        if (autoStart ?? AppConfig.Instance.lang == "cn")
            band.AddComponent<PaoMaDengAutoStart>().Ticker = ticker;

        band.SetActive(true);
        return ticker;
    }
}
