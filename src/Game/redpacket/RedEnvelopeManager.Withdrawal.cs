using System.Globalization;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// The withdrawal: the threshold and its hints, the not-enough panel, the form (account, phone, name) with
/// its checks, the confirmation and the last-withdrawal record. The form's three values are personal data:
/// they go only to the cash server, over HTTPS or to a loopback address, and are never logged.
/// </summary>
public sealed partial class RedEnvelopeManager
{
    // ---- not-enough panel ----
    public SceneObject cashTips;
    /// <summary>The animated part of the not-enough panel (its first child).</summary>
    public Transform cashTipsObj;
    public Text cashNoEnoughTips;

    // ---- form ----
    public SceneObject fillInfo;
    public Text fillInfoCashTips;
    public TextInput nameInput;
    public TextInput acountInput;
    public TextInput phoneInput;
    /// <summary>The form's inline messages under each field (optional).</summary>
    public Text nameError;
    public Text acountError;
    public Text phoneError;

    // ---- confirmation ----
    public SceneObject SubInfo;
    public Text acountText;
    public Text idText;

    // ---- record ----
    public SceneObject cashRecord;
    public Text recordID;
    public Text recordDate;
    public Text recordCashNum;
    public Text recordInfoCashLimitTips;

    public const string DefaultOverseasPhone = "12345678910";
    public const string InsecureTipKey = "cashInsecure";
    public const string InsecureTipDomestic = "当前网络连接不安全，暂时无法提现";
    public const string InsecureTipDomesticEn = "The connection isn't secure, so withdrawals are unavailable for now";
    static readonly DateTime RecordEpoch = new(1970, 1, 1, 8, 0, 0);
    static readonly string TriggerReplyType = typeof(GCCashTrigger).FullName;

    // ---------------------------------------------------------------- threshold and hints

    /// <summary>Sets the withdrawal threshold (whole currency units) and every text that names it.</summary>
    public void SetCashLimit(int limit)
    {
        cashLimit = limit;
        string l = limit.ToString(CultureInfo.InvariantCulture);
        if (isAbroad)
        {
            SetText(fillInfoCashTips, LangFormat("cashLimit", l));
            SetText(cashNoEnoughTips, LangFormat("cashLimit", l));
            SetText(recordInfoCashLimitTips, LangFormat("jine", l));
        }
        else
        {
            SetText(fillInfoCashTips, Domestic("提现金额：" + l + "元", "Withdrawal: ¥" + l));
            SetText(cashNoEnoughTips, Domestic("红包金额达到" + l + ".00元方可提现", "Withdrawals start at ¥" + l + ".00"));
            SetText(recordInfoCashLimitTips, Domestic("金额：" + l + "元", "Amount: ¥" + l));
        }
        RefreshHaveOpenCashTip();
    }

    /// <summary>Switches the panels to the overseas form.</summary>
    public void SetIsBoard()
    {
        isAbroad = true;
        RefreshWaitOpenDesc();
        SetCashLimit(cashLimit);
        ApplyFormLabels();
        if (isShow) RedEnvelope?.SetActive(true);
    }

    public void RefreshHaveOpenCashTip() => SetText(haveOpenCashTips, GetHaveOpenCashTips());

    /// <summary>How much is still missing before a withdrawal, or that one is possible now.</summary>
    string GetHaveOpenCashTips()
    {
        if (isAbroad) return LangFormat("cashnum", cashLimit.ToString(CultureInfo.InvariantCulture));
        float d = cashLimit - playerMoney;
        if (d > 0)
        {
            if (haveOpenGetCashImg != null) haveOpenGetCashImg.Color = new Color(1f, 1f, 1f, 180f / 255f);
            return Domestic("再赚" + F2(d) + "元即可以提现", "Earn ¥" + F2(d) + " more to withdraw");
        }
        if (haveOpenGetCashImg != null) haveOpenGetCashImg.Color = Color.White;
        return Domestic("当前可提现", "You can withdraw now");
    }

    static void SetText(Text t, string s)
    {
        if (t != null) t.Content = s;
    }

    // ---------------------------------------------------------------- withdraw button

    /// <summary>The withdraw button: the form when the balance covers the threshold (or before a login), else the not-enough panel.</summary>
    public void OpenCashTips()
    {
        if (GetPlayerMoney() >= cashLimit || !isLoginSuccess) ShowFillInfo();
        else
        {
            cashTips?.SetActive(true);
            if (cashTipsObj != null) ObjShowAnim(cashTipsObj, true);
        }
    }

    public void CloseCashTips()
    {
        if (cashTipsObj == null)
        {
            cashTips?.SetActive(false);
            return;
        }
        if (_hiding.Contains(cashTipsObj.SceneObject)) return;
        _hiding.Add(cashTipsObj.SceneObject);
        ObjShowAnim(cashTipsObj, false).OnComplete(() =>
        {
            _hiding.Remove(cashTipsObj.SceneObject);
            cashTipsObj.LocalScale = System.Numerics.Vector3.One;
            cashTips?.SetActive(false);
        });
    }

    void ShowFillInfo()
    {
        if (fillInfo == null) return;
        ShowFieldErrors(null, null, null);
        ObjShowAnim(fillInfo.Transform, true);
    }

    // ---------------------------------------------------------------- form

    /// <summary>The form's submit button: checks the fields, then sends the withdrawal.</summary>
    public void OnSubInfoHandle()
    {
        // One request at a time; a request left unanswered (a tip, an empty or unreadable reply) stops
        // blocking after the same 5 s as an unanswered cash request.
        if (isHaveSub && (Now - lastSubTime).TotalSeconds <= ResendSeconds) return;
        if (NetworkManager.IsBusy(TriggerReplyType)) return; // the last one is still on its way
        string name = nameInput?.Text ?? "";
        string account = acountInput?.Text ?? "";
        string phone = phoneInput?.Text ?? "";
        if (string.IsNullOrWhiteSpace(name))
        {
            Refuse(Lang("shuruxingming"), name: true);
            return;
        }
        if (string.IsNullOrWhiteSpace(account))
        {
            Refuse(isAbroad ? Lang("shuruzhanghao") : Domestic("请输入支付宝账号", "Please enter your Alipay account"), account: true);
            return;
        }
        if (!isAbroad && string.IsNullOrEmpty(phone))
        {
            Refuse(Domestic("请输入手机号", "Please enter your phone number"), phone: true);
            return;
        }
        if (!isAbroad && phone.Length != 11)
        {
            Refuse(Domestic("请输入正确的手机号", "Please enter an 11-digit phone number"), phone: true);
            return;
        }
        ShowFieldErrors(null, null, null);
        if (isAbroad && phoneInput != null)
        {
            phoneInput.Text = DefaultOverseasPhone;
            phone = DefaultOverseasPhone;
        }
        if (!CanSendPersonalData())
        {
            RefuseInsecure();
            return;
        }
        isHaveSub = true;
        lastSubTime = Now;
        RequestCashTrigger(account, phone, name);
    }

    void Refuse(string tip, bool name = false, bool account = false, bool phone = false)
    {
        TipsManager.instance?.ShowTips(tip);
        ShowFieldErrors(name ? tip : null, account ? tip : null, phone ? tip : null);
    }

    void ShowFieldErrors(string name, string account, string phone)
    {
        Inline(nameError, name);
        Inline(acountError, account);
        Inline(phoneError, phone);
    }

    static void Inline(Text t, string message)
    {
        if (t == null) return;
        t.Content = message ?? "";
        t.SceneObject.SetActive(!string.IsNullOrEmpty(message));
    }

    /// <summary>True when the cash server's address keeps personal data off the open network: HTTPS, or this machine.</summary>
    internal bool CanSendPersonalData() => BlockPuzzle.Game.Net.ServerAddress.IsSecureOrLoopback(url);

    void RefuseInsecure()
    {
        Log.Warning("cash: withdrawal not sent, the cash server is reached neither over HTTPS nor on this machine");
        TipsManager.instance?.ShowTips(isAbroad ? Lang(InsecureTipKey) : Domestic(InsecureTipDomestic, InsecureTipDomesticEn));
    }

    void RequestCashTrigger(string _aliPayAccount, string _phoneNumber, string _realName)
    {
        if (!CanSendPersonalData())
        {
            isHaveSub = false;
            RefuseInsecure();
            return;
        }
        var request = new CGCashTrigger(_aliPayAccount, _phoneNumber, _realName);
        request.headers[WithdrawalKey.Header] = WithdrawalKey.For(_aliPayAccount, _phoneNumber, _realName); // one attempt, one key
        request.SendMessage(Timeout).AddMessageEvent(ReceiveCashTrigger);
    }

    void ReceiveCashTrigger(GCBase message)
    {
        var reply = (GCCashTrigger)message;
        WithdrawalKey.Answered();
        // A replay of the attempt's first answer may tell a balance older than the one shown: that one stays.
        if (!_balances.Apply(_reply)) Log.Info("cash: the withdrawal's balance is older than the one shown; kept");
        else if (reply.isCash)
        {
            // An accepted withdrawal may empty the balance: its remainder is stored as it is, 0 included.
            if (cashNum != null) cashNum.Content = BalanceText(reply.surplusCash, true);
            StoreBalance(reply.surplusCash);
        }
        else SetPlayerMoney(reply.surplusCash, false);
        isHaveSub = false;
        if (reply.isCash)
        {
            string order = OrderId(reply.uuid); // a short order number fails here, before any panel changes
            ShowSubInfo(order);
        }
        else if (!string.IsNullOrEmpty(reply.TIP)) TipsManager.instance?.ShowTips(reply.TIP);
        else Log.Info("cash: the withdrawal was refused without an explanation");
        RefreshState();
        // The Chinese titles belong to the domestic form; overseas the balance line stands where the second is.
        if (!isAbroad)
        {
            if (haveOpenTitle != null) haveOpenTitle.Content = Domestic("恭喜获得", "You got");
            haveOpenGetCashTitle?.SetActive(true);
        }
        if (allRedNum != null) allRedNum.Content = BalanceLine(GetPlayerMoney());
        RequestCashRecord();
    }

    /// <summary>The opened panel's balance line: the "yue" text overseas; yuan in the view on screen domestically.</summary>
    string BalanceLine(float b)
    {
        if (isAbroad) return YueText(b);
        bool opened = currRedNum != null && currRedNum.SceneObject.ActiveSelf;
        return opened
            ? "<color=#FDD7AE><size=80>" + Plain(b) + "</size></color>"
            : "<color=#A05614><size=120>" + Plain(b) + "</size></color>";
    }

    /// <summary>The shown order number: the first 8 characters of the server's, then the player's number.</summary>
    string OrderId(string uuid)
    {
        if (uuid == null || uuid.Length < 8) throw new InvalidDataException("the order number is shorter than 8 characters");
        return uuid.Substring(0, 8) + playerId.ToString(CultureInfo.InvariantCulture);
    }

    void ShowSubInfo(string order)
    {
        SetText(acountText, (acountInput?.Text ?? "") + (isAbroad ? "" : Domestic("（已绑定）", " (linked)")));
        SetText(idText, order);
        if (SubInfo != null) ObjShowAnim(SubInfo.Transform, true);
    }

    // ---------------------------------------------------------------- record

    public void RequestCashRecord()
    {
        new CGCashRecord().SendMessage(Timeout).AddMessageEvent(ReceiveCashRecord);
    }

    void ReceiveCashRecord(GCBase message)
    {
        var reply = (GCCashRecord)message;
        if (string.IsNullOrEmpty(reply.uuid))
        {
            DebugLog("cash: no withdrawal on record");
            return;
        }
        // Filled completely before it replaces the old record: a reply that fails leaves no half record.
        var record = new CashRecord
        {
            // A record without its time shows none; a time that is there must be one.
            cashDate = reply.createTime == null ? "" : RecordTime(reply.createTime).ToString("yyyy-MM-dd HH:mm:ss", CultureInfo.InvariantCulture),
            cashNum = reply.cashNum,
            cashID = OrderId(reply.uuid),
        };
        lastCashRecord = record;
        RefreshState();
    }

    /// <summary>The withdrawal's time from its decimal milliseconds since the epoch; anything else is refused.</summary>
    static DateTime RecordTime(string createTime)
    {
        long ms = long.Parse(createTime ?? "", NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (ms < (DateTime.MinValue - RecordEpoch).TotalMilliseconds || ms > (DateTime.MaxValue - RecordEpoch).TotalMilliseconds)
            throw new InvalidDataException("the withdrawal's time is out of range: " + ms.ToString(CultureInfo.InvariantCulture));
        return RecordEpoch.AddMilliseconds(ms);
    }

    /// <summary>The record button: the last withdrawal.</summary>
    public void OpenCashRecord()
    {
        if (lastCashRecord == null || cashRecord == null) return;
        ObjShowAnim(cashRecord.Transform, true);
        SetText(recordID, LangFormat("dingdanhao", lastCashRecord.cashID));
        SetText(recordDate, LangFormat("riqi", lastCashRecord.cashDate));
        string amount = lastCashRecord.cashNum.ToString(CultureInfo.InvariantCulture);
        SetText(recordCashNum, isAbroad ? LangFormat("jine", amount) : Domestic("金额：" + amount + "元", "Amount: ¥" + amount));
    }

    public void CloseCashRecord() => HidePanel(cashRecord);

    /// <summary>The close buttons of the form, the confirmation and the record.</summary>
    public void CloseInfo()
    {
        HidePanel(fillInfo);
        HidePanel(SubInfo);
        if (IsOpen(cashRecord)) CloseCashRecord();
    }
}
