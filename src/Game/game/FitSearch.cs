using System.Numerics;

/// <summary>What the fit search asks of a piece: its turn, its probe points for that turn, and a fit test at a cell.</summary>
internal interface IFitProbe
{
    /// <summary>The turn of the piece's cells in degrees.</summary>
    float Turn { get; set; }
    /// <summary>Works out the probe points of the current turn; false when no fit test can succeed.</summary>
    bool Prepare();
    /// <summary>Whether the piece, its anchor cell on the position, fits with the points of the last <see cref="Prepare"/>.</summary>
    bool FitsAt(Vector3 position);
}

/// <summary>The positions of the board's cells, in board order, as the fit search reads them.</summary>
internal interface ICellPositions
{
    int Count { get; }
    Vector3 this[int index] { get; }
}

/// <summary>
/// The fit search of the game controller: whether a piece fits on the board as it lies (1), only turned (2) or
/// nowhere (0), with the fitting turns listed in (cell, angle) order. It asks the piece angle by angle, so the piece
/// turns four times rather than four times per cell, and puts the answers back into that order.
/// </summary>
internal sealed class FitSearch
{
    static readonly int[] Angles = { 0, 90, 180, 270 };

    // Scratch: the board cells' positions and which (cell, angle) pairs fit.
    Vector3[] _cells = Array.Empty<Vector3>();
    bool[] _fits = Array.Empty<bool>();

    /// <summary>
    /// 1 when the piece fits in its current turn, 2 when it fits only turned (with checkDeep 2), 0 nowhere. The
    /// fitting turns go into angles (z, degrees): with checkDeep 1, the first cell where it fits as it lies, then every
    /// fitting (cell, angle) pair, cell by cell; with checkDeep 2, the first fitting pair when it must be turned.
    /// The piece's turn is unchanged afterwards. Cell positions are read as the search gets to them.
    /// </summary>
    public int Check<TProbe, TCells>(ref TProbe piece, in TCells board, int checkDeep, List<Vector3> angles)
        where TProbe : struct, IFitProbe
        where TCells : struct, ICellPositions
    {
        angles.Clear();
        bool found = false;
        int n = board.Count;
        if (_cells.Length < n) _cells = new Vector3[n];
        var cells = _cells;
        // Positions are read as the first pass gets to them (it often stops early) and the rest before turning.
        int read = 0;
        if (piece.Prepare())
            for (; read < n; read++)
            {
                var pos = cells[read] = board[read];
                if (!piece.FitsAt(pos)) continue;
                if (checkDeep == 2) return 1;
                angles.Add(Vector3.Zero);
                found = true;
                break;
            }
        if (checkDeep <= 0 || n == 0) return found ? 1 : 0;
        for (; read < n; read++) cells[read] = board[read];

        float remembered = piece.Turn;
        if (checkDeep == 2)
        {
            // The first fitting pair in (cell, angle) order: each angle only needs the cells before the best so far.
            int bestCell = n, bestAngle = 0;
            foreach (int z in Angles)
            {
                piece.Turn = z;
                if (!piece.Prepare()) continue;
                for (int i = 0; i < bestCell; i++)
                    if (piece.FitsAt(cells[i])) { bestCell = i; bestAngle = z; break; }
            }
            piece.Turn = remembered;
            if (bestCell == n) return 0;
            angles.Add(new Vector3(0, 0, bestAngle));
            return 2;
        }

        int k = Angles.Length;
        if (_fits.Length < n * k) _fits = new bool[n * k];
        var fits = _fits;
        for (int a = 0; a < k; a++)
        {
            piece.Turn = Angles[a];
            bool ready = piece.Prepare();
            for (int i = 0; i < n; i++) fits[i * k + a] = ready && piece.FitsAt(cells[i]);
        }
        piece.Turn = remembered;
        for (int i = 0; i < n * k; i++)
        {
            if (!fits[i]) continue;
            angles.Add(new Vector3(0, 0, Angles[i % k]));
            found = true;
        }
        return found ? 1 : 0;
    }
}
