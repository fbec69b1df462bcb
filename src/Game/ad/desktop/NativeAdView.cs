using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>
/// A native ad card drawn inside a screen rectangle (pixels, top-left origin, as the ad facade computes it),
/// above the game's interface.
/// </summary>
public sealed class NativeAdView
{
    readonly Canvas _canvas;

    public AdCreative Creative { get; }
    /// <summary>The card's rectangle (canvas units of its own canvas).</summary>
    public Rect Card { get; }
    public string Position { get; }

    public NativeAdView(AdCreative c, float x, float y, float width, float height, string position, Action clicked = null)
    {
        Creative = c;
        Position = position;
        _canvas = AdViewKit.NewCanvas("NativeAd", AdViewKit.NativeOrder);
        var root = _canvas.SceneObject;
        float f = _canvas.ScaleFactor <= 0 ? 1 : _canvas.ScaleFactor;
        var size = new Vector2(Math.Max(1, width) / f, Math.Max(1, height) / f);

        var card = Picture(root, "Card", AdCreatives.Panel("card", Color.White, 28), Color.White, sliced: true);
        card.Rect.Place(Anchor.TopLeft, size, new Vector2(x / f, -y / f));
        Card = card.Rect;
        var button = card.SceneObject.AddComponent<Button>();
        button.AddClickAction(() =>
        {
            Log.Info("ad: native ad clicked (" + c.Name + ")");
            clicked?.Invoke();
        });

        // The picture fills the upper part, the texts and the call to action the lower part.
        float pad = Math.Min(size.X, size.Y) * 0.05f;
        var art = Picture(card.SceneObject, "Art", AdCreatives.Background(c), Color.White);
        art.Rect.Span(new Vector2(0, 0.42f), new Vector2(1, 1), new Vector2(-2 * pad, -pad), new Vector2(0, -pad / 2));
        var icon = Picture(art.SceneObject, "Icon", AdCreatives.Icon(c), Color.White);
        float iconSide = Math.Min(size.X, size.Y) * 0.36f;
        icon.Rect.Centre(new Vector2(iconSide, iconSide));
        var badge = AdViewKit.Badge(art.SceneObject, Math.Max(24, size.Y * 0.07f));
        badge.Rect.Place(Anchor.TopLeft, new Vector2(Math.Max(24, size.Y * 0.07f) * 1.6f, Math.Max(24, size.Y * 0.07f)), new Vector2(pad / 2, -pad / 2));

        var title = Label(card.SceneObject, "Title", "<b>" + c.Name + "</b>", Math.Max(20, size.Y * 0.09f), AdViewKit.Ink, align: TextAlign.MiddleLeft);
        title.Rect.Span(new Vector2(0, 0.27f), new Vector2(0.62f, 0.42f), new Vector2(-pad * 1.5f, 0), new Vector2(pad * 0.75f, 0));
        var tagline = Label(card.SceneObject, "Tagline", c.Tagline, Math.Max(16, size.Y * 0.06f), new Color(0.35f, 0.37f, 0.45f), align: TextAlign.UpperLeft);
        tagline.Rect.Span(new Vector2(0, 0.04f), new Vector2(0.62f, 0.27f), new Vector2(-pad * 1.5f, 0), new Vector2(pad * 0.75f, 0));
        var cta = AdViewKit.PillButton(card.SceneObject, "CallToAction", c.CallToAction, Math.Max(18, size.Y * 0.07f), c.Bottom, Color.White, () => button.Click());
        cta.SceneObject.GetComponent<Rect>().Span(new Vector2(0.64f, 0.1f), new Vector2(1, 0.34f), new Vector2(-pad * 1.5f, 0), new Vector2(-pad * 0.5f, 0));
    }

    public bool IsShown => _canvas != null && !_canvas.IsDestroyed;

    public void Destroy()
    {
        if (IsShown) _canvas.SceneObject.Destroy();
    }
}
