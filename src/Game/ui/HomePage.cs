using System.Diagnostics;
using BlockPuzzle.Engine;

/// <summary>The home page: a game starts only once the privacy-policy box is ticked.</summary>
public sealed class HomePage : PageBase
{
    public const string ConsentToast = "请先同意隐私政策";

    public Toggle _agreeToggle;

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

    /// <summary>Kept for its button; there is no store page on a desktop.</summary>
    public void ButtonMoregameClick() { }

    /// <summary>Kept for its button; rating is offered after games instead.</summary>
    public void ButtonRateClick() { }
}
