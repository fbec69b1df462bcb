/*
 * Checks how a sequence places its member tweens and callbacks on one timeline and plays them
 * through loops, pauses, restarts and kills. Each test builds a sequence in a fresh world, steps
 * that world by frames of 0.125 s with Run, and compares positions and callbacks with values
 * worked out by hand. The static Tweens calls act on the current world, which the constructor
 * replaces, so these tests belong to the "World" collection and do not run in parallel.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Tweening;

[Collection("World")]
public class SequenceTests
{
    readonly World _w;

    public SequenceTests()
    {
        // A new world per test, with its clock at zero and no tweens left over. The recent log is
        // kept so that a test can look for exceptions that were logged instead of thrown.
        _w = World.Create();
        Log.ResetHooks();
        Log.KeepRecent = true;
    }

    [Fact]
    public void AppendJoinInsertIntervalAndCallbacksPlayAtTheirTimes()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        var events = new List<string>();
        void Mark(string what) => events.Add($"{what}@{_w.Clock.Time:0.###}");

        // The timeline: x and scale from 0 to 0.5, a pause until 0.75, then y until 1.25. The
        // insertions at 0.25 fall inside that span and do not move what is appended after them.
        var seq = Tweens.Sequence()
            .Append(a.MoveXTo(1f, 0.5f).WithEase(Ease.Linear).OnComplete(() => Mark("x")))
            .Join(b.ScaleTo(2f, 0.5f).WithEase(Ease.Linear))
            .AppendInterval(0.25f)
            .AppendCallback(() => Mark("appended"))
            .Append(a.MoveYTo(1f, 0.5f).WithEase(Ease.Linear))
            .InsertCallback(0.25f, () => Mark("inserted"))
            .Insert(0.25f, b.LocalRotateTo(90f, 0.25f).WithEase(Ease.Linear))
            .OnComplete(() => Mark("done"));
        Assert.Equal(1.25f, seq.Duration);
        Assert.Equal(1, _w.Tweens.Count); // the members play through the sequence only

        // At 0.25 s the linear x and scale are half way, and the inserted rotation is just
        // starting.
        _w.Run(2);
        Assert.Equal(0.5f, a.Position.X, 4);
        Assert.Equal(1.5f, b.LocalScale.X, 4);
        Assert.Equal(0f, b.LocalRotation, 4);
        // At 0.375 s the rotation is half way through its own 0.25 s, hence 45 of 90 degrees.
        _w.Run(1);
        Assert.Equal(45f, b.LocalRotation, 4);
        // At 1 s the y move, begun at 0.75, is half way, and x keeps the end value of its finished
        // step.
        _w.Run(5);
        Assert.Equal(0.5f, a.Position.Y, 4);
        Assert.Equal(1f, a.Position.X);
        _w.Run(4);
        Assert.Equal(new Vector3(1, 1, 0), a.Position);
        Assert.Equal(new[] { "inserted@0.25", "x@0.5", "appended@0.75", "done@1.25" }, events);
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void StepsOfOneValueChainFromEachOthersEnds()
    {
        var box = new SceneObject("box").Transform;
        // The relative move ends at 452 − 200 = 252. The pause holds that until 1 s, then the
        // scaling and the joined move run together until 1.5 s.
        box.LocalPosition = new Vector3(0, 452, 0);
        int done = 0;
        Tweens.Sequence()
            .Append(box.LocalMoveYTo(-200f, 0.5f).Relative())
            .AppendInterval(0.5f)
            .Append(box.ScaleTo(0.3f, 0.5f))
            .Join(box.MoveTo(new Vector3(10, 10, 0), 0.5f))
            .OnComplete(() => done++);
        _w.Run(4);
        Assert.Equal(252f, box.LocalPosition.Y, 3);
        _w.Run(4);
        Assert.Equal(252f, box.LocalPosition.Y, 3);
        _w.Run(4);
        Assert.Equal(new Vector3(10, 10, 0), box.Position);
        Assert.Equal(new Vector3(0.3f), box.LocalScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void EndlessThereAndBackSequenceStartsPausedAndRetracesItsSteps()
    {
        var badge = new SceneObject("badge").Transform;
        var seq = Tweens.Sequence(badge);
        // Each turn takes exactly one frame, so the frames land on the ends of the turns and the
        // ease in between does not matter.
        foreach (var angle in new[] { -30f, 15f, -30f, 15f, -30f, 15f, -11f })
            seq.Append(badge.LocalRotateTo(angle, 0.125f));
        seq.AppendInterval(1f).WithLoops(-1, LoopMode.Yoyo);
        seq.Pause();

        _w.Run(4);
        Assert.Equal(0f, badge.LocalRotation);
        seq.Play();
        _w.Run(15);                     // one forward pass: 7 × 0.125 + 1
        Assert.Equal(-11f, badge.LocalRotation, 3);
        // Of these 9 frames 8 go back through the pause of 1 s, and the ninth undoes the turn from
        // 15 to −11.
        _w.Run(9);                      // back through the pause and the last turn
        Assert.Equal(15f, badge.LocalRotation, 3);
        _w.Run(6);                      // back at the start
        Assert.Equal(0f, badge.LocalRotation, 3);
        _w.Run(1);                      // and forwards again
        Assert.Equal(-30f, badge.LocalRotation, 3);
        Assert.True(seq.IsPlaying);
    }

    [Fact]
    public void RestartLoopsBeginFromTheStartAndRunCallbacksEachLoop()
    {
        var o = new SceneObject("o").Transform;
        int atStart = 0, atEnd = 0, done = 0;
        var seq = Tweens.Sequence()
            .InsertCallback(0f, () => atStart++)
            .Append(o.MoveXTo(1f, 0.5f).WithEase(Ease.Linear))
            .Append(o.MoveXTo(3f, 0.5f).WithEase(Ease.Linear))
            .AppendCallback(() => atEnd++)
            .WithLoops(2)
            .OnComplete(() => done++);
        // At 0.875 s the second move is three quarters done: 1 + 0.75 × 2 = 2.5.
        _w.Run(7);
        Assert.Equal(2.5f, o.Position.X, 4);
        // At 1.25 s the second loop is 0.25 s old. X is 0.5 because the loop began again from 0,
        // not from the 3 where the first one ended.
        _w.Run(3);
        Assert.Equal(0.5f, o.Position.X, 4);
        Assert.Equal((2, 1), (atStart, atEnd));
        _w.Run(6);
        Assert.Equal(3f, o.Position.X, 4);
        // OnComplete belongs to the whole sequence and runs once, while the callbacks on the
        // timeline run in each of the two loops.
        Assert.Equal((2, 2, 1), (atStart, atEnd, done));
        Assert.False(seq.IsActive);
    }

    [Fact]
    public void CompletingASequenceByItsTargetRunsEverythingToTheEnd()
    {
        var panel = new SceneObject("panel").Transform;
        var calls = new List<string>();
        Tweens.Sequence(panel)
            .Append(panel.ScaleTo(1f, 0.5f).From(new Vector3(0.5f)))
            .AppendCallback(() => calls.Add("middle"))
            .Append(panel.MoveXTo(4f, 0.5f).OnComplete(() => calls.Add("moved")))
            .OnComplete(() => calls.Add("done"));
        _w.Run(1);
        // The sequence counts as one tween of the panel; its members are not counted besides.
        // Completing it sets the end values and runs the callbacks still due, in timeline order.
        Assert.Equal(1, Tweens.KillTweensOf(panel, complete: true));
        Assert.Equal(Vector3.One, panel.LocalScale);
        Assert.Equal(4f, panel.Position.X);
        Assert.Equal(new[] { "middle", "moved", "done" }, calls);
        // Further frames must not run any of them a second time.
        _w.Run(8);
        Assert.Equal(3, calls.Count);
    }

    [Fact]
    public void AMemberWhoseObjectIsDestroyedIsSkippedAndTheSequenceGoesOn()
    {
        var doomed = new SceneObject("doomed");
        var other = new SceneObject("other").Transform;
        int done = 0;
        Tweens.Sequence()
            .Append(doomed.Transform.MoveXTo(1f, 0.5f))
            .Join(other.MoveXTo(2f, 0.5f))
            .OnComplete(() => done++);
        _w.Run(1);
        // Destroyed in the middle of its move, while the joined tween is still running.
        doomed.Destroy();
        _w.Run(4);
        Assert.Equal(2f, other.Position.X);
        Assert.Equal(1, done);
        // Tween errors are logged rather than thrown, so the log has to be asked whether the
        // destroyed object was touched.
        Assert.DoesNotContain(Log.Recent, r => r.Kind == LogKind.Exception);
    }

    [Fact]
    public void AKeptSequenceCanBeRestartedAfterItCompletes()
    {
        var o = new SceneObject("o").Transform;
        int done = 0;
        var seq = Tweens.Sequence()
            .Append(o.ScaleTo(2f, 0.25f).From(new Vector3(1f)))
            .KeepAfterComplete()
            .OnComplete(() => done++);
        _w.Run(3);
        Assert.True(seq.IsComplete);
        // A kept sequence stays active after its end, though no longer playing, and that is what
        // makes Restart possible.
        Assert.True(seq.IsActive);
        Assert.False(seq.IsPlaying);
        seq.Restart();
        // Restart puts the start value back at once, before the next frame.
        Assert.Equal(Vector3.One, o.LocalScale);
        _w.Run(1);
        Assert.True(o.LocalScale.X is > 1f and < 2f);
        _w.Run(2);
        Assert.Equal(new Vector3(2f), o.LocalScale);
        Assert.Equal(2, done);
    }

    [Fact]
    public void ASequenceRefusesMembersItCannotPlace()
    {
        var o = new SceneObject("o").Transform;
        var seq = Tweens.Sequence().Append(o.MoveXTo(1f, 0.25f));
        // An endless member has no end, so nothing could be placed after it.
        Assert.Throws<InvalidOperationException>(() => seq.Append(o.ScaleTo(2f, 1f).WithLoops(-1)));
        var member = o.MoveXTo(0f, 1f);
        Tweens.Sequence().Append(member);
        // A tween can belong to one sequence only.
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(member));
        _w.Run(1);
        // Once the sequence has begun to play, its timeline is closed to new members.
        Assert.Throws<InvalidOperationException>(() => seq.Append(o.MoveYTo(1f, 0.25f)));
    }
}
