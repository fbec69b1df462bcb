/*
 * Checks the contract shared by three main thread dispatchers, one per test: work is queued from
 * any thread and run by the world's next Step on the thread that calls it. Entries keep their
 * order, and the queue stays locked while it is drained.
 */
using BlockPuzzle.Engine;
using Dispatcher = VukoGames.Thread.UnityMainThreadDispatcher;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class DispatcherTests
{
    public DispatcherTests() { World.Create(); Log.ResetHooks(); }

    [Fact]
    public void WorkFromWorkerThreadsRunsOnMainThreadInEnqueueOrder()
    {
        var world = World.Current;
        var d = Dispatcher.Instance; // created on the main thread first
        int mainThread = Environment.CurrentManagedThreadId;
        var ran = new List<(int Item, int Thread)>();
        // The copy n is needed because a lambda capturing i would see the loop's final value.
        var t = new Thread(() => { for (int i = 0; i < 50; i++) { int n = i; d.Enqueue(() => ran.Add((n, Environment.CurrentManagedThreadId))); } });
        t.Start();
        t.Join();
        // Joining the worker first proves that queuing alone runs nothing.
        Assert.Empty(ran);
        world.Step(0.016f);
        Assert.Equal(Enumerable.Range(0, 50), ran.Select(r => r.Item));
        Assert.All(ran, r => Assert.Equal(mainThread, r.Thread));
    }

    [Fact]
    public void EntriesQueuedDuringDrainRunInSameDrainAndFailureKeepsTheRestForNextFrame()
    {
        var world = World.Current;
        var d = vuko.UnityMainThreadDispatcher.Instance;
        var ran = new List<string>();
        d.Enqueue(() => { ran.Add("a"); d.Enqueue(() => ran.Add("a2")); });
        d.Enqueue(() => ran.Add("b"));
        world.Step(0.016f);
        // The entry added by the first one goes behind b, yet still runs in this Step.
        Assert.Equal(new[] { "a", "b", "a2" }, ran);

        ran.Clear();
        d.Enqueue(() => ran.Add("x"));
        d.Enqueue(() => throw new InvalidOperationException("bad entry"));
        d.Enqueue(() => ran.Add("y"));
        // The exception ends the drain but does not leave Step; the bad entry is gone, so y runs
        // next frame instead of being blocked by it.
        world.Step(0.016f);
        Assert.Equal(new[] { "x" }, ran);
        world.Step(0.016f);
        Assert.Equal(new[] { "x", "y" }, ran);
    }

    [Fact]
    public void EnqueueFromAnotherThreadWaitsWhileDrainHoldsTheLock()
    {
        var world = World.Current;
        var d = PhoneWheel.Thread.PhoneWheelUnityMainThreadDispatcher.Instance;
        var order = new List<string>();
        using var inDrain = new ManualResetEventSlim();
        Thread worker = null;
        d.Enqueue(() =>
        {
            order.Add("first");
            worker = new Thread(() => d.Enqueue(() => order.Add("from-worker")));
            worker.Start();
            Thread.Sleep(50); // the worker is blocked on the queue lock meanwhile
            order.Add("first-end");
        });
        world.Step(0.016f);
        // Join must come after Step: inside the entry it would deadlock, as the worker waits for
        // the lock the drain holds.
        worker.Join();
        Assert.Equal(new[] { "first", "first-end" }, order);
        world.Step(0.016f);
        Assert.Equal(new[] { "first", "first-end", "from-worker" }, order);
    }
}
