/*
 * Builds an ad on a canvas of its own and takes it down when its time runs out or the player skips
 * it. Show attaches the component to the canvas's root object, sets its fields and adds the
 * pictures and the button; OnUpdate then adds up frame time and either refreshes the countdown or
 * closes. Closing destroys that root object, so picture, button and component go together.
 */
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>A full-window splash ad for a few seconds (real time), with a skip button that counts down.</summary>
public sealed class SplashAdView : Component
{
    float _seconds, _elapsed;
    Text _skip;

    /// <summary>
    /// May still point at a destroyed view, so read it through Current, which turns that into null.
    /// </summary>
    static SplashAdView _latest;

    static SplashAdView()
    {
        World.WorldCreated += _ => _latest = null;
    }

    /// <summary>The splash on screen, or null.</summary>
    public static SplashAdView Current => _latest != null && !_latest.IsDestroyed ? _latest : null;

    public AdCreative Creative { get; private set; }
    public float Seconds => _seconds;
    public bool IsShown => !IsDestroyed;

    public static SplashAdView Show(AdCreative c, float seconds)
    {
        var canvas = AdViewKit.NewCanvas("SplashAd", AdViewKit.SplashOrder);
        var root = canvas.SceneObject;
        var view = root.AddComponent<SplashAdView>();
        view.Creative = c;
        view._seconds = seconds;
        _latest = view;

        var back = Picture(root, "Backdrop", AdCreatives.Background(c), Color.White);
        back.Rect.Stretch();
        var glow = Picture(root, "Glow", AdCreatives.Disc("glow", Color.White), Color.White.WithAlpha(0.2f));
        glow.Rect.Centre(new Vector2(900, 900), new Vector2(0, 260));
        var icon = Picture(root, "Icon", AdCreatives.Icon(c), Color.White);
        icon.Rect.Centre(new Vector2(520, 520), new Vector2(0, 260));
        // White or ink, whichever reads on the background where each line sits.
        var title = Label(root, "Title", "<b>" + c.ShownName + "</b>", 110, AdCreatives.TextOn(c, 0.58f));
        title.Rect.Centre(new Vector2(980, 160), new Vector2(0, -160));
        var tagline = Label(root, "Tagline", c.ShownTagline, 56, AdCreatives.TextOn(c, 0.65f));
        tagline.Rect.Centre(new Vector2(960, 100), new Vector2(0, -290));
        var badge = AdViewKit.Badge(root);
        badge.Rect.Place(Anchor.TopLeft, new Vector2(90, 56), new Vector2(40, -72));

        var skip = AdViewKit.PillButton(root, "SkipButton", "", 42, new Color(0, 0, 0, 0.5f), Color.White, view.Close);
        skip.SceneObject.GetComponent<Rect>().Place(Anchor.TopRight, new Vector2(230, 96), new Vector2(-40, -52));
        // The label inside the button, kept so the countdown can rewrite it; UpdateSkip needs it
        // set first.
        view._skip = skip.SceneObject.GetComponentInChildren<Text>();
        root.World.Dialogs.Register(root, confirm: null, cancel: () => skip); // Esc skips
        view.UpdateSkip();
        // The backdrop takes the presses meant for the game below.
        back.SceneObject.AddComponent<Button>();
        return view;
    }

    protected override void OnUpdate()
    {
        // Unscaled time keeps the countdown running when game time is slowed or stopped.
        _elapsed += World.Clock.UnscaledDeltaTime;
        // With 5 seconds set, 4.9 elapsed and a 0.2 frame give 5.1 and close; returning here keeps
        // a negative remainder off the label.
        if (_elapsed >= _seconds) { Close(); return; }
        UpdateSkip();
    }

    void UpdateSkip() => _skip.Content = AdTexts.Skip(_seconds - _elapsed);

    public void Close()
    {
        // The timer and the button both end here, so a second call does nothing.
        if (!IsDestroyed) SceneObject.Destroy();
    }
}
