using BlockPuzzle.Engine;
using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. The kit needs that, as it
/// sets static state such as the log hooks and the preference store.
/// </summary>
[Collection("World")]
public class WheelSpinTests
{
    /// <summary>
    /// reward is the player's new total, not the prize: after a start at 40, a reply of 45
    /// announces 5 fragments. areaID counts from 1, so area 3 is nodes[2].
    /// </summary>
    static string Draw(int areaID, int reward, int free = 1, int paid = 3) =>
        WheelKit.Json(new PhoneWheelGCData_Draw_Trigger { areaID = areaID, rewardNum = reward, freeDrawNum = free, surplusDrawNum = paid });

    /// <summary>The segment lit at each frame of a spin (-1: none), from the tap until the spin button works again.</summary>
    static List<(double Time, int Lit)> Spin(WheelKit kit)
    {
        var frames = new List<(double, int)>();
        // The tap takes two frames, one held and one released, and the clock is read after both.
        // Times are therefore counted from just after the release.
        kit.Tap(kit.Window.StartWheel, holdFrames: 1);
        double start = kit.World.Clock.Time;
        // Stops after 1800 frames, 30 seconds of game time, so a spin that never ends cannot hang
        // the run. If the button is not disabled by the tap, the list stays empty.
        for (int i = 0; i < 60 * 30 && !kit.Window.StartWheel.Interactable; i++)
        {
            int lit = Array.FindIndex(kit.Window.nodes, n => n.Selection.Enabled);
            frames.Add((kit.World.Clock.Time - start, lit));
            kit.Step();
        }
        return frames;
    }

    [Fact]
    public void ASpinSpeedsUpAndSlowsDownForFourSecondsThenStopsOnTheServersSegmentAndAnnouncesThePrize()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 2, reward: 40));
        kit.Open();
        kit.Server.Reply("/draw/trigger", Draw(areaID: 3, reward: 45));

        var frames = Spin(kit);
        var sent = Assert.Single(kit.Server.To("/draw/trigger"));
        // Type 1 asks for a free draw; the video draw further down sends type 0.
        Assert.Equal("{\"userID\":9000000001,\"type\":1}", sent.Json);

        // Steps: when the light moves on, and how long it stayed.
        var moves = frames.Select((f, i) => (f, i)).Where(x => x.i > 0 && x.f.Lit != frames[x.i - 1].Lit).Select(x => x.f.Time).ToList();
        // Pairs each move with the next one: moves at 0.30 and 0.55 give a step at 0.30 of length
        // 0.25. The last move has no successor and yields no step.
        var steps = moves.Zip(moves.Skip(1), (a, b) => (At: a, Length: b - a)).ToList();
        Assert.InRange(moves[0], 0.28, 0.32);                                  // the first step lasts 0.3 s
        // Compares neighbouring steps: none may be longer than the one before until 1.9 s, and
        // none shorter after 2.4 s. The span between is left unchecked, as the change of pace
        // falls there. The 1e-6 absorbs rounding in the subtracted times.
        Assert.All(steps.Where(s => s.At < 1.9).Zip(steps.Skip(1).Where(s => s.At < 1.9)), p => Assert.True(p.Second.Length <= p.First.Length + 1e-6));
        Assert.All(steps.Where(s => s.At > 2.4).Zip(steps.Skip(1).Where(s => s.At > 2.4)), p => Assert.True(p.Second.Length >= p.First.Length - 1e-6));

        // It may stop only from 4 s on, and then stops the first time the light reaches the segment.
        var afterFour = frames.Where(f => f.Time >= 4.0).ToList();
        int firstReach = afterFour.FindIndex(f => f.Lit == 2);
        Assert.True(firstReach >= 0);
        Assert.All(afterFour.Skip(firstReach), f => Assert.Equal(2, f.Lit));
        double reachedAt = afterFour[firstReach].Time;
        Assert.True(reachedAt >= 4.0);
        // The landing segment keeps its light through the 0.8 s pause; then the prize, and the button works again.
        double end = frames.Last().Time + WheelKit.Frame;
        Assert.InRange(end - reachedAt, 0.8, 0.8 + 2.5 * WheelKit.Frame + steps.Last().Length);
        Assert.Equal(new[] { "Congratulations! 5 Nova X12 fragments are yours!" }, kit.Toasts);
        Assert.Equal(("Free spins: 1", "45/100"), (kit.Window.drawNumText.Content, kit.Window.rewardNumText.Content));
        Assert.True(kit.Window.nodes[2].Selection.Enabled);
    }

    [Fact]
    public void TheCountersShownChangeOnlyWhenTheSpinEndsAndTheEighthSegmentThanks()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 1, paid: 0, reward: 40));
        kit.Open();
        kit.Server.Reply("/draw/trigger", Draw(areaID: 8, reward: 40, free: 0, paid: 0));
        kit.Tap(kit.Window.StartWheel, holdFrames: 1);
        // The reply has arrived by now, because each step waits for network work, but the spin
        // still has at least two seconds to run. The text must still show the old count.
        kit.Seconds(2);
        Assert.Equal("Free spins: 1", kit.Window.drawNumText.Content);
        Assert.True(kit.StepUntil(() => kit.Window.StartWheel.Interactable));
        Assert.Equal(new[] { "No luck this time. Spin again!" }, kit.Toasts);
        Assert.Equal("Watch a video to spin", kit.Window.drawNumText.Content);

        // Nothing left: the button only says so.
        kit.Tap(kit.Window.StartWheel);
        Assert.Equal("No spins left today. Come back tomorrow!", kit.Toasts.Last());
        // Still one request: with no free and no video draws left, the second tap is answered
        // without asking the server.
        Assert.Single(kit.Server.To("/draw/trigger"));
    }

    /// <summary>
    /// Each row is a label, used as the failure message, and the answer to the draw. The 503 row
    /// carries a perfectly good body, so the status alone must rule it out.
    /// </summary>
    public static TheoryData<string, WheelServerStub.Answer> NoResult => new()
    {
        { "connection dropped", new WheelServerStub.Answer(0, null, Drop: true) },
        { "server message", new WheelServerStub.Answer(200, "TIP: the draw was refused") },
        { "status 503", new WheelServerStub.Answer(503, Draw(areaID: 3, reward: 45)) },
        { "segment 9 of 8", new WheelServerStub.Answer(200, Draw(areaID: 9, reward: 45)) },
        { "segment 0", new WheelServerStub.Answer(200, Draw(areaID: 0, reward: 45)) },
        // Replies the protocol allows that name no segment: their counters (zeros, or another exchange's) are not taken.
        { "an empty reply", new WheelServerStub.Answer(200, "{}") },
        { "the sign-in's answer", new WheelServerStub.Answer(200, "{\"totalSignCount\":2,\"isSign\":true,\"rewardNum\":77}") },
    };

    [Theory]
    [MemberData(nameof(NoResult))]
    public void ASpinWithoutAUsableDrawReplyEndsWithoutAPrizeAndTheButtonWorksAgain(string why, WheelServerStub.Answer answer)
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 2, reward: 40));
        kit.Open();
        // A first spin wins 5 fragments on segment 3: the second must not announce that prize again.
        kit.Server.Reply("/draw/trigger", Draw(areaID: 3, reward: 45));
        // Leaves the total at 45, so counters wrongly taken from a later reply, such as 77 or the
        // zeros of an empty one, would show.
        Spin(kit);
        kit.Toasts.Clear();
        kit.Server.Answers["/draw/trigger"] = _ => answer;

        var frames = Spin(kit);
        Assert.True(kit.Window.StartWheel.Interactable, why);
        Assert.False(kit.Window.isWheel);
        // Even a failed spin runs its four seconds, and waiting for the reply is bounded by the
        // window's timeout.
        Assert.InRange(frames.Last().Time, 4.0, WheelWindow.DrawReplyTimeout + 1.5);
        Assert.Equal(new[] { "The spin did not go through. Please try again." }, kit.Toasts);
        Assert.All(kit.Window.nodes, n => Assert.False(n.Selection.Enabled));
        Assert.Equal("45/100", kit.Window.rewardNumText.Content);
    }

    [Fact]
    public void ASpinWithoutItsResultAsksForTheWheelsInformationAgainAndShowsTheServersCounters()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 1, paid: 0, reward: 40));
        kit.Open();
        // The draw was made but its answer lost: the server has no free draw left and 5 more fragments.
        kit.Server.Answers["/draw/trigger"] = _ => new WheelServerStub.Answer(0, null, Drop: true);
        // Replaces the answer that Start has already used. Start made the first information
        // request, so a count of 2 below means the window asked once more.
        kit.Server.Reply("/draw/info/list", WheelKit.Json(WheelKit.Info(free: 0, paid: 0, reward: 45)));
        Spin(kit);
        Assert.True(kit.StepUntil(() => kit.Server.To("/draw/info/list").Length == 2));
        Assert.True(kit.StepUntil(() => kit.Manager.freeDrawNum == 0));
        kit.Step(2);
        Assert.Equal(("Watch a video to spin", "45/100"), (kit.Window.drawNumText.Content, kit.Window.rewardNumText.Content));
        kit.Tap(kit.Window.StartWheel);
        Assert.Equal("No spins left today. Come back tomorrow!", kit.Toasts.Last());
        Assert.Single(kit.Server.To("/draw/trigger"));
    }

    [Fact]
    public void AVideoDrawAsksForTheVideoAndSpinsOnlyWhenItRewards()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 0, paid: 2));
        kit.Open();
        Action reward = null;
        // Stands in for the video: it keeps the callback the window hands over, so the test
        // decides when the reward is granted.
        kit.Window.StartLuckyDrawCall = granted => reward = granted;
        kit.Server.Reply("/draw/trigger", Draw(areaID: 1, reward: 41, free: 0, paid: 1));

        kit.Tap(kit.Window.StartWheel);
        Assert.NotNull(reward);
        Assert.Empty(kit.Server.To("/draw/trigger"));
        Assert.False(kit.Window.isWheel);
        reward();
        kit.Step();
        Assert.Equal("{\"userID\":9000000001,\"type\":0}", Assert.Single(kit.Server.To("/draw/trigger")).Json);
        Assert.True(kit.Window.isWheel);
    }

    [Fact]
    public void TheControllersVideoDrawRunsTheDrawOnTheRewardNotOnAClose()
    {
        using var kit = new WheelKit();
        VukoGames.ad.AdManager.Instance.InitAd(new[] { ad.AdTestKit.Scripted("wheel", reward: true) }, new GameConfig());
        // InitAd has to run first, as it is what puts the scripted adapter at the end of this
        // list.
        var network = ad.ScriptedAdAdapter.Instances.Last();
        network.RewardReady = true;
        int draws = 0;
        kit.Manager.ADCall(() => draws++);
        Assert.Contains("showReward:PhoneWheelDraw", network.Calls);
        // A dismissal or an error must not run the draw. Only the onClose call below does, and it
        // runs it once.
        network.LastListener.onDissmiss("wheel_reward");
        network.LastListener.onError("wheel_reward", "closed early");
        Assert.Equal(0, draws);
        network.LastListener.onClose("wheel_reward");
        Assert.Equal(1, draws);
    }
}
