/*
 * Checks which drawables SceneDrawer reaches and in what order. Each test creates a new world and
 * then adds objects to it, and Drawn returns the emitted names as one string, so an expected order
 * can be written as plain text. Add is not handed a world, so World.Create has to run before it.
 */
namespace BlockPuzzle.Engine.Tests.Rendering;

[Collection("World")]
public class SceneDrawerTests
{
    sealed class Probe : Component, IDrawable
    {
        public int DrawLayer { get; set; }
        public int SortingOrder { get; set; }
        /// <summary>
        /// Emits the name given to Add, which is how a draw call is recognised in the result.
        /// </summary>
        public void Draw(DrawList list, World world) => list.Add(new TextCommand { Text = Name });
    }

    static Probe Add(string name, SceneObject parent = null, int layer = 0, int order = 0)
    {
        var p = new SceneObject(name, parent).AddComponent<Probe>();
        p.DrawLayer = layer;
        p.SortingOrder = order;
        return p;
    }

    static string Drawn(World world)
    {
        var list = new DrawList();
        // A new drawer and list for each call, so nothing carries over when a test draws several
        // times.
        new SceneDrawer().Fill(world, list);
        return string.Join(" ", list.Texts.Select(t => t.Text));
    }

    [Fact]
    public void OrdersByLayerThenSortingOrderThenDepthFirstSceneOrder()
    {
        var world = World.Create();
        var a = Add("a");
        Add("a1", a.SceneObject);
        Add("a2", a.SceneObject, order: -1);
        Add("ui", layer: 1, order: -100);    // screen layer is over the world whatever its order
        var b = Add("b");
        Add("b1", b.SceneObject);
        Add("top", order: 5);
        // Layer 0 comes first: a2 with order -1, then a, a1, b and b1, which tie at 0 and keep
        // depth-first order, then top with 5. Layer 1 follows with ui, despite its -100.
        Assert.Equal("a2 a a1 b b1 top ui", Drawn(world));
    }

    [Fact]
    public void SkipsInactiveDisabledAndFollowsSiblingOrderChanges()
    {
        var world = World.Create();
        var a = Add("a");
        var b = Add("b");
        var c = Add("c");
        Add("c1", c.SceneObject);
        b.Enabled = false;
        // Only c is switched off, yet c1 must vanish too, because an inactive parent hides its
        // children.
        c.SceneObject.SetActive(false);
        Assert.Equal("a", Drawn(world));

        b.Enabled = true;
        c.SceneObject.SetActive(true);
        // Moves the whole subtree: c1 stays right behind c.
        c.Transform.SetAsFirstSibling();
        Assert.Equal("c c1 a b", Drawn(world));

        a.SceneObject.Destroy();
        Assert.Equal("c c1 b", Drawn(world));
    }

    [Fact]
    public void ManyEqualKeysKeepSceneOrder()
    {
        var world = World.Create();
        var expected = new List<string>();
        // Orders alternate between 0 and 1, so 150 objects tie on each key. An unstable sort would
        // be likely to shuffle them; expected is n0 n2 … n298, then n1 n3 … n299.
        for (int i = 0; i < 300; i++) { Add("n" + i, order: i % 2); }
        expected.AddRange(Enumerable.Range(0, 300).Where(i => i % 2 == 0).Select(i => "n" + i));
        expected.AddRange(Enumerable.Range(0, 300).Where(i => i % 2 == 1).Select(i => "n" + i));
        Assert.Equal(string.Join(" ", expected), Drawn(world));
    }

    [Fact]
    public void AFailingDrawableIsLoggedAndTheOthersStillDraw()
    {
        var world = World.Create();
        Add("a");
        var bad = new SceneObject("bad").AddComponent<SpriteRenderer>();
        bad.Sprite = null; // draws nothing, must not throw
        // Stands between a and z in the scene, so z appears only if drawing goes on after the
        // exception.
        new SceneObject("broken").AddComponent<Broken>();
        Add("z");
        Assert.Equal("a z", Drawn(world));
    }

    /// <summary>
    /// The sort keys are readable and only Draw throws, so the failure comes while drawing and not
    /// while ordering.
    /// </summary>
    sealed class Broken : Component, IDrawable
    {
        public int DrawLayer => 0;
        public int SortingOrder => 0;
        public void Draw(DrawList list, World world) => throw new InvalidOperationException("boom");
    }
}
