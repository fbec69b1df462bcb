/*
 * Walks the world's whole collider list for each cast, so the cost grows with the number of
 * registered colliders; only Nearest with a near-zero direction uses the grid, through
 * OverlapPoint. Both casts check the length, normalize the direction so that hit distances are in
 * world units, and skip colliders off the mask. Each remaining collider is refreshed just before
 * its test, because walking the list does not flush pending moves.
 */
using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>The ray casts of a <see cref="PhysicsWorld"/>: segments tested against every registered collider.</summary>
internal static class RayCasts
{
    /// <summary>See <see cref="PhysicsWorld.Raycast"/>.</summary>
    public static RayHit Nearest(PhysicsWorld physics, Vector2 origin, Vector2 direction, float length, int mask)
    {
        CheckLength(length);
        if (IsZero(direction))
        {
            var c = physics.OverlapPoint(origin, mask);
            return c == null ? default : new RayHit(c, origin, 0);
        }
        var d = Vector2.Normalize(direction);
        RayHit best = default;
        foreach (var c in physics.ColliderList)
        {
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            // A result that fails t >= 0 counts as a miss.
            float t = c.IntersectFresh(origin, d, length);
            // Strictly nearer only: the earlier registered collider keeps a tie.
            if (t >= 0 && (!best.IsHit || t < best.Distance)) best = new RayHit(c, origin + d * t, t);
        }
        return best;
    }

    /// <summary>See <see cref="PhysicsWorld.RaycastAll(Vector2, Vector2, float, int, List{RayHit})"/>.</summary>
    public static int All(PhysicsWorld physics, Vector2 origin, Vector2 direction, float length, int mask, List<RayHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        CheckLength(length);
        int start = results.Count;
        if (IsZero(direction))
        {
            // Every hit here has distance 0 and the list is in registration order, so no sort is
            // needed.
            foreach (var c in physics.ColliderList)
            {
                if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
                c.Refresh();
                if (c.ContainsFresh(origin)) results.Add(new RayHit(c, origin, 0));
            }
            return results.Count - start;
        }
        var d = Vector2.Normalize(direction);
        foreach (var c in physics.ColliderList)
        {
            if (!LayerMask.Includes(mask, c.SceneObject.Layer)) continue;
            c.Refresh();
            float t = c.IntersectFresh(origin, d, length);
            if (t >= 0) results.Add(new RayHit(c, origin + d * t, t));
        }
        // Only the entries added by this call are sorted; whatever the caller already had in
        // results stays in place ahead of them.
        int n = results.Count - start;
        // Candidates were gathered in registration order, so order breaks ties and the sort stays deterministic.
        if (n > 1) results.Sort(start, n, HitOrder.Instance);
        return n;
    }

    /// <summary>
    /// Compares the squared length, so directions shorter than about 1e-6 count as zero: (1e-7, 0)
    /// gives 1e-14.
    /// </summary>
    static bool IsZero(Vector2 v) => v.X * v.X + v.Y * v.Y < 1e-12f;

    static void CheckLength(float length)
    {
        // Negated so that NaN throws too; positive infinity passes.
        if (!(length >= 0)) throw new ArgumentOutOfRangeException(nameof(length), length, "ray length must be 0 or more");
    }

    sealed class HitOrder : IComparer<RayHit>
    {
        public static readonly HitOrder Instance = new();
        public int Compare(RayHit a, RayHit b)
        {
            int c = a.Distance.CompareTo(b.Distance);
            return c != 0 ? c : a.Collider.Order.CompareTo(b.Collider.Order);
        }
    }
}
