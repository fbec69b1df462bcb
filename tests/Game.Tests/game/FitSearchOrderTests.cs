/*
 * Compares the controller's CheckAbleBlock with a simple search written out here, on forty boards
 * filled at random. PlainSearch runs first and gives the expected answer and angles, then the
 * controller searches the same piece on the same board and must leave the same list in ListAngle.
 * Both the shape templates and the offered pieces are tried. The seeds are fixed, so a failure can
 * be repeated.
 */
using System.Numerics;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>
/// The fit search asks the physics angle by angle; its answers and its list of angles must be those of the plain
/// search that turns the piece at every board cell in turn.
/// </summary>
[Collection("World")]
public class FitSearchOrderTests
{
    /// <summary>
    /// Returns 0 when nothing fits. At depth 1 it returns 1 and lists a zero angle if the piece
    /// fits as it lies, then every fitting turn cell by cell. At depth 2 it stops at the first fit:
    /// 1 with an empty list as the piece lies, or 2 with the one angle that needs a turn.
    /// </summary>
    static int PlainSearch(GameController gc, Block block, int checkDeep, List<Vector3> angles)
    {
        angles.Clear();
        bool found = false;
        foreach (var cell in gc.BoardItems)
        {
            if (!block.CheckAbleUse(cell.Transform.Position)) continue;
            if (checkDeep == 2) return 1;
            angles.Add(Vector3.Zero);
            found = true;
            // One fit is enough here: the zero angle stands for the piece as it lies and is listed
            // once, however many cells would take it.
            break;
        }
        if (checkDeep <= 0) return found ? 1 : 0;
        var container = block.BlocksContain;
        foreach (var cell in gc.BoardItems)
        {
            float remembered = container.LocalRotation;
            for (int z = 0; z < 360; z += 90)
            {
                container.LocalRotation = z;
                if (!block.CheckAbleUse(cell.Transform.Position)) continue;
                angles.Add(new Vector3(0, 0, z));
                found = true;
                // The early return skips the reset below the loop, so the rotation has to be put
                // back here as well.
                if (checkDeep == 2) { container.LocalRotation = remembered; return 2; }
            }
            container.LocalRotation = remembered;
        }
        return found ? 1 : 0;
    }

    [Fact]
    public void AnswersAndAngleListsMatchTheCellByCellSearchOnRandomBoards()
    {
        using var kit = new BoardKit(seed: 4);
        var gc = kit.Gc;
        gc.StartGame();
        kit.Seconds(2);
        var pieces = kit.Offer("L", "S", "Four");
        var random = new Random(9);
        var expected = new List<Vector3>();
        int turnOnly = 0, nowhere = 0;
        for (int round = 0; round < 40; round++)
        {
            double fill = round / 40.0;
            // The chance of a filled cell grows from 0 in round 0 to 0.975 in round 39, so boards
            // run from empty to nearly full.
            foreach (var cell in gc.BoardItems) cell.HasItem = random.NextDouble() < fill;
            foreach (var t in gc.BlocksPrefabs.Concat(gc.HardBlockPrefabs))
            {
                var block = t.GetComponent<Block>();
                int want = PlainSearch(gc, block, 1, expected);
                Assert.Equal(want, gc.CheckAbleBlock(t, 1));
                Assert.Equal(expected, gc.ListAngle);
            }
            foreach (var piece in pieces)
                for (int z = 0; z < 360; z += 90)
                {
                    piece.BlocksContain.LocalRotation = z + 360 * (round % 2); // a turned-past-a-full-circle piece too
                    float before = piece.BlocksContain.LocalRotation;
                    int want = PlainSearch(gc, piece, 2, expected);
                    Assert.Equal(want, gc.CheckAbleBlock(piece, 2));
                    Assert.Equal(expected, gc.ListAngle);
                    // The rotation must come back as the very same number: a piece at 450 may not
                    // return as 90, though both look alike.
                    Assert.Equal(before, piece.BlocksContain.LocalRotation);
                    // Without these counts the test could pass on boards where every piece simply
                    // fits as it lies.
                    if (want == 2) turnOnly++;
                    if (want == 0) nowhere++;
                }
        }
        // The boards reached every kind of answer.
        Assert.True(turnOnly > 0 && nowhere > 0, $"{turnOnly} turn-only, {nowhere} nowhere");
    }
}
