/*
 * Compares the physics world's point queries with a plain walk over its collider list, which
 * serves as the reference answer. One test makes random changes to a crowd of nested boxes and,
 * after each batch, asks the same points of both; the other follows a single box through switching
 * off, moving and destruction. Random numbers come from a fixed seed, so a failing run can be
 * repeated.
 */
using System.Numerics;

namespace BlockPuzzle.Engine.Tests.Physics;

/// <summary>
/// Point tests go through a grid that re-bins only colliders whose placement changed; whatever moves, turns,
/// grows, re-parents or switches off, they must answer exactly as a scan of every registered collider.
/// </summary>
[Collection("World")]
public class BroadPhaseTests
{
    /// <summary>
    /// Returns the first match in the order of physics.Colliders. Where boxes overlap, the query
    /// must pick this very box and not just any that contains the point, so the order of the list
    /// is part of what is tested.
    /// </summary>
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
            // Parents 3 to 5 hang under parents 0 to 2, so a change to an upper one must reach
            // boxes two levels further down.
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
                // One time in three the move, turn or scale goes to a parent. The boxes below it
                // then change place although nothing was set on them directly.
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
                        // The check keeps an object from being hung below itself. With keepWorld
                        // the box stays where it is under a new parent; without it, the same local
                        // values put it somewhere else.
                        if (!to.IsChildOf(c.SceneObject.Transform)) c.SceneObject.Transform.SetParent(random.Next(2) == 0 ? to : null, keepWorld: random.Next(2) == 0);
                        break;
                }
            }
            // Some reads between changes, as the game makes them: a refreshed transform must still tell of its next move.
            if (round % 3 == 0) foreach (var c in colliders) _ = c.SceneObject.Transform.Position;
            for (int q = 0; q < 200; q++)
            {
                // The first query of each round aims at the place where the far box started, which
                // the random points within 14 units of the origin cannot reach.
                var p = q == 0 ? new Vector2(200, -150) : new Vector2(R(-14, 14), R(-14, 14));
                int mask = q % 4 == 0 ? LayerMask.Everything : LayerMask.Of(random.Next(3));
                Assert.Same(LinearFirst(physics, p, mask), physics.OverlapPoint(p, mask));
                // A ray without direction must give the same collider as the point test, and a
                // null one when nothing is there.
                Assert.Same(LinearFirst(physics, p, mask), physics.Raycast(p, Vector2.Zero, 10, mask).Collider);
                found.Clear();
                physics.OverlapPointAll(p, mask, found);
                // Sequences are compared item by item, so the full list must match in order as
                // well as in content.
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
        // The move happens while the box is out of the collider list, so switching it on again
        // must place it by its present position. An entry kept from before would still answer at
        // the origin.
        a.Transform.Position = new Vector3(5, 5, 0); // moved while not registered
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        a.SetActive(true);
        Assert.Null(physics.OverlapPoint(Vector2.Zero));
        Assert.Same(box, physics.OverlapPoint(new Vector2(5, 5)));
        a.Destroy();
        World.Current.Step(1f / 60f);
        Assert.Null(physics.OverlapPoint(new Vector2(5, 5)));
    }
}
