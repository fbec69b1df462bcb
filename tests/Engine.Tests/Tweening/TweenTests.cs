/*
 * Checks single tweens: easing, delays, loops, time scale, killing, pausing, failing callbacks and
 * memory use. Each test starts tweens in a fresh world, moves time on with Run in frames of 0.125
 * s, and compares the values with ones worked out by hand; most use a linear ease so that the
 * value follows directly from the time. The world and the log are shared static state, which the
 * constructor resets and the "World" collection keeps from parallel use.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Tweening;

[Collection("World")]
public class TweenTests
{
    readonly World _w;

    public TweenTests()
    {
        _w = World.Create();
        Log.ResetHooks();
        Log.KeepRecent = true;
    }

    /// <summary>
    /// Messages of exceptions that were logged, since a callback that throws inside a frame does
    /// not reach the test.
    /// </summary>
    List<string> Exceptions() => Log.Recent.Where(r => r.Kind == LogKind.Exception).Select(r => r.Message).ToList();

    [Fact]
    public void MoveFollowsTheDefaultEaseEndsExactlyAndCompletesOnce()
    {
        var o = new SceneObject("a");
        int completed = 0, steps = 0;
        var t = o.Transform.MoveTo(new Vector3(4, 0, 0), 1f).OnComplete(() => completed++).OnStep(() => steps++);

        _w.Run(4); // half way: out-quad gives 0.75 of the distance
        Assert.Equal(3f, o.Transform.Position.X, 4);
        _w.Run(4);
        Assert.Equal(new Vector3(4, 0, 0), o.Transform.Position);
        // Three frames beyond the end, to show that neither callback runs again: one step per
        // frame for 1 s makes 8.
        _w.Run(3);

        Assert.Equal(1, completed);
        Assert.Equal(8, steps);
        Assert.False(t.IsActive);
        Assert.Equal(0, _w.Tweens.Count);
    }

    [Fact]
    public void DelayReadsTheStartValueWhenItEndsButFromShowsItsValueAtOnce()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        a.Transform.LocalMoveXTo(10f, 1f).WithEase(Ease.Linear).WithDelay(0.5f);
        b.Transform.ScaleTo(0.8f, 1f).From(new Vector3(0f)).WithEase(Ease.Linear).WithDelay(0.5f);
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);

        // 0.25 s, still within the delay of 0.5 s.
        _w.Run(2);
        a.Transform.LocalPosition = new Vector3(2, 0, 0); // moved during the delay: the tween starts from here
        Assert.Equal(Vector3.Zero, b.Transform.LocalScale);
        // Now at 1 s, half way through both tweens: a goes from 2 to 10 and stands at 6, b from 0
        // to 0.8 and stands at 0.4.
        _w.Run(6);
        Assert.Equal(2f + 8f * 0.5f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(0.4f, b.Transform.LocalScale.Y, 4);
        _w.Run(4);
        Assert.Equal(10f, a.Transform.LocalPosition.X, 4);
        Assert.Equal(new Vector3(0.8f), b.Transform.LocalScale);
    }

    /// <summary>
    /// For example, 10 frames are 1.25 s: a there-and-back tween is 0.25 s into its way back, at
    /// 0.75. An even number of such loops ends at the start value 0, an odd number at 1.
    /// </summary>
    public static TheoryData<int, LoopMode, int, float, bool> LoopCases => new()
    {
        // loops, mode, frames of 0.125 s, value of a linear 0 → 1 tween of 1 s, still active
        { 2, LoopMode.Restart, 12, 0.5f, true },
        { 2, LoopMode.Restart, 16, 1f, false },
        { 2, LoopMode.Yoyo, 10, 0.75f, true },
        { 2, LoopMode.Yoyo, 16, 0f, false },
        { 3, LoopMode.Yoyo, 24, 1f, false },
        { -1, LoopMode.Yoyo, 28, 0.5f, true },
        { -1, LoopMode.Restart, 82, 0.25f, true },
    };

    [Theory, MemberData(nameof(LoopCases))]
    public void LoopsRestartOrGoThereAndBack(int loops, LoopMode mode, int frames, float expected, bool active)
    {
        // Outside the range of the tween, so a setter that was never called would show.
        float value = -1;
        int completed = 0;
        var t = _w.Tweens.Number(0f, 1f, 1f, v => value = v).WithEase(Ease.Linear).WithLoops(loops, mode).OnComplete(() => completed++);
        _w.Run(frames);
        Assert.Equal(expected, value, 4);
        Assert.Equal(active, t.IsActive);
        Assert.Equal(active ? 0 : 1, completed);
    }

    [Fact]
    public void TimeScaleZeroStopsScaledTweensAndDelaysButNotRealTimeOnes()
    {
        var scaled = new SceneObject("s");
        var real = new SceneObject("r");
        var calls = new List<string>();
        scaled.Transform.MoveXTo(1f, 0.5f).WithEase(Ease.Linear);
        real.Transform.MoveXTo(1f, 0.5f).WithEase(Ease.Linear).IgnoreTimeScale();
        _w.Tweens.Delay(0.25f, () => calls.Add("scaled"));
        _w.Tweens.Delay(0.25f, () => calls.Add("real"), ignoreTimeScale: true);

        _w.Clock.TimeScale = 0f;
        // With the scale at zero these frames still count 0.25 s of real time, enough for half the
        // real-time move and its delayed call.
        _w.Run(2);
        Assert.Equal(0f, scaled.Transform.Position.X);
        Assert.Equal(0.5f, real.Transform.Position.X, 4);
        Assert.Equal(new[] { "real" }, calls);

        _w.Clock.TimeScale = 0.5f; // half speed: 0.125 s of tween time per frame of 0.25 s
        // Adds 0.25 s of scaled time, so the scaled move is half way and the scaled call falls
        // due.
        _w.Run(2, 0.25f);
        Assert.Equal(0.5f, scaled.Transform.Position.X, 4);
        Assert.Equal(new[] { "real", "scaled" }, calls);
    }

    [Fact]
    public void DelayedCallRunsOnceAfterItsTimeAndCanBeKilled()
    {
        int fired = 0, killed = 0;
        _w.Tweens.Delay(0.5f, () => fired++);
        var stopped = _w.Tweens.Delay(0.75f, () => killed++);
        _w.Run(3);
        Assert.Equal(0, fired);
        // Killed at 0.375 s, before its time of 0.75 s; the frames after this go on to 1 s.
        stopped.Kill();
        _w.Run(5);
        Assert.Equal(1, fired);
        Assert.Equal(0, killed);
    }

    [Fact]
    public void KillByTargetStopsOnlyThatTargetAndCompleteJumpsToTheEndWithCallbacks()
    {
        var a = new SceneObject("a");
        var b = new SceneObject("b");
        var tint = a.AddComponent<Tint>();
        int aDone = 0;
        a.Transform.MoveTo(new Vector3(5, 5, 0), 1f).OnComplete(() => aDone++);
        a.Transform.ScaleTo(2f, 1f).OnComplete(() => aDone++);
        tint.ColorTo(Color.Red, 1f);
        b.Transform.MoveTo(new Vector3(1, 0, 0), 1f);
        _w.Run(2);

        // Counts the move and the scaling, whose target is the transform. The tint is a component
        // of the same object but a target of its own.
        Assert.Equal(2, _w.Tweens.KillTweensOf(a.Transform, complete: true));
        Assert.Equal(new Vector3(5, 5, 0), a.Transform.Position);
        Assert.Equal(new Vector3(2f), a.Transform.LocalScale);
        Assert.Equal(2, aDone);
        Assert.True(_w.Tweens.IsTweening(tint));   // another target
        Assert.True(b.Transform.IsTweening());

        var bAt = b.Transform.Position;
        Assert.Equal(1, b.Transform.KillTweens());     // killed where it stands
        _w.Run(4);
        Assert.Equal(bAt, b.Transform.Position);

        Assert.Equal(1, Tweens.KillTweensOn(a));        // the object's components too
        Assert.Equal(0, _w.Tweens.Count);
        // Still 2: the tweens completed earlier are gone and cannot complete again.
        Assert.Equal(2, aDone);
    }

    [Fact]
    public void PausePlayAndRewindControlATween()
    {
        var g = new Group();
        // Group is no component, so it is also given as the target explicitly.
        var t = g.FadeTo(0f, 1f).WithEase(Ease.Linear).WithTarget(g);
        _w.Run(2);
        t.Pause();
        _w.Run(4);
        Assert.Equal(0.75f, g.Alpha, 4);
        Assert.False(t.IsPlaying);
        t.Play();
        _w.Run(2);
        Assert.Equal(0.5f, g.Alpha, 4);
        t.Rewind();
        Assert.Equal(1f, g.Alpha, 4);
        // Rewind goes back to the start value and leaves the tween stopped there, so these frames
        // change nothing until Restart.
        _w.Run(2);
        Assert.Equal(1f, g.Alpha, 4);
        t.Restart();
        _w.Run(8);
        Assert.Equal(0f, g.Alpha, 4);
        Assert.False(t.IsActive);
    }

    [Fact]
    public void ADestroyedTargetEndsItsTweensSilently()
    {
        var o = new SceneObject("a");
        var tint = o.AddComponent<Tint>();
        int done = 0;
        o.Transform.MoveTo(new Vector3(1, 1, 0), 1f).OnComplete(() => done++);
        // The step reads the component's transform, so a step after the destruction would touch a
        // destroyed object.
        tint.FadeTo(0f, 1f).OnStep(() => _ = tint.Transform.Position).OnComplete(() => done++);
        _w.Run(2);
        o.Destroy();
        _w.Run(10);
        // Unlike a kill with complete: true, the loss of the target ends a tween without its
        // completion callback.
        Assert.Equal(0, done);
        Assert.Equal(0, _w.Tweens.Count);
        Assert.Empty(Exceptions());
    }

    [Fact]
    public void AFailingCallbackIsLoggedAndTheOtherTweensGoOn()
    {
        var o = new SceneObject("a");
        int steps = 0;
        // One failure in a value setter and one in a delayed call; both must be logged without
        // stopping the move started after them.
        _w.Tweens.Number(0, 1, 0.25f, _ => throw new InvalidOperationException("bad step"));
        _w.Tweens.Delay(0.125f, () => throw new InvalidOperationException("bad call"));
        o.Transform.MoveXTo(1f, 0.5f).OnStep(() => steps++);
        _w.Run(4);
        Assert.Equal(1f, o.Transform.Position.X);
        Assert.Equal(4, steps);
        Assert.Contains(Exceptions(), m => m.Contains("bad step"));
        Assert.Contains(Exceptions(), m => m.Contains("bad call"));
    }

    [Fact]
    public void KillingATweenFromItsOwnStepStopsItWithoutCompleting()
    {
        var values = new List<float>();
        int done = 0;
        // Declared first so that the lambda can refer to the tween; it is assigned before the
        // first frame calls the setter.
        ValueTween<float> t = null;
        t = _w.Tweens.Number(0f, 10f, 1f, v =>
        {
            values.Add(v);
            if (v >= 5f) t.Kill();
        }).WithEase(Ease.Linear).OnComplete(() => done++);
        _w.Run(8);
        // The value grows by 1.25 per frame and reaches 5 on the fourth. The kill there lets no
        // further step through, though 8 frames run.
        Assert.Equal(new[] { 1.25f, 2.5f, 3.75f, 5f }, values);
        Assert.Equal(0, done);
    }

    [Fact]
    public void SpeedBasedNumberTakesDistanceOverSpeed()
    {
        float value = 0;
        // The duration of 0 is replaced by distance over speed: (3 − 1) / 4 = 0.5 s, or 4 frames.
        _w.Tweens.Number(1f, 3f, 0f, v => value = v).AtSpeed(4f).WithEase(Ease.Linear);
        _w.Run(2);
        Assert.Equal(2f, value, 4);
        _w.Run(2);
        Assert.Equal(3f, value, 4);
        Assert.Equal(0, _w.Tweens.Count);
    }

    /// <summary>
    /// From 350 to 10 the short way is 20 degrees up through 360; without it the angle runs down
    /// through 180.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, true, 360f)]
    [InlineData(10f, -30f, true, -10f)]
    [InlineData(350f, 10f, false, 180f)]
    public void RotationTakesTheShortestWayUnlessToldOtherwise(float from, float to, bool shortest, float halfWay)
    {
        var o = new SceneObject("a");
        o.Transform.LocalRotation = from;
        o.Transform.LocalRotateTo(to, 1f, shortest).WithEase(Ease.Linear);
        _w.Run(4);
        Assert.Equal(halfWay, o.Transform.LocalRotation, 3);
        _w.Run(4);
        // The short way may end a full turn off the number asked for, 370 instead of 10, so the
        // difference is wrapped before it is compared.
        Assert.Equal(0f, MathUtil.WrapAngle(o.Transform.LocalRotation - to), 3);
    }

    [Fact]
    public void RunningTweensDoNotAllocatePerFrame()
    {
        var objs = Enumerable.Range(0, 50).Select(i => new SceneObject("o" + i)).ToList();
        foreach (var o in objs) o.Transform.MoveTo(new Vector3(1, 2, 0), 100f).WithLoops(-1, LoopMode.Yoyo);
        // A few frames first, so that work done when a tween starts is not measured.
        _w.Run(3);
        // A frame that allocates does so in every window of frames; the runtime's own one-off work (methods being
        // recompiled as they warm up) can land in one window, so a clean window among a few is the proof.
        var windows = new List<long>();
        // Stops at the first window without allocation, or after five.
        for (int i = 0; i < 5 && (windows.Count == 0 || windows[^1] != 0); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            _w.Run(20);
            // The difference is taken before Add can grow the list, and the next window reads the
            // counter anew, so the list itself is not measured.
            windows.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.True(windows[^1] == 0, "bytes allocated per 20 frames: " + string.Join(", ", windows));
    }
}
