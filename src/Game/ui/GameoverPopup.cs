using BlockPuzzle.Engine;
using vuko;
using VukoGames.ad;
using VukoGames.Config;
using VukoGames.Utils;

/// <summary>The game-over popup: best score, the final score counting up, replay and home.</summary>
public sealed class GameoverPopup : PageBase
{
    public const float CountUpSeconds = 0.3f;
    public const string NativePosition = "EndGame";
    public const string InterstitialPosition = "GameRePlay";

    public Text TxtBestScore;
    public Text TxtScore;
    public Tween _scoreTween;
    /// <summary>Where the native ad is placed.</summary>
    public Rect adRect;

    protected override void OnEnabled()
    {
        if (RedEnvelopeManager.Instance == null || !RedEnvelopeManager.Instance.isShowingRedEnvelope())
            ShowNativeAd();
        TxtBestScore.Content = GameController.BestScore.ToString();
        var text = TxtScore;
        text.Content = "0";
        _scoreTween = Tweens.Number(0, GameController.Score, CountUpSeconds, v => text.Content = ((int)v).ToString())
            .WithEase(Ease.Linear).IgnoreTimeScale().WithTarget(text);
    }

    protected override void OnDisabled()
    {
        HideNativeAd();
        if (_scoreTween != null && _scoreTween.IsActive) _scoreTween.Kill();
        _scoreTween = null;
    }

    void ShowNativeAd() => AdManager.Instance?.showNative(adRect, 0, 0, NativePosition, null);

    void HideNativeAd()
    {
        // Nothing to hide when the facade never came up (and none is created while the scene goes away).
        if (!AdManager.IsInstantiated()) return;
        AdManager.Instance.hideNative();
        AdManager.Instance.preloadAd(false);
    }

    /// <summary>The interstitial cadence on replay; the one-time rating prompt takes its place when it is due.</summary>
    public void CheckInterVal()
    {
        var match = PuzzleMatchManager.instance;
        if (match == null)
        {
            Log.Warning("game over: no match manager, no interstitial cadence");
            return;
        }
        match.currCPTime += 1;
        if (CommentUtils.checkNeedShowCommentOnGameOver()) return;
        var ads = AdManager.Instance;
        if (ads == null) return;
        if (match.currCPTime > ConfigManager<GameConfig>.Instance.GetConfig().cpLevelInterval && ads.canShowInterstitialAd())
        {
            ads.ShowInterstitialWithKey(null, InterstitialPosition);
            match.currCPTime = 0;
        }
    }

    public void ButtonMenuClick() => UiManager.Instance.Popup.ButtonMenuClick();

    public void ButtonReplayClick()
    {
        UiManager.Instance.Popup.ButtonReplayClick();
        CheckInterVal();
    }

    public void ButtonRestartClick()
    {
        Hide();
        ButtonReplayClick();
    }
}
