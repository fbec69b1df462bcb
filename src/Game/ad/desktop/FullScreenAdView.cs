using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;
using static BlockPuzzle.Engine.InterfaceKit;

namespace VukoGames.ad.Desktop;

/// <summary>
/// A full-window ad in the game window: a rewarded video (countdown, close button at any time, an end card
/// after the end) or an interstitial (close button after a short delay). Clicking the ad counts a click.
/// It blocks the game underneath while it is shown. Time is real time; a paused app holds the video.
/// </summary>
public sealed class FullScreenAdView : Component
{
    MediationSdk _sdk;
    float _length, _closeDelay, _autoClose, _elapsed, _sinceEnd;
    bool _closed;
    Text _status;
    Image _statusPill;
    Image _progress;
    Rect _hero;
    Button _close;
    SceneObject _endCard;

    public bool IsVideo { get; private set; }
    public string Placement { get; private set; }
    public AdCreative Creative { get; private set; }
    /// <summary>True once the whole video was watched (the reward was earned).</summary>
    public bool Ended { get; private set; }
    /// <summary>Real seconds the ad has been on screen (the video's watched time).</summary>
    public float Elapsed => _elapsed;
    /// <summary>Seconds of video left (0 for interstitials and after the end).</summary>
    public float Remaining => IsVideo && !Ended ? Math.Max(0, _length - _elapsed) : 0;
    /// <summary>The close button (hidden on an interstitial until its delay passed).</summary>
    public Button CloseButton => _close;
    public bool CanClose => _close != null && _close.SceneObject.ActiveSelf;

    internal static FullScreenAdView Video(MediationSdk sdk, AdCreative creative, string placement, float seconds, float endCard)
    {
        var view = Build(sdk, creative, "RewardedVideoAd", video: true);
        view.Placement = placement;
        view._length = seconds;
        view._autoClose = endCard;
        view.UpdateStatus();
        return view;
    }

    internal static FullScreenAdView Interstitial(MediationSdk sdk, AdCreative creative, float closeDelay, float autoClose)
    {
        var view = Build(sdk, creative, "InterstitialAd", video: false);
        view.Placement = MediationSdk.DefaultInterstitialPlacement;
        view._closeDelay = closeDelay;
        view._autoClose = autoClose;
        view._close.SceneObject.SetActive(closeDelay <= 0);
        view.UpdateStatus();
        return view;
    }

    static FullScreenAdView Build(MediationSdk sdk, AdCreative c, string name, bool video)
    {
        var canvas = AdViewKit.NewCanvas(name, AdViewKit.FullScreenOrder);
        var root = canvas.SceneObject;
        var view = root.AddComponent<FullScreenAdView>();
        view._sdk = sdk;
        view.IsVideo = video;
        view.Creative = c;

        // The backdrop takes every press, so nothing of the game below reacts.
        var back = Picture(root, "Backdrop", AdCreatives.Background(c), Color.White);
        back.Rect.Stretch();
        var clickArea = back.SceneObject.AddComponent<Button>();
        clickArea.AddClickAction(view.Clicked);

        var stage = Node(root, "Stage").Span(new Vector2(0.08f, 0.3f), new Vector2(0.92f, 0.85f));
        var glow = Picture(stage.SceneObject, "Glow", AdCreatives.Disc("glow", Color.White), Color.White.WithAlpha(0.18f));
        glow.Rect.Centre(new Vector2(760, 760), new Vector2(0, 140));
        var icon = Picture(stage.SceneObject, "Icon", AdCreatives.Icon(c), Color.White);
        icon.Rect.Centre(new Vector2(420, 420), new Vector2(0, 140));
        view._hero = icon.Rect;
        // White or ink, whichever reads on the background where each line sits (about halfway down and a bit lower).
        var title = Label(stage.SceneObject, "Title", "<b>" + c.ShownName + "</b>", 96, AdCreatives.TextOn(c, 0.53f));
        title.Rect.Centre(new Vector2(900, 130), new Vector2(0, -200));
        var tagline = Label(stage.SceneObject, "Tagline", c.ShownTagline, 52, AdCreatives.TextOn(c, 0.59f));
        tagline.Rect.Centre(new Vector2(900, 90), new Vector2(0, -320));

        // Bottom: the product bar with its call to action.
        var bar = Picture(root, "ProductBar", AdCreatives.Panel("bar", Color.White), Color.White.WithAlpha(0.95f), sliced: true);
        bar.Rect.Place(Anchor.BottomEdge, new Vector2(-80, 220), new Vector2(0, 60));
        var small = Picture(bar.SceneObject, "SmallIcon", AdCreatives.Icon(c), Color.White);
        small.Rect.Place(Anchor.Left, new Vector2(160, 160), new Vector2(30, 0));
        var productName = Label(bar.SceneObject, "Name", "<b>" + c.ShownName + "</b>", 50, AdViewKit.Ink, align: TextAlign.MiddleLeft);
        productName.Rect.Span(new Vector2(0, 0.5f), new Vector2(1, 1), new Vector2(-560, -20), new Vector2(220, 0), Anchor.Left);
        var stars = Label(bar.SceneObject, "Rating", "<color=#F5A623>★★★★★</color> 4.8", 40, AdViewKit.Ink, align: TextAlign.MiddleLeft);
        stars.Rect.Span(new Vector2(0, 0), new Vector2(1, 0.5f), new Vector2(-560, -20), new Vector2(220, 0), Anchor.Left);
        var cta = AdViewKit.PillButton(bar.SceneObject, "CallToAction", c.ShownCallToAction, 50, c.Bottom, AdCreatives.InkOn(c.Bottom), view.Clicked);
        cta.Rect().Place(Anchor.Right, new Vector2(280, 120), new Vector2(-30, 0));

        // Top: the badge and the status line (countdown), and the close button.
        var badge = AdViewKit.Badge(root);
        badge.Rect.Place(Anchor.TopLeft, new Vector2(90, 56), new Vector2(40, -72));
        // The countdown on a dark pill: the tops of the backgrounds are light.
        view._statusPill = Decoration(root, "StatusPill", AdCreatives.Panel("status", Color.White, 36), new Color(0, 0, 0, 0.5f), sliced: true);
        view._statusPill.Rect.Place(Anchor.TopLeft, new Vector2(480, 80), new Vector2(146, -60));
        view._status = Label(view._statusPill.SceneObject, "Status", "", 42, Color.White, bold: true);
        view._status.Rect.Stretch(20, 4, 20, 4);
        view._status.WordWrap = false;
        view._close = AdViewKit.CloseButton(root, view.Close);
        // Esc is the close button, once it shows; the ad has no main button to confirm.
        root.World.Dialogs.Register(root, confirm: null, cancel: () => view._close);

        if (video)
        {
            var track = Picture(root, "ProgressTrack", null, Color.White.WithAlpha(0.25f));
            track.Rect.Place(Anchor.BottomEdge, new Vector2(0, 14));
            view._progress = Picture(track.SceneObject, "Progress", null, new Color(1f, 0.85f, 0.25f));
            view._progress.Rect.Stretch();
            view._progress.FillMethod = FillMethod.Horizontal;
            view._progress.FillAmount = 0;
        }
        return view;
    }

    protected override void OnUpdate()
    {
        if (_closed || _sdk.IsPaused) return;
        float dt = World.Clock.UnscaledDeltaTime;
        _elapsed += dt;
        if (_hero != null) _hero.AnchoredPosition = new Vector2(0, 140 + 26 * MathF.Sin(_elapsed * 3.2f));

        if (IsVideo)
        {
            if (!Ended && _elapsed >= _length - 1e-4f)
            {
                Ended = true;
                ShowEndCard();
                _sdk.VideoEnded(this, Placement);
            }
            if (_progress != null) _progress.FillAmount = _length > 0 ? Math.Min(1, _elapsed / _length) : 1;
            if (Ended)
            {
                _sinceEnd += dt;
                if (_autoClose > 0 && _sinceEnd >= _autoClose) Close();
            }
        }
        else
        {
            if (!_close.SceneObject.ActiveSelf && _elapsed >= _closeDelay) _close.SceneObject.SetActive(true);
            if (_autoClose > 0 && _elapsed >= _autoClose) Close();
        }
        if (!_closed) UpdateStatus();
    }

    void UpdateStatus()
    {
        if (_status == null) return;
        if (IsVideo)
            _status.Content = Ended ? AdTexts.RewardGranted : AdTexts.RewardIn(Remaining);
        else
            _status.Content = CanClose ? "" : AdTexts.CloseIn(_closeDelay - _elapsed);
        _statusPill.Enabled = _status.Content.Length > 0;
    }

    void ShowEndCard()
    {
        _endCard = new SceneObject("EndCard", SceneObject);
        _endCard.AddComponent<Rect>().Stretch();
        Decoration(_endCard, "Shade", null, new Color(0, 0, 0, 0.62f)).Rect.Stretch();
        var done = Label(_endCard, "Done", AdTexts.EndCard, 88, Color.White);
        done.Rect.Centre(new Vector2(900, 300), new Vector2(0, 120));
        // The close button stays on top of the end card.
        _close.Transform.SetAsLastSibling();
    }

    void Clicked()
    {
        if (_closed) return;
        Log.Info("ad network: ad clicked (" + Creative.Name + ")");
        AdViewKit.ShowWhereItLeads(Creative);
        _sdk.FullScreenClicked(this);
    }

    /// <summary>Closes the ad as its close button does (before the end of a video: no reward).</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        // Players are told when leaving early cost them the reward (the game hears nothing of it).
        if (IsVideo && !Ended)
            AdNotice.Show(LaunchOptions.Current.IsChinese ? "视频没有看完，未获得奖励" : "The video was closed before the end: no reward");
        _sdk.FullScreenClosed(this);
        SceneObject.Destroy();
    }
}

static class ButtonRect
{
    public static Rect Rect(this Button b) => b.SceneObject.GetComponent<Rect>();
}
