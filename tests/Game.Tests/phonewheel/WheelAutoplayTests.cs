using PhoneWheel;
using PhoneWheel.Net;

namespace BlockPuzzle.Game.Tests.phonewheel;

/// <summary>
/// Classes in one xUnit collection do not run in parallel. Building a kit replaces static state
/// such as the log hooks, so tests that use one must not overlap.
/// </summary>
[Collection("World")]
public class WheelAutoplayTests
{
    /// <summary>Runs the wheel's autoplay for the given seconds, pressing what it asks for; returns the seconds until the first press.</summary>
    static double Play(WheelKit kit, WheelAutoplay play, float seconds)
    {
        double first = -1, start = kit.World.Clock.RealTime;
        // A tap steps three frames, two held and one released, within a single pass, so presses
        // make the run longer than the given seconds.
        for (int i = 0; i < seconds / WheelKit.Frame; i++)
        {
            var button = play.Next(kit.World, kit.Wheel, out _);
            if (button == null) { kit.Step(); continue; }
            if (first < 0) first = kit.World.Clock.RealTime - start;
            kit.Tap(button, holdFrames: 2);
        }
        return first;
    }

    [Fact]
    public void ItVisitsTheWheelWithinTheIntervalSpinsTheFreeDrawsSignsInClaimsAndCloses()
    {
        using var kit = new WheelKit();
        kit.Start(WheelKit.Info(free: 2, paid: 3, signCount: 2, signed: false, tasks: new[] { WheelKit.Task(1), WheelKit.Task(2, TaskState.SECOND_STATE, finish: 3) }));
        int free = 2;
        kit.Server.Answers["/draw/trigger"] = _ => new WheelServerStub.Answer(200,
            WheelKit.Json(new PhoneWheelGCData_Draw_Trigger { areaID = 2, rewardNum = 41, freeDrawNum = --free, surplusDrawNum = 3 }));
        kit.Server.Reply("/draw/sign", WheelKit.Json(new PhoneWheelGCData_Draw_Sign { totalSignCount = 2, isSign = true, rewardNum = 43 }));
        kit.Server.Reply("/task/receive", WheelKit.Json(new PhoneWheelGCData_Task_Receive { result = true, taskID = 2, rewardNum = 43, surplusDrawNum = 3 }));
        var play = new WheelAutoplay { LookInterval = 30 };

        double first = Play(kit, play, 70);
        Assert.InRange(first, 29.9, 30.5);
        Assert.Equal((1, 2, 1, 1), (play.Visits, play.Spins, play.SignIns, play.Claims));
        Assert.Equal(2, kit.Server.To("/draw/trigger").Length);     // free draws only: the paid ones need a video
        Assert.False(kit.Window.IsOpen);

        // Nothing waits any more: no further visit.
        Play(kit, play, 40);
        // The 40 s just played exceed the 30 s interval, so another visit would have had time to
        // start.
        Assert.Equal(1, play.Visits);
    }
}
