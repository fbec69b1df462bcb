using System.Globalization;
using System.Text;
using BlockPuzzle.Engine;
using BlockPuzzle.Game;

namespace vuko;

/// <summary>
/// The cash red-packet controller, a permanent object of the game scene. It logs the player in at the cash
/// server, keeps the balance the server reports, asks for packets within its minimum intervals, offers them,
/// opens them once the game's listener has paid, and reports what happens to that listener. Until it is
/// initialised the feature is off: checks do nothing and no reply is handled. Its panels and the withdrawal
/// are in the other parts of this class.
/// </summary>
public sealed partial class RedEnvelopeManager : Component
{
    public const string VERSION = "2.0.0";
    public const string NetworkErrorTip = "网络连接失败!";
    public const string NetworkErrorTipEn = "Network connection failed!";
    const int Timeout = 5000;
    /// <summary>Seconds after which an unanswered cash request (or withdrawal) may be sent again.</summary>
    const double ResendSeconds = 5;

    public Action openAction;
    public Action closeAction;
    public Action checkRedPacketOpenAction;
    public Action checkRedPacketCloseAction;
    public RedPacketConfig redPacketConfig;
    public bool isInit;
    /// <summary>Minimum seconds between two server checks for a packet.</summary>
    public float currRedPacketInterval;
    public RedPacketListener redPacketListener;
    /// <summary>The cash server's base URL for this run.</summary>
    public string url;
    /// <summary>A packet is waiting to be opened.</summary>
    public bool isHaveRedCash;
    public CashRecord lastCashRecord;
    public float playerMoney;
    public int playerId;
    public bool isOpenRedPacketNative;
    public DateTime lastRequestRedTime = DateTime.MinValue;
    public DateTime lastReceiveRedTime = DateTime.MinValue;
    public DateTime currRedTriggerTimer = DateTime.MinValue;
    public DateTime LastCashADTime = DateTime.MinValue;

    public static RedEnvelopeManager Instance;

    public bool isAbroad;
    public int cashLimit = 100;
    public bool isCN;
    public bool isHaveGetRedPacket;
    public string fakerPackName;
    public bool isLoginSuccess;
    /// <summary>A withdrawal request is outstanding.</summary>
    public bool isHaveSub;
    /// <summary>When the outstanding withdrawal was sent (world clock).</summary>
    public DateTime lastSubTime = DateTime.MinValue;

    readonly Dictionary<string, Action<GCBase>> _messagesEventDic = new();
    public GCCash gcCash;
    // Which told balance is the newest; the stamps of the reply being handled and of gcCash's.
    readonly BalanceOrder _balances = new();
    BalanceOrder.Stamp _reply, _gcCashStamp;

    /// <summary>Whether the red-packet entry should be visible.</summary>
    public static bool isShow;

    static RedEnvelopeManager()
    {
        World.WorldCreated += _ => { Instance = null; isShow = false; };
    }

    /// <summary>The time the controller measures its intervals on: the game's wall clock (simulated in simulated runs).</summary>
    static DateTime Now => WallClock.UtcNow;

    // ---------------------------------------------------------------- preferences

    public const string PlayerIdKey = "PlayerId";

    /// <summary>The balance's key: the stored player number (or the current one) followed by "PlayerMoney".</summary>
    public string PLAYER_MONEY_KEY =>
        (Preferences.HasKey(PlayerIdKey) ? Preferences.GetString(PlayerIdKey) : playerId.ToString(CultureInfo.InvariantCulture)) + "PlayerMoney";

    public int RedPacketOpenCount
    {
        get => Preferences.GetInt("RedPacketOpenCount", 0);
        set => Preferences.SetInt("RedPacketOpenCount", value);
    }

    public int RedPacketOpenAllCount
    {
        get => Preferences.GetInt("RedPacketOpenAllCount", 0);
        set => Preferences.SetInt("RedPacketOpenAllCount", value);
    }

    public int RedPacketCloseCount
    {
        get => Preferences.GetInt("RedPacketCloseCount", 0);
        set => Preferences.SetInt("RedPacketCloseCount", value);
    }

    public float GetPlayerMoney() => Preferences.GetFloat(PLAYER_MONEY_KEY, 0f);
    public int GetHaveReceivedPacketNum() => RedPacketOpenAllCount;
    public bool isFirstGetRedPacket() => GetPlayerMoney() < 0.5f;
    public bool isConnectServer() => playerId != 0;

    /// <summary>True while a red-packet panel is open (the dimming mask is active).</summary>
    public bool isShowingRedEnvelope() => mask != null && mask.ActiveSelf;

    // ---------------------------------------------------------------- lifecycle

    protected override void OnCreate()
    {
        // The newest controller wins: a scene that brings its own replaces the old one.
        if (Instance != null && Instance != this && !Instance.IsDestroyed)
            Instance.SceneObject.Destroy();
        Instance = this;
        isCN = SystemLanguage.IsChinese(SystemLanguage.Current);
        PreparePanels();
    }

    protected override void OnStart() => RefreshState();

    protected override void OnDestroyed()
    {
        if (Instance == this) Instance = null;
        NetworkManager.errorHandlerAction -= OnNetworkError;
    }

    /// <summary>Starts the feature with its settings and the game's listener; a later call only replaces the settings and the URL.</summary>
    public void Init(RedPacketConfig _redPacketConfig, RedPacketListener listener)
    {
        redPacketConfig = _redPacketConfig;
        if (_redPacketConfig == null || !_redPacketConfig.isOpenRedEnvelope) return;
        var urls = _redPacketConfig.redPacketServerUrl;
        if (urls != null && urls.Length > 0) url = urls[World.Random.Next(urls.Length)];
        else if (!isInit)
        {
            Log.Error("cash: the red-packet settings name no server; the feature stays off");
            return;
        }
        if (_redPacketConfig.isAbroad) SetIsBoard();
        else openBtnAnimSequence?.Play();
        if (isInit) return;

        redPacketListener = listener;
        NetworkManager.Instance.Init();
        isInit = true;
        NetworkManager.errorHandlerAction += OnNetworkError;
        getCash?.SetActive(true);
        SendLoginMsg();
    }

    void OnNetworkError()
    {
        TipsManager.instance?.ShowTips(isCN ? NetworkErrorTip : NetworkErrorTipEn);
        isHaveSub = false;
    }

    public void AddRedPacketOpenAction(Action action) => openAction = action;
    public void AddRedPacketCloseAction(Action action) => closeAction = action;

    // ---------------------------------------------------------------- login

    public void SendLoginMsg()
    {
        new CGLogin().SendMessage(Timeout).AddMessageEvent(reply => LoginHandle(reply as GCLogin));
    }

    void LoginHandle(GCLogin reply)
    {
        // A reply without a player number (an absent "id" reads as 0) is no login: applying it would leave the
        // player at 0, and the record request below would send another login, and so on without end.
        if (reply == null || reply.id == 0)
        {
            Log.Warning("cash: the login reply has no player number; nothing applied");
            return;
        }
        if (playerId != 0 && reply.id != playerId) _balances.Forget(); // another player's balances are not comparable
        playerId = reply.id;
        isLoginSuccess = true;
        NetworkManager.Lanes.DropWaiting(LoginReplyType); // a login asked for meanwhile has nothing left to do
        isHaveRedCash = reply.hasRedPacket;
        // The login tells the balance as the server keeps it: 0 is a balance too (a withdrawal whose answer was lost
        // emptied it), not "no news", so the stored amount and the withdraw button follow it.
        if (!_balances.Apply(_reply)) Log.Info("cash: the login's balance is older than the one shown; kept");
        else if (reply.sumCash == 0) SetBalance(0);
        else SetPlayerMoney(reply.sumCash, false);
        if (reply.cashLimit != 0) SetCashLimit(reply.cashLimit);
        Log.Info("playerId:" + playerId.ToString(CultureInfo.InvariantCulture));
        Preferences.SetString(PlayerIdKey, playerId.ToString(CultureInfo.InvariantCulture));
        RequestCashRecord();
        RefreshState();
        Notify(l => l.onInitSuccess(reply));
    }

    /// <summary>The package name reported to the cash server: the configured stand-in when set, else the real one.</summary>
    public string GetFakerPackName()
    {
        var faker = redPacketConfig?.fakerPacketName;
        if (!string.IsNullOrEmpty(faker)) return faker;
        return fakerPackName = DeviceFacts.PackageIdentifier;
    }

    // ---------------------------------------------------------------- balance

    /// <summary>Applies a reported balance; 0 or less keeps the stored one. With an animation the entry counts up.</summary>
    public void SetPlayerMoney(float _num, bool isNeedPlayAnim)
    {
        bool reported = _num > 0;
        float v = reported ? _num : GetPlayerMoney();
        if (isNeedPlayAnim) DoText(cashNum, v, 0.5f);
        else if (cashNum != null) cashNum.Content = BalanceText(v, reported);
        StoreBalance(v);
    }

    /// <summary>Shows and stores a balance the server reported as it is, 0 included.</summary>
    void SetBalance(float v)
    {
        if (cashNum != null) cashNum.Content = BalanceText(v, true);
        StoreBalance(v);
    }

    void StoreBalance(float v)
    {
        Preferences.SetFloat(PLAYER_MONEY_KEY, v);
        playerMoney = v;
        RefreshHaveOpenCashTip();
    }

    // ---------------------------------------------------------------- checks and packets

    /// <summary>The game's request to offer a packet if one is due.</summary>
    public void CheckRedPacket(Action _openAction, Action _closeAction)
    {
        if (!isInit) return;
        DebugLog("CheckRedEnvelope");
        checkRedPacketOpenAction = _openAction;
        checkRedPacketCloseAction = _closeAction;
        var now = Now;
        if (isHaveRedCash)
        {
            if ((now - currRedTriggerTimer).TotalSeconds > redPacketConfig.getRedPacketWaitInterval)
            {
                if (redPacketConfig.isForceOpenRed) ShowWaitOpen();
                else ShowHaveOneAnim();
                currRedTriggerTimer = now;
            }
            return;
        }
        if ((now - LastCashADTime).TotalSeconds < currRedPacketInterval) return;
        if (!redPacketConfig.isADSuccessCountTime) LastCashADTime = now;
        currRedTriggerTimer = now;
        RequestLookAd();
    }

    void RequestLookAd()
    {
        new CGLookAd(-1).SendMessage(Timeout).AddMessageEvent(reply => ReceiveLookAD((GCLookAd)reply));
    }

    void ReceiveLookAD(GCLookAd reply)
    {
        isHaveRedCash = reply.hasRedPacket;
        if (isHaveRedCash)
        {
            if (!redPacketConfig.isADSuccessCountTime) currRedPacketInterval = redPacketConfig.getRedPacketSuccessInterval;
            ShowWaitOpen();
        }
        else currRedPacketInterval = redPacketConfig.getRedPacketFailInterval;
        if (playerMoney < 0.5f) currRedPacketInterval = redPacketConfig.firstRedPacketInterval;
    }

    /// <summary>The open button of the offer panel.</summary>
    public void WaitOpenHandler()
    {
        if (lastRequestRedTime > lastReceiveRedTime)
        {
            // The last cash request is unanswered. While it is on its way (it ends with its answer, a failure or its
            // 5 s time-out) a press sends nothing; once it has ended without an answer, it is sent again, without a
            // new video: the packet was already paid for.
            if (NetworkManager.IsBusy(CashReplyType)) return;
            RedPacketCloseCount = 0;
            RequestCGCash();
            return;
        }
        Notify(l => l.onOpen());
    }

    /// <summary>The listener's answer to onOpen: asks the server for the packet's money.</summary>
    public void OpenRedPacket()
    {
        RedPacketCloseCount = 0;
        RequestCGCash();
    }

    void RequestCGCash()
    {
        // The opening carries the ad network's token of the video that paid for it; a resend, the same one.
        if (VukoGames.ad.RewardTokens.Current != null) _openToken = VukoGames.ad.RewardTokens.Current;
        var request = new CGCash();
        if (_openToken != null) request.headers[VukoGames.ad.RewardTokens.Header] = _openToken;
        request.SendMessage(Timeout).AddMessageEvent(reply => ReceiveGCCash((GCCash)reply));
        lastRequestRedTime = Now;
    }

    string _openToken; // the reward token of the opening on its way, until it is answered

    void ReceiveGCCash(GCCash reply)
    {
        if (reply == null) throw new InvalidDataException("empty cash reply");
        if (!(reply.redMoney > 0))
        {
            // No amount, no opening: nothing is counted, shown or credited. With no packet waiting either, the
            // server has nothing to open and the offer ends; with one waiting, the request stays unanswered, so that
            // the next press asks again without a new video (this one was paid for).
            Log.Warning("cash: the opening's reply names no amount; nothing credited");
            if (reply.hasRedPacket) return;
            lastReceiveRedTime = Now;
            _openToken = null;
            EndOffer();
            return;
        }
        _openToken = null;
        RedPacketOpenAllCount += 1;
        int count = RedPacketOpenCount;
        if (count != -1)
        {
            count += 1;
            if (count == redPacketConfig.redPacketOpenEventNum)
            {
                DebugLog("红包领取累计达" + count.ToString(CultureInfo.InvariantCulture) + "次 触发事件");
                RedPacketOpenCount = -1;
                Notify(l => l.onRedPacketOpenCount());
            }
            else RedPacketOpenCount = count;
        }
        // Every opened packet counts for the prize wheel's red-packet task, also after the one-time event.
        Notify(l => l.onRedTaskTrigger());

        var now = Now;
        lastReceiveRedTime = now;
        isHaveGetRedPacket = true;
        gcCash = reply;
        _gcCashStamp = _reply;
        if (redPacketConfig.isADSuccessCountTime)
        {
            LastCashADTime = now;
            currRedPacketInterval = playerMoney < 0.5f ? redPacketConfig.firstRedPacketInterval : redPacketConfig.getRedPacketSuccessInterval;
        }
        isHaveRedCash = gcCash.hasRedPacket;
        if (!redPacketConfig.showGetEffect) ApplyOpened(gcCash, _gcCashStamp, false);
        ShowHaveOpen(gcCash.redMoney);
    }

    /// <summary>An opening's balance, at its reply or when the collect effect lands; a newer one applied meanwhile stays.</summary>
    void ApplyOpened(GCCash reply, BalanceOrder.Stamp stamp, bool animate)
    {
        if (_balances.Apply(stamp)) SetPlayerMoney(reply.sumCash, animate);
        else RefreshState();
    }

    /// <summary>Counts a close of the offer panel and raises the close events.</summary>
    void CountOfferClose()
    {
        int count = RedPacketCloseCount + 1;
        int limit = redPacketConfig?.redPacketCloseEventNum ?? 3;
        if (count >= limit)
        {
            RedPacketCloseCount = 0;
            DebugLog("触发红包连续关闭事件" + limit.ToString(CultureInfo.InvariantCulture));
            Notify(l => l.onRedPacketCloseCount());
        }
        else RedPacketCloseCount = count;
        Notify(l => l.onCloseWaitOpen());
    }

    // ---------------------------------------------------------------- mask and entry

    /// <summary>Shows or hides the dimming mask; a change raises the open or the close action.</summary>
    public void ChangeMaskState(bool state)
    {
        bool now = isShowingRedEnvelope();
        if (now && !state) RunAction(ref checkRedPacketCloseAction, closeAction);
        else if (!now && state) RunAction(ref checkRedPacketOpenAction, openAction);
        mask?.SetActive(state);
    }

    static void RunAction(ref Action oneShot, Action persistent)
    {
        try
        {
            if (oneShot != null)
            {
                var a = oneShot;
                oneShot = null;
                a();
            }
            else persistent?.Invoke();
        }
        catch (Exception e) { Log.Exception(e); }
    }

    public void Show() => RedEnvelope?.SetActive(true);
    public void Hide() => RedEnvelope?.SetActive(false);
    public void RefreshShowState(bool state) => RedEnvelope?.SetActive(state);

    public static void RefreshShowGlobalState(bool state)
    {
        isShow = state;
        if (Instance != null) Instance.RefreshShowState(state);
    }

    // ---------------------------------------------------------------- replies

    /// <summary>One reply per frame: a tip becomes a toast, anything else goes to its type's handler.</summary>
    protected override void OnUpdate()
    {
        if (!isInit || !NetworkManager.HasBufferedMessage()) return;
        var message = NetworkManager.GetBufferedMessage();
        try
        {
            string text = Encoding.UTF8.GetString(message.Payload ?? Array.Empty<byte>());
            if (redPacketConfig != null && redPacketConfig.debugOn)
            {
                Log.Info("收到服务器消息" + message.Type);
                Log.Info("收到服务器消息" + text);
            }
            if (text.Contains("TIPS"))
            {
                // "TIPS", one separator, then the text to show.
                if (text.Length > 5) TipsManager.instance?.ShowTips(text.Substring(5));
                Refused(message.Type);
                return;
            }
            var type = GetClassByName(message.Type) ?? throw new InvalidDataException("no record type " + message.Type);
            var record = MessageJson.Read(text, type);
            _reply = _balances.Received(message.BalanceVersion);
            if (_messagesEventDic.TryGetValue(message.Type, out var handler) && handler != null) handler(record);
        }
        catch (Exception e)
        {
            Log.Error("捕获到消息错误,类型为:" + message.Type);
            Log.Error(e.GetType().Name + ": " + e.Message);
        }
    }

    static readonly string CashReplyType = typeof(GCCash).FullName, LoginReplyType = typeof(GCLogin).FullName;

    /// <summary>
    /// The server answered a request with an explanation instead of its record: that request is over. A refused
    /// opening means there is no packet to open (it was opened already, its answer lost, or it was never there):
    /// the packet is no longer taken to be waiting, and the offer closes, so that an open press does not ask the
    /// server again and again for a packet it does not have; the next check asks whether one waits.
    /// </summary>
    void Refused(string replyType)
    {
        if (replyType != CashReplyType) return;
        lastReceiveRedTime = Now;
        _openToken = null;
        EndOffer();
    }

    /// <summary>The packet is no longer taken to be waiting: the offer closes and the entry shows the balance.</summary>
    void EndOffer()
    {
        if (!isHaveRedCash) return;
        isHaveRedCash = false;
        HidePanel(waitOpen, () => ChangeMaskState(false));
        RefreshState();
    }

    /// <summary>Sets the handler of a reply type, replacing an earlier one.</summary>
    public void AddMessageEvent(string receiveType, Action<GCBase> callBack) => _messagesEventDic[receiveType] = callBack;

    public void RemoveMessageEvent(string msgType)
    {
        if (_messagesEventDic.ContainsKey(msgType)) _messagesEventDic[msgType] = null;
        else Log.Error("找不到key");
    }

    /// <summary>The program's type of that name: by full name first, then by simple name; null when none.</summary>
    public static Type GetClassByName(string typeName) => ReplyTypes.ByName(typeName);

    public void DebugLog(string s)
    {
        if (redPacketConfig != null && redPacketConfig.debugOn) Log.Info(s);
    }

    /// <summary>Tells the listener; its failure is logged and the feature goes on.</summary>
    void Notify(Action<RedPacketListener> call)
    {
        if (redPacketListener == null) return;
        try { call(redPacketListener); }
        catch (Exception e) { Log.Exception(e); }
    }
}
