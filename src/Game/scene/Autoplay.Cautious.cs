using System.Numerics;
using BlockPuzzle.Engine;

namespace BlockPuzzle.Game.Scene;

/// <summary>
/// The cautious player's choice: the greedy judgement (lines, then cells that meet filled cells and edges), under
/// one rule that counts first: the board the placement leaves, once its lines are cleared, must keep room for the
/// other offered pieces (as they lie, or else turned while rotations remain). It never turns a piece on a whim.
/// </summary>
public partial class Autoplay
{
    (Block, Vector3) CautiousChoice(GameController gc, List<(Block Block, Vector3 Cell)> fits)
    {
        int n = gc.BoardSize;
        var board = new bool[n * n];
        var index = new Dictionary<BgItemIngame, int>(gc.BoardItems.Count);
        for (int i = 0; i < gc.BoardItems.Count && i < board.Length; i++)
        {
            board[i] = gc.BoardItems[i].HasItem;
            index[gc.BoardItems[i]] = i;
        }
        var pieces = new List<(Block Block, (int R, int C)[] Shape, bool MayTurn)>();
        foreach (var slot in gc._listSpawnPos)
        {
            if (slot.ChildCount == 0) continue;
            var block = slot.GetChild(0).SceneObject.GetComponent<Block>();
            if (block != null) pieces.Add((block, Shape(gc, block), block.IsRotate || gc.NumRotate > 0));
        }

        var best = fits[0];
        int bestScore = int.MinValue;
        var after = new bool[board.Length];
        foreach (var fit in fits)
        {
            Array.Copy(board, after, board.Length);
            int touch = 0;
            foreach (var cell in Covered(fit.Block, fit.Cell))
                if (index.TryGetValue(cell, out int i))
                {
                    after[i] = true;
                    touch += Walls(board, n, i);
                }
            int lines = ClearLines(after, n);
            // The greedy judgement (lines, then a compact board); room for the other pieces outweighs it.
            int score = 100 * lines + touch;
            foreach (var (block, shape, mayTurn) in pieces)
            {
                if (block == fit.Block) continue;
                if (FitsAnywhere(after, n, shape)) score += 1000;
                else if (mayTurn && FitsTurned(after, n, shape)) score += 500;
            }
            if (score > bestScore) { bestScore = score; best = fit; }
        }
        return best;
    }

    /// <summary>Sides of a cell that meet a filled cell or the board's edge.</summary>
    static int Walls(bool[] b, int n, int i)
    {
        int r = i / n, c = i % n, walls = 0;
        if (r == 0 || b[i - n]) walls++;
        if (r == n - 1 || b[i + n]) walls++;
        if (c == 0 || b[i - 1]) walls++;
        if (c == n - 1 || b[i + 1]) walls++;
        return walls;
    }

    /// <summary>A piece's cells as board steps (rows, columns) from its first cell, in its current orientation.</summary>
    static (int R, int C)[] Shape(GameController gc, Block block)
    {
        int n = gc.BoardSize;
        var cells = gc.BoardItems;
        var origin = cells[0].Transform.Position;
        var colStep = cells[1].Transform.Position - origin;
        var rowStep = cells[n].Transform.Position - origin;
        var piecePos = block.Transform.Position;
        float s = block.Transform.LossyScale.X;
        var first = (block.Items[0].Transform.Position - piecePos) / s;
        var shape = new (int, int)[block.Items.Count];
        for (int i = 0; i < block.Items.Count; i++)
        {
            var d = (block.Items[i].Transform.Position - piecePos) / s - first;
            shape[i] = ((int)MathF.Round(Vector3.Dot(d, rowStep) / rowStep.LengthSquared()),
                        (int)MathF.Round(Vector3.Dot(d, colStep) / colStep.LengthSquared()));
        }
        return shape;
    }

    /// <summary>Clears every full row and column at once; the number of lines cleared.</summary>
    static int ClearLines(bool[] b, int n)
    {
        var rows = new List<int>();
        var cols = new List<int>();
        for (int r = 0; r < n; r++)
        {
            bool full = true;
            for (int c = 0; c < n && full; c++) full = b[r * n + c];
            if (full) rows.Add(r);
        }
        for (int c = 0; c < n; c++)
        {
            bool full = true;
            for (int r = 0; r < n && full; r++) full = b[r * n + c];
            if (full) cols.Add(c);
        }
        foreach (int r in rows) for (int c = 0; c < n; c++) b[r * n + c] = false;
        foreach (int c in cols) for (int r = 0; r < n; r++) b[r * n + c] = false;
        return rows.Count + cols.Count;
    }

    static bool FitsAt(bool[] b, int n, (int R, int C)[] shape, int r, int c)
    {
        foreach (var (dr, dc) in shape)
        {
            int rr = r + dr, cc = c + dc;
            if (rr < 0 || cc < 0 || rr >= n || cc >= n || b[rr * n + cc]) return false;
        }
        return true;
    }

    static bool FitsAnywhere(bool[] b, int n, (int R, int C)[] shape)
    {
        for (int r = 0; r < n; r++)
            for (int c = 0; c < n; c++)
                if (FitsAt(b, n, shape, r, c)) return true;
        return false;
    }

    /// <summary>Fits after one, two or three quarter turns.</summary>
    static bool FitsTurned(bool[] b, int n, (int R, int C)[] shape)
    {
        var turned = shape;
        for (int q = 1; q < 4; q++)
        {
            turned = Array.ConvertAll(turned, p => (p.C, -p.R));
            if (FitsAnywhere(b, n, turned)) return true;
        }
        return false;
    }

}
