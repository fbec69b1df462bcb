using BlockPuzzle.Engine;
using vuko;

/// <summary>The game-over popup: best score, the final score counting up, replay and home.</summary>
public sealed class GameoverPopup : PageBase
{
    public const float CountUpSeconds = 0.3f;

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

    // Ad seam: the ad facade lands later; these are the calls it takes here:
    //   show:  AdManager.Instance.showNative(adRect, 0, 0, "EndGame", null)
    //   hide:  AdManager.Instance.hideNative(); AdManager.Instance.preloadAd(false)
    void ShowNativeAd() { }
    void HideNativeAd() { }

    // Replay's interstitial cadence and the one-time rating prompt (the game's ad flows) hook in here.
    void CheckInterVal() { }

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
