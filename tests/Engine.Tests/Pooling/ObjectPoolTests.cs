/*
 * Checks how an object pool hands out, takes back and tracks copies of templates. xUnit constructs
 * the class anew for each test, so each one starts with a new world, pool and piece template. The
 * tests spawn through the pool, despawn or destroy the result, then read both the pool's
 * bookkeeping and the hook counts kept by a small component on the piece. The shared collection
 * name keeps these tests from running in parallel with other tests that replace the current world.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Pooling;

[Collection("World")]
public class ObjectPoolTests
{
    /// <summary>
    /// Counts its lifecycle hooks and captures the position and name seen inside OnEnabled, which
    /// lets a test prove what the pool had already set before the hook ran, not just what holds
    /// after Spawn returns.
    /// </summary>
    sealed class Counter : Component
    {
        public int Creates, Enables, Disables;
        public Vector3 PositionWhenEnabled;
        public string NameWhenEnabled;
        protected override void OnCreate() => Creates++;
        protected override void OnEnabled()
        {
            Enables++;
            PositionWhenEnabled = Transform.Position;
            NameWhenEnabled = SceneObject.Name;
        }
        protected override void OnDisabled() => Disables++;
    }

    readonly ObjectPool _pool;
    readonly Template _piece;

    public ObjectPoolTests()
    {
        World.Create();
        _pool = new SceneObject("pools").AddComponent<ObjectPool>();
        // The 0.4 scale differs from the default of one, so a respawn that failed to restore the
        // template's scale would show.
        _piece = Template.Build("piece", root =>
        {
            root.AddComponent<Counter>();
            root.Transform.LocalScale = new Vector3(0.4f);
            new SceneObject("Items", root);
        });
    }

    [Fact]
    public void DespawnedInstanceComesBackWithCreationOnceAndEnableEachSpawn()
    {
        var slot = new SceneObject("slot");
        slot.Transform.Position = new Vector3(3, 1, 0);
        var first = _pool.Spawn(_piece, slot.Transform);
        var counter = first.SceneObject.GetComponent<Counter>();
        // The tuples read creates, enables, disables: a first spawn creates and enables once.
        Assert.Equal((1, 1, 0), (counter.Creates, counter.Enables, counter.Disables));
        Assert.Equal("piece", first.Name);
        Assert.Same(slot.Transform, first.Parent);
        Assert.Equal(new Vector3(3, 1, 0), counter.PositionWhenEnabled);

        // Name and scale are spoiled on purpose, so the checks after the second spawn can tell a
        // reset instance from one that kept its last user's changes.
        first.SceneObject.Name = "renamed";
        first.LocalScale = Vector3.One;
        Assert.True(_pool.Despawn(first));
        Assert.False(first.SceneObject.ActiveSelf);
        Assert.Equal(0, slot.Transform.ChildCount); // an empty slot really is empty
        Assert.Same(_pool.Transform, first.Parent);
        Assert.Equal(1, counter.Disables);

        // A null parent puts the reused instance at the root, so the given position is also its
        // world position.
        var again = _pool.Spawn(_piece, null, new Vector3(-2, 5, 0));
        Assert.Same(first, again);
        Assert.True(again.SceneObject.ActiveInHierarchy);
        Assert.Null(again.Parent);
        Assert.Equal((1, 2, 1), (counter.Creates, counter.Enables, counter.Disables));
        Assert.Equal(new Vector3(-2, 5, 0), counter.PositionWhenEnabled); // placed before its hooks ran
        Assert.Equal("piece", counter.NameWhenEnabled);
        Assert.Equal(new Vector3(0.4f), again.LocalScale); // the template's placement, not the last user's
    }

    [Fact]
    public void EachTemplateReusesOnlyItsOwnInstances()
    {
        var cell = Template.Build("cell", root => root.AddComponent<Counter>());
        var p = _pool.Spawn(_piece);
        _pool.Despawn(p);
        // A piece is lying free at this point, so a pool that ignored the template when reusing
        // would hand it out as a cell.
        var c = _pool.Spawn(cell);
        Assert.NotSame(p, c);
        Assert.Equal("cell", c.Name);
        Assert.Equal(1, _pool.FreeCount(_piece));
        Assert.Same(p, _pool.Spawn(_piece));
    }

    [Fact]
    public void LiveSceneObjectsServeAsTemplatesToo()
    {
        var liveTemplate = new SceneObject("effect");
        liveTemplate.AddComponent<Counter>();
        // The template is switched off but its copies must come out active, and spawning must
        // leave the template itself inactive.
        liveTemplate.SetActive(false);
        var a = _pool.Spawn(liveTemplate);
        Assert.True(a.SceneObject.ActiveInHierarchy);
        Assert.NotSame(liveTemplate.Transform, a);
        Assert.False(liveTemplate.ActiveSelf);
        _pool.Despawn(a);
        Assert.Same(a, _pool.Spawn(liveTemplate));
    }

    [Fact]
    public void DespawnAllReturnsEverythingItSpawnedAndOnlyThat()
    {
        var board = new SceneObject("board");
        // ToList makes the five spawns happen once, here; a lazy query would spawn again on each
        // later enumeration.
        var spawned = Enumerable.Range(0, 5).Select(_ => _pool.Spawn(_piece, board.Transform)).ToList();
        // A committed piece's cells end up under other spawned objects; both levels return.
        var nested = _pool.Spawn(_piece, spawned[0]);
        var stranger = new SceneObject("stranger", board);
        // One instance goes back early, so DespawnAll must skip it; the disable count of one at
        // the end would catch a second pass over it.
        _pool.Despawn(spawned[1]);

        _pool.DespawnAll();

        Assert.All(spawned.Append(nested), t =>
        {
            Assert.False(_pool.IsSpawned(t));
            Assert.True(_pool.Owns(t));
            Assert.False(t.SceneObject.ActiveSelf);
            Assert.Same(_pool.Transform, t.Parent);
        });
        // The stranger was not spawned by the pool, so it must be the only child left on the
        // board.
        Assert.Equal(new[] { stranger.Transform }, Enumerable.Range(0, board.Transform.ChildCount).Select(board.Transform.GetChild));
        Assert.Equal(0, _pool.SpawnedCount);
        // Five under the board plus the nested one make six, including the one returned early.
        Assert.Equal(6, _pool.FreeCount(_piece));
        // Each instance was disabled exactly once, nested ones included.
        Assert.All(spawned.Append(nested), t => Assert.Equal(1, t.SceneObject.GetComponent<Counter>().Disables));
    }

    [Fact]
    public void IsSpawnedAndOwnsTellInstancesApart()
    {
        var other = new SceneObject("other").AddComponent<ObjectPool>();
        var mine = _pool.Spawn(_piece);
        var theirs = other.Spawn(_piece);
        var plain = new SceneObject("plain").Transform;

        // IsSpawned is true only while an instance is out, whereas Owns stays true after it has
        // gone back to the pool.
        Assert.True(_pool.IsSpawned(mine));
        Assert.False(_pool.IsSpawned(theirs));
        Assert.False(_pool.Owns(theirs));
        Assert.False(_pool.Owns(plain));
        Assert.False(_pool.IsSpawned(null));

        Assert.False(_pool.Despawn(theirs)); // not ours: left alone
        Assert.True(theirs.SceneObject.ActiveSelf);
        Assert.False(_pool.Despawn(plain));

        _pool.Despawn(mine);
        Assert.False(_pool.IsSpawned(mine));
        Assert.True(_pool.Owns(mine));
        Assert.False(_pool.Despawn(mine)); // twice: no second disable
        Assert.Equal(1, mine.SceneObject.GetComponent<Counter>().Disables);
    }

    [Fact]
    public void InstancesDestroyedBehindThePoolsBackAreNotHandedOut()
    {
        var holder = new SceneObject("holder");
        var a = _pool.Spawn(_piece, holder.Transform);
        _pool.Despawn(a);
        // The instance is destroyed while it lies free, so the next Spawn has to pass over it and
        // build a new one.
        a.SceneObject.Destroy();
        var b = _pool.Spawn(_piece, holder.Transform);
        Assert.NotSame(a, b);
        Assert.False(b.SceneObject.IsDestroyed);

        holder.Destroy(); // b goes with its parent
        Assert.False(_pool.IsSpawned(b));
        // The pool still meets an instance that died while spawned; this call must cope with that
        // and leave it no longer owned.
        _pool.DespawnAll();
        Assert.False(_pool.Owns(b));
    }

    [Fact]
    public void PooledCollidersLeaveAndRejoinThePhysics()
    {
        var cell = Template.Build("cell", root => root.AddComponent<BoxCollider>());
        var physics = World.Current.Physics;
        var t = _pool.Spawn(cell, null, new Vector3(2, 2, 0));
        Assert.Same(t, physics.OverlapPoint(new Vector2(2, 2))?.Transform);
        _pool.Despawn(t);
        Assert.Null(physics.OverlapPoint(new Vector2(2, 2)));
        // The origin is probed as well, in case a parked collider still answered from the pool's
        // own position.
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        _pool.Spawn(cell, null, new Vector3(-1, 0, 0));
        // The same instance must now be found at its new place, not at (2, 2) where it was before.
        Assert.Same(t, physics.OverlapPoint(new Vector2(-1, 0))?.Transform);
    }
}
