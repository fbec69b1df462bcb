/*
 * Checks the position shake: it stays within its strength, takes its randomness from the world's
 * seed, and leaves the object exactly where it began, whether it runs out or is completed early.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Engine.Tests.Tweening;

[Collection("World")]
public class ShakeTests
{
    /// <summary>
    /// Builds a new world on each call, so a path depends on nothing but the arguments; equal seeds
    /// must give equal paths.
    /// </summary>
    static List<Vector3> ShakePath(int seed, Vector3 start, float strength = 1f)
    {
        var w = World.Create(seed);
        var board = new SceneObject("board").Transform;
        board.LocalPosition = start;
        board.ShakePosition(0.5f, strength, vibrato: 10, randomness: 90f);
        var path = new List<Vector3>();
        // 40 frames of 1/60 s are about 0.67 s, longer than the shake of 0.5 s, so the path ends
        // with the object at rest.
        for (int i = 0; i < 40; i++) { w.Step(1 / 60f); path.Add(board.LocalPosition); }
        return path;
    }

    [Fact]
    public void ShakeStaysWithinItsStrengthAndEndsExactlyAtTheStart()
    {
        var start = new Vector3(3, -2, 5);
        var path = ShakePath(1, start, strength: 0.5f);
        Assert.Equal(start, path[^1]);
        float widest = path.Max(p => Vector3.Distance(p, start));
        // The lower bound shows that the object moved at all; the upper one leaves a little room
        // for float rounding.
        Assert.InRange(widest, 0.1f, 0.5001f);
        Assert.All(path, p => Assert.Equal(start.Z, p.Z));
        // The current world is the one ShakePath created last.
        Assert.Equal(0, World.Current.Tweens.Count);
    }

    [Fact]
    public void ShakeDrawsFromTheWorldsRandomSource()
    {
        Assert.Equal(ShakePath(7, Vector3.Zero), ShakePath(7, Vector3.Zero));
        Assert.NotEqual(ShakePath(7, Vector3.Zero), ShakePath(8, Vector3.Zero));
    }

    [Fact]
    public void KillingAShakeAndCompletingItReturnsToTheStart()
    {
        var w = World.Create();
        var board = new SceneObject("board").Transform;
        board.LocalPosition = new Vector3(1, 1, 0);
        board.ShakePosition(1f, 2f);
        // Early in the shake of 1 s, so completing it has a real offset to undo.
        w.Step(0.13f);
        Assert.NotEqual(new Vector3(1, 1, 0), board.LocalPosition);
        board.KillTweens(complete: true);
        Assert.Equal(new Vector3(1, 1, 0), board.LocalPosition);
    }
}
