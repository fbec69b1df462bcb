using System.Numerics;

/// <summary>What the fit search asks of a piece: its probe points as it lies or turned, and fit tests at cells.</summary>
internal interface IFitProbe
{
    /// <summary>Works out the probe points of the current turn; false when no fit test can succeed.</summary>
    bool Prepare();
    /// <summary>Works out the probe points of the piece turned to an angle (degrees, absolute); false as for <see cref="Prepare"/>.</summary>
    bool PrepareTurned(float angle);
    /// <summary>After <see cref="PrepareTurned"/>: the piece lies as it lay before.</summary>
    void EndTurns();
    /// <summary>The first of the positions at which the piece, its anchor cell there, fits (points of the last <see cref="Prepare"/>), or -1.</summary>
    int FirstFit(ReadOnlySpan<Vector3> positions);
    /// <summary>Whether the piece fits at each of the positions (points of the last <see cref="Prepare"/>).</summary>
    void MarkFits(ReadOnlySpan<Vector3> positions, Span<bool> fits);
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
/// is turned (or its turned probe points recalled) four times rather than four times per cell, and puts
/// the answers back into that order.
/// </summary>
internal sealed class FitSearch
{
    static readonly int[] Angles = { 0, 90, 180, 270 };

    // The first pass reads the cells' positions in growing runs (2, 4, 8 ...): it often stops within the first few.
    const int FirstRun = 2;

    // Scratch: the board cells' positions and which (angle, cell) pairs fit.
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
        int read = 0, run = FirstRun;
        if (piece.Prepare())
            while (read < n)
            {
                int from = read, to = Math.Min(n, read + run);
                run *= 2;
                for (; read < to; read++) cells[read] = board[read];
                if (piece.FirstFit(new ReadOnlySpan<Vector3>(cells, from, to - from)) < 0) continue;
                if (checkDeep == 2) return 1;
                angles.Add(Vector3.Zero);
                found = true;
                break;
            }
        if (checkDeep <= 0 || n == 0) return found ? 1 : 0;
        for (; read < n; read++) cells[read] = board[read];

        if (checkDeep == 2)
        {
            // The first fitting pair in (cell, angle) order: each angle only needs the cells before the best so far.
            int bestCell = n, bestAngle = 0;
            foreach (int z in Angles)
            {
                if (!piece.PrepareTurned(z)) continue;
                int at = piece.FirstFit(new ReadOnlySpan<Vector3>(cells, 0, bestCell));
                if (at >= 0) { bestCell = at; bestAngle = z; }
            }
            piece.EndTurns();
            if (bestCell == n) return 0;
            angles.Add(new Vector3(0, 0, bestAngle));
            return 2;
        }

        int k = Angles.Length;
        if (_fits.Length < n * k) _fits = new bool[n * k];
        var fits = _fits;
        var all = new ReadOnlySpan<Vector3>(cells, 0, n);
        for (int a = 0; a < k; a++)
        {
            var marks = new Span<bool>(fits, a * n, n);
            if (piece.PrepareTurned(Angles[a])) piece.MarkFits(all, marks);
            else marks.Clear();
        }
        piece.EndTurns();
        for (int i = 0; i < n; i++)
            for (int a = 0; a < k; a++)
            {
                if (!fits[a * n + i]) continue;
                angles.Add(new Vector3(0, 0, Angles[a]));
                found = true;
            }
        return found ? 1 : 0;
    }
}
