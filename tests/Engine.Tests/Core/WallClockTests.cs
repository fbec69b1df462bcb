/*
 * Checks the simulated wall clock and the tracking of background work. The first test ties the
 * clock to a world and moves it by stepping that world; the second uses real threads and real
 * timeouts.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Core;

[Collection("World")]
public class WallClockTests
{
    [Fact]
    public void SimulatedClockFollowsTheWorldsRealTimeAndANewWorldRestoresTheMachineClock()
    {
        var w = World.Create();
        var start = new DateTime(2026, 3, 1, 0, 0, 0, DateTimeKind.Utc);
        WallClock.Simulate(w, start);
        Assert.Equal(start, WallClock.UtcNow);
        w.Clock.TimeScale = 0; // dates follow real time, not the game's time scale
        // Sixty steps of 1/60 s make one second; the tolerance of 1 ms takes up the rounding of
        // the float steps.
        for (int i = 0; i < 60; i++) w.Step(1f / 60f);
        Assert.Equal(start.AddSeconds(1), WallClock.UtcNow, TimeSpan.FromMilliseconds(1));
        Assert.InRange(WallClock.UnixMilliseconds - new DateTimeOffset(start.AddSeconds(1)).ToUnixTimeMilliseconds(), -1L, 1L);

        World.Create();
        Assert.Equal(DateTime.UtcNow, WallClock.UtcNow, TimeSpan.FromSeconds(5));
    }

    [Fact]
    public void WaitAllReturnsOnceTrackedWorkHasFinishedAndReportsWorkStillRunning()
    {
        var gate = new ManualResetEventSlim();
        int done = 0;
        // The sleep makes it likely that the work is still running when WaitAll is called, so done
        // being 1 shows that it waited.
        BackgroundWork.Track(Task.Run(() => { Thread.Sleep(50); Interlocked.Exchange(ref done, 1); }));
        Assert.True(BackgroundWork.WaitAll(TimeSpan.FromSeconds(10)));
        Assert.Equal(1, done);

        // Blocks until the gate is set, so the short wait below must time out and return false.
        var stuck = Task.Run(() => gate.Wait());
        BackgroundWork.Track(stuck);
        Assert.False(BackgroundWork.WaitAll(TimeSpan.FromMilliseconds(50)));
        gate.Set();
        Assert.True(BackgroundWork.WaitAll(TimeSpan.FromSeconds(10)));
    }
}
