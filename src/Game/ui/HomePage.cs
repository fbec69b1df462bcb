using System.Globalization;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>
/// The home page: a game starts only once the privacy-policy box is ticked, and the box remembers the player's
/// answer (<see cref="PrivacyConsent"/>). A game kept from before is offered to be continued; a new game drops it.
/// </summary>
public sealed class HomePage : PageBase
{
    public const string ConsentToast = "请先同意隐私政策";
    public const string ConsentToastEn = "Please agree to the Privacy Policy first";

    public Toggle _agreeToggle;
    /// <summary>The best score, shown while the home page is.</summary>
    public Text TxtBestScore;

    /// <summary>The privacy policy's web address (a build setting; see <see cref="PrivacyPolicy"/>).</summary>
    public string PolicyUrl = PrivacyPolicy.Url;

    /// <summary>The policy's page in the game.</summary>
    public PrivacyPolicyPage PolicyPage;

    /// <summary>The continue choice, shown while a game is kept; the board motif it takes the place of.</summary>
    public SceneObject ContinueButton;
    public Text ContinueScore;
    public SceneObject Motif;

    /// <summary>The play button's label: "play" with no game kept, "new game" beside a kept one.</summary>
    public Text PlayLabel;
    public string PlayText, NewGameText;
    /// <summary>The kept game's score line, with {0} for the score.</summary>
    public string ContinueScoreFormat = "{0}";

    /// <summary>Opens an address in the system browser; tests replace it.</summary>
    public static readonly Replaceable<Action<string>> OpenUrl = new(PrivacyPolicy.OpenInBrowser);

    /// <summary>The toast shown when play is pressed before the box is ticked, in the interface language.</summary>
    public static string ConsentToastText => SystemLanguage.IsChinese(SystemLanguage.Current) ? ConsentToast : ConsentToastEn;

    protected override void OnEnabled()
    {
        ShowKeptGame();
        if (TxtBestScore != null) TxtBestScore.Content = GameController.BestScore.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Shows the continue choice exactly while a game is kept.</summary>
    public void ShowKeptGame()
    {
        var score = GameController.SavedScore;
        ContinueButton?.SetActive(score != null);
        Motif?.SetActive(score == null);
        if (ContinueScore != null && score != null) ContinueScore.Content = string.Format(CultureInfo.InvariantCulture, ContinueScoreFormat, score.Value);
        if (PlayLabel != null) PlayLabel.Content = score != null ? NewGameText ?? PlayText : PlayText;
    }

    /// <summary>The consent box changed: ticked is the agreement (what waited for it goes now), unticked takes it back.</summary>
    public void ConsentChanged(bool agreed)
    {
        if (agreed) PrivacyConsent.Agree();
        else PrivacyConsent.Withdraw();
    }

    bool ConsentGiven()
    {
        if (_agreeToggle != null && _agreeToggle.IsOn) return true;
        TipsManager.instance?.ShowTips(ConsentToastText);
        return false;
    }

    public void ButtonPlayClick()
    {
        if (!ConsentGiven()) return;
        Hide();
        UiManager.Instance.GamePage.Show();
        PlayGame();
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_start_game_first, true, null);
    }

    public void PlayGame()
    {
        GameController.Instance.StartGame();
        var sound = SoundController.Instance;
        sound?.PlayBackgroundMusic(sound.InGameBackgroundSound);
    }

    /// <summary>Continues the kept game where it was left.</summary>
    public void ButtonContinueClick()
    {
        if (!ConsentGiven()) return;
        Hide();
        UiManager.Instance.GamePage.Show();
        GameController.Instance.ResumeGame();
        var sound = SoundController.Instance;
        sound?.PlayBackgroundMusic(sound.InGameBackgroundSound);
    }

    /// <summary>Shows the policy in the game, and opens its web address too when a browser is there.</summary>
    public void OpenPolicyUrl()
    {
        PolicyPage?.Show();
        try { OpenUrl.Value(PrivacyPolicy.AddressFor(PolicyUrl, PrivacyPolicy.Language)); }
        catch (Exception e) { Log.Warning($"privacy policy not opened in a browser: {LogText.Excerpt(e.Message)}"); }
    }

    /// <summary>There is no store on a desktop to show other games in: the player is told so.</summary>
    public void ButtonMoregameClick() =>
        TipsManager.instance?.ShowTips(LaunchOptions.Current.IsChinese ? "电脑上没有应用商店，暂时没有更多游戏可以展示"
            : "No other games to show here: there is no app store on this computer");

    /// <summary>The store-rating prompt, as the player asked for it.</summary>
    public void ButtonRateClick() => RatingPrompt.Instance?.Show();
}
