using System.Diagnostics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>The home page: a game starts only once the privacy-policy box is ticked.</summary>
public sealed class HomePage : PageBase
{
    public const string ConsentToast = "请先同意隐私政策";

    public Toggle _agreeToggle;
    /// <summary>The best score, shown while the home page is.</summary>
    public Text TxtBestScore;

    /// <summary>The privacy-policy page's address (a build setting; see <see cref="PrivacyPolicy"/>).</summary>
    public string PolicyUrl = PrivacyPolicy.Url;

    /// <summary>Opens an address in the system browser; tests replace it.</summary>
    public static readonly Replaceable<Action<string>> OpenUrl = new(PrivacyPolicy.OpenInBrowser);

    public void ButtonPlayClick()
    {
        if (_agreeToggle == null || !_agreeToggle.IsOn)
        {
            TipsManager.instance?.ShowTips(ConsentToast);
            return;
        }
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

    public void OpenPolicyUrl()
    {
        try { OpenUrl.Value(PolicyUrl); }
        catch (Exception e) { Log.Warning($"privacy policy not opened: {e.Message}"); }
    }

    protected override void OnEnabled()
    {
        if (TxtBestScore != null) TxtBestScore.Content = GameController.BestScore.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>There is no store on a desktop to show other games in: the player is told so.</summary>
    public void ButtonMoregameClick() =>
        TipsManager.instance?.ShowTips(LaunchOptions.Current.IsChinese ? "电脑上没有应用商店，暂时没有更多游戏可以展示"
            : "No other games to show here: there is no app store on this computer");

    /// <summary>The store-rating prompt, as the player asked for it.</summary>
    public void ButtonRateClick() => RatingPrompt.Instance?.Show();
}
