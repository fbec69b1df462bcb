using System.Runtime.CompilerServices;

namespace BlockPuzzle.Engine.Tests.Interface;

[Collection("World")]
public sealed class DialogStackTests
{
    // Made in a method of its own so that nothing on the test's stack holds it.
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference ShowAndClose(World w)
    {
        var root = Ui.NewCanvas("Ad", 100).SceneObject;
        var close = Ui.NewButton(root, "Close", new System.Numerics.Vector2(100, 100), default, new List<string>());
        w.Dialogs.Register(root, confirm: null, cancel: () => close);
        w.Step(0.016f);
        root.Destroy();
        w.Step(0.016f);
        return new WeakReference(root);
    }

    [Fact]
    public void DialogsDestroyedWithoutAKeyEverComingAreLetGo()
    {
        var w = World.Create();
        var closed = Enumerable.Range(0, 20).Select(_ => ShowAndClose(w)).ToList();
        var open = Ui.NewCanvas("Open", 50).SceneObject;
        w.Dialogs.Register(open, confirm: null, cancel: null);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();

        // None piles up: at most the last one closed may still be named by the world's per-frame state.
        Assert.True(closed.Count(c => c.IsAlive) <= 1, $"{closed.Count(c => c.IsAlive)} of 20 closed dialogs still alive");
        Assert.Same(open, w.Dialogs.Topmost);
    }
}
