namespace BlockPuzzle.Game.Bench;

/// <summary>
/// The fit search on a plain 100-bit board, written only to check and to price the physics' answers: bit
/// r × 10 + c is the cell in row r (0 at the top) and column c. A shape is a mask per quarter turn, anchored at
/// its first cell in row-major order of its rows, as the pieces are.
/// </summary>
sealed class BitShape
{
    public readonly string Name;
    // Per quarter turn (0, 90, 180, 270 degrees counter-clockwise): the mask at the top-left of the board, its
    // height and width, and the anchor's row and column inside its bounding box.
    readonly UInt128[] _mask = new UInt128[4];
    readonly int[] _h = new int[4], _w = new int[4], _ar = new int[4], _ac = new int[4];

    public BitShape(string name, string[] rows)
    {
        Name = name;
        var cells = new List<(int X, int Y)>(); // x right, y up, relative to the anchor
        (int R, int C)? anchor = null;
        for (int r = 0; r < rows.Length; r++)
            for (int c = 0; c < rows[r].Length; c++)
                if (rows[r][c] == '#')
                {
                    anchor ??= (r, c);
                    cells.Add((c - anchor.Value.C, -(r - anchor.Value.R)));
                }
        for (int q = 0; q < 4; q++)
        {
            // A quarter turn counter-clockwise in a y-up plane: (x, y) -> (-y, x).
            var turned = cells.Select(p => Turn(p, q)).Select(p => (Row: -p.Y, Col: p.X)).ToList();
            int minR = turned.Min(p => p.Row), minC = turned.Min(p => p.Col);
            _h[q] = turned.Max(p => p.Row) - minR + 1;
            _w[q] = turned.Max(p => p.Col) - minC + 1;
            _ar[q] = -minR; _ac[q] = -minC;
            UInt128 m = 0;
            foreach (var (row, col) in turned) m |= UInt128.One << ((row - minR) * 10 + col - minC);
            _mask[q] = m;
        }
    }

    static (int X, int Y) Turn((int X, int Y) p, int q)
    {
        for (int i = 0; i < q; i++) p = (-p.Y, p.X);
        return p;
    }

    /// <summary>Does the shape, turned q quarters, fit with its anchor on cell index?</summary>
    public bool Fits(UInt128 board, int q, int index)
    {
        int top = index / 10 - _ar[q], left = index % 10 - _ac[q];
        if ((uint)top > (uint)(10 - _h[q]) || (uint)left > (uint)(10 - _w[q])) return false;
        return (board & (_mask[q] << (top * 10 + left))) == 0;
    }

    /// <summary>
    /// The fit search with the same answers and angle list as the game's: checkDeep 1 lists 0 once if the current
    /// turn fits, then every (cell, angle) that fits; checkDeep 2 answers 1, 2 with the first angle, or 0.
    /// </summary>
    public int Search(UInt128 board, int current, int checkDeep, List<int> angles)
    {
        angles.Clear();
        bool found = false;
        for (int i = 0; i < 100; i++)
        {
            if (!Fits(board, current, i)) continue;
            if (checkDeep == 2) return 1;
            angles.Add(0);
            found = true;
            break;
        }
        if (checkDeep <= 0) return found ? 1 : 0;
        for (int i = 0; i < 100; i++)
            for (int q = 0; q < 4; q++)
            {
                if (!Fits(board, q, i)) continue;
                angles.Add(q * 90);
                found = true;
                if (checkDeep == 2) return 2;
            }
        return found ? 1 : 0;
    }
}
