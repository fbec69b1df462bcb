using System.Collections;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

/// <summary>Holds the screens and decides which is visible at start; runs the daily bonus.</summary>
public sealed class UiManager : Component
{
    public const string CurDayKey = "CurDay";
    public const string DailyBonusText = "A new day bonus {0} rotate!";
    public const string DailyBonusTextZh = "新的一天，奖励 {0} 次旋转！";
    public const int DailyBonusRotations = 3;

    public static UiManager Instance;

    static UiManager()
    {
        World.WorldCreated += _ => Instance = null;
    }

    public HomePage HomePage;
    public GamePage GamePage;
    public PopupController Popup;
    public PageBase _addRotatePage;

    /// <summary>The developer menu (reached only with the developer switch); may be absent.</summary>
    public SceneObject DevMenu;

    /// <summary>Today's date as short date text (tests replace it for the current world).</summary>
    public static readonly Replaceable<Func<string>> Today = new(() => WallClock.Now.ToShortDateString());

    protected override void OnCreate()
    {
        Instance = this;
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
    }

    protected override void OnStart()
    {
        HomePage.SceneObject.SetActive(true);
        GlobalSetting.trackMLP(MLPKEY.mlp_new_user_home_show_first, true, null);
        GamePage.SceneObject.SetActive(false);
        Popup.SceneObject.SetActive(false);
        _addRotatePage?.SceneObject.SetActive(false);
        DevMenu?.SetActive(false);
        // The home page is on screen now, for the first time in this run.
        StartRoutine(CheckDailyBonus());
    }

    protected override void OnUpdate()
    {
        // F12 opens the developer menu, only when the developer switch is on.
        if (DevMenu != null && LaunchOptions.Current.DevKeys && World.Input.KeyDown(Key.F12))
            DevMenu.SetActive(!DevMenu.ActiveSelf);
    }

    /// <summary>Erases everything the game stored. Only the developer menu reaches it, after a confirmation.</summary>
    public void RemoveAllPlayerPref()
    {
        Preferences.DeleteAll();
        Log.Warning("all stored preferences erased");
    }

    public IEnumerator CheckDailyBonus()
    {
        yield return Wait.Seconds(3f);
        var stored = Preferences.GetString(CurDayKey, "");
        var today = Today.Value();
        if (string.IsNullOrEmpty(stored))
        {
            Preferences.SetString(CurDayKey, today);
            yield break;
        }
        Log.Info("DataTimeNow: " + today);
        if (stored == today) yield break;
        // Every game starts from its own allowance, so rotations granted outside a game would be lost when the
        // next one starts: the bonus waits for a game to be under way.
        yield return Wait.Until(() => GameController.Instance is { IsPlaying: true });
        Preferences.SetString(CurDayKey, today);
        GameController.Instance.AddMoreRotate(DailyBonusRotations);
        var text = SystemLanguage.IsChinese(SystemLanguage.Current) ? DailyBonusTextZh : DailyBonusText;
        NotifyController.Instance?.ShowNotify(string.Format(text, DailyBonusRotations));
    }
}
