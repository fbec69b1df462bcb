/*
 * Measures where the board is seen, in world coordinates, on a BoardKit with a started game. One
 * test compares the joined bounds of the cells with the frame sprite and the screen centre; the
 * other replays each intro and follows the cells frame by frame. Both first wait 1.5 s, because
 * StartGame plays an intro and the cells have their final places only after it.
 */
using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;
using BlockPuzzle.Game.Tests.game;

namespace BlockPuzzle.Game.Tests.scene;

/// <summary>Where the board and its cells are seen: the grid in its frame and on the screen, and the intros' paths.</summary>
[Collection("World")]
public class BoardLayoutTests
{
    /// <summary>
    /// Starts from an inverted box, so the first real box replaces both corners. An empty sequence
    /// would return that inverted box.
    /// </summary>
    static (Vector2 Min, Vector2 Max) Union(IEnumerable<(Vector2 Min, Vector2 Max)> boxes)
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var (a, b) in boxes) { min = Vector2.Min(min, a); max = Vector2.Max(max, b); }
        return (min, max);
    }

    static (Vector2 Min, Vector2 Max) Frame(BoardKit kit) =>
        kit.Scene.BoardContainer.Find("Frame").SceneObject.GetComponent<SpriteRenderer>().WorldBounds();

    [Fact]
    public void TheGridIsCentredInItsFrameAndOnTheScreen()
    {
        using var kit = new BoardKit();
        kit.Gc.StartGame();
        kit.Seconds(1.5f); // the intro is over
        var cells = Union(kit.Gc.BoardItems.Select(c => c.SceneObject.GetComponent<SpriteRenderer>().WorldBounds()));
        var frame = Frame(kit);

        float left = cells.Min.X - frame.Min.X, right = frame.Max.X - cells.Max.X;
        float bottom = cells.Min.Y - frame.Min.Y, top = frame.Max.Y - cells.Max.Y;
        // The range keeps the margin visible but narrow. The three equalities below then tie all
        // four margins together to three decimals.
        Assert.All(new[] { left, right, bottom, top }, m => Assert.InRange(m, 0.15f, 0.3f));
        Assert.Equal(left, right, 3);
        Assert.Equal(top, bottom, 3);
        Assert.Equal(left, top, 3);
        Assert.Equal(0f, (cells.Min.X + cells.Max.X) / 2, 3); // the camera looks at x = 0
        Assert.Equal(BoardSceneBuilder.BoardCentre.Y, (cells.Min.Y + cells.Max.Y) / 2, 3);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void EveryIntroShowsItsCellsOnTheBoardOrJustBesideItAndEndsWithTheBoardAtRest(int choice)
    {
        using var kit = new BoardKit();
        var gc = kit.Gc;
        gc.StartGame();
        kit.Seconds(1.5f);
        // The places at rest after the first intro are the reference that each replayed intro must
        // return to.
        var places = gc.BoardItems.Select(c => c.Transform.Position).ToList();
        var frame = Frame(kit);
        // Just beside: within two cell pitches of the frame.
        var near = (Min: frame.Min - new Vector2(1.92f), Max: frame.Max + new Vector2(1.92f));

        gc.PlayBoardIntro(choice);
        for (int f = 0; f < 90; f++)
        {
            foreach (var cell in gc.BoardItems)
            {
                // Intros may start cells far away as long as they are too small to be seen, so the
                // position counts only from a scale of 0.01 on.
                if (cell.Transform.LossyScale.X < 0.01f) continue; // not seen yet
                var p = cell.Transform.Position;
                Assert.True(p.X >= near.Min.X && p.X <= near.Max.X && p.Y >= near.Min.Y && p.Y <= near.Max.Y,
                    $"intro {choice}, frame {f}: {cell.SceneObject.Name} seen at {p}, off the board");
            }
            // The step comes after the check, so the state right after PlayBoardIntro is inspected
            // too, before any time has passed.
            kit.Step();
        }
        for (int i = 0; i < places.Count; i++)
        {
            var cell = gc.BoardItems[i];
            // Positions must match exactly, so an intro has to set the final place and not merely
            // come near it. Scale and colour are checked as well, since an intro may change them.
            Assert.Equal(places[i], cell.Transform.Position);
            Assert.Equal(0.8f, cell.Transform.LocalScale.X, 4);
            Assert.Equal(Color.White, cell.SceneObject.GetComponent<SpriteRenderer>().Color);
        }
    }
}
