/*
 * Checks four singleton base classes through small nested subclasses: whether an instance is made
 * on demand, what happens to a duplicate, what is logged, and what a read returns after
 * destruction. xUnit builds a new instance of the class for each test, so the constructor gives
 * each one a new world and an empty log list. The tests then read the singleton and compare object
 * identity, counters and the log lines collected through the handler.
 */
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.platform;

[Collection("World")]
public class SingletonTests
{
    public sealed class AdManagerLike : VukoGames.Singleton.SingletonMonoBehaviour<AdManagerLike>
    {
        public int Awakened;
        protected override void AwakeValidly() => Awakened++;
    }

    public sealed class CashService : vuko.SingletonMonoBehaviour<CashService> { }

    public sealed class LangManager : vuko.UnityGlobalObject<LangManager> { }

    /// <summary>
    /// Inits counts calls to Init; the test makes one call itself and expects exactly 1, so reading
    /// Instance must not call Init.
    /// </summary>
    public sealed class PlainService : vuko.Manager<PlainService> { public int Inits; public override void Init() => Inits++; }

    readonly List<(LogKind Kind, string Message)> _log = new();

    public SingletonTests()
    {
        World.Create();
        // The hooks are reset before subscribing, so that the reset cannot drop this test's own
        // handler.
        Log.ResetHooks();
        Log.MessageReceived += (m, s, k) => _log.Add((k, m));
    }

    [Fact]
    public void InstanceCreatesNamedPersistentObjectOnceAndLogsIt()
    {
        Assert.False(AdManagerLike.IsInstantiated());
        var a = AdManagerLike.Instance;
        Assert.Same(a, AdManagerLike.Instance);
        Assert.Equal("AdManagerLike", a.SceneObject.Name);
        Assert.Equal(1, a.Awakened);
        Assert.Single(_log, e => e.Message == "Create singleton object: AdManagerLike" && e.Kind == LogKind.Info);
    }

    [Fact]
    public void SecondComponentLosesItselfAtCreationAndNeverAwakens()
    {
        var first = new SceneObject("one").AddComponent<AdManagerLike>();
        var otherObject = new SceneObject("two");
        var second = otherObject.AddComponent<AdManagerLike>();
        // The duplicate is destroyed while AddComponent runs, yet its scene object stays alive,
        // since that object may carry other components. AwakeValidly is skipped for it, so
        // Awakened is 0 here and 1 on the first.
        Assert.True(second.IsDestroyed);
        Assert.False(otherObject.IsDestroyed);
        Assert.Equal(0, second.Awakened);
        Assert.Same(first, AdManagerLike.Instance);
        Assert.Equal(1, first.Awakened);
    }

    [Fact]
    public void LockedSingletonReportsDuplicatesAndReturnsNullAfterQuit()
    {
        new SceneObject("x").AddComponent<CashService>();
        new SceneObject("y").AddComponent<CashService>();
        // Duplicates are reported as an error, but the read still returns an instance rather than
        // null.
        var found = CashService.Instance;
        Assert.NotNull(found);
        Assert.Contains(_log, e => e.Kind == LogKind.Error && e.Message == "[Singleton] Something went really wrong  - there should never be more than 1 singleton! Reopening the scene might fix it.");

        found.Destroy(); // what the application exit does
        Assert.Null(CashService.Instance);
        Assert.Contains(_log, e => e.Kind == LogKind.Warning && e.Message.Contains("already destroyed on application quit"));
    }

    [Fact]
    public void LockedSingletonCreatesObjectNamedAfterFullTypeName()
    {
        var s = CashService.Instance;
        Assert.Equal("(singleton) " + typeof(CashService).FullName, s.SceneObject.Name);
    }

    [Fact]
    public void TemplateSingletonLogsEachMissingLoadThenInstantiatesUnderGameManagers()
    {
        // With no template registered, both reads return null and each logs its own error, hence
        // the count of 2. The failure must not be remembered, because the read after Register has
        // to succeed.
        TemplateLibrary.Unregister(nameof(LangManager));
        Assert.Null(LangManager.GetInstance());
        Assert.Null(LangManager.GetInstance());
        Assert.Equal(2, _log.Count(e => e.Kind == LogKind.Error && e.Message == "Prefab for game manager LangManager is not found"));

        TemplateLibrary.Register(nameof(LangManager), () => Template.Build(nameof(LangManager), r => r.AddComponent<LangManager>()));
        try
        {
            var m = LangManager.GetInstance();
            Assert.NotNull(m);
            Assert.Same(m, LangManager.GetInstance());
            Assert.Equal("GameManagers", m.SceneObject.Parent.Name);
        }
        finally { TemplateLibrary.Unregister(nameof(LangManager)); }
    }

    [Fact]
    public void PlainSingletonExistsBeforeFirstReadAndIsOne()
    {
        var a = PlainService.Instance;
        Assert.NotNull(a);
        Assert.Same(a, PlainService.Instance);
        a.Init();
        Assert.Equal(1, PlainService.Instance.Inits);
    }
}
