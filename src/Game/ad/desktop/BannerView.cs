using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>The banner: a strip across the top or bottom edge of the window with the ad at its size in the middle.</summary>
public sealed class BannerView
{
    /// <summary>Canvas units per banner point (a 1080-unit-wide design over a 360-point-wide phone).</summary>
    public const float UnitsPerPoint = 3f;

    readonly Canvas _canvas;

    public AdCreative Creative { get; }
    /// <summary>The strip's rectangle (the full-width band).</summary>
    public Rect Strip { get; }
    /// <summary>The ad's own rectangle inside the strip, at the banner's size.</summary>
    public Rect Ad { get; }
    public bool IsVisible => _canvas != null && !_canvas.IsDestroyed && _canvas.SceneObject.ActiveSelf;

    internal BannerView(MediationSdk sdk, AdCreative c, BannerSize size, BannerPosition position)
    {
        Creative = c;
        _canvas = AdViewKit.NewCanvas("BannerAd", AdViewKit.BannerOrder);
        var root = _canvas.SceneObject;
        float h = Math.Max(20, size.Height) * UnitsPerPoint;
        float w = size.Width <= 0 ? 1080 : Math.Min(1080, size.Width * UnitsPerPoint);
        bool top = position == BannerPosition.Top;

        var strip = Picture(root, "Strip", null, new Color(0.08f, 0.09f, 0.12f, 0.96f));
        strip.Rect.Place(top ? Anchor.TopEdge : Anchor.BottomEdge, new Vector2(0, h + 24));
        Strip = strip.Rect;

        var ad = Picture(strip.SceneObject, "Ad", AdCreatives.Background(c), Color.White);
        ad.Rect.Centre(new Vector2(w, h));
        Ad = ad.Rect;
        var button = ad.SceneObject.AddComponent<Button>();
        button.AddClickAction(() =>
        {
            Log.Info("ad network: banner clicked (" + c.Name + ")");
            AdViewKit.ShowWhereItLeads(c);
            sdk.BannerWasClicked();
        });

        bool roomy = h >= 400; // a rectangle banner has room for a picture above the texts
        var icon = Picture(ad.SceneObject, "Icon", AdCreatives.Icon(c), Color.White);
        // White or ink, whichever reads on the background where the texts sit; the call to action in the
        // product's colour where that reads on its white pill.
        var title = Label(ad.SceneObject, "Title", "<b>" + c.ShownName + "</b>", roomy ? 64 : Math.Min(52, h * 0.36f), AdCreatives.TextOn(c, roomy ? 0.6f : 0.35f), align: roomy ? TextAlign.MiddleCenter : TextAlign.MiddleLeft);
        var tagline = Label(ad.SceneObject, "Tagline", c.ShownTagline, roomy ? 40 : Math.Min(36, h * 0.26f), AdCreatives.TextOn(c, roomy ? 0.74f : 0.72f), align: roomy ? TextAlign.MiddleCenter : TextAlign.MiddleLeft);
        var cta = AdViewKit.PillButton(ad.SceneObject, "CallToAction", c.ShownCallToAction, Math.Min(40, h * 0.3f), Color.White, AdCreatives.AccentOnWhite(c), () => button.Click());
        var badge = AdViewKit.Badge(ad.SceneObject, Math.Min(40, h * 0.3f));
        badge.Rect.Place(Anchor.TopLeft, new Vector2(Math.Min(40, h * 0.3f) * 1.6f, Math.Min(40, h * 0.3f)), new Vector2(6, -6));
        if (roomy)
        {
            icon.Rect.Place(Anchor.Top, new Vector2(h * 0.42f, h * 0.42f), new Vector2(0, -30));
            title.Rect.Span(new Vector2(0.05f, 0.32f), new Vector2(0.95f, 0.48f));
            tagline.Rect.Span(new Vector2(0.05f, 0.2f), new Vector2(0.95f, 0.32f));
            cta.SceneObject.GetComponent<Rect>().Place(Anchor.Bottom, new Vector2(360, 90), new Vector2(0, 24));
        }
        else
        {
            float s = h * 0.8f;
            icon.Rect.Place(Anchor.Left, new Vector2(s, s), new Vector2(h * 0.1f, 0));
            title.Rect.Span(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(-(s + h * 0.2f + w * 0.3f), -h * 0.08f), new Vector2(s + h * 0.2f, 0), Anchor.Left);
            tagline.Rect.Span(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(-(s + h * 0.2f + w * 0.3f), -h * 0.08f), new Vector2(s + h * 0.2f, 0), Anchor.Left);
            cta.SceneObject.GetComponent<Rect>().Place(Anchor.Right, new Vector2(w * 0.26f, h * 0.6f), new Vector2(-h * 0.12f, 0));
        }
        root.SetActive(false);
    }

    internal void SetVisible(bool visible)
    {
        if (_canvas != null && !_canvas.IsDestroyed) _canvas.SceneObject.SetActive(visible);
    }

    internal void Destroy()
    {
        if (_canvas != null && !_canvas.IsDestroyed) _canvas.SceneObject.Destroy();
    }
}
