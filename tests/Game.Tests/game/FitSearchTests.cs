using System.Numerics;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>The fit search's answers and angle lists on a made-up piece: which (cell, turn) pairs fit is a table.</summary>
public class FitSearchTests
{
    /// <summary>A piece that fits where the table says, counting how often it was turned.</summary>
    struct TablePiece : IFitProbe
    {
        public HashSet<(int Cell, int Angle)> FitsTable;
        public float Turn { get; set; }
        public int Turns;
        float _prepared;
        public bool Prepare() { _prepared = Turn; Turns++; return true; }
        public bool PrepareTurned(float angle) { _prepared = angle; Turns++; return true; }
        public readonly void EndTurns() { }
        public readonly UInt128 Fits()
        {
            UInt128 bits = 0;
            foreach (var (cell, angle) in FitsTable)
                if (angle == (int)_prepared) bits |= UInt128.One << cell;
            return bits;
        }
    }

    public static TheoryData<string, int, float, int, float[]> Cases => new()
    {
        // fitting pairs (cell:angle), search depth, the piece's turn, answer, angles listed
        { "3:0 1:90 3:270", 1, 0, 1, new float[] { 0, 90, 0, 270 } }, // first cell as it lies, then every pair cell by cell
        { "1:90 3:270", 1, 0, 1, new float[] { 90, 270 } },
        { "3:0 1:90", 2, 0, 1, new float[0] },                         // fits as it lies: no turn looked for
        { "5:90 2:180 2:270", 2, 0, 2, new float[] { 180 } },          // the first pair in (cell, angle) order
        { "4:90", 2, 90, 1, new float[0] },                            // "as it lies" is its current turn
        { "", 1, 0, 0, new float[0] },
        { "", 2, 0, 0, new float[0] },
    };

    [Theory, MemberData(nameof(Cases))]
    public void AnswersAndListsTheFittingTurnsInCellThenAngleOrderAndLeavesThePieceAsItLay(
        string fitting, int depth, float turn, int answer, float[] angles)
    {
        var piece = new TablePiece
        {
            Turn = turn,
            FitsTable = fitting.Split(' ', StringSplitOptions.RemoveEmptyEntries)
                .Select(p => p.Split(':')).Select(p => (int.Parse(p[0]), int.Parse(p[1]))).ToHashSet(),
        };
        var found = new List<Vector3> { new(1, 2, 3) };
        Assert.Equal(answer, FitSearch.Check(ref piece, depth, found));
        Assert.Equal(angles, found.Select(a => a.Z));
        Assert.Equal(turn, piece.Turn);
        Assert.True(piece.Turns <= 5, $"{piece.Turns} preparations: once as it lies, once per angle");
    }
}
