using System.Collections;
using System.Globalization;
using System.Numerics;
using BlockPuzzle.Engine;

namespace vuko;

/// <summary>
/// What the player sees of the red packets: the entry with the balance, the offer panel with its pulsing open
/// button, the opened panel with the amount, the reminder that flies to the entry, the collect effect and the
/// balance count-up. Two forms: domestic (Chinese rich text, yuan) and overseas (dollars, the language table).
/// The panels' animations run on real time, so a panel opened while the game's time is stopped still opens
/// and closes.
/// </summary>
public sealed partial class RedEnvelopeManager
{
    // ---- entry ----
    /// <summary>The root object of the red-packet entry.</summary>
    public SceneObject RedEnvelope;
    /// <summary>The entry's cash button (no packet waiting) and packet button (a packet waits).</summary>
    public SceneObject getCash;
    public SceneObject getAD;
    public Text cashNum;
    public SceneObject cashRecordBtn;
    /// <summary>The dimming mask behind every red-packet panel.</summary>
    public SceneObject mask;

    // ---- offer panel ----
    public SceneObject waitOpen;
    public Button waitOpenClickButton;
    public Text waitOpenDesc;
    public SceneObject waitOpenClose;

    // ---- opened panel ----
    public SceneObject haveOpen;
    public Text currRedNum;
    public Text allRedNum;
    public Text haveOpenCashTips;
    public Text haveOpenTitle;
    public SceneObject haveOpenGetCashTitle;
    public Image haveOpenGetCashImg;

    // ---- alternative opened panel (chosen only with isOpenRedPacketNative) ----
    public SceneObject justOpen;
    public Text justOpenCloseTips;
    public Button justOpenCloseButton;
    public Image justOpenCloseImg;
    public Text justOpenCurrRedNum;
    public Text justOpenallRedNum;

    /// <summary>The reminder icon that flies to the entry.</summary>
    public SceneObject haveOne;

    // ---- collect effect ----
    public SceneObject getPacketEffectObj;
    public Text getPacketEffectText;
    public Image getPacketEffectImgBg;

    /// <summary>Fixed labels of the panels, set by form (domestic text or language key).</summary>
    public readonly List<RedPacketFormLabel> formLabels = new();
    /// <summary>Objects shown in one form only (the domestic balance caption, the phone row of the form).</summary>
    public readonly List<SceneObject> domesticOnly = new();

    // ---- visual state ----
    public Transform getADIcon;
    public Sequence haveOneAnim;
    public Sequence getADAnim;
    public Sequence openBtnAnimSequence;
    public const float animEuler = 30f;
    public const float animTime = 0.05f;
    public float closeBtnShowDelay = 2f;
    public Vector3 textEffectStartPos;
    public int textAnimSpeed = 1;
    public Tween getPacketEffectObjTweener;
    public Tween getPacketEffectTextTweener;
    public float getPacketEffectImgBgRotate;
    public float getPacketEffectImgBgRotateSpeed = 60f;
    public static float showAnimDuration = 0.5f;
    public static float hideAnimDuration = 0.2f;

    readonly HashSet<SceneObject> _hiding = new();
    Tween _closeButtonDelay;
    Routine _countUp;
    Routine _countdown;

    // ---------------------------------------------------------------- preparation

    void PreparePanels()
    {
        fillInfo?.SetActive(false);
        SubInfo?.SetActive(false);
        cashTips?.SetActive(false);
        haveOne?.SetActive(false);
        getADIcon = getAD?.Transform.Find("Icon");
        cashTipsObj = cashTips != null && cashTips.Transform.ChildCount > 0 ? cashTips.Transform.GetChild(0) : null;
        ChangeMaskState(false);

        if (waitOpenClickButton != null)
        {
            var b = waitOpenClickButton.Transform;
            openBtnAnimSequence = Tweens.Sequence(b)
                .Append(b.ScaleTo(new Vector2(1.2f, 0.8f), 0.4f).WithEase(Ease.InBack))
                .Append(b.ScaleTo(new Vector2(0.8f, 1.2f), 0.4f).WithEase(Ease.InBack))
                .Append(b.ScaleTo(new Vector2(1.15f, 0.85f), 0.3f).WithEase(Ease.InBack))
                .Append(b.ScaleTo(new Vector2(0.85f, 1.15f), 0.3f).WithEase(Ease.InBack))
                .Append(b.ScaleTo(new Vector2(1f, 1f), 0.2f).WithEase(Ease.OutBack))
                .WithLoops(-1).IgnoreTimeScale();
            openBtnAnimSequence.Pause();
        }

        waitOpen?.SetActive(false);
        haveOpen?.SetActive(false);
        justOpen?.SetActive(false);
        getAD?.SetActive(false);
        getCash?.SetActive(false);
        cashRecord?.SetActive(false);

        if (getADIcon != null)
        {
            var icon = getADIcon;
            var wobble = Tweens.Sequence(icon);
            foreach (var z in new[] { -animEuler, 15f, -animEuler, 15f, -animEuler, 15f, -11f })
                wobble.Append(icon.LocalRotateTo(z, animTime));
            getADAnim = wobble.AppendInterval(1f).WithLoops(-1, LoopMode.Yoyo).IgnoreTimeScale();
            getADAnim.Pause();
        }

        waitOpenClickButton?.AddClickAction(WaitOpenHandler);

        if (getPacketEffectText != null)
        {
            textEffectStartPos = getPacketEffectText.Transform.LocalPosition;
            getPacketEffectText.SceneObject.SetActive(false);
            getPacketEffectObj?.SetActive(false);
        }
        ApplyFormLabels();
    }

    // ---------------------------------------------------------------- texts

    static string Plain(float v) => v.ToString("G7", CultureInfo.InvariantCulture);
    static string F2(float v) => v.ToString("F2", CultureInfo.InvariantCulture);

    /// <summary>The language table's text of a key.</summary>
    static string Lang(string key) => LanguageLocalizationManager.GetInstance()?.GetString(key) ?? key;

    /// <summary>The language table's text of a key used as a format with one argument.</summary>
    static string LangFormat(string key, string arg)
    {
        var format = Lang(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, arg); }
        catch (FormatException) { return format; }
    }

    /// <summary>The overseas balance line: "yue" in the accent colour.</summary>
    static string YueText(float balance) => "<color=#F2740E>" + LangFormat("yue", Plain(balance)) + "</color>";

    /// <summary>The entry's balance after a reported change: "多少钱" overseas, yuan in the domestic form.</summary>
    string BalanceText(float v, bool reported)
    {
        string number = reported ? F2(v) : Plain(v);
        return isAbroad ? LangFormat("多少钱", number) : Yuan(number);
    }

    /// <summary>A text of the domestic form in the interface language: as written on a Chinese system, else in English.</summary>
    string Domestic(string zh, string en) => isCN ? zh : en;

    /// <summary>An amount in yuan as the domestic form writes it: "12.5元" on a Chinese system, "¥12.5" otherwise.</summary>
    string Yuan(string number) => isCN ? number + "元" : "¥" + number;

    /// <summary>The fixed labels in the current form.</summary>
    void ApplyFormLabels()
    {
        foreach (var label in formLabels)
            if (label.text != null) label.text.Content = isAbroad && label.key != null ? LangFormat(label.key, "").Trim() : Domestic(label.domestic, label.domesticEn ?? label.domestic);
        foreach (var o in domesticOnly) o?.SetActive(!isAbroad);
    }

    // ---------------------------------------------------------------- panel animation

    /// <summary>Shows (pop from half size) or hides (shrink) a panel; the caller deactivates a hidden one when the tween completes.</summary>
    Tween ObjShowAnim(Transform obj, bool state)
    {
        obj.KillTweens();
        if (state)
        {
            _hiding.Remove(obj.SceneObject);
            obj.SceneObject.SetActive(true);
            obj.LocalScale = new Vector3(0.5f, 0.5f, 1f);
            return obj.ScaleTo(new Vector2(1f, 1f), showAnimDuration).WithEase(Ease.OutBack).IgnoreTimeScale();
        }
        obj.LocalScale = Vector3.One;
        return obj.ScaleTo(new Vector2(0.1f, 0.1f), hideAnimDuration).WithEase(Ease.InBack).IgnoreTimeScale();
    }

    /// <summary>Hides an open panel and runs done once it is gone; false when it is closed or already closing.</summary>
    bool HidePanel(SceneObject panel, Action done = null)
    {
        if (panel == null || !panel.ActiveSelf || _hiding.Contains(panel)) return false;
        _hiding.Add(panel);
        ObjShowAnim(panel.Transform, false).OnComplete(() =>
        {
            _hiding.Remove(panel);
            panel.SetActive(false);
            done?.Invoke();
        });
        return true;
    }

    bool AnyPanelOpen() => IsOpen(waitOpen) || IsOpen(haveOpen) || IsOpen(justOpen);

    /// <summary>The panel is on screen and not on its way out.</summary>
    internal bool IsOpen(SceneObject panel) => panel != null && panel.ActiveSelf && !_hiding.Contains(panel);

    // ---------------------------------------------------------------- entry

    /// <summary>The entry: the packet button while a packet waits, else the cash button; the balance; the record button.</summary>
    public void RefreshState()
    {
        if (!isInit) return;
        getAD?.SetActive(false);
        getCash?.SetActive(false);
        if (isHaveRedCash)
        {
            getAD?.SetActive(true);
            getADAnim?.Play();
        }
        else getCash?.SetActive(true);
        float b = GetPlayerMoney();
        if (cashNum != null && (_countUp == null || _countUp.IsDone))
            cashNum.Content = isAbroad ? "$" + Plain(b) : Yuan(Plain(b));
        cashRecordBtn?.SetActive(lastCashRecord != null);
    }

    /// <summary>The entry's cash button: the balance view.</summary>
    public void GetCashHandler()
    {
        ChangeMaskState(true);
        ObjShowAnim(haveOpen.Transform, true);
        currRedNum?.SceneObject.SetActive(false);
        float b = GetPlayerMoney();
        if (isAbroad) allRedNum.Content = YueText(b);
        else
        {
            if (haveOpenTitle != null) haveOpenTitle.Content = Domestic("红包余额", "Your balance");
            haveOpenGetCashTitle?.SetActive(false);
            allRedNum.Content = "<color=#A05614><size=120>" + Plain(b) + "</size></color>";
        }
        MoveTo(allRedNum, isAbroad ? new Vector2(0, 96) : new Vector2(0, 303));
        RefreshHaveOpenCashTip();
    }

    /// <summary>The entry's packet button: the offer panel.</summary>
    public void GetADHandler() => ShowWaitOpen();

    static void MoveTo(Text text, Vector2 local)
    {
        if (text == null) return;
        var rect = text.GetComponent<Rect>();
        if (rect != null) rect.AnchoredPosition = local;
        else text.Transform.LocalPosition = new Vector3(local, text.Transform.LocalPosition.Z);
    }

    // ---------------------------------------------------------------- offer

    /// <summary>Opens the offer panel; its close button appears 2 s later (real time).</summary>
    public void ShowWaitOpen()
    {
        ChangeMaskState(true);
        RefreshWaitOpenDesc();
        if (waitOpen != null) ObjShowAnim(waitOpen.Transform, true);
        if (waitOpenClose != null)
        {
            waitOpenClose.SetActive(false);
            _closeButtonDelay?.Kill();
            var close = waitOpenClose;
            _closeButtonDelay = World.Tweens.Delay(closeBtnShowDelay, () => { if (!close.IsDestroyed) close.SetActive(true); }, ignoreTimeScale: true).WithTarget(this);
        }
        haveOpen?.SetActive(false);
        justOpen?.SetActive(false);
        getADAnim?.Play();
        RefreshState();
        Notify(l => l.onShowWaitOpen());
    }

    /// <summary>The offer's words, by the system language.</summary>
    public void RefreshWaitOpenDesc()
    {
        if (waitOpenDesc == null) return;
        if (isCN)
            waitOpenDesc.Content = RedPacketOpenAllCount != 0
                ? "恭喜发财,大吉大利"
                : "<size=84><color=#F7E5CF>恭喜!\n\n</color></size><size=50><color=#F7E5CF>你获得<size=58><color=#FFF000><b>新手专属红包!</b></color></size>\n点击立即领取</color></size>";
        else
            waitOpenDesc.Content = "<size=70><color=#F2740E><b>Congratulations!</b></color></size>\n\n<size=40>You've received a cash reward!\nWatch the video to claim it</size>";
    }

    /// <summary>The reminder: an icon drops in and flies to the entry's packet button.</summary>
    public void ShowHaveOneAnim()
    {
        if (haveOne == null) return;
        var t = haveOne.Transform;
        haveOneAnim?.Kill();
        t.KillTweens();
        t.LocalPosition = new Vector3(0, 452, 0);
        t.LocalScale = Vector3.One;
        var target = getAD != null ? getAD.Transform.Position : t.Position;
        haveOneAnim = Tweens.Sequence(t)
            .Append(t.LocalMoveYTo(452 - 200, 0.5f))
            .AppendInterval(0.5f)
            .Append(t.ScaleTo(new Vector2(0.3f, 0.3f), 0.5f))
            .Join(t.MoveTo(new Vector2(target.X, target.Y), 0.5f))
            .IgnoreTimeScale();
        haveOneAnim.OnComplete(() =>
        {
            haveOne.SetActive(false);
            // The mask stays while a panel is open: lifting it would leave that panel over a live board.
            if (!AnyPanelOpen()) ChangeMaskState(false);
            getADAnim?.Play();
        });
        haveOne.SetActive(true);
    }

    // ---------------------------------------------------------------- opened

    /// <summary>Replaces the offer by the opened panel with the amount and the balance.</summary>
    public void ShowHaveOpen(float moneyNum)
    {
        getADAnim?.Pause();
        ChangeMaskState(true);
        HidePanel(waitOpen);
        var panel = isOpenRedPacketNative && justOpen != null ? justOpen : haveOpen;
        if (panel != null) ObjShowAnim(panel.Transform, true);
        float b = GetPlayerMoney();
        if (isAbroad)
        {
            if (currRedNum != null) currRedNum.Content = "+$" + Plain(moneyNum);
            if (justOpenCurrRedNum != null) justOpenCurrRedNum.Content = "$" + Plain(moneyNum);
            if (allRedNum != null) allRedNum.Content = YueText(b);
            if (justOpenallRedNum != null) justOpenallRedNum.Content = YueText(b);
        }
        else
        {
            if (currRedNum != null) currRedNum.Content = Yuan(Plain(moneyNum));
            if (justOpenCurrRedNum != null) justOpenCurrRedNum.Content = Yuan(Plain(moneyNum));
            if (allRedNum != null) allRedNum.Content = "<color=#FDD7AE><size=80>" + Plain(b) + "</size></color>";
            if (justOpenallRedNum != null) justOpenallRedNum.Content = Domestic("余额：", "Balance: ") + Yuan(Plain(b));
            if (haveOpenTitle != null) haveOpenTitle.Content = Domestic("恭喜获得", "You got");
            haveOpenGetCashTitle?.SetActive(true);
        }
        MoveTo(allRedNum, isAbroad ? new Vector2(0, 312) : new Vector2(0, 14));
        currRedNum?.SceneObject.SetActive(true);
        RevealAmount(currRedNum, moneyNum);
        if (_countdown != null) StopRoutine(_countdown);
        _countdown = StartRoutine(startSeconds());
        RefreshState();
    }

    /// <summary>The amount counts up from 0 while the panel pops in, and ends on the panel's exact text.</summary>
    void RevealAmount(Text text, float amount)
    {
        if (text == null) return;
        text.KillTweens();
        string final = text.Content;
        bool abroad = isAbroad;
        Tweens.Number(0f, amount, 0.7f, v => text.Content = abroad ? "+$" + F2(v) : Yuan(F2(v)))
            .WithEase(Ease.OutQuad).IgnoreTimeScale().WithTarget(text)
            .OnComplete(() => text.Content = final);
    }

    /// <summary>The alternative panel's close countdown: "2", "1", then its close button.</summary>
    IEnumerator startSeconds()
    {
        SetEnabled(justOpenCloseButton, false);
        SetEnabled(justOpenCloseImg, false);
        SetEnabled(justOpenCloseTips, true);
        if (justOpenCloseTips != null) justOpenCloseTips.Content = "2";
        yield return Wait.RealSeconds(1f);
        if (justOpenCloseTips != null) justOpenCloseTips.Content = "1";
        yield return Wait.RealSeconds(1f);
        SetEnabled(justOpenCloseTips, false);
        SetEnabled(justOpenCloseButton, true);
        SetEnabled(justOpenCloseImg, true);
    }

    static void SetEnabled(Component c, bool on)
    {
        if (c != null) c.Enabled = on;
    }

    // ---------------------------------------------------------------- closing

    /// <summary>The close buttons of the packet panels: counts a closed offer, hides what is open.</summary>
    public void CloseRedEnvelope()
    {
        if (IsOpen(waitOpen)) CountOfferClose();
        HidePanel(haveOpen, () =>
        {
            ChangeMaskState(false);
            if (isHaveGetRedPacket && redPacketConfig != null && redPacketConfig.showGetEffect)
            {
                DebugLog("显示红包领取特效");
                ShowGetPacketEffect();
            }
            isHaveGetRedPacket = false;
        });
        HidePanel(waitOpen, () => ChangeMaskState(false));
        HidePanel(justOpen, () => ChangeMaskState(false));
        RefreshState();
    }

    // ---------------------------------------------------------------- collect effect

    /// <summary>The opened amount grows, then flies to the entry's balance, which counts up when it lands.</summary>
    public void ShowGetPacketEffect()
    {
        if (getPacketEffectObj == null || gcCash == null)
        {
            if (gcCash != null) ApplyOpened(gcCash, _gcCashStamp, false);
            return;
        }
        getPacketEffectObjTweener?.Complete();
        getPacketEffectTextTweener?.Complete();
        var effect = getPacketEffectObj.Transform;
        var text = getPacketEffectText;
        getPacketEffectObj.SetActive(true);
        if (text != null)
        {
            text.SceneObject.SetActive(true);
            text.Transform.LocalPosition = textEffectStartPos;
            text.Content = F2(gcCash.redMoney);
        }
        var (reply, stamp) = (gcCash, _gcCashStamp);
        effect.LocalScale = new Vector3(0.5f, 0.5f, 1f);
        getPacketEffectObjTweener = effect.ScaleTo(new Vector2(1f, 1f), 0.5f).IgnoreTimeScale()
            .OnStep(SpinGlow)
            .OnComplete(() =>
            {
                // The glow keeps turning through the pause that follows.
                var hold = Tweens.Number(0, 1, 0.5f, _ => SpinGlow()).IgnoreTimeScale().WithTarget(effect);
                getPacketEffectObjTweener = hold;
                hold.OnComplete(() =>
                {
                    getPacketEffectObj.SetActive(false);
                    if (text == null || cashNum == null)
                    {
                        ApplyOpened(reply, stamp, true);
                        return;
                    }
                    getPacketEffectTextTweener = text.Transform.MoveTo(cashNum.Transform.Position, 0.8f).IgnoreTimeScale()
                        .OnComplete(() =>
                        {
                            text.SceneObject.SetActive(false);
                            ApplyOpened(reply, stamp, true);
                        });
                });
            });
    }

    void SpinGlow()
    {
        if (getPacketEffectImgBg == null) return;
        getPacketEffectImgBg.Transform.LocalRotation = getPacketEffectImgBgRotate;
        getPacketEffectImgBgRotate -= World.Clock.UnscaledDeltaTime * getPacketEffectImgBgRotateSpeed;
    }

    // ---------------------------------------------------------------- count-up

    /// <summary>Counts the text up from the stored balance to floatNum in duration seconds.</summary>
    public void DoText(Text text, float floatNum, float duration)
    {
        if (text == null) return;
        if (_countUp != null) StopRoutine(_countUp);
        _countUp = StartRoutine(doTextAnim(text, floatNum, duration));
    }

    /// <summary>The count-up: one step per fixed time step (real time), two decimals, the exact value at the end.</summary>
    public IEnumerator doTextAnim(Text text, float floatNum, float duration)
    {
        float current = GetPlayerMoney();
        float rate = MathF.Round((floatNum - current) / duration, 2, MidpointRounding.AwayFromZero);
        float step = Clock.FixedDeltaTime;
        string prefix = isAbroad ? "$" : "¥";
        Log.Info(Plain(current) + "|" + Plain(floatNum) + "|" + Plain(rate));
        int steps = Math.Max(0, (int)Math.Ceiling(duration / (step * textAnimSpeed) - 1e-4));
        double start = World.Clock.RealTime;
        for (int i = 0; i < steps; i++)
        {
            text.Content = prefix + F2(current);
            double due = start + (i + 1) * (double)step * textAnimSpeed;
            yield return Wait.Until(() => World.Clock.RealTime >= due - 1e-9);
            current += rate * step * textAnimSpeed;
        }
        text.Content = prefix + Plain(floatNum);
    }
}
