/*
 * Checks how an animator plays clips on its own object and on named children. Most tests build a
 * two-object button through Make, start a state with Play and advance time by stepping the world,
 * then read the transform, colour and state. Clip times are in seconds, so the expected poses
 * follow from linear interpolation between the keys.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class AnimatorTests
{
    /// <summary>
    /// An empty path targets the animator's own object and "Icon" its child. Show scales and fades
    /// from 0 to 1 in half a second and then stops; Start turns 360 degrees per second and loops.
    /// </summary>
    static Animator Make(out SpriteRenderer child)
    {
        var o = new SceneObject("button");
        var c = new SceneObject("Icon", o);
        child = c.AddComponent<SpriteRenderer>();
        var a = o.AddComponent<Animator>();
        a.AddState(new AnimationClip("Show").Scale("", (0f, 0f), (0.5f, 1f)).Fade("Icon", (0f, 0f), (0.5f, 1f)));
        a.AddState(new AnimationClip("Start", loop: true).Rotate("", (0f, 0f), (1f, 360f)));
        return a;
    }

    [Fact]
    public void CopiesOfATemplatePlayTheTemplatesStatesOnTheirOwnObjects()
    {
        var world = World.Create();
        var template = Template.Build("banner", root =>
        {
            new SceneObject("Icon", root).AddComponent<SpriteRenderer>();
            root.AddComponent<Animator>().AddState(new AnimationClip("Play").Scale("", (0f, 0f), (0.5f, 1f)));
        });
        var copy = template.Instantiate().GetComponent<Animator>();
        Assert.True(copy.HasState("Play"));
        copy.Play("Play");
        // 0.25 s is half of the 0.5 s clip, so the scale is half way from 0 to 1.
        world.Step(0.25f);
        Assert.Equal(0.5f, copy.Transform.LocalScale.X, 3);
        Assert.Equal(1f, template.Root.Transform.LocalScale.X); // the template itself is untouched
    }

    [Fact]
    public void PlayStartsFromTheBeginningEvenWhenAlreadyPlaying()
    {
        var world = World.Create();
        var a = Make(out var icon);
        a.Play("Show");
        Assert.Equal(0, a.Transform.LocalScale.X);  // start pose applied at once
        world.Step(0.25f);
        Assert.Equal(0.5f, a.Transform.LocalScale.X, 3);
        Assert.Equal(0.5f, icon.Color.A, 3);
        a.Play("Show");
        Assert.Equal(0, a.StateTime);
        Assert.Equal(0, a.Transform.LocalScale.X);
        world.Step(0.6f);
        Assert.Equal(1, a.Transform.LocalScale.X);
        Assert.False(a.IsPlaying);                   // ended and holds its last pose
        Assert.Equal("Show", a.CurrentState);
        // The second argument is a fraction of the clip, not seconds: 0.5 means 0.25 s into Show,
        // where the scale is 0.5. Read as seconds it would give the end pose, 1.
        a.Play("Show", 0.5f);
        Assert.Equal(0.5f, a.Transform.LocalScale.X, 3);
    }

    [Fact]
    public void LoopingStateWrapsAndEventsFireOncePerPass()
    {
        var world = World.Create();
        var a = Make(out _);
        int calls = 0;
        a.AddState(new AnimationClip("Pulse", loop: true).Scale("", (0f, 1f), (1f, 2f)).On(0.5f, _ => calls++));
        a.Play("Pulse");
        for (int i = 0; i < 25; i++) world.Step(0.1f); // 2.5 s: passes 0.5, 1.5, 2.5
        Assert.Equal(3, calls);
        Assert.True(a.IsPlaying);
        // At 2.5 s the third pass is half done, so the scale is 1 + 0.5 = 1.5.
        Assert.Equal(1.5f, a.Transform.LocalScale.X, 2);
    }

    [Fact]
    public void FinishedStatesReportAndChainToTheirNext()
    {
        var world = World.Create();
        var a = Make(out _);
        var finished = new List<string>();
        a.StateFinished += (_, s) => finished.Add(s);
        a.States["Show"].Next = "Start";
        bool started = false;
        // The only event sits at time 0, so the length is given explicitly; the 0.3 s step below
        // then runs past the end at 0.2 s.
        a.AddState(new AnimationClip("Intro").On(0, _ => started = true).WithLength(0.2f));
        a.Play("Intro");
        Assert.True(started); // a call at 0 runs as the state is played (it can start tweens)
        world.Step(0.3f);
        Assert.Equal(new[] { "Intro" }, finished);
        a.Play("Show");
        // The step lands exactly on the end of Show, which must already count as finished and move
        // on to Start.
        world.Step(0.5f);
        Assert.Equal("Start", a.CurrentState);
        Assert.True(a.IsPlaying);
    }

    [Fact]
    public void TimeScaleUnknownStatesAndDisabling()
    {
        var world = World.Create();
        var a = Make(out _);
        a.Play("Start");
        world.Clock.TimeScale = 0;
        world.Step(0.5f);
        Assert.Equal(0, a.Transform.LocalRotation);
        a.UnscaledTime = true;
        world.Step(0.25f);
        // Only the unscaled 0.25 s counts, at 360 degrees per second: 90. The 0.5 s stepped while
        // time was stopped must not be caught up.
        Assert.Equal(90, a.Transform.LocalRotation, 2);

        a.Play("Nope"); // logged, keeps what it was doing
        Assert.Equal("Start", a.CurrentState);

        a.Enabled = false;
        world.Step(0.25f);
        Assert.Equal(90, a.Transform.LocalRotation, 2); // a disabled animator holds its pose

        // Set while the animator is disabled, so it is the enabling below that starts Show, in
        // place of the Start state held until then.
        a.DefaultState = "Show";
        a.Enabled = true;
        Assert.Equal("Show", a.CurrentState);       // enabling plays the default state from its start
        Assert.Equal(Vector3.Zero, a.Transform.LocalScale);
    }
}
