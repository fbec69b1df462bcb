/*
 * Checks when the engine calls component hooks, how it copies templates and how routines wait. The
 * nested components record what happens to them, in a shared static list or in their own fields,
 * and the tests compare that record after stepping the world by hand. The constructor gives each
 * test a new world and an empty record.
 */
using System.Collections;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Core;

/// <summary>
/// World.Current and Recorder.Calls are static, so these tests must not run beside others that
/// replace the world.
/// </summary>
[Collection("World")]
public class LifecycleTests
{
    sealed class Recorder : Component
    {
        /// <summary>
        /// Shared by all recorders, so it gives one order across components; Tag can tell them
        /// apart.
        /// </summary>
        public static List<string> Calls = new();
        public string Tag = "";
        protected override void OnCreate() => Calls.Add(Tag + "create");
        protected override void OnEnabled() => Calls.Add(Tag + "enable");
        protected override void OnStart() => Calls.Add(Tag + "start");
        protected override void OnUpdate() => Calls.Add(Tag + "update");
        protected override void OnLateUpdate() => Calls.Add(Tag + "late");
        protected override void OnDisabled() => Calls.Add(Tag + "disable");
        protected override void OnDestroyed() => Calls.Add(Tag + "destroy");
    }

    sealed class Thrower : Component
    {
        /// <summary>
        /// Raised before the throw, so it counts the calls even though none of them completes.
        /// </summary>
        public int Updates;
        protected override void OnCreate() => throw new InvalidOperationException("boom");
        protected override void OnUpdate() { Updates++; throw new InvalidOperationException("again"); }
    }

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so this runs before each one.
    /// </summary>
    public LifecycleTests() { World.Create(); Recorder.Calls = new(); Log.ResetHooks(); }

    [Fact]
    public void HooksRunInOrderAndStartPrecedesFirstUpdate()
    {
        var w = World.Current;
        var o = new SceneObject("a");
        o.AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, Recorder.Calls);
        w.Step(0.016f);
        w.Step(0.016f);
        // Deactivating already calls the disable hook, so the destroy that follows adds only
        // "destroy" and no second "disable".
        o.SetActive(false);
        o.Destroy();
        Assert.Equal(new[] { "create", "enable", "start", "update", "late", "update", "late", "disable", "destroy" }, Recorder.Calls);
    }

    [Fact]
    public void CreationWaitsUntilObjectFirstActiveAndChildOfInactiveParentIsInactive()
    {
        var parent = new SceneObject("p");
        parent.SetActive(false);
        var child = new SceneObject("c", parent);
        // The child is active itself but its parent is not, so adding the component calls no hook
        // yet. Activating the parent later calls create and enable, and switching it off and on
        // again repeats only disable and enable.
        child.AddComponent<Recorder>();
        Assert.True(child.ActiveSelf);
        Assert.False(child.ActiveInHierarchy);
        Assert.Empty(Recorder.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, Recorder.Calls);
        parent.SetActive(false);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable", "disable", "enable" }, Recorder.Calls);
    }

    [Fact]
    public void ExceptionInHookIsLoggedAndFrameGoesOn()
    {
        var errors = new List<string>();
        Log.MessageReceived += (m, s, k) => { if (k == LogKind.Exception) errors.Add(m); };
        var o = new SceneObject("t");
        // Added before the recorder, so the test shows that its failures do not keep the next
        // component from being updated.
        var t = o.AddComponent<Thrower>();
        var r = o.AddComponent<Recorder>();
        World.Current.Step(0.016f);
        Assert.Equal(1, t.Updates);
        Assert.Contains("update", Recorder.Calls);
        // One error from OnCreate as the component was added ("boom") and one from its single
        // OnUpdate. A component whose creation threw is still updated.
        Assert.Equal(2, errors.Count);
        Assert.Contains("boom", errors[0]);
    }

    /// <summary>
    /// Holds the kinds of field a template copy must handle: an object below it, a reference to
    /// itself, a list of transforms and a plain value.
    /// </summary>
    sealed class Holder : Component
    {
        public SceneObject Child;
        public Holder Self;
        public List<Transform> Cells = new();
        public int Value;
    }

    [Fact]
    public void TemplateCopiesAreIndependentAndReferencesPointIntoTheCopy()
    {
        var template = Template.Build("piece", root =>
        {
            var h = root.AddComponent<Holder>();
            h.Self = h;
            h.Child = new SceneObject("Items", root);
            for (int i = 0; i < 3; i++) h.Cells.Add(new SceneObject("cell" + i, h.Child).Transform);
            h.Value = 7;
        });
        // Neither the template's root nor its child can be found in the world; only instances are.
        Assert.Null(World.Current.Find("piece"));
        var live = World.Current.Find("Items");
        Assert.Null(live);

        var copy = template.Instantiate();
        var hc = copy.GetComponent<Holder>();
        Assert.NotSame(template.GetComponent<Holder>(), hc);
        Assert.Same(hc, hc.Self);
        Assert.Same(copy.Transform.Find("Items").SceneObject, hc.Child);
        Assert.All(hc.Cells, c => Assert.True(c.IsChildOf(copy.Transform)));
        // The list itself must be copied, not just its entries: were it shared, the template would
        // be left with 2 cells.
        hc.Cells.RemoveAt(0);
        Assert.Equal(3, template.GetComponent<Holder>().Cells.Count);
        Assert.Equal(7, hc.Value);
        Assert.True(copy.ActiveInHierarchy);
    }

    sealed class RoutineHost : Component
    {
        public List<string> Steps = new();
        /// <summary>
        /// Goes through each kind of wait in turn: one frame, scaled time, and a nested routine
        /// that waits in real time. Each step leaves a mark once its wait is over.
        /// </summary>
        public IEnumerator Run()
        {
            Steps.Add("0");
            yield return null;
            Steps.Add("frame");
            yield return Wait.Seconds(0.5f);
            Steps.Add("scaled");
            yield return Nested();
            Steps.Add("after-nested");
        }
        IEnumerator Nested()
        {
            yield return Wait.RealSeconds(0.1f);
            Steps.Add("nested");
        }
    }

    [Fact]
    public void RoutinesRespectTimeScaleAndStopWhenObjectDeactivated()
    {
        var w = World.Current;
        var o = new SceneObject("r");
        var h = o.AddComponent<RoutineHost>();
        h.StartRoutine(h.Run());
        // StartRoutine runs the body up to its first yield at once, before any world step.
        Assert.Equal(new[] { "0" }, h.Steps);
        w.Step(0.1f);
        Assert.Equal(new[] { "0", "frame" }, h.Steps);
        w.Clock.TimeScale = 0;
        // 2 s of real time pass with the time scale at 0, so the 0.5 s scaled wait does not move
        // and no step is added.
        for (int i = 0; i < 20; i++) w.Step(0.1f);
        Assert.Equal(2, h.Steps.Count);
        w.Clock.TimeScale = 1;
        // Five steps of 0.1 s make up the 0.5 s of scaled time.
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Equal("scaled", h.Steps[^1]);
        w.Clock.TimeScale = 0; // real-time wait keeps running
        w.Step(0.1f); w.Step(0.1f);
        Assert.Equal(new[] { "0", "frame", "scaled", "nested", "after-nested" }, h.Steps);

        var h2 = new SceneObject("r2").AddComponent<RoutineHost>();
        h2.StartRoutine(h2.Run());
        h2.SceneObject.SetActive(false);
        h2.SceneObject.SetActive(true);
        // Deactivation ends the routine for good: with the object active again, five more steps
        // add nothing after "0".
        for (int i = 0; i < 5; i++) w.Step(0.1f);
        Assert.Equal(new[] { "0" }, h2.Steps);
    }
}
