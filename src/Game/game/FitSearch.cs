using System.Numerics;

/// <summary>What the fit search asks of a piece: its probe points as it lies or turned, and where they fit.</summary>
internal interface IFitProbe
{
    /// <summary>Works out the probe points of the current turn; false when no fit test can succeed.</summary>
    bool Prepare();
    /// <summary>Works out the probe points of the piece turned to an angle (degrees, absolute); false as for <see cref="Prepare"/>.</summary>
    bool PrepareTurned(float angle);
    /// <summary>At the end of every search: the piece lies as it lay before.</summary>
    void EndTurns();
    /// <summary>The board cells at which the piece, its anchor cell there, fits with the last prepared points: bit i for cell i.</summary>
    UInt128 Fits();
}

/// <summary>
/// The fit search of the game controller: whether a piece fits on the board as it lies (1), only turned (2) or
/// nowhere (0), with the fitting turns listed in (cell, angle) order. Each turn is one physics query that answers
/// every cell at once; the answers are then put into that order.
/// </summary>
internal sealed class FitSearch
{
    static readonly int[] Angles = { 0, 90, 180, 270 };

    /// <summary>
    /// 1 when the piece fits in its current turn, 2 when it fits only turned (with checkDeep 2), 0 nowhere. The
    /// fitting turns go into angles (z, degrees): with checkDeep 1, the first cell where it fits as it lies, then every
    /// fitting (cell, angle) pair, cell by cell; with checkDeep 2, the first fitting pair when it must be turned.
    /// The piece's turn is unchanged afterwards.
    /// </summary>
    public static int Check<TProbe>(ref TProbe piece, int checkDeep, List<Vector3> angles)
        where TProbe : struct, IFitProbe
    {
        angles.Clear();
        bool found = false;
        if (piece.Prepare() && piece.Fits() != 0)
        {
            if (checkDeep == 2) { piece.EndTurns(); return 1; }
            angles.Add(Vector3.Zero);
            found = true;
        }
        if (checkDeep <= 0) { piece.EndTurns(); return found ? 1 : 0; }

        if (checkDeep == 2)
        {
            // The first fitting pair in (cell, angle) order: the lowest cell, the first angle among equals.
            int bestCell = int.MaxValue, bestAngle = 0;
            foreach (int z in Angles)
            {
                if (!piece.PrepareTurned(z)) continue;
                var fits = piece.Fits();
                if (fits == 0) continue;
                int at = (int)UInt128.TrailingZeroCount(fits);
                if (at < bestCell) { bestCell = at; bestAngle = z; }
            }
            piece.EndTurns();
            if (bestCell == int.MaxValue) return 0;
            angles.Add(new Vector3(0, 0, bestAngle));
            return 2;
        }

        UInt128 f0 = piece.PrepareTurned(0) ? piece.Fits() : 0;
        UInt128 f1 = piece.PrepareTurned(90) ? piece.Fits() : 0;
        UInt128 f2 = piece.PrepareTurned(180) ? piece.Fits() : 0;
        UInt128 f3 = piece.PrepareTurned(270) ? piece.Fits() : 0;
        piece.EndTurns();
        var any = f0 | f1 | f2 | f3;
        if (any != 0) found = true;
        while (any != 0)
        {
            int i = (int)UInt128.TrailingZeroCount(any);
            any &= any - 1;
            if (((f0 >> i) & UInt128.One) != 0) angles.Add(new Vector3(0, 0, 0));
            if (((f1 >> i) & UInt128.One) != 0) angles.Add(new Vector3(0, 0, 90));
            if (((f2 >> i) & UInt128.One) != 0) angles.Add(new Vector3(0, 0, 180));
            if (((f3 >> i) & UInt128.One) != 0) angles.Add(new Vector3(0, 0, 270));
        }
        return found ? 1 : 0;
    }
}
