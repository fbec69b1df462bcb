/*
 * Drives the prize wheel screen from what the player presses and what the server answers. Init
 * runs after the information reply: it registers the reply handlers, binds the controls once and
 * fills the views from PhoneWheelManager, whose counters and templates the handlers here later
 * update. A draw sends its request and starts two routines side by side, Spin moving the highlight
 * and Pace changing its speed, while OnDrawReply and OnRequestFailed record the outcome in the
 * shared SpinReply. Spin ends in WheelEnd or WheelFailed, which unlock the spin button. The popup
 * methods share popupType, which tells the close button what to close.
 */
using System.Collections;
using BlockPuzzle.Engine;
using PhoneWheel.I18;
using PhoneWheel.Net;

namespace PhoneWheel;

/// <summary>
/// The prize wheel's window: the wheel with its spin button, the draw and fragment counters, the daily sign-in
/// row, the task list and the phone exchange with its popups. A spin lights the segments one after another,
/// first faster and then slower, and stops on the segment the server chose.
/// </summary>
public class WheelWindow : Component
{
    /// <summary>
    /// The reply names must equal what PhoneWheelNetWorkManager.ReplyTypeOf derives from the
    /// request's class name, since handlers are looked up by that text.
    /// PhoneWheelCGData_Draw_Trigger, for example, is answered as PhoneWheelGCData_Draw_Trigger.
    /// Renaming a record class without its constant leaves the reply without its handler.
    /// </summary>
    public const string DrawReply = "PhoneWheelGCData_Draw_Trigger";
    public const string ClaimReply = "PhoneWheelGCData_Task_Receive";
    public const string ProgressReply = "PhoneWheelGCData_Draw_Update_Task";
    public const string SignReply = "PhoneWheelGCData_Draw_Sign";
    /// <summary>
    /// Used here only to ask whether an exchange is still pending. No handler is registered for it,
    /// because the network manager shows that answer to the player as plain text.
    /// </summary>
    public const string ExchangeReply = PhoneWheelBaseNetworkManager.ExchangeReply;
    /// <summary>The string-sheet key of the toast of an empty field of the delivery form.</summary>
    public const string FormIncompleteKey = "FORMINCOMPLETE";
    /// <summary>Game seconds after which a spin whose draw reply never came ends without a prize.</summary>
    public const float DrawReplyTimeout = 10f;

    public static WheelWindow instance;

    public Button StartWheel;
    public WheelItem[] nodes = Array.Empty<WheelItem>();
    public WheelMissionItem[] MissionItems = Array.Empty<WheelMissionItem>();
    /// <summary>
    /// The pause before the next step, replaced by Spin on every step as wheeltime changes.
    /// </summary>
    public WaitCondition wait = Wait.Seconds(0.3f);
    /// <summary>
    /// Counts steps, not segments: it runs on past the end of the wheel and is reduced modulo the
    /// number of segments where it is used. It is kept between spins, so a new spin goes on from
    /// the segment after the last one lit.
    /// </summary>
    public int index;
    public int realIndex;
    /// <summary>
    /// Zero-based position of the segment to stop on, one less than the server's areaID. It means
    /// something for the running spin only once _spin.Landed is true, because a late reply to an
    /// earlier draw also writes it.
    /// </summary>
    public int reward;
    public int realReward;
    /// <summary>
    /// True from the start of a spin until Spin decides to stop. It turns false before the closing
    /// pause of 0.8 seconds, so a reply arriving in that pause already counts as late.
    /// </summary>
    public bool isWheel;
    /// <summary>
    /// Set by Pace when the speed pattern is over. Until then Spin neither stops on the prize nor
    /// gives up, even if the outcome is already known.
    /// </summary>
    public bool isReward;
    public bool drawNumAdd;
    public Button blackWheeClose;
    public SceneObject WheelWindowObj;
    public Text PhoneModel;
    public Text drawNumText;
    public Text rewardNumText;
    public Text surplusDrawNumText;
    public Image Progress;
    public Button SignBtn;
    public WheelTaskItem[] WheelTaskItems = Array.Empty<WheelTaskItem>();
    /// <summary>
    /// The popup the shared close button acts on: 4 for the phone-received popup, 5 for the rules,
    /// -1 for none.
    /// </summary>
    public int popupType = -1;
    public SceneObject popup;
    public Button closePopup;
    public Button ExchangePhoneButton;
    public SceneObject PhoneRewardGet;
    public Button PhoneRewardGetButton;
    public SceneObject PhoneRewardCash;
    public Button PhoneRewardCashButton;
    public Button Back;
    /// <summary>
    /// Hides the inherited member of the same name; here it is the recipient's name in the delivery
    /// form.
    /// </summary>
    public new Text Name;
    public Text Number;
    public Text Path;
    public SceneObject CashContent1;
    public SceneObject CashContent2;
    public SceneObject PhoneRule;
    public Button RuleBtn;
    public Button CloseRulePopup;
    public int lookADcount;
    /// <summary>
    /// Receives the draw as a continuation and decides when to run it. It is asked only when no
    /// free draw is left but surplus draws remain.
    /// </summary>
    public Action<Action> StartLuckyDrawCall;
    public Action closeCallBack;
    public Action showCallBack;
    public float wheeltime = 0.3f;
    public float wheeltimeInc = 0.05f;

    public int LookADcount { get => lookADcount; set => lookADcount = value; }

    readonly SpinReply _spin = new();
    /// <summary>
    /// Guards the one-time binding in InitHandle, the subscription to RequestFailed included;
    /// without it a second information reply would make one failure count twice in _spin.
    /// </summary>
    bool _bound;

    static WheelWindow()
    {
        // Static state outlives a world, so the reference to the old world's window is dropped
        // when a new one is created.
        World.WorldCreated += _ => instance = null;
    }

    static PhoneWheelManager Manager => PhoneWheelManager.Instance;
    static Localization Table => Localization.Instance;

    protected override void OnCreate() => instance = this;

    protected override void OnDestroyed()
    {
        // A newer window may already have taken the place, and then its reference must stay.
        if (instance == this) instance = null;
    }

    public void InitAction(Action<Action> call) => StartLuckyDrawCall = call;
    public void SetWheelShowCallBack(Action call) => showCallBack = call;
    public void SetWheelCloseCallBack(Action call) => closeCallBack = call;

    /// <summary>After the information reply: handlers, controls, segments and days, then the counters and tasks.</summary>
    public void Init()
    {
        // This has to come before UpdateSign: initialising a day item writes its award text, which
        // UpdateSign then replaces with the received text for the days already signed. The other
        // way round, those marks would be lost.
        InitHandle();
        UpdateSign(Manager.totalSignCount);
        UpdateRewardNum();
        TaskInit();
    }

    void InitHandle()
    {
        PhoneWheelGCHandler.AddHandler(DrawReply, OnDrawReply);
        PhoneWheelGCHandler.AddHandler(ClaimReply, OnClaimReply);
        PhoneWheelGCHandler.AddHandler(ProgressReply, OnProgressReply);
        PhoneWheelGCHandler.AddHandler(SignReply, OnSignReply);
        if (PhoneModel != null) PhoneModel.Content = Manager.phoneModel ?? "";

        // A second information reply runs Init again: the controls are bound once, so each click acts once.
        if (!_bound)
        {
            _bound = true;
            Bind(StartWheel, StartLuckyDraw);
            Bind(SignBtn, SignHandler);
            Bind(blackWheeClose, CloseWheelWindow);
            Bind(RuleBtn, OpenPhoneRule);
            Bind(closePopup, ClosePopupHandler);
            Bind(CloseRulePopup, ClosePopupHandler);
            Bind(ExchangePhoneButton, OpenExchangePhone);
            Bind(PhoneRewardGetButton, OpenPhoneRewardCash);
            Bind(PhoneRewardCashButton, PhoneRewardCashHandler);
            Bind(Back, ClosePhoneRewardCash);
            var net = PhoneWheelBaseNetworkManager.Instance;
            if (net != null) net.RequestFailed += OnRequestFailed;
        }

        var segments = Manager.drawTemplate ?? Array.Empty<DrawTemplate>();
        if (segments.Length < nodes.Length) Log.Warning($"wheel: {segments.Length} segment templates for {nodes.Length} segments; the rest show no prize");
        // Segments without a template get a blank one rather than null, because WheelItem.Init
        // ignores null and would leave the old label and picture in place.
        for (int k = 0; k < nodes.Length; k++) nodes[k].Init(k < segments.Length ? segments[k] : new DrawTemplate { desc = "" });
        var days = Manager.signTemplate ?? Array.Empty<SignTemplate>();
        if (days.Length < MissionItems.Length) Log.Warning($"wheel: {days.Length} day templates for {MissionItems.Length} days; the rest are hidden");
        for (int k = 0; k < MissionItems.Length; k++)
        {
            MissionItems[k].SceneObject.SetActive(k < days.Length);
            if (k < days.Length) MissionItems[k].Init(days[k]);
        }
    }

    static void Bind(Button button, Action action) => button?.AddClickAction(action);

    // ---------------------------------------------------------------- counters, days, tasks

    public void UpdateRewardNum()
    {
        var m = Manager;
        if (drawNumText != null)
            drawNumText.Content = m.freeDrawNum <= 0 ? Table.GetLable("TURNWATCH", 0) : Table.Format("FREETIME", 0, m.freeDrawNum);
        if (surplusDrawNumText != null) surplusDrawNumText.Content = Table.Format("TURNFREETIME", 0, m.surplusDrawNum);
        if (rewardNumText != null) rewardNumText.Content = string.Format("{0}/{1}", m.rewardNum, m.totalRewardNum);
        // The cast keeps the division from being done in integers: 3 of 10 fragments fill 0.3 of
        // the bar, not 0. A total of zero gives an empty bar instead of a division by zero.
        if (Progress != null) Progress.FillAmount = m.totalRewardNum != 0 ? m.rewardNum / (float)m.totalRewardNum : 0f;
    }

    public void UpdateSign(int signId)
    {
        var m = Manager;
        if (SignBtn != null) SignBtn.Interactable = !m.isSign;
        for (int i = 0; i < MissionItems.Length; i++)
        {
            var day = MissionItems[i];
            // signId counts days from 1 while i counts from 0. With signId 3, items 0 and 1 show
            // as received and item 2 carries today's mark, showing as received only if isSign is
            // already true. With signId 0 no day is marked.
            if (i < signId - 1)
            {
                day.UpdateItem(1);
                day.ShowSelect(false);
            }
            else if (i == signId - 1)
            {
                day.ShowSelect(true);
                if (m.isSign) day.UpdateItem(1);
            }
            else day.ShowSelect(false);
        }
    }

    public void TaskInit()
    {
        // All items are hidden first, so a shorter list on a later call leaves no stale task
        // visible.
        foreach (var item in WheelTaskItems) item.SceneObject.SetActive(false);
        var tasks = Manager.taskTemplate ?? Array.Empty<DrawTaskTemplate>();
        if (tasks.Length > WheelTaskItems.Length) Log.Warning($"wheel: {tasks.Length} tasks for {WheelTaskItems.Length} task items; the rest are not shown");
        for (int k = 0; k < tasks.Length && k < WheelTaskItems.Length; k++)
        {
            WheelTaskItems[k].SceneObject.SetActive(true);
            // Item k shows the template at k, while the reply handlers find both by taskID - 1.
            // The task list must therefore be ordered by taskID, starting at 1 without gaps.
            WheelTaskItems[k].Init(tasks[k], TaskReceive);
        }
    }

    /// <summary>Reports finishNum more completions of a task, when that task is in progress.</summary>
    public void DrawUpdateTask(int taskId, int finishNum)
    {
        var tasks = Manager.taskTemplate;
        int k = taskId - 1;
        // Task numbers start at 1, so task 1 is entry 0. An unknown number, a missing entry or a
        // task no longer in its first state sends nothing.
        if (tasks == null || k < 0 || k >= tasks.Length || tasks[k] == null || tasks[k].state != TaskState.FIRST_STATE) return;
        Log.Info($"wheel: task {taskId} progress +{finishNum}");
        PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Draw_Update_Task(Manager.userID, taskId, finishNum));
    }

    // ---------------------------------------------------------------- opening and closing

    public void ShowWheelWindow()
    {
        showCallBack?.Invoke();
        if (WheelWindowObj == null) return;
        var t = WheelWindowObj.Transform;
        // Stops a closing animation that may still be running, which would otherwise pull the
        // scale back to zero while the window opens.
        t.KillTweens();
        t.LocalScale = new System.Numerics.Vector3(0, 0, 1);
        t.ScaleTo(1f, 0.2f).WithEase(Ease.OutBack);
        var group = WheelWindowObj.GetComponent<CanvasGroup>();
        if (group != null) group.FadeTo(1f, 0.2f);
    }

    public void CloseWheelWindow()
    {
        closeCallBack?.Invoke();
        if (WheelWindowObj == null) return;
        var t = WheelWindowObj.Transform;
        t.KillTweens();
        // The window is only shrunk and faded here, not deactivated, which is why IsOpen looks at
        // scale and alpha as well as at the active flag.
        t.ScaleTo(0f, 0.2f);
        var group = WheelWindowObj.GetComponent<CanvasGroup>();
        if (group != null) group.FadeTo(0f, 0.2f);
    }

    /// <summary>True while the window is open (or opening).</summary>
    public bool IsOpen => SceneObject.ActiveInHierarchy && WheelWindowObj != null && WheelWindowObj.Transform.LocalScale.X > 0.01f
        && (WheelWindowObj.GetComponent<CanvasGroup>()?.Alpha ?? 1f) > 0.01f;

    // ---------------------------------------------------------------- draws

    public void StartLuckyDraw()
    {
        var m = Manager;
        // Free draws are used up first. With none left, the surplus count decides between a
        // refusal and the callback, whose continuation sends the draw as type 0.
        if (m.freeDrawNum > 0) StartLuckDrawHandler(1);
        else if (m.surplusDrawNum <= 0) TipsManager.instance?.ShowTips(Table.GetLable("TURN", 0));
        else StartLuckyDrawCall?.Invoke(() => StartLuckDrawHandler(0));
    }

    public void StartLuckDrawHandler(int type)
    {
        // For type 0 the request picks up the current reward token while it is being built, so it
        // must be sent directly within the reward's callback and not from a later frame.
        PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Draw_Trigger(Manager.userID, type));
        // Clears the outcome of the previous spin and starts the clock for the reply time-out. It
        // must precede the routines, or Spin could see an old result.
        _spin.Sent(World.Clock.Time);
        if (StartWheel != null) StartWheel.Interactable = false;
        // Both flags are set before the routines start: Spin leaves at once when isWheel is false,
        // and a leftover isReward would let it stop before Pace has run.
        isWheel = true;
        isReward = false;
        foreach (var node in nodes) node.Select(false);
        StartRoutine(Spin());
        StartRoutine(Pace());
    }

    IEnumerator Spin()
    {
        int n = nodes.Length;
        if (n == 0) yield break;
        if (!isWheel) yield break;
        // With 8 segments and index 13, segment 5 lights up and index becomes 14, so from here on
        // the lit segment is always the one at index - 1.
        realIndex = index % n;
        nodes[realIndex].Select(true);
        index++;
        yield return wait;
        while (true)
        {
            // Checked after the pause, so the winning segment has been lit for a whole step. If
            // Pace ends on segment 5 and areaID is 3, reward is 2 and the light moves on through
            // 6, 7, 0 and 1 before it stops.
            if (isReward && _spin.Landed && realIndex == reward)
            {
                wheeltime = 0.3f;
                isWheel = false;
                yield return Wait.Seconds(0.8f);
                WheelEnd(realIndex);
                yield break;
            }
            // A failure reported early still waits for Pace to finish, so the wheel turns for its
            // normal four seconds before the player is told. The time-out is measured in game time
            // from the moment the draw was sent.
            if (isReward && (_spin.Failed || _spin.WaitedOut(World.Clock.Time, DrawReplyTimeout)))
            {
                wheeltime = 0.3f;
                isWheel = false;
                yield return Wait.Seconds(0.8f);
                WheelFailed();
                yield break;
            }
            // The increment is added at every step, so the pace changes gradually: from 0.3 with
            // -0.01 the next pauses are 0.29 and 0.28 seconds. A finished spin sets wheeltime back
            // to 0.3 for the next one.
            wheeltime += wheeltimeInc;
            wait = Wait.Seconds(wheeltime);
            nodes[(index - 1) % n].Select(false);
            if (!isWheel) yield break;
            realIndex = index % n;
            nodes[realIndex].Select(true);
            index++;
            yield return wait;
        }
    }

    // The steps shorten for two seconds and lengthen for two; only then may the spin stop.
    IEnumerator Pace()
    {
        wheeltimeInc = -0.01f;
        yield return Wait.Seconds(1f);
        wheeltimeInc = -0.03f;
        yield return Wait.Seconds(1f);
        wheeltimeInc = 0.01f;
        yield return Wait.Seconds(1f);
        wheeltimeInc = 0.03f;
        yield return Wait.Seconds(1f);
        // The last increment stays in force, so the steps go on lengthening until the light
        // reaches the prize.
        isReward = true;
    }

    void OnDrawReply(PhoneWheelGCData data)
    {
        var r = (PhoneWheelGCData_Draw_Trigger)data;
        // Replies are matched to spins by counting. If one spin timed out and a second is running,
        // two draws are unanswered: the first reply leaves one, so it is not this spin's, and the
        // next leaves none, so it is. Call this for every draw reply, even an unusable one, or the
        // count drifts.
        bool thisSpin = _spin.Answered(isWheel);
        // A reply whose segment is not on the wheel is no draw: nothing is announced and its counters are not taken
        // (the information asked for after the spin tells them).
        bool onWheel = r.areaID >= 1 && r.areaID <= nodes.Length;
        if (onWheel)
        {
            reward = r.areaID - 1;
            realReward = r.areaID;
            var m = Manager;
            // The gain must be taken before the total is overwritten: going from 12 to 15
            // fragments announces 3. The new counters are stored now but shown only when the wheel
            // stops, so they don't give the prize away.
            m.curRewardNum = r.rewardNum - m.rewardNum;
            m.freeDrawNum = r.freeDrawNum;
            m.rewardNum = r.rewardNum;
            m.surplusDrawNum = r.surplusDrawNum;
        }
        if (thisSpin)
        {
            if (!onWheel) Log.Warning($"wheel: the draw reply names segment {r.areaID} of {nodes.Length}; the spin ends without a prize");
            _spin.Named(onWheel);
        }
        else if (!isWheel && onWheel) UpdateRewardNum(); // a late reply: no spin will show its counters
    }

    void OnRequestFailed(string type)
    {
        // Failures of other requests do not concern the spin. A failed draw lowers the same count
        // as a reply does and fails the running spin only if no later draw is open.
        if (type == DrawReply) _spin.RequestFailed(isWheel);
    }

    public void WheelEnd(int position)
    {
        Log.Info("WheelEnd position:" + position);
        var m = Manager;
        // Position is zero-based, so 7 is the segment the server calls 8. It is fixed as the one
        // without a prize, whatever its template says, so rearranging the wheel means changing
        // this number too.
        if (position == 7) TipsManager.instance?.ShowTips(Table.GetLable("THANKS", 0));
        else TipsManager.instance?.ShowTips(Table.Format("CONGRATS", 0, m.phoneModel ?? "", m.curRewardNum));
        UpdateRewardNum();
        if (StartWheel != null) StartWheel.Interactable = true;
    }

    // No reply named a segment: no prize is announced, the counters show what the server last said.
    void WheelFailed()
    {
        Log.Warning("wheel: the spin ended without a draw result");
        // Removes the highlight from the segment where the light happened to be, so it cannot be
        // taken for a prize.
        foreach (var node in nodes) node.Select(false);
        TipsManager.instance?.ShowTips(Table.GetLable("DRAWFAIL", 0));
        UpdateRewardNum();
        if (StartWheel != null) StartWheel.Interactable = true;
        // Without the result the free draws and fragments shown may be wrong: the server's count replaces them.
        Manager?.RefreshInformation();
    }

    // ---------------------------------------------------------------- sign-in and tasks

    public void SignHandler()
    {
        var m = Manager;
        // Nothing is marked here; the row and the counters change only when the reply confirms the
        // sign-in.
        if (m.isSign) TipsManager.instance?.ShowTips(Table.GetLable("SIGNED", 0));
        else PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Draw_Sign(m.userID));
    }

    void OnSignReply(PhoneWheelGCData data)
    {
        var r = (PhoneWheelGCData_Draw_Sign)data;
        var m = Manager;
        // Only a reply that says the player is signed in is a sign-in: anything else changes nothing and announces nothing.
        if (!r.isSign)
        {
            Log.Warning("wheel: the sign-in reply does not say signed in; nothing changed");
            return;
        }
        m.totalSignCount = r.totalSignCount;
        m.isSign = r.isSign;
        // The toast needs the old fragment total for the difference, so it comes before the
        // assignment below.
        TipsManager.instance?.ShowTips(Table.Format("CONGRATS", 0, m.phoneModel ?? "", r.rewardNum - m.rewardNum));
        m.rewardNum = r.rewardNum;
        UpdateSign(m.totalSignCount);
        UpdateRewardNum();
    }

    public void TaskReceive(int id) => PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Task_Receive(Manager.userID, id));

    void OnClaimReply(PhoneWheelGCData data)
    {
        var r = (PhoneWheelGCData_Task_Receive)data;
        var m = Manager;
        int k = r.taskID - 1;
        // Checked before anything changes: a claim for a task the window does not have changes nothing.
        if (m.taskTemplate == null || k < 0 || k >= m.taskTemplate.Length || k >= WheelTaskItems.Length || m.taskTemplate[k] == null)
        {
            Log.Warning($"wheel: claim reply for task {r.taskID}, which is not on the list; ignored");
            return;
        }
        // A refused claim leaves the counters and the button as they were, without a message.
        if (!r.result) return;
        m.rewardNum = r.rewardNum;
        m.surplusDrawNum = r.surplusDrawNum;
        // Announces the free draws gained, so it must run before freeDrawNum takes the new total:
        // from 1 to 3 it says 2.
        TipsManager.instance?.ShowTips(Table.Format("GETFREE", 0, r.freeDrawNum - m.freeDrawNum));
        m.freeDrawNum = r.freeDrawNum;
        UpdateRewardNum();
        // The state is kept in the template as well as shown on the item, because DrawUpdateTask
        // reads the template to decide whether progress is still reported.
        m.taskTemplate[k].state = TaskState.THIRD_STATE;
        WheelTaskItems[k].UpdateTaskState((int)TaskState.THIRD_STATE);
    }

    void OnProgressReply(PhoneWheelGCData data)
    {
        var r = (PhoneWheelGCData_Draw_Update_Task)data;
        var tasks = Manager.taskTemplate;
        int k = r.taskID - 1;
        if (tasks == null || k < 0 || k >= WheelTaskItems.Length || k >= tasks.Length || tasks[k] == null) return;
        tasks[k].state = r.state;
        // The reply's finishNum is shown as the count reached so far, unlike the request's, which
        // is the number of completions to add.
        WheelTaskItems[k].UpdateTaskProgress(r.finishNum, (int)r.state);
    }

    // ---------------------------------------------------------------- exchange and popups

    /// <summary>Without enough fragments: says how many are needed. With enough: the phone-received popup.</summary>
    public void OpenExchangePhone()
    {
        var m = Manager;
        if (m.rewardNum < m.totalRewardNum) TipsManager.instance?.ShowTips(Table.Format("FRAGMENTS", 0, m.totalRewardNum));
        else OpenPhoneRewardGet();
    }

    public void OpenPopup(int type)
    {
        // The shared close button is disabled for the rules, which have CloseRulePopup of their
        // own.
        if (closePopup != null) closePopup.Interactable = type != 5;
        popupType = type;
        popup?.SetActive(true);
    }

    public void ClosePopup()
    {
        popupType = -1;
        popup?.SetActive(false);
    }

    public void ClosePopupHandler()
    {
        // Both close buttons end up here, so the popup to close is chosen by popupType; with -1 a
        // press does nothing.
        if (popupType == 5) ClosePhoneRule();
        else if (popupType == 4) ClosePhoneRewardGet();
    }

    public void OpenPhoneRule()
    {
        OpenPopup(5);
        WheelPopupMotion.Pop(PhoneRule, 1f);
    }

    public void ClosePhoneRule()
    {
        ClosePopup();
        WheelPopupMotion.Unpop(PhoneRule, Ease.OutBack);
    }

    public void OpenPhoneRewardGet()
    {
        OpenPopup(4);
        WheelPopupMotion.Pop(PhoneRewardGet, 1f);
    }

    public void ClosePhoneRewardGet()
    {
        ClosePopup();
        WheelPopupMotion.Unpop(PhoneRewardGet, Ease.OutBack);
    }

    public void OpenPhoneRewardCash()
    {
        // The delivery form opens on top of the phone-received popup and leaves popupType at 4.
        // Going back with ClosePhoneRewardCash therefore returns to that popup, which can still be
        // closed as usual.
        CashContent1?.SetActive(true);
        CashContent2?.SetActive(false);
        WheelPopupMotion.Pop(PhoneRewardCash, 0.5f);
    }

    public void ClosePhoneRewardCash()
    {
        if (PhoneRewardCash == null) return;
        PhoneRewardCash.SetActive(false);
        // Brings the scale back to zero, because WheelPopupMotion.Pop animates from the current
        // scale and would otherwise have nothing to grow.
        PhoneRewardCash.Transform.ScaleTo(0f, 0.2f);
        var image = PhoneRewardCash.GetComponent<Image>();
        if (image != null) image.FadeTo(0f, 0.2f);
    }

    public void PhoneRewardCashHandler()
    {
        string name = Name?.Content ?? "", number = Number?.Content ?? "", path = Path?.Content ?? "";
        // A field of nothing but spaces counts as empty, since trimming below would send it as an
        // empty text.
        if (string.IsNullOrWhiteSpace(name) || string.IsNullOrWhiteSpace(number) || string.IsNullOrWhiteSpace(path))
        {
            TipsManager.instance?.ShowTips(Table.GetLable(FormIncompleteKey, 0));
            return;
        }
        // SendMessage makes the same check but only logs a refusal; asking here first lets the
        // player be told why nothing was sent.
        if (!PhoneWheelNetWorkManager.MaySendPersonalData())
        {
            TipsManager.instance?.ShowTips(Table.GetLable("NOSECURE", 0));
            return;
        }
        // One exchange at a time: a press while the last is unanswered (it ends with its answer or its time-out) sends nothing.
        if (PhoneWheelNetWorkManager.IsBusy(ExchangeReply)) return;
        PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Exchange(Manager.userID, path.Trim(), number.Trim(), name.Trim()));
    }
}
