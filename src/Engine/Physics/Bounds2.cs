/*
 * Tests points and rectangles with inclusive comparisons, assuming Min is at most Max on both
 * axes.
 */
using System.Numerics;

namespace BlockPuzzle.Engine;

/// <summary>An axis-aligned world rectangle given by its corners (closed).</summary>
public readonly record struct Bounds2(Vector2 Min, Vector2 Max)
{
    public Vector2 Size => Max - Min;
    public Vector2 Center => (Min + Max) * 0.5f;

    public bool Contains(Vector2 p) => p.X >= Min.X && p.X <= Max.X && p.Y >= Min.Y && p.Y <= Max.Y;

    /// <summary>
    /// Touching edges count: X ranges 0 to 1 and 1 to 2 overlap.
    /// </summary>
    public bool Overlaps(Bounds2 other) =>
        Min.X <= other.Max.X && other.Min.X <= Max.X && Min.Y <= other.Max.Y && other.Min.Y <= Max.Y;
}
