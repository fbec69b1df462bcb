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
            AdViewKit.ShowWhereItLeads(c);
            clicked?.Invoke();
        });

        // The product's picture on the left, its name, line and call to action on the right, in type that reads
        // at the card's size: a card 220 units high writes its name at 42 and its line at 30.
        float pad = size.Y * 0.08f;
        float side = size.Y - 2 * pad;
        var art = Picture(card.SceneObject, "Art", AdCreatives.Background(c), Color.White);
        art.Rect.Place(Anchor.Left, new Vector2(side, side), new Vector2(pad, 0));
        var icon = Picture(art.SceneObject, "Icon", AdCreatives.Icon(c), Color.White);
        icon.Rect.Centre(new Vector2(side * 0.62f, side * 0.62f));
        float badgeHeight = Math.Max(24, side * 0.2f);
        var badge = AdViewKit.Badge(art.SceneObject, badgeHeight);
        badge.Rect.Place(Anchor.TopLeft, new Vector2(badgeHeight * 1.6f, badgeHeight), new Vector2(pad / 2, -pad / 2));

        float column = size.X - side - 3 * pad;
        var title = Label(card.SceneObject, "Title", "<b>" + c.ShownName + "</b>", Math.Clamp(size.Y * 0.19f, 20, 64), AdViewKit.Ink, align: TextAlign.MiddleLeft);
        title.WordWrap = false;
        title.Rect.Place(Anchor.TopLeft, new Vector2(column, size.Y * 0.3f), new Vector2(side + 2 * pad, -pad));
        var tagline = Label(card.SceneObject, "Tagline", c.ShownTagline, Math.Clamp(size.Y * 0.136f, 18, 46), AdViewKit.Muted, align: TextAlign.UpperLeft);
        tagline.Rect.Place(Anchor.TopLeft, new Vector2(column * 0.56f, size.Y * 0.52f), new Vector2(side + 2 * pad, -pad - size.Y * 0.32f));
        var cta = AdViewKit.PillButton(card.SceneObject, "CallToAction", c.ShownCallToAction, Math.Clamp(size.Y * 0.15f, 18, 48), c.Bottom, AdCreatives.InkOn(c.Bottom),
            () => button.Click());
        cta.SceneObject.GetComponent<Rect>().Place(Anchor.BottomRight, new Vector2(column * 0.4f, size.Y * 0.32f), new Vector2(-pad, pad));
    }

    public bool IsShown => _canvas != null && !_canvas.IsDestroyed;

    public void Destroy()
    {
        if (IsShown) _canvas.SceneObject.Destroy();
    }
}
