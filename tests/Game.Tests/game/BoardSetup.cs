using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>Sets up a board scene's cells and offer directly, as the game's own commits and draws would leave them.</summary>
public sealed class BoardSetup
{
    readonly BoardScene _scene;

    public BoardSetup(BoardScene scene) { _scene = scene; }

    GameController Gc => _scene.Controller;

    public BgItemIngame Cell(int row, int col) => Gc.BoardItems[row * Gc.BoardSize + col];

    /// <summary>Commits a single piece cell onto a board cell, as a drop would.</summary>
    public BlockItem Occupy(int row, int col, bool star = false)
    {
        var bg = Cell(row, col);
        var t = BlockPool.Pool.Spawn(Gc.ItemBlockPrefab, bg.Transform);
        var item = t.SceneObject.GetComponent<BlockItem>();
        item.SetDefaulSprite(Gc.BlockItemSprites[6]);
        if (star) item.SetHasStar(); else item.SetNoStar();
        item._bg = bg;
        item.ApplyBlock();
        return item;
    }

    /// <summary>Fills every cell of the board except those the filter keeps free.</summary>
    public void OccupyAllBut(Func<int, int, bool> free)
    {
        for (int r = 0; r < Gc.BoardSize; r++)
            for (int c = 0; c < Gc.BoardSize; c++)
                if (!free(r, c) && !Cell(r, c).HasItem) Occupy(r, c);
    }

    public Template Shape(string name) =>
        Gc.BlocksPrefabs.Concat(Gc.HardBlockPrefabs).First(t => t.Name == name);

    /// <summary>Replaces the offer with the given shapes (null leaves a slot empty), unturned, usable.</summary>
    public Block[] Offer(params string[] shapes)
    {
        foreach (var slot in _scene.Slots)
            while (slot.ChildCount > 0)
            {
                var shell = slot.GetChild(0).SceneObject.GetComponent<Block>();
                foreach (var item in shell.Items) BlockPool.Pool.Despawn(item.Transform);
                BlockPool.Pool.Despawn(shell.Transform);
            }
        var blocks = new Block[shapes.Length];
        for (int k = 0; k < shapes.Length; k++)
        {
            if (shapes[k] == null) continue;
            var block = BlockPool.Pool.Spawn(Gc.BlockPrefab).SceneObject.GetComponent<Block>();
            Gc.BuildBlock(block, Shape(shapes[k]), _scene.Slots[k], Gc.BlockItemSprites[k]);
            block.Transform.Position = _scene.Slots[k].Position;
            block.SetCanUseState();
            blocks[k] = block;
        }
        return blocks;
    }
}
