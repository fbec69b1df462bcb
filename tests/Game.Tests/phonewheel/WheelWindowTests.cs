/*
 * Drives the prize wheel's manager and window against a scripted HTTP server, and checks what the
 * player sees, what is toasted and which JSON bodies are sent. Each test builds its own WheelKit,
 * feeds the wheel its information, through kit.Start or by scripting the reply and calling
 * Manager.Init, then taps controls and reads the window back. A scripted reply stays in force for
 * its path until another replaces it, so it has to be set before the tap that asks for it. Step or
 * Seconds must run between a tap and the checks on its answer. Several tests send a wrong or
 * partial reply to hold the rule that such a reply changes no state.
 */
using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// These tests reach static entry points such as PhoneWheelManager.RedTask and
/// PhoneWheelNetWorkManager.Instance. xUnit runs the classes of one collection one after another,
/// so no other "World" test runs at the same time.
/// </summary>
[Collection("World")]
public class WheelWindowTests
{
    [Fact]
    public void TheInformationIsAskedForEveryFiveSecondsUntilItComesThenTheButtonShows()
    {
        using var kit = new WheelKit();
        // Plain text in place of the information counts as no answer, so the asking goes on.
        kit.Server.Reply("/draw/info/list", "TIP: not yet");
        kit.Manager.Init(WheelKit.UserId, kit.Server.BaseUrl);
        // Requests fall at 0, 5 and 10 seconds, which makes three; the eleventh second is margin.
        kit.Seconds(11);
        Assert.Equal(3, kit.Server.To("/draw/info/list").Length);
        Assert.Equal("{\"userID\":9000000001,\"language\":1}", kit.Server.To("/draw/info/list")[0].Json);
        Assert.False(kit.Wheel.WheelButton.SceneObject.ActiveSelf);

        kit.Server.Reply("/draw/info/list", WheelKit.Json(WheelKit.Info()));
        // The clock reaches 16 seconds, past the request due at 15, which is the first to get the
        // real information.
        kit.Seconds(5);
        Assert.True(kit.Manager.isInit);
        Assert.True(kit.Wheel.WheelButton.SceneObject.ActiveSelf);
        // Twelve seconds would hold two more requests, so a count still at 4 shows that the asking
        // has stopped.
        kit.Seconds(12);
        Assert.Equal(4, kit.Server.To("/draw/info/list").Length);
        kit.Manager.Init(1, kit.Server.BaseUrl); // started once
        // Six seconds are longer than one interval: had the second Init begun its own asking, a
        // fifth request would show.
        kit.Seconds(6);
        Assert.Equal(4, kit.Server.To("/draw/info/list").Length);
    }

    /// <summary>
    /// The number needed has a floor of 100: 0 and 60 both become 100, while 150 stands. The bar is
    /// the held share of that number, so 40 fragments fill 0.4 of it, or 0.2667 when 150 are
    /// needed.
    /// </summary>
    [Theory]
    [InlineData(0, 100)]
    [InlineData(60, 100)]
    [InlineData(150, 150)]
    public void AtLeastAHundredFragmentsAreNeededAndTheBarShowsTheShare(int needed, int used)
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(reward: 40, total: needed));
        Assert.Equal(used, kit.Manager.totalRewardNum);
        Assert.Equal($"40/{used}", kit.Window.rewardNumText.Content);
        Assert.Equal(40f / used, kit.Window.Progress.FillAmount, 4);
        Assert.Equal("Nova X12", kit.Window.PhoneModel.Content);

        kit.Open();
        // The 40 fragments held are below the number needed in every row, so the tap may only
        // toast and must not open the reward popup.
        kit.Tap(kit.Window.ExchangePhoneButton);
        Assert.Equal($"Collect {used} fragments to get the phone", Assert.Single(kit.Toasts));
        Assert.False(kit.Window.PhoneRewardGet.ActiveSelf);
    }

    /// <summary>
    /// Each of the last three rows sets just one reason for the badge, so each reason has to be
    /// enough by itself; the first row sets none.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false, false)]
    [InlineData(1, 0, false, true)]
    [InlineData(0, 2, false, true)]
    [InlineData(0, 0, true, true)]
    public void TheBadgeShowsAndWigglesWhileADrawOrAClaimableTaskWaits(int free, int paid, bool claimable, bool shown)
    {
        using var kit = new WheelKit();
        var task = WheelKit.Task(1, claimable ? TaskState.SECOND_STATE : TaskState.FIRST_STATE);
        kit.Start(WheelKit.Info(free: free, paid: paid, tasks: task));
        Assert.Equal(shown, kit.Wheel.Badge.ActiveSelf);
        // The wiggle is seen as a change of angle between two samples 0.2 seconds apart; a hidden
        // badge has to keep its angle.
        float angle = kit.Wheel.Badge.Transform.LocalRotation;
        kit.Seconds(0.2f);
        Assert.Equal(shown, kit.Wheel.Badge.Transform.LocalRotation != angle);
    }

    /// <summary>
    /// The sign count already includes today before the player signs: with 3 and not signed, days 1
    /// and 2 read as received and day 3 still offers its fragments. The reply therefore repeats 3
    /// and only turns isSign on.
    /// </summary>
    [Fact]
    public void SigningInMarksTheDaysUpToTodayAndTheButtonRests()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(reward: 40, signCount: 3, signed: false));
        kit.Open();
        var days = kit.Window.MissionItems;
        Assert.Equal(("Day 1", "Received"), (days[0].Title.Content, days[0].Describe.Content));
        Assert.Equal("Fragments ×3", days[2].Describe.Content);
        kit.Server.Reply("/draw/sign", WheelKit.Json(new PhoneWheelGCData_Draw_Sign { totalSignCount = 3, isSign = true, rewardNum = 43 }));

        kit.Tap(kit.Window.SignBtn);
        kit.Step(2);
        Assert.Equal("{\"userID\":9000000001}", Assert.Single(kit.Server.To("/draw/sign")).Json);
        Assert.Equal(new[] { "Received", "Received", "Received", "Fragments ×4" }, days.Take(4).Select(d => d.Describe.Content));
        // Only index 2, today's day 3, carries the selection mark.
        Assert.Equal(new[] { false, false, true, false, false, false, false }, days.Select(d => d.Select.SceneObject.ActiveSelf));
        Assert.False(kit.Window.SignBtn.Interactable);
        // The 3 agrees both with day 3's ×3 and with the rise from 40 to 43.
        Assert.Equal(new[] { "Congratulations! 3 Nova X12 fragments are yours!" }, kit.Toasts);
        Assert.Equal("43/100", kit.Window.rewardNumText.Content);

        // Calling the handler directly, past the disabled button, tests the handler's own check.
        kit.Window.SignHandler(); // signed already: said, not sent
        kit.Step();
        Assert.Equal("You have signed in today already", kit.Toasts.Last());
        Assert.Single(kit.Server.To("/draw/sign"));
    }

    /// <summary>
    /// None of these replies has isSign true. The last also carries a rewardNum of 77, so a handler
    /// that copied fields before checking isSign would show 77 in place of 40.
    /// </summary>
    [Theory]
    [InlineData("{}")]
    [InlineData("{\"totalSignCount\":0,\"isSign\":false,\"rewardNum\":0}")]
    // The claim's answer, in place of the sign-in's: no sign-in either.
    [InlineData("{\"result\":true,\"freeDrawNum\":5,\"surplusDrawNum\":0,\"rewardNum\":77,\"tip\":\"\",\"taskID\":1}")]
    public void ASignInReplyThatDoesNotSaySignedInChangesNothingAndAnnouncesNothing(string reply)
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(reward: 40, signCount: 3, signed: false));
        kit.Open();
        kit.Server.Reply("/draw/sign", reply);

        kit.Tap(kit.Window.SignBtn);
        kit.Step(2);
        // The request did go out, so the unchanged state below is due to the reply and not to a
        // tap that did nothing.
        Assert.Single(kit.Server.To("/draw/sign"));
        Assert.Empty(kit.Toasts);
        Assert.True(kit.Window.SignBtn.Interactable);
        Assert.Equal((3, false, 40), (kit.Manager.totalSignCount, kit.Manager.isSign, kit.Manager.rewardNum));
        Assert.Equal("40/100", kit.Window.rewardNumText.Content);
        Assert.Equal("Fragments ×3", kit.Window.MissionItems[2].Describe.Content);
    }

    /// <summary>
    /// Each row is a label, the reply and whether it must be applied. The test's list holds two
    /// tasks and ids count from 1, so 3 and 0 lie just outside it on either side. Those two rows
    /// say result true, leaving the id as the only ground for refusal, and their 9 and 99 would
    /// show up if the counters were copied first.
    /// </summary>
    public static TheoryData<string, string, bool> Claims => new()
    {
        { "claimed", WheelKit.Json(new PhoneWheelGCData_Task_Receive { result = true, taskID = 2, freeDrawNum = 4, surplusDrawNum = 3, rewardNum = 40 }), true },
        { "refused", WheelKit.Json(new PhoneWheelGCData_Task_Receive { result = false, taskID = 2, freeDrawNum = 4, surplusDrawNum = 3, rewardNum = 40 }), false },
        { "task 3 of 2", WheelKit.Json(new PhoneWheelGCData_Task_Receive { result = true, taskID = 3, freeDrawNum = 4, surplusDrawNum = 9, rewardNum = 99 }), false },
        { "task 0", WheelKit.Json(new PhoneWheelGCData_Task_Receive { result = true, taskID = 0, freeDrawNum = 4, surplusDrawNum = 9, rewardNum = 99 }), false },
        { "the shortest refusal", "{\"result\":false}", false },
        { "an empty reply", "{}", false },
        { "the progress report's answer", "{\"desc\":\"\",\"goalNum\":3,\"rewardType\":0,\"rewardNum\":1,\"taskID\":2,\"finishNum\":3,\"state\":1}", false },
    };

    [Theory]
    [MemberData(nameof(Claims))]
    public void AClaimReplyChangesTheCountersAndTheTaskOnlyWhenItSucceededForATaskOnTheList(string why, string reply, bool applied)
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 2, paid: 3, tasks: new[] { WheelKit.Task(1), WheelKit.Task(2, TaskState.SECOND_STATE, finish: 3) }));
        kit.Open();
        var item = kit.Window.WheelTaskItems[1];
        Assert.True(item.Receive.Interactable);
        kit.Server.Reply("/task/receive", reply);

        kit.Tap(item.Receive);
        kit.Step(2);
        Assert.Equal("{\"userID\":9000000001,\"taskID\":2}", Assert.Single(kit.Server.To("/task/receive")).Json);
        // A successful claim takes the free draws from 2 to 4, which agrees with the 2 in the
        // toast.
        Assert.Equal(applied ? new[] { "You got 2 free spins!" } : Array.Empty<string>(), kit.Toasts);
        Assert.Equal(applied ? (4, TaskState.THIRD_STATE) : (2, TaskState.SECOND_STATE), (kit.Manager.freeDrawNum, kit.Manager.taskTemplate[1].state));
        Assert.Equal(applied ? "Free spins: 4" : "Free spins: 2", kit.Window.drawNumText.Content);
        // A successful claim disables the button and any other reply leaves it usable; the label
        // names the failing row.
        Assert.True(item.Receive.Interactable == !applied, why);
        // The applied reply repeats the values already held, so 3 and 40 are right for every row.
        Assert.Equal((3, 40), (kit.Manager.surplusDrawNum, kit.Manager.rewardNum));
        Assert.Equal(TaskState.FIRST_STATE, kit.Manager.taskTemplate[0].state);
    }

    [Fact]
    public void ProgressRepliesUpdateTheirTaskAndItsClaimButton()
    {
        using var kit = new WheelKit();
        // With no free or paid draws, only a claimable task can bring the badge up.
        kit.Start(WheelKit.Info(free: 0, paid: 0, tasks: new[] { WheelKit.Task(1), WheelKit.Task(2, finish: 1, goal: 2) }));
        var second = kit.Window.WheelTaskItems[1];
        Assert.Equal("1/2", second.ProgressText.Content);
        Assert.False(kit.Wheel.Badge.ActiveSelf);
        kit.Server.Reply("/draw/update/task", WheelKit.Json(new PhoneWheelGCData_Draw_Update_Task { taskID = 2, finishNum = 2, state = TaskState.SECOND_STATE }));

        PhoneWheelManager.RedTask();
        kit.Step(3);
        // The reply's taskID 2 picks the second entry, and 2 of 2 fills the bar to 1.
        Assert.Equal(("2/2", 1f, true), (second.ProgressText.Content, second.Progress.FillAmount, second.Receive.Interactable));
        Assert.Equal(TaskState.SECOND_STATE, kit.Manager.taskTemplate[1].state);
        Assert.True(kit.Wheel.Badge.ActiveSelf); // a claimable task waits
        Assert.Equal("0/3", kit.Window.WheelTaskItems[0].ProgressText.Content);

        // A report on a task the list does not have changes nothing.
        kit.Server.Reply("/draw/update/task", WheelKit.Json(new PhoneWheelGCData_Draw_Update_Task { taskID = 5, finishNum = 9, state = TaskState.THIRD_STATE }));
        // Sent straight through the network manager, since no control in the window stands for a
        // task 5.
        PhoneWheelNetWorkManager.Instance.SendMessage(new PhoneWheelCGData_Draw_Update_Task(1, 5, 1));
        kit.Step(3);
        Assert.Equal(new[] { TaskState.FIRST_STATE, TaskState.SECOND_STATE }, kit.Manager.taskTemplate.Select(t => t.state));
    }

    [Fact]
    public void AnInformationReplyWithSegmentsAloneStartsTheWheelAndOneWithoutSegmentsIsAskedForAgain()
    {
        using var kit = new WheelKit();
        // The draw's answer in its place names no segment: there is no wheel to show yet, and nothing is toasted.
        kit.Server.Reply("/draw/info/list", "{\"freeDrawNum\":0,\"surplusDrawNum\":0,\"surplusAdNum\":0,\"rewardNum\":77,\"areaID\":3}");
        kit.Manager.Init(WheelKit.UserId, kit.Server.BaseUrl);
        // Six seconds cover the requests at 0 and 5; the second shows that the first reply was not
        // taken as information.
        kit.Seconds(6);
        Assert.False(kit.Manager.isInit);
        Assert.Equal(2, kit.Server.To("/draw/info/list").Length);
        Assert.Empty(kit.Toasts);
        Assert.False(kit.Wheel.WheelButton.SceneObject.ActiveSelf);

        // The shortest information with the wheel's segments: no tasks, no days, no counters.
        kit.Server.Reply("/draw/info/list", "{\"drawTemplate\":" + WheelKit.Json(WheelKit.Info().drawTemplate) + "}");
        kit.Seconds(5);
        Assert.True(kit.Manager.isInit);
        Assert.True(kit.Wheel.WheelButton.SceneObject.ActiveSelf);
        Assert.Empty(kit.Toasts);
        // Lists missing from the reply leave their slots hidden.
        Assert.All(kit.Window.WheelTaskItems, t => Assert.False(t.SceneObject.ActiveSelf));
        Assert.All(kit.Window.MissionItems, d => Assert.False(d.SceneObject.ActiveSelf));
        // A missing total falls under the same floor of 100, and with no draws left the text
        // offers a video.
        Assert.Equal(("0/100", "Watch a video to spin"), (kit.Window.rewardNumText.Content, kit.Window.drawNumText.Content));
        Assert.Equal("x3", kit.Window.nodes[2].describe.Content);
        kit.Seconds(6);
        Assert.Equal(3, kit.Server.To("/draw/info/list").Length); // answered: asked no more
    }

    /// <summary>
    /// The information's handler runs twice here. If each run attached the button handlers again,
    /// one tap would send two requests and Assert.Single would fail.
    /// </summary>
    [Fact]
    public void ASecondInformationReplyLeavesEveryControlActingOnce()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 2, tasks: WheelKit.Task(1, TaskState.SECOND_STATE, finish: 3)));
        // A late answer to an earlier information request.
        PhoneWheelGCHandler.GetHandler("PhoneWheelGCData_Draw_Info_List")(WheelKit.Info(free: 2, tasks: WheelKit.Task(1, TaskState.SECOND_STATE, finish: 3)));
        kit.Open();
        kit.Server.Reply("/draw/trigger", WheelKit.Json(new PhoneWheelGCData_Draw_Trigger { areaID = 1, rewardNum = 41, freeDrawNum = 1 }));

        kit.Tap(kit.Window.StartWheel);
        kit.Tap(kit.Window.WheelTaskItems[0].Receive);
        kit.Step(2);
        Assert.Single(kit.Server.To("/draw/trigger"));
        Assert.Single(kit.Server.To("/task/receive"));
    }

    [Fact]
    public void TheDeliveryFormSendsItsThreeFieldsAndRefusesAnEmptyOne()
    {
        using var kit = new WheelKit("zh");
        kit.Start(WheelKit.Info(reward: 120, total: 100));
        kit.Open();
        kit.Tap(kit.Window.ExchangePhoneButton); // enough fragments: the phone-received popup
        kit.Seconds(0.3f);
        Assert.Equal(4, kit.Window.popupType);
        kit.Tap(kit.Window.PhoneRewardGetButton);
        kit.Seconds(0.3f);
        Assert.True(kit.Window.PhoneRewardCash.ActiveSelf);
        Assert.True(kit.Window.CashContent1.ActiveSelf);
        kit.Server.Reply("/exchange", "已收到您的兑换申请");

        // The number is left empty, so the form must be refused with a toast before anything is
        // sent.
        kit.Wheel.NameInput.Text = "李雷";
        kit.Wheel.AddressInput.Text = "上海市浦东新区 8 号";
        kit.Tap(kit.Window.PhoneRewardCashButton);
        Assert.Equal(new[] { "格式错误请重新输入" }, kit.Toasts);
        Assert.Empty(kit.Server.To("/exchange"));

        kit.Wheel.NumberInput.Text = "13800000000";
        kit.Tap(kit.Window.PhoneRewardCashButton);
        kit.Step(2);
        // The body is compared as exact text, so field order and unescaped Chinese characters
        // count too.
        Assert.Equal("{\"userID\":9000000001,\"address\":\"上海市浦东新区 8 号\",\"phone\":\"13800000000\",\"name\":\"李雷\"}",
            Assert.Single(kit.Server.To("/exchange")).Json);
        Assert.Equal("已收到您的兑换申请", kit.Toasts.Last()); // the server's answer, shown as it is
        // None of the three typed values may reach the log, the address being looked for by a
        // piece of it. The lock keeps the list still while it is searched.
        lock (kit.Lines) Assert.DoesNotContain(kit.Lines, l => l.Message.Contains("13800000000") || l.Message.Contains("李雷") || l.Message.Contains("浦东"));

        kit.Tap(kit.Window.Back);
        Assert.False(kit.Window.PhoneRewardCash.ActiveSelf);
    }

    [Fact]
    public void TheRulesOpenOverTheBackdropAndCloseOnlyWithTheirOwnButton()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info());
        kit.Open();
        kit.Tap(kit.Window.RuleBtn);
        kit.Seconds(0.3f);
        Assert.Equal((5, true, true), (kit.Window.popupType, kit.Window.PhoneRule.ActiveSelf, kit.Window.popup.ActiveSelf));
        // After 0.3 seconds the popup has to stand at full scale.
        Assert.Equal(1f, kit.Window.PhoneRule.Transform.LocalScale.X, 3);
        // A tap on the backdrop's close control leaves the rules open; only their own button
        // resets popupType to -1, meaning no popup.
        kit.Tap(kit.Window.closePopup);
        Assert.True(kit.Window.PhoneRule.ActiveSelf);
        kit.Tap(kit.Window.CloseRulePopup);
        Assert.Equal((-1, false, false), (kit.Window.popupType, kit.Window.PhoneRule.ActiveSelf, kit.Window.popup.ActiveSelf));

        kit.Tap(kit.Window.blackWheeClose);
        kit.Seconds(0.3f);
        Assert.False(kit.Window.IsOpen);
        // Closing the window clears IsOpen but leaves its scene object active, so ActiveSelf does
        // not tell whether it is open.
        Assert.True(kit.Window.SceneObject.ActiveSelf);
    }
}
