using System.Collections;
using System.Globalization;
using BlockPuzzle.Engine;
using PhoneWheel.I18;
using PhoneWheel.Net;
using VukoGames.ad;

namespace PhoneWheel;

/// <summary>
/// The prize wheel while the game runs: started by the cash login, it asks its server for the wheel's
/// information every 5 s until answered, then shows the wheel button (its badge wiggles while a draw or a
/// claimable task waits), pays for video draws, and reports the task events other parts of the game count
/// (rewarded videos, red packets). The counters survive restarts within the same local day.
/// </summary>
public class PhoneWheelManager : Component
{
    public const string InfoReply = "PhoneWheelGCData_Draw_Info_List";
    public const string AdTaskCountKey = "AdTaskCount", AdTaskTimeKey = "AdTaskTime";
    public const string RedTaskCountKey = "RedTaskCount", RedTaskTimeKey = "RedTaskTime";
    /// <summary>The rewarded-video position of a video-paid draw.</summary>
    public const string VideoPosition = "PhoneWheelDraw";
    /// <summary>Seconds between two information requests while none was answered.</summary>
    public const float InfoInterval = 5f;

    public static PhoneWheelManager Instance;

    public WheelWindow PhoneWheelWindow;
    public Sequence redtipsAnim;
    public SceneObject redtips;
    public const float animEuler = 30.0f;
    public const float animTime = 0.05f;
    public Action AdCall;
    public Button WheelBtn;
    public static int AdTaskCount;
    public static int RedTaskCount;
    public bool isInit;
    public long userID;
    public int totalRewardNum;
    public int freeDrawNum;
    public DrawTemplate[] drawTemplate;
    public DrawTaskTemplate[] taskTemplate;
    public SignTemplate[] signTemplate;
    public int surplusDrawNum;
    public int rewardNum;
    public int curRewardNum;
    public int totalSignCount;
    public bool isSign;
    public string tip;
    public string phoneModel;
    public Action closeCallBack;
    public Action showCallBack;
    public static string AdTaskTime;
    public static string RedTaskTime;
    public bool taskState;

    static PhoneWheelManager()
    {
        World.WorldCreated += _ =>
        {
            Instance = null;
            AdTaskCount = RedTaskCount = 0;
            AdTaskTime = RedTaskTime = null;
        };
    }

    protected override void OnCreate()
    {
        Instance = this;
        BuildBadgeWiggle();
        PhoneWheelGCHandler.AddHandler(InfoReply, Send_Draw_InfoHandler);
        WheelBtn?.AddClickAction(OpenWheelWindow);
        if (PhoneWheelWindow != null) PhoneWheelWindow.StartLuckyDrawCall = ADCall;
        InitTaskTime();
        if (PhoneWheelWindow != null)
        {
            if (showCallBack == null) PhoneWheelWindow.showCallBack = RedTipsState;
            if (closeCallBack == null) PhoneWheelWindow.closeCallBack = RedTipsState;
        }
    }

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        redtipsAnim?.Kill();
    }

    // Seven quick turns to alternating angles, then a pause of a second; looped back and forth, paused at first.
    void BuildBadgeWiggle()
    {
        if (redtips == null) return;
        var t = redtips.Transform;
        var wiggle = Tweens.Sequence(t);
        foreach (var angle in new[] { -animEuler, animEuler / 2, -animEuler, animEuler / 2, -animEuler, animEuler / 2, -11f })
            wiggle.Append(t.LocalRotateTo(angle, animTime));
        wiggle.AppendInterval(1f);
        wiggle.WithLoops(-1, LoopMode.Yoyo);
        wiggle.Pause();
        redtipsAnim = wiggle;
    }

    /// <summary>Restores the two task counters: kept when counted today, cleared when counted on an earlier day.</summary>
    void InitTaskTime()
    {
        AdTaskCount = RestoreCount(AdTaskTimeKey, AdTaskCountKey, out AdTaskTime);
        RedTaskCount = RestoreCount(RedTaskTimeKey, RedTaskCountKey, out RedTaskTime);
    }

    static int RestoreCount(string timeKey, string countKey, out string timeText)
    {
        var now = WallClock.Now;
        timeText = Preferences.GetString(timeKey, TimeText(now));
        if (TryParseTime(timeText, out var last) && now - last.Date < TimeSpan.FromDays(1))
            return Preferences.GetInt(countKey, 0);
        Preferences.SetInt(countKey, 0);
        return 0;
    }

    /// <summary>Local date and time as stored under "AdTaskTime" and "RedTaskTime".</summary>
    public static string TimeText(DateTime local) => local.ToString("o", CultureInfo.InvariantCulture);

    static bool TryParseTime(string text, out DateTime local)
    {
        if (DateTime.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.RoundtripKind, out var t))
        {
            local = t.Kind == DateTimeKind.Utc ? t.ToLocalTime() : t;
            return true;
        }
        local = default;
        return false;
    }

    /// <summary>Starts the wheel with the player's cash-server ID and the wheel server's base URL; once.</summary>
    public void Init(long _userID, string _url)
    {
        if (isInit) return;
        userID = _userID;
        PhoneWheelNetWorkManager.Instance.Init(_url);
        StartRoutine(AskForInformation());
    }

    IEnumerator AskForInformation()
    {
        while (true)
        {
            SendInformationRequest();
            yield return Wait.RealSeconds(InfoInterval);
        }
    }

    void SendInformationRequest()
    {
        int language = (int)Localization.Instance.CurrentLanguage;
        PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Draw_Info_List(userID, language));
    }

    /// <summary>
    /// Asks the server once for the wheel's information again, after a draw whose result never came: the server
    /// may have drawn (its answer lost) or refused (no draw left), and the counters shown here are stale either way.
    /// The reply sets them as at start-up.
    /// </summary>
    public void RefreshInformation()
    {
        if (!isInit) return;
        SendInformationRequest();
    }

    void Send_Draw_InfoHandler(PhoneWheelGCData data)
    {
        var r = (PhoneWheelGCData_Draw_Info_List)data;
        // Without a segment there is no wheel to show: the information is asked for again (tasks and days may be absent).
        if (r.drawTemplate == null || r.drawTemplate.Length == 0)
        {
            Log.Warning("wheel: the information names no segment of the wheel; asked again");
            return;
        }
        StopAllRoutines();
        isInit = true;
        totalRewardNum = r.totalRewardNum > 100 ? r.totalRewardNum : 100;
        freeDrawNum = r.freeDrawNum;
        drawTemplate = r.drawTemplate;
        taskTemplate = r.taskTemplate;
        signTemplate = r.signTemplate;
        surplusDrawNum = r.surplusDrawNum;
        rewardNum = r.rewardNum;
        totalSignCount = r.totalSignCount;
        isSign = r.isSign;
        tip = r.tip;
        phoneModel = r.phoneModel;
        PhoneWheelWindow?.Init();
        Show();
    }

    protected override void OnUpdate()
    {
        if (!isInit) return;
        if (AdTaskCount > 0)
        {
            int n = AdTaskCount;
            AdTaskCount = 0;
            Preferences.SetInt(AdTaskCountKey, 0);
            PhoneWheelWindow?.DrawUpdateTask(1, n);
        }
        if (RedTaskCount > 0)
        {
            int n = RedTaskCount;
            RedTaskCount = 0;
            Preferences.SetInt(RedTaskCountKey, 0);
            PhoneWheelWindow?.DrawUpdateTask(2, n);
        }
    }

    /// <summary>Counts one rewarded video watched to its reward.</summary>
    public static void ADTask()
    {
        AdTaskCount++;
        Preferences.SetInt(AdTaskCountKey, AdTaskCount);
        AdTaskTime = TimeText(WallClock.Now);
        Preferences.SetString(AdTaskTimeKey, AdTaskTime);
    }

    /// <summary>Counts one red-packet task event.</summary>
    public static void RedTask()
    {
        RedTaskCount++;
        Preferences.SetInt(RedTaskCountKey, RedTaskCount);
        RedTaskTime = TimeText(WallClock.Now);
        Preferences.SetString(RedTaskTimeKey, RedTaskTime);
    }

    public void Show()
    {
        RedTipsState();
        WheelBtn?.SceneObject.SetActive(true);
    }

    public void Hide()
    {
        WheelBtn?.SceneObject.SetActive(false);
        if (PhoneWheelWindow?.WheelWindowObj != null) PhoneWheelWindow.WheelWindowObj.Transform.LocalScale = new System.Numerics.Vector3(0, 0, 1);
    }

    /// <summary>The badge shows and wiggles while a draw or a claimable task waits.</summary>
    public void RedTipsState()
    {
        bool active = surplusDrawNum > 0 || freeDrawNum > 0 || taskState;
        if (redtipsAnim != null)
        {
            if (active) redtipsAnim.Play();
            else redtipsAnim.Pause();
        }
        redtips?.SetActive(active);
    }

    public void SetWheelShowCallBack(Action call)
    {
        showCallBack = () =>
        {
            RedTipsState();
            call?.Invoke();
        };
        if (PhoneWheelWindow != null) PhoneWheelWindow.showCallBack = showCallBack;
    }

    public void SetWheelCloseCallBack(Action call)
    {
        closeCallBack = () =>
        {
            RedTipsState();
            call?.Invoke();
        };
        if (PhoneWheelWindow != null) PhoneWheelWindow.closeCallBack = closeCallBack;
    }

    public void OpenWheelWindow()
    {
        if (PhoneWheelWindow == null) return;
        PhoneWheelWindow.SceneObject.SetActive(true);
        PhoneWheelWindow.ShowWheelWindow();
    }

    /// <summary>A video-paid draw: callback runs only when the rewarded video grants its reward.</summary>
    public void ADCall(Action callback)
    {
        var listener = new AdShowListener();
        listener.onCloseListener = _ => callback?.Invoke();
        AdManager.Instance.ShowRewardBasedVideoWithKey(listener, VideoPosition);
    }
}
