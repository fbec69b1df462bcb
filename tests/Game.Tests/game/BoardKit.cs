using System.Numerics;
using BlockPuzzle.Engine;
using BlockPuzzle.Game.Scene;

namespace BlockPuzzle.Game.Tests.game;

/// <summary>
/// The real board scene in a fresh seeded world with an empty preference store, stepped headless at 60 fps, with
/// pointer input in world coordinates and helpers to set up boards and offers.
/// </summary>
public sealed class BoardKit : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly LaunchOptions _saved = LaunchOptions.Current;
    readonly Action<GameConfig> _savedAdStartup;
    public readonly List<string> Lines = new();
    public World World { get; }
    public BoardScene Scene { get; }
    public GameController Gc => Scene.Controller;

    public BoardKit(int seed = 1, string lang = "zh", bool devKeys = false)
    {
        Preferences.Store = new MemoryPreferenceStore();
        LaunchOptions.Current = new LaunchOptions { Lang = lang, DevKeys = devKeys, Seed = seed };
        World = World.Create(seed);
        Log.ResetHooks();
        Log.MessageReceived += (m, _, _) => { lock (Lines) Lines.Add(m); };
        // No ad networks: the configuration that arrives would put a splash over the board.
        _savedAdStartup = GameConfigManager.AdStartup;
        GameConfigManager.AdStartup = _ => { };
        Scene = BoardSceneBuilder.Build(World);
        Step();
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            // As in a simulated run: the configuration's network answer (or refusal) lands at a fixed frame.
            BackgroundWork.WaitAll(TimeSpan.FromSeconds(15));
            World.Step(Dt);
            World.EndFrame();
        }
    }

    public void Seconds(float s) => Step((int)MathF.Ceiling(s / Dt));

    // ---- pointer in world units ----
    public Vector2 Screen(Vector3 world) => World.Camera.WorldToScreen(world);
    public void Press(Vector3 at) { World.Input.SetPointer(Screen(at), true); Step(); }
    public void Hold(Vector3 at, int frames = 1) { for (int i = 0; i < frames; i++) { World.Input.SetPointer(Screen(at), true); Step(); } }
    public void Release(Vector3 at) { World.Input.SetPointer(Screen(at), false); Step(); }

    /// <summary>Presses on a slot, moves in steps to a point and holds there long enough for the piece to grow.</summary>
    public void Drag(Vector3 from, Vector3 to, int steps = 10, int holdFrames = 25)
    {
        Press(from);
        for (int i = 1; i <= steps; i++) Hold(Vector3.Lerp(from, to, i / (float)steps));
        Hold(to, holdFrames);
    }

    /// <summary>Where to hold the pointer so that the held piece's anchor cell lies on board cell (row, col).</summary>
    public Vector3 PointerFor(Block block, int row, int col)
    {
        var cell = Cell(row, col).Transform.Position;
        // At full size the anchor sits at (anchor − piece) / scale from the piece's origin.
        float s = block.Transform.LossyScale.X;
        var a = (block.Items[0].Transform.Position - block.Transform.Position) / s;
        return cell - a - Gc._moveOffset;
    }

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

    public void OccupyRow(int row, params int[] except)
    {
        for (int c = 0; c < 10; c++) if (Array.IndexOf(except, c) < 0) Occupy(row, c);
    }

    public void OccupyColumn(int col, params int[] except)
    {
        for (int r = 0; r < 10; r++) if (Array.IndexOf(except, r) < 0 && !Cell(r, col).HasItem) Occupy(r, col);
    }

    public Template Shape(string name) =>
        Gc.BlocksPrefabs.Concat(Gc.HardBlockPrefabs).First(t => t.Name == name);

    /// <summary>Replaces the offer with the given shapes (null leaves a slot empty), unturned, usable.</summary>
    public Block[] Offer(params string[] shapes)
    {
        foreach (var slot in Scene.Slots)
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
            Gc.BuildBlock(block, Shape(shapes[k]), Scene.Slots[k], Gc.BlockItemSprites[k]);
            block.Transform.Position = Scene.Slots[k].Position;
            block.SetCanUseState();
            blocks[k] = block;
        }
        return blocks;
    }

    public Vector3 SlotPoint(int k) => Scene.Slots[k].Position;

    public int Count(string line) { lock (Lines) return Lines.Count(l => l == line); }

    public void Dispose()
    {
        GameConfigManager.AdStartup = _savedAdStartup;
        Log.ResetHooks();
        LaunchOptions.Current = _saved;
        Preferences.Store = new MemoryPreferenceStore();
    }
}
