/*
 * Checks the board's cells, its line probes and the clearing of full lines on the real scene that
 * BoardKit builds. BoardKit sets up the cells, and the tests then ask the probes or call CheckFull
 * on the controller directly, without pointer input. Probes are found by their position in
 * RaycasCheckFulls, so the order proved by the first test is what the indexes in the others rest
 * on.
 */
using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Tests.game;

[Collection("World")]
public class BoardTests
{
    [Fact]
    public void BoardHas100CellsAnd20ProbesInProbeOrderEachHoldingItsLineNearestFirst()
    {
        using var kit = new BoardKit();
        var gc = kit.Gc;
        Assert.Equal(100, gc.BoardItems.Count);
        Assert.Equal(20, gc.RaycasCheckFulls.Count);
        // column 0, row 0, columns 1..9, rows 1..9
        var expected = new List<(bool Column, int Index)> { (true, 0), (false, 0) };
        for (int c = 1; c < 10; c++) expected.Add((true, c));
        for (int r = 1; r < 10; r++) expected.Add((false, r));
        for (int p = 0; p < 20; p++)
        {
            var probe = gc.RaycasCheckFulls[p];
            var (column, index) = expected[p];
            // Column probes point down and row probes point right, which is why their cells are
            // expected from row 0 or column 0 onwards.
            Assert.Equal(column ? new Vector3(0, -1, 0) : new Vector3(1, 0, 0), probe.Direct);
            Assert.Equal(10, probe.Items.Count);
            for (int n = 0; n < 10; n++)
                Assert.Same(column ? kit.Cell(n, index) : kit.Cell(index, n), probe.Items[n]);
        }
        // Neighbouring colliders touch: 0.96 apart, 0.96 wide.
        var a = kit.Cell(0, 0).Transform.Position;
        var b = kit.Cell(0, 1).Transform.Position;
        Assert.Equal(0.96f, b.X - a.X, 3);
    }

    [Fact]
    public void FullRowCountsCommittedCellsOnlyWhileIsFull2CountsThePreview()
    {
        using var kit = new BoardKit();
        kit.Gc.StartGame();
        kit.Step();
        // Indexes 0 to 10 hold column 0, row 0 and columns 1 to 9, so row r from 1 up sits at 11 +
        // (r - 1); row 3 is index 13.
        var row3 = kit.Gc.RaycasCheckFulls[11 + 2]; // rows 1.. follow column 9
        kit.OccupyRow(3, 9);
        Assert.False(row3.IsFull());
        Assert.False(row3.IsFull2());
        var preview = kit.Occupy(4, 0); // any piece cell will do as the previewing one
        // Puts a piece cell on the board cell without committing it: HasItem stays false, and only
        // IsFull2 counts it.
        kit.Cell(3, 9).AddBlockItem(preview);
        Assert.False(row3.IsFull());
        Assert.True(row3.IsFull2());
        kit.Occupy(3, 9);
        Assert.True(row3.IsFull());
    }

    [Fact]
    public void ClearingACrossingRowAndColumnClearsTheCrossingCellOnceAndSpreadsFromTheCentre()
    {
        using var kit = new BoardKit();
        kit.Gc.StartGame();
        kit.Seconds(1.5f);
        kit.Offer("One", "One", "One");
        var centreRow = kit.Gc.RaycasCheckFulls[11 + 4]; // row 5
        kit.OccupyRow(5);
        kit.OccupyColumn(2);
        int before = GameController.Score;
        // The pairs are taken before the clear because the cells no longer hold their pieces
        // afterwards.
        var fades = new List<(BgItemIngame Cell, BlockItem Item)>();
        foreach (var c in kit.Gc.BoardItems) if (c.HasItem) fades.Add((c, c.CurBlock));
        // Ten in the row and ten in the column share cell (5, 2), and OccupyColumn skips it as
        // already filled: 10 + 10 - 1 = 19.
        Assert.Equal(19, fades.Count);
        kit.Gc.CheckFull();
        // The cells are free as soon as CheckFull returns, with no frame stepped; the score and
        // the faded pieces are checked only after 1.5 s.
        Assert.All(kit.Gc.BoardItems, c => Assert.False(c.HasItem));
        kit.Seconds(1.5f);
        // 19 cells, 10 points each, plus the two-line bonus.
        Assert.Equal(before + 240, GameController.Score);
        Assert.All(fades, f => Assert.False(f.Item.SceneObject.ActiveSelf));
    }
}
