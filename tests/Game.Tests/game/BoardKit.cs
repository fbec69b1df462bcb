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
    readonly TestHost _host;
    public readonly List<string> Lines = new();
    public World World => _host.World;
    public BoardScene Scene { get; }
    public GameController Gc => Scene.Controller;
    public BoardSetup Board { get; }

    public BoardKit(int seed = 1, string lang = "zh", bool devKeys = false)
    {
        _host = new TestHost("board", seed, lang, o => o.DevKeys = devKeys);
        Log.MessageReceived += (m, _, _) => { lock (Lines) Lines.Add(m); };
        // No ad networks: the configuration that arrives would put a splash over the board.
        StartupSteps.Current.Ads = _ => { };
        Scene = BoardSceneBuilder.Build(World);
        Board = new BoardSetup(Scene);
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

    public BgItemIngame Cell(int row, int col) => Board.Cell(row, col);

    /// <summary>Commits a single piece cell onto a board cell, as a drop would.</summary>
    public BlockItem Occupy(int row, int col, bool star = false) => Board.Occupy(row, col, star);

    public void OccupyRow(int row, params int[] except) => Board.OccupyAllBut((r, c) => r != row || except.Contains(c));

    public void OccupyColumn(int col, params int[] except) => Board.OccupyAllBut((r, c) => c != col || except.Contains(r));

    public Template Shape(string name) => Board.Shape(name);

    /// <summary>Replaces the offer with the given shapes (null leaves a slot empty), unturned, usable.</summary>
    public Block[] Offer(params string[] shapes) => Board.Offer(shapes);

    public Vector3 SlotPoint(int k) => Scene.Slots[k].Position;

    public int Count(string line) { lock (Lines) return Lines.Count(l => l == line); }

    public void Dispose() => _host.Dispose();
}
