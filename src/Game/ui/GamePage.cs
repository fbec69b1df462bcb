using BlockPuzzle.Engine;
using vuko;

/// <summary>The game page: running and best score with short count-ups, and the pause toggle with its pause menu.</summary>
public sealed class GamePage : PageBase
{
    public const float CountUpSeconds = 0.3f;
    public const float MenuSlide = 200f;

    public Text TxtScore;
    public Text TxtBestScore;
    public Tween _scoreTween;
    public Transform topMenu;
    public SceneObject BG;
    public CanvasGroup btnNo1;
    public CanvasGroup btnNo2;
    /// <summary>The pause menu over the page (the dim and the panel that <see cref="topMenu"/> slides); shown while paused.</summary>
    public CanvasGroup pauseMenu;
    /// <summary>The offer of more rotations (a dialog of the page); closed when the page or the game it belongs to goes.</summary>
    public SceneObject rotationsOffer;

    protected override void OnCreate()
    {
        base.OnCreate();
        // The page starts inactive: this is its first activation.
        RequestBanner();
        if (btnNo1 != null) btnNo1.Alpha = 0;
        if (btnNo2 != null) btnNo2.Alpha = 0;
        TxtScore.Content = GameController.Score.ToString();
        TxtBestScore.Content = GameController.BestScore.ToString();
        GameController.OnBestScoreChanged += ShowBestScore;
        GameController.OnScoreChanged += ScoreChanged;
    }

    protected override void OnDestroyed()
    {
        GameController.OnBestScoreChanged -= ShowBestScore;
        GameController.OnScoreChanged -= ScoreChanged;
    }

    static void RequestBanner() => VukoGames.ad.AdManager.Instance?.showBannerAd();

    void ShowBestScore() => TxtBestScore.Content = GameController.BestScore.ToString();

    void ScoreChanged()
    {
        TxtScore.KillTweens();
        int score = GameController.Score;
        if (score > GameController.BestScore)
        {
            TxtBestScore.KillTweens();
            CountUp(TxtBestScore, score);
        }
        _scoreTween = CountUp(TxtScore, score);
    }

    static Tween CountUp(Text text, int to)
    {
        int from = ShownNumber(text);
        return Tweens.Number(from, to, CountUpSeconds, v => text.Content = ((int)v).ToString())
            .WithEase(Ease.Linear).WithTarget(text);
    }

    /// <summary>The integer a score text shows (0 when it shows none).</summary>
    public static int ShownNumber(Text text) => int.TryParse(text.Content, out var n) ? n : 0;

    public override void Show()
    {
        base.Show();
        RedEnvelopeManager.RefreshShowGlobalState(true);
        if (BG == null) return;
        BG.SetActive(true);
        // Each background animation runs in about half of the games.
        var random = World.Random;
        foreach (var animator in BG.GetComponentsInChildren<Animator>(includeInactive: true))
            animator.Enabled = random.Next(0, 100) <= 50;
    }

    public override void Hide()
    {
        base.Hide();
        rotationsOffer?.SetActive(false);
        BG?.SetActive(false);
        RedEnvelopeManager.Instance?.RefreshShowState(false);
        GC.Collect();
    }

    // A press anywhere while paused resumes (the game loop calls ButtonPauseClick on the press); when that press
    // was on the pause button itself, its click on release must not pause the game again at once.
    bool _resumedByThisPress;

    /// <summary>The pause button's click.</summary>
    public void PauseButtonPressed()
    {
        if (_resumedByThisPress)
        {
            _resumedByThisPress = false;
            return;
        }
        ButtonPauseClick();
    }

    protected override void OnLateUpdate()
    {
        var input = World.Input;
        if (_resumedByThisPress && !input.PointerHeld && !input.PointerReleased) _resumedByThisPress = false;
    }

    public void ButtonPauseClick()
    {
        var game = GameController.Instance;
        game.isPause = !game.isPause;
        if (!game.isPause && World.Input.PointerPressed) _resumedByThisPress = true;
        float pageX = Transform.LocalPosition.X;
        if (game.isPause)
        {
            ShowPauseMenu();
            FadeIn(btnNo1);
            FadeIn(btnNo2);
            topMenu?.KillTweens();
            topMenu?.LocalMoveXTo(pageX - MenuSlide, 0.25f).WithEase(Ease.OutBack);
        }
        else
        {
            btnNo1?.KillTweens();
            btnNo1?.FadeTo(0f, 0.25f).WithEase(Ease.InBack);
            btnNo2?.KillTweens();
            btnNo2?.FadeTo(0f, 0.25f).WithEase(Ease.InBack);
            topMenu?.KillTweens();
            topMenu?.LocalMoveXTo(pageX + MenuSlide, 0.25f).WithEase(Ease.InBack);
            HidePauseMenu();
        }
    }

    void ShowPauseMenu()
    {
        if (pauseMenu == null) return;
        pauseMenu.KillTweens();
        pauseMenu.SceneObject.SetActive(true);
        pauseMenu.BlocksRaycasts = true;
        pauseMenu.Alpha = 0;
        pauseMenu.FadeTo(1f, 0.2f);
    }

    void HidePauseMenu()
    {
        if (pauseMenu == null) return;
        pauseMenu.KillTweens();
        // While it fades, presses already reach the game again.
        pauseMenu.BlocksRaycasts = false;
        pauseMenu.FadeTo(0f, 0.25f).OnComplete(() => pauseMenu.SceneObject.SetActive(false));
    }

    /// <summary>The pause menu's resume button and its dim: resumes a paused game (and does nothing otherwise).</summary>
    public void Resume()
    {
        if (GameController.Instance is { isPause: true }) ButtonPauseClick();
    }

    /// <summary>The pause menu's home button: the game stops and the home page shows.</summary>
    public void ButtonMenuClick() => UiManager.Instance.Popup.ButtonMenuClick();

    /// <summary>
    /// Leaves the paused state at once, without the menu's slide: when the game it paused is over or left
    /// (game over, replay, home), the next game must not start paused.
    /// </summary>
    public void EndPause()
    {
        var game = GameController.Instance;
        if (game != null) game.isPause = false;
        _resumedByThisPress = false;
        foreach (var group in new[] { btnNo1, btnNo2, pauseMenu })
        {
            if (group == null) continue;
            group.KillTweens();
            group.Alpha = 0;
        }
        if (topMenu != null)
        {
            topMenu.KillTweens();
            topMenu.LocalPosition = new System.Numerics.Vector3(Transform.LocalPosition.X + MenuSlide, topMenu.LocalPosition.Y, topMenu.LocalPosition.Z);
        }
        pauseMenu?.SceneObject.SetActive(false);
        rotationsOffer?.SetActive(false);
    }

    static void FadeIn(CanvasGroup group)
    {
        if (group == null) return;
        group.KillTweens();
        group.Alpha = 0;
        group.FadeTo(1f, 0.25f).WithEase(Ease.OutBack);
    }

    public void ButtonReplayClick() => UiManager.Instance.Popup.ButtonReplayClick();

    /// <summary>Kept for its button; the sound toggles do the switching.</summary>
    public void ButtonMuteClick() { }
}
