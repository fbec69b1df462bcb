using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Physics;

/// <summary>
/// Point tests go through a grid that re-bins only colliders whose placement changed; whatever moves, turns,
/// grows, re-parents or switches off, they must answer exactly as a scan of every registered collider.
/// </summary>
[Collection("World")]
public class BroadPhaseTests
{
    static BoxCollider LinearFirst(PhysicsWorld physics, Vector2 p, int mask)
    {
        foreach (var c in physics.Colliders)
            if (LayerMask.Includes(mask, c.Layer) && c.ContainsPoint(p)) return c;
        return null;
    }

    [Fact]
    public void PointTestsMatchALinearScanWhileCollidersAndTheirParentsMoveTurnScaleAndSwitch()
    {
        World.Create();
        var physics = World.Current.Physics;
        var random = new Random(12);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);

        var parents = new List<SceneObject>();
        for (int i = 0; i < 6; i++)
        {
            var p = new SceneObject("parent" + i, i >= 3 ? parents[i - 3] : null);
            p.Transform.LocalPosition = new Vector3(R(-5, 5), R(-5, 5), 0);
            parents.Add(p);
        }
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 120; i++)
        {
            var o = new SceneObject("box" + i, random.Next(3) == 0 ? null : parents[random.Next(parents.Count)]) { Layer = random.Next(3) };
            o.Transform.LocalPosition = new Vector3(R(-8, 8), R(-8, 8), 0);
            var c = o.AddComponent<BoxCollider>();
            c.Size = new Vector2(R(0.2f, 2.5f), R(0.2f, 2.5f));
            colliders.Add(c);
        }
        // One beyond the grid and one wider than it: they are walked on every query.
        var far = new SceneObject("far"); far.Transform.Position = new Vector3(200, -150, 0);
        var farBox = far.AddComponent<BoxCollider>(); farBox.Size = new Vector2(4, 4); colliders.Add(farBox);
        var wide = new SceneObject("wide"); wide.AddComponent<BoxCollider>().Size = new Vector2(90, 0.5f); colliders.Add(wide.GetComponent<BoxCollider>());

        var found = new List<BoxCollider>();
        for (int round = 0; round < 60; round++)
        {
            for (int k = 0; k < 8; k++)
            {
                var c = colliders[random.Next(colliders.Count)];
                var t = random.Next(3) == 0 ? parents[random.Next(parents.Count)].Transform : c.SceneObject.Transform;
                switch (random.Next(8))
                {
                    case 0: t.LocalPosition += new Vector3(R(-2, 2), R(-2, 2), 0); break;
                    case 1: t.LocalRotation += R(-90, 90); break;
                    case 2: t.LocalScale = new Vector3(R(0.3f, 2f), R(0.3f, 2f), 1); break;
                    case 3: c.Size = new Vector2(R(0.2f, 3f), R(0.2f, 3f)); break;
                    case 4: c.Offset = new Vector2(R(-1, 1), R(-1, 1)); break;
                    case 5: c.SceneObject.SetActive(!c.SceneObject.ActiveSelf); break;
                    case 6: c.Enabled = !c.Enabled; break;
                    default:
                        var to = parents[random.Next(parents.Count)].Transform;
                        if (!to.IsChildOf(c.SceneObject.Transform)) c.SceneObject.Transform.SetParent(random.Next(2) == 0 ? to : null, keepWorld: random.Next(2) == 0);
                        break;
                }
            }
            // Some reads between changes, as the game makes them: a refreshed transform must still tell of its next move.
            if (round % 3 == 0) foreach (var c in colliders) _ = c.SceneObject.Transform.Position;
            for (int q = 0; q < 200; q++)
            {
                var p = q == 0 ? new Vector2(200, -150) : new Vector2(R(-14, 14), R(-14, 14));
                int mask = q % 4 == 0 ? LayerMask.Everything : LayerMask.Of(random.Next(3));
                Assert.Same(LinearFirst(physics, p, mask), physics.OverlapPoint(p, mask));
                Assert.Same(LinearFirst(physics, p, mask), physics.Raycast(p, Vector2.Zero, 10, mask).Collider);
                found.Clear();
                physics.OverlapPointAll(p, mask, found);
                Assert.Equal(physics.Colliders.Where(c => LayerMask.Includes(mask, c.Layer) && c.ContainsPoint(p)), found);
            }
        }
    }

    [Fact]
    public void ADestroyedOrReRegisteredColliderIsFoundOnlyWhereItNowIs()
    {
        World.Create();
        var physics = World.Current.Physics;
        var a = new SceneObject("a");
        var box = a.AddComponent<BoxCollider>();
        Assert.Same(box, physics.OverlapPoint(Vector2.Zero));
        a.SetActive(false);
        a.Transform.Position = new Vector3(5, 5, 0); // moved while not registered
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        a.SetActive(true);
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.Same(box, physics.OverlapPoint(new Vector2(5, 5)));
        a.Destroy();
        World.Current.Step(1f / 60f);
        Assert.Null(physics.OverlapPoint(new Vector2(5, 5)));
    }

    /// <summary>Refuses the colliders of a set; counts how often it is asked.</summary>
    struct Refusing : IHitFilter
    {
        public HashSet<BoxCollider> Refused;
        public int Asked;
        public bool Accept(BoxCollider collider) { Asked++; return !Refused.Contains(collider); }
    }

    [Theory]
    [InlineData(0f, 0f, 0.5f)]        // the default grid
    [InlineData(-4.68f, -3.22f, 0.96f)] // laid over the board's cells
    [InlineData(0.13f, 0.71f, 2.3f)]  // over nothing in particular
    public void BatchesOfPointTestsAnswerAsOnePointTestAtATimeOnAnyGrid(float ox, float oy, float size)
    {
        World.Create();
        var physics = World.Current.Physics;
        var random = new Random(5);
        float R(float min, float max) => min + (float)random.NextDouble() * (max - min);
        // A board of touching cells, as the game lays it, and loose boxes over and around it, some turned.
        var board = new SceneObject("board");
        board.Transform.Position = new Vector3(0, 1.7f, 0);
        var colliders = new List<BoxCollider>();
        for (int i = 0; i < 10; i++)
            for (int j = 0; j < 10; j++)
            {
                var cell = new SceneObject($"cell{i}{j}", board) { Layer = 1 };
                cell.Transform.LocalPosition = new Vector3(0.96f * j - 4.2f, 4.2f - 0.96f * i, 0);
                cell.Transform.LocalScale = new Vector3(0.8f);
                var box = cell.AddComponent<BoxCollider>();
                box.Size = new Vector2(1.2f, 1.2f);
                colliders.Add(box);
            }
        for (int k = 0; k < 25; k++)
        {
            var o = new SceneObject("loose" + k) { Layer = random.Next(3) };
            o.Transform.Position = new Vector3(R(-7, 7), R(-6, 9), 0);
            o.Transform.LocalRotation = random.Next(3) == 0 ? R(0, 90) : 0;
            var box = o.AddComponent<BoxCollider>();
            box.Size = new Vector2(R(0.3f, 2f), R(0.3f, 2f));
            colliders.Add(box);
        }
        physics.AlignGrid(new Vector2(ox, oy), size);
        // Probe offsets like a piece's (one pitch apart) and origins at cell centres, edges, corners and off the board.
        var offsets = new[] { Vector2.Zero, new Vector2(0.96f, 0), new Vector2(0.96f, -0.96f), new Vector2(0, -1.92f) };
        var origins = new List<Vector2>();
        foreach (var c in colliders.Take(100)) origins.Add(c.WorldCenter);
        for (int q = 0; q < 300; q++) origins.Add(new Vector2(R(-7, 7), R(-5, 8)));
        origins.Add(colliders[0].WorldCenter + new Vector2(0.48f, 0));    // on a shared edge
        origins.Add(colliders[11].WorldCenter + new Vector2(0.48f, 0.48f)); // on a corner of four cells

        for (int round = 0; round < 4; round++)
        {
            var refused = colliders.Where(_ => random.Next(3) == 0).ToHashSet();
            int mask = round % 2 == 0 ? LayerMask.Everything : LayerMask.Of(1);
            var expected = new List<int>();
            foreach (var o in origins)
            {
                int failed = -1;
                for (int j = 0; j < offsets.Length && failed < 0; j++)
                {
                    var hit = LinearFirst(physics, o + offsets[j], mask);
                    if (hit == null || refused.Contains(hit)) failed = j;
                }
                expected.Add(failed);
            }
            var filter = new Refusing { Refused = refused };
            for (int i = 0; i < origins.Count; i++)
                Assert.Equal(expected[i], physics.FirstFailingPoint(origins[i], offsets, mask, ref filter, out _));
            var passed = new bool[origins.Count];
            filter.Asked = 0;
            int count = physics.MarkPassingOrigins(origins.ToArray(), offsets, mask, ref filter, passed, out _);
            Assert.Equal(expected.Select(f => f < 0), passed);
            Assert.Equal(expected.Count(f => f < 0), count);
            Assert.True(filter.Asked < origins.Count * offsets.Length / 2, $"the filter was asked {filter.Asked} times");
            Assert.Equal(expected.IndexOf(-1), physics.FirstPassingOrigin(origins.ToArray(), offsets, mask, ref filter, out _));

            // The board shakes off the grid and back, a cell switches off and on: answers follow.
            board.Transform.Position += new Vector3(R(-0.3f, 0.3f), R(-0.3f, 0.3f), 0);
            colliders[random.Next(100)].SceneObject.SetActive(round % 2 == 1);
        }
    }
}
